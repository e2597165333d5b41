-- The menu bar along the bottom edge: each entry opens one showcase and closes the one open before; the
-- entry of the open showcase closes it, as do the showcase's close button and Esc. A showcase is a table
-- with Show and Hide; a window showcase is one UI window shown and hidden through the registry.
local UIModule = Quarnel.UI.UIModule
local Input, KeyCode = TarnEngine.Input, TarnEngine.KeyCode

local BUTTON = 2
local ENTRIES = { "Window", "Widgets", "Controls", "Hero", "Dice", "Puzzle", "Cutscene", "Account", "Help", "Tools", "Render", "Places", "Scene" }

local DemoMenu = { showcases = {}, current = nil }

function DemoMenu.Start()
    local self = DemoMenu
    local bar = {}
    function bar.OnCtorEnd(t, uid, controller)
        t.controller = controller
    end
    function bar.OnInitEnd(t)
        for _, name in ipairs(ENTRIES) do
            local button = t.controller:GetControl(BUTTON, "Bar/" .. name .. "Button")
            t.controller:AddButtonOnClick(button, function() DemoMenu.Toggle(name) end, 0.2)
            t.controller:SetButtonProp(button)
        end
    end
    bar.uid = UIModule.CreateUIWindow("demo/MenuBar", bar, false, 45)
    UIModule.SetUIVisible(bar.uid, true)
    self.bar = bar
    UpdateBeat:Add(DemoMenu.Update, self)
    LuaLogger.Log("Demo menu: ready")
    return self
end

function DemoMenu.Register(name, showcase)
    DemoMenu.showcases[name] = showcase
end

-- A window showcase: create() returns the window's table (with its uid and controller) on first use.
function DemoMenu.RegisterWindow(name, create, closePath)
    local entry = {}
    function entry.Show()
        if entry.window == nil then
            entry.window = create()
            if closePath ~= nil and entry.window.controller ~= nil then
                local c = entry.window.controller
                c:AddButtonOnClick(c:GetControl(BUTTON, closePath), function() DemoMenu.Close() end, 0.2)
            end
        end
        UIModule.SetUIVisible(entry.window.uid, true)
        if entry.window.OnShown then
            entry.window:OnShown()
        end
    end
    function entry.Hide()
        if entry.window ~= nil then
            if entry.window.OnHidden then
                entry.window:OnHidden()
            end
            UIModule.SetUIVisible(entry.window.uid, false)
        end
    end
    DemoMenu.Register(name, entry)
    return entry
end

function DemoMenu.Toggle(name)
    local self = DemoMenu
    if self.current == name then
        self.Close()
        return
    end
    self.Close()
    local showcase = self.showcases[name]
    if showcase == nil then
        return
    end
    -- A showcase that is not a window (the cutscene) runs and leaves nothing open.
    if showcase.Show() ~= false then
        self.current = name
    end
    LuaLogger.Log("Demo menu: " .. name .. " opened")
end

function DemoMenu.Close()
    local self = DemoMenu
    local name = self.current
    if name == nil then
        return false
    end
    self.current = nil
    self.showcases[name].Hide()
    LuaLogger.Log("Demo menu: " .. name .. " closed")
    return true
end

function DemoMenu:Update()
    -- Esc skips a playing cutscene first (the games module does that); otherwise it closes the showcase.
    if Input.GetKeyDown(KeyCode.Escape) and not (Game.demoGames and Game.demoGames.playing) then
        self.Close()
    end
end

return DemoMenu
