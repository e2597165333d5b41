-- The widgets window: a recycling list of 10,000 rows of two kinds (headers every 25 rows, plain rows
-- between), a pager whose drags end on a whole page, two grids to drag items between, a radar polygon,
-- a three-quarter circle and a button that counts faster the longer it is held.
local UIModule = Quarnel.UI.UIModule

local WidgetsWindow = {}

local TEXT, BUTTON, IMAGE, LAYOUT, LOOP_V, ABILITY = 1, 2, 4, 14, 13, 28
local ROWS = 10000
local ROW = "demo/WidgetRow"

local Row = {}

function Row:OnCtorEnd(uid, controller)
    self.controller = controller
    self.label = controller:GetControl(TEXT, "Label")
    self.back = controller:GetControl(IMAGE, controller.sceneObject.name)
    self.stripe = controller:GetControl(IMAGE, "Stripe")
end

-- The layout element arrives with the cell's placement, after its creation hook.
function Row:Bind(index)
    self.layout = self.layout or self.controller:GetControl(LAYOUT, self.controller.sceneObject.name)
    if index % 25 == 0 then
        self.label.text = string.format("Section %d", index / 25 + 1)
        self.label.fontSize = 32
        self.back.color = Color.New(0.24, 0.32, 0.46, 1)
        self.stripe.color = Color.New(0.89, 0.70, 0.24, 1)
        self.layout.preferredHeight = 80
    else
        self.label.text = string.format("Row %d", index + 1)
        self.label.fontSize = 24
        self.back.color = index % 2 == 0 and Color.New(0.16, 0.20, 0.26, 1) or Color.New(0.13, 0.16, 0.21, 1)
        self.stripe.color = Color.New(0.42, 0.66, 0.31, 1)
        self.layout.preferredHeight = 50
    end
end

function WidgetsWindow.Open()
    local self = {}
    for name, fn in pairs(WidgetsWindow) do
        self[name] = fn
    end
    self.uid = UIModule.CreateUIWindow("demo/WidgetsWindow", self, false, 20)
    return self
end

function WidgetsWindow:OnCtorEnd(uid, controller)
    self.controller = controller
end

function WidgetsWindow:OnInitEnd()
    local c = self.controller
    self.status = c:GetControl(TEXT, "Panel/Status")
    self.list = c:GetControl(LOOP_V, "Panel/List")
    c:AddScrollRectOnCellChanged(self.list, WidgetsWindow.OnCell)
    c:AddScrollRectLoopVOnValueChanged(self.list, WidgetsWindow.OnListMoved)
    self.list.totalCount = ROWS
    self.status.text = string.format("%d rows", ROWS)
    c:GetControl(ABILITY, "Panel/Radar"):SetAbilities5(0.9, 0.6, 1.0, 0.4, 0.75)
    self.count = 0
    self.countLabel = c:GetControl(TEXT, "Panel/HoldButton/Label")
    c:AddButtonOnClick(c:GetControl(BUTTON, "Panel/HoldButton"), WidgetsWindow.OnCount, 0)
end

function WidgetsWindow:OnCount(button)
    self.count = self.count + 1
    self.countLabel.text = string.format("Hold to count: %d", self.count)
end

-- A nil row asks for a new cell; it is created now and bound at once.
function WidgetsWindow:OnCell(list, row, index)
    if row == nil then
        row = { OnCtorEnd = Row.OnCtorEnd, Bind = Row.Bind }
        UIModule.CreateUILoopCell(ROW, row, 0, 50, list)
    end
    row:Bind(index)
end

function WidgetsWindow:OnListMoved(list, x, y)
    self.status.text = string.format("%d rows, at %d%%", ROWS, y)
end

return WidgetsWindow
