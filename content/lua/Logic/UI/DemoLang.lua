-- The demo's texts in its two languages; the demo window switches between them.
return {
    en = {
        title = "Tarn window",
        button = "Click (1 s cool-down)",
        lang = "中文 / English",
        emoji = "[smile] Emoji [star] and a [-1#demo:link#clickable link] [heart]",
        press = "Press the button",
        opening = "Opening",
        clicked = "Clicked %d times",
        link = "Link clicked: %s",
        label = "Walker",
        tip = "Press this button",
        tipDone = "Well done!",
    },
    zh = {
        title = "塔恩 窗口",
        button = "点击（冷却 1 秒）",
        lang = "English / 中文",
        emoji = "[smile] 表情 [star] 和一个 [-1#demo:link#可点击的链接] [heart]",
        press = "请按下按钮",
        opening = "正在打开",
        clicked = "已点击 %d 次",
        link = "点击了链接：%s",
        label = "行者",
        tip = "请按这个按钮",
        tipDone = "做得好！",
    },
}
