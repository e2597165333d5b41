-- The small controls: a keypad whose digits make a number, a counter that
-- counts to it when "OK" is pressed, and a panel of stand-alone image graphics tilted into a trapezoid.
local UIModule = Quarnel.UI.UIModule

local SmallWidgetsWindow = {}

local TEXT, COUNTER, KEYPAD = 1, 20, 27
local DEL, ENTER = 100, 101

function SmallWidgetsWindow.Open()
    local self = {}
    for name, fn in pairs(SmallWidgetsWindow) do
        self[name] = fn
    end
    self.uid = UIModule.CreateUIWindow("demo/SmallWidgetsWindow", self, false, 21)
    return self
end

function SmallWidgetsWindow:OnCtorEnd(uid, controller)
    self.controller = controller
end

function SmallWidgetsWindow:OnInitEnd()
    local c = self.controller
    self.entry = c:GetControl(TEXT, "Panel/Entry")
    self.counter = c:GetControl(COUNTER, "Panel/Counter")
    self.digits = ""
    c:GetControl(KEYPAD, "Panel/Keypad"):SetClickCallback(function(key) self:OnKey(key) end)
    self.counter:SetValueBeginToEnd(0, 2026, 2)
end

function SmallWidgetsWindow:OnKey(key)
    if key == DEL then
        self.digits = string.sub(self.digits, 1, -2)
    elseif key == ENTER then
        if self.digits ~= "" then
            self.counter:SetValue(tonumber(self.digits), true)
        end
        self.digits = ""
    elseif #self.digits < 6 then
        self.digits = self.digits .. tostring(key)
    end
    self.entry.text = self.digits == "" and "Type a number" or self.digits
end

return SmallWidgetsWindow
