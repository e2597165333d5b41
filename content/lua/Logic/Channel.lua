-- The demo's channel use: logs channel events and schedules a notification through the agents.
local Channel = {}

local function OnChannelEvent(eventType, payload)
    LuaLogger.Log("Channel event " .. tostring(eventType) .. " " .. tostring(payload))
end

local function OnNotificationEvent(eventType, ret, id)
    LuaLogger.Log("Notification event " .. tostring(eventType) .. " " .. tostring(ret) .. " " .. tostring(id))
end

function Channel.Start()
    -- Logging in is the demo window's button: it opens the account dialogs through the in-house bridge.
    MevTypeSDK.SetLuaEventCallback(OnChannelEvent)

    local notifications = KrelSDK.LocalNotificationAgent
    notifications.SetLuaEventCallback(OnNotificationEvent)
    notifications.SetStrategy(1)
    notifications.Init()
    local id = notifications.ScheduleLocalNotification("Tarn", "The demo has been running for 5 seconds", 5, false, 0)
    LuaLogger.Log("Scheduled notification " .. tostring(id))

    KrelSDK.WebViewAgent.SetStrategy(1)
    KrelSDK.WebViewAgent.Init()
end

-- The web view hands its page to the system browser, so it opens only when asked.
function Channel.OpenHelp()
    KrelSDK.WebViewAgent.OpenWebView("https://example.com/")
end

return Channel
