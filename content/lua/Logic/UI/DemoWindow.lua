-- The demo window: a title, an image, a button with a cool-down, a slider, a language switch, a line
-- with emoji and a link, a HUD label over a moving object, battle numbers and a one-step tutorial.
local UIModule = Quarnel.UI.UIModule
local LANG = require("Logic/UI/DemoLang")

local DemoWindow = {}

local TEXT, BUTTON, IMAGE, SLIDER, EMOJI, OBJECT = 1, 2, 4, 10, 17, 23
local TIP_POINTER = 1
local KControllerType = LuaEngine.LuaHelper.GetType("Quarnel.KController")

function DemoWindow.Open()
    -- The window's hooks are looked up on the table itself.
    local self = { clicks = 0, lang = "en", linkInfo = nil }
    for name, fn in pairs(DemoWindow) do
        self[name] = fn
    end
    -- The menu shows and hides it.
    self.uid = UIModule.CreateUIWindow("demo/DemoWindow", self, false, 10)
    return self
end

function DemoWindow:T(key)
    return LANG[self.lang][key]
end

function DemoWindow:OnCtorEnd(uid, controller)
    self.controller = controller
end

function DemoWindow:OnInitEnd()
    local c = self.controller
    self.title = c:GetControl(TEXT, "Panel/Title")
    self.status = c:GetControl(TEXT, "Status")
    self.hint = c:GetControl(TEXT, "Hint")
    self.icon = c:GetControl(IMAGE, "Icon")
    self.slider = c:GetControl(SLIDER, "Slider")
    self.button = c:GetControl(BUTTON, "Button")
    self.buttonObject = c:GetControl(OBJECT, "Panel/Button")
    self.buttonLabel = c:GetControl(TEXT, "Panel/Button/Label")
    self.langLabel = c:GetControl(TEXT, "Panel/LangButton/Label")
    self.emoji = c:GetControl(EMOJI, "EmojiLine")
    c:AddButtonOnClick(self.button, DemoWindow.OnClickButton, 1.0)
    c:SetButtonProp(self.button)
    c:AddButtonOnClick(c:GetControl(BUTTON, "LangButton"), DemoWindow.OnClickLanguage, 0)
    self.loginLabel = c:GetControl(TEXT, "Panel/LoginButton/Label")
    c:AddButtonOnClick(c:GetControl(BUTTON, "LoginButton"), DemoWindow.OnClickLogin, 1.0)
    c:AddTextOnClick(self.emoji, DemoWindow.OnClickLink)
    self:ApplyLanguage()
    self:StartWalker()
end

function DemoWindow:ApplyLanguage()
    self.title.text = self:T("title")
    self.buttonLabel.text = self:T("button")
    self.langLabel.text = self:T("lang")
    self.loginLabel.text = self:T("login")
    self.emoji.text = self:T("emoji")
    self.hint.text = self.linkInfo and string.format(self:T("link"), self.linkInfo) or ""
    if self.labelName then
        self.labelName.text = self:T("label")
    end
    if self.tipText then
        self.tipText.text = self:T("tip")
    end
end

function DemoWindow:OnOpenStart()
    self.status.text = self:T("opening")
end

function DemoWindow:OnOpenEnd()
    self.status.text = self:T("press")
    self:StartGuide()
end

function DemoWindow:OnCloseEnd()
    LuaLogger.Log("Demo window closed after " .. self.clicks .. " clicks")
end

-- The tutorial belongs to the window: it ends when the window goes.
function DemoWindow:OnHidden()
    self:EndGuide()
end

function DemoWindow:OnClickLanguage(button)
    self.lang = self.lang == "en" and "zh" or "en"
    self:ApplyLanguage()
end

function DemoWindow:OnClickLink(txt, content, info)
    self.linkInfo = info
    self.hint.text = string.format(self:T("link"), info)
    LuaLogger.Log("Demo link clicked: " .. content .. " (" .. info .. ")")
end

-- The account dialogs open through the channel bridge, whose in-house channel runs the account SDK
-- against the account server that run.sh starts; its events show in the status line.
function DemoWindow:OnClickLogin(button)
    if MevTypeSDK == nil or MevTypeSDK.Login == nil then
        self.status.text = self:T("noLogin")
        return
    end
    if not self.loginHooked then
        self.loginHooked = true
        MevTypeSDK.SetLuaEventCallback(function(event, json)
            self.status.text = string.format(self:T("loginEvent"), event)
            LuaLogger.Log("Demo account event " .. tostring(event))
        end)
    end
    MevTypeSDK.Login()
end

function DemoWindow:OnClickButton(button)
    self.clicks = self.clicks + 1
    self.status.text = string.format(self:T("clicked"), self.clicks)
    self.controller:SetSliderValue(self.slider, math.min(1, self.clicks / 5), 0.3)
    self.controller:SetImageRadialRate(self.icon, 0, 1, 0.5, nil)
    self:ShowNumber(-37 * self.clicks)
    if self.clicks >= 5 then
        self.clicks = 0
        require("Logic/DemoMenu").Close()
    end
end

-- A battle number from the pool over the walker; the previous one goes back to the pool.
function DemoWindow:ShowNumber(value)
    if self.number then
        UIModule.GiveNum(self.number)
    end
    UIModule.GetNum(function(num)
        self.number = num
        num.transform.localScale = Vector3.New(1, 1, 1)
        num.transform.localPosition = Vector3.New(0, 260, 0)
        num:GetComponent(KControllerType):GetControl(TEXT, "Value").text = tostring(value)
    end)
end

-- An object that walks to and fro in front of the camera, with a name plate over its head.
function DemoWindow:StartWalker()
    local walker = TarnEngine.SceneObject.New("DemoWalker")
    self.walker = walker
    local plate = {}
    function plate.OnCtorEnd(p, uid, controller)
        p.controller = controller
    end
    self.labelUid = UIModule.CreateToplogo("demo/HudLabel", plate, walker.transform, 0, 0.5)
    self.labelName = plate.controller:GetControl(TEXT, "Name")
    self.labelName.text = self:T("label")
    UpdateBeat:Add(DemoWindow.MoveWalker, self)
end

function DemoWindow:MoveWalker()
    if self.walker == nil then
        return
    end
    local t = TarnEngine.Time.time
    self.walker.transform.position = Vector3.New(math.sin(t * 0.8) * 2.5, 1.2, 2)
end

-- The tutorial: the guide overlay lifts the button above its dimming layer and points at it.
function DemoWindow:StartGuide()
    if self.guideUid then
        return
    end
    local guide = { owner = self }
    function guide.OnCtorEnd(g, uid, controller)
        g.controller = controller
    end
    function guide.onClickWidget(g)
        g.owner:EndGuide()
    end
    -- A click beside the button dismisses the tip, so that the dimming never holds the other controls.
    function guide.onClickMask(g)
        g.owner:EndGuide()
    end
    self.guideUid = UIModule.CreateUIWindow("demo/DemoGuide", guide, true, 50)
    local ctl = guide.controller
    self.guide = guide
    if ctl == nil then
        return
    end
    self.tipText = ctl:GetControl(TEXT, "Tip/Text")
    self.tipText.text = self:T("tip")
    local helper = ctl:GetComponent(LuaEngine.LuaHelper.GetType("VeskFramework.RookieUIHelper"))
    self.guideHelper = helper
    helper:BindLuaObj(guide)
    helper:HookWidget(self.buttonObject.transform, true, true)
    helper:setPointerAlignment(false, 0.5, 1)
    helper:setTipAlignment(TIP_POINTER, 0.5, 0, 0.5, 1)
end

function DemoWindow:EndGuide()
    if not self.guideUid or self.guideUid == -1 then
        return
    end
    self.guideHelper:CancelHooking()
    UIModule.DestroyUI(self.guideUid)
    self.guideUid = -1
    self.tipText = nil
    self.hint.text = self:T("tipDone")
end

return DemoWindow
