-- The demo window: a title, an image, a button with a cool-down and a slider; shown and hidden with its clips.
local UIModule = Quarnel.UI.UIModule

local DemoWindow = {}

local TEXT, BUTTON, IMAGE, SLIDER = 1, 2, 4, 10

function DemoWindow.Open()
    -- The window's hooks are looked up on the table itself.
    local self = { clicks = 0 }
    for name, fn in pairs(DemoWindow) do
        self[name] = fn
    end
    self.uid = UIModule.CreateUIWindow("demo/DemoWindow", self, false, 10)
    UIModule.SetUIVisible(self.uid, true)
    return self
end

function DemoWindow:OnCtorEnd(uid, controller)
    self.controller = controller
end

function DemoWindow:OnInitEnd()
    local c = self.controller
    self.status = c:GetControl(TEXT, "Status")
    self.icon = c:GetControl(IMAGE, "Icon")
    self.slider = c:GetControl(SLIDER, "Slider")
    local button = c:GetControl(BUTTON, "Button")
    c:AddButtonOnClick(button, DemoWindow.OnClickButton, 1.0)
    c:SetButtonProp(button)
end

function DemoWindow:OnOpenStart()
    self.status.text = "Opening"
end

function DemoWindow:OnOpenEnd()
    self.status.text = "Press the button"
end

function DemoWindow:OnCloseEnd()
    LuaLogger.Log("Demo window closed after " .. self.clicks .. " clicks")
end

function DemoWindow:OnClickButton(button)
    self.clicks = self.clicks + 1
    self.status.text = "Clicked " .. self.clicks .. " times"
    self.controller:SetSliderValue(self.slider, math.min(1, self.clicks / 5), 0.3)
    self.controller:SetImageRadialRate(self.icon, 0, 1, 0.5, nil)
    if self.clicks >= 5 then
        UIModule.SetUIVisible(self.uid, false)
    end
end

return DemoWindow
