-- The effects overlay: comments crossing the screen, notices rising at the bottom left, a gift flying into
-- the bag, a compass menu turning to each entry in turn, a minimap of the walk area, a progress bar filling,
-- and battle numbers rising over the demo character (its own component in the template).
local UIModule = Quarnel.UI.UIModule

local DemoFxWidgets = {}

local IMAGE, OBJECT, PROGRESS, BULLETS = 4, 23, 26, 30

local COMMENTS = {
    "Nice drop!", "Anyone up for the dungeon?", "gg", "Looking for a guild", "That boss hits hard",
    "<color=red>no tags here</color>", "Where is the blacksmith?", "Party of four, one spot left", "brb", "Let's go!",
}
local NOTICES = { "Received 3 × Iron Ore", "Quest updated: The Old Bridge", "Gold +120", "New mail", "Level up!" }

function DemoFxWidgets.Open()
    local self = { t = 0, nextComment = 0.5, nextNotice = 1, nextTurn = 2, comment = 0, notice = 0, entry = 0 }
    for name, fn in pairs(DemoFxWidgets) do
        self[name] = fn
    end
    -- The overlay's model shares the world's model bundle, so it waits until the world has loaded.
    UpdateBeat:Add(DemoFxWidgets.WaitForWorld, self)
    return self
end

function DemoFxWidgets:WaitForWorld()
    if self.uid or (Game.world and not Game.world.IsCompleted) then
        return
    end
    self.uid = UIModule.CreateUIWindow("demo/FxWidgets", self, false, 40)
    UIModule.SetUIVisible(self.uid, true)
end

function DemoFxWidgets:OnCtorEnd(uid, controller)
    self.controller = controller
end

function DemoFxWidgets:OnInitEnd()
    local c = self.controller
    self.bullets = c:GetControl(BULLETS, "Bullets")
    self.tips = c:GetControl(OBJECT, "Tips"):GetComponent(LuaEngine.LuaHelper.GetType("Quarnel.UI.MsgMovePool"))
    self.progress = c:GetControl(PROGRESS, "Progress")
    self.bag = c:GetControl(IMAGE, "Bag")
    self.gift = c:GetControl(OBJECT, "Gift"):GetComponent(LuaEngine.LuaHelper.GetType("Quarnel.UI.FlyIconWidget"))
    self.compass = c:GetControl(OBJECT, "Compass"):GetComponent(LuaEngine.LuaHelper.GetType("Quarnel.UI.UICompassRotatorManager"))
    self.map = c.sceneObject:GetComponent(LuaEngine.LuaHelper.GetType("Quarnel.UI.MiniMapHelper"))
    self.compass:SetHighlightRotator(0)
    self.map:initMap(150, 330, c, "MiniMap/X", "MiniMap/Y", "MiniMap/Map/Markers", "", 0)
    -- The walk area spans x -5..5 and z -68..-46: 10 world units over the map's 150 pixels.
    self.map:initScene(150, 330, 10 * 1024 / 150, -5, -68)
    self.progress:SetProgressDuration(0, 1, 3)
    self:FlyGift()
    UpdateBeat:Add(DemoFxWidgets.Tick, self)
end

function DemoFxWidgets:FlyGift()
    self.gift:FlyIconToTarget(self.bag, 1.2, function()
        self.landed = TarnEngine.Time.time
    end)
end

function DemoFxWidgets:Tick()
    local now = TarnEngine.Time.time
    self.t = self.t + TarnEngine.Time.deltaTime
    if self.t >= self.nextComment then
        self.comment = self.comment + 1
        self.bullets:AddBullet(COMMENTS[(self.comment - 1) % #COMMENTS + 1], self.comment % 3)
        self.nextComment = self.t + 3.5
    end
    if self.t >= self.nextNotice then
        self.notice = self.notice + 1
        self.tips:ShowMsg(NOTICES[(self.notice - 1) % #NOTICES + 1], "", "", "")
        self.nextNotice = self.t + 1.6
    end
    if self.t >= self.nextTurn then
        self.entry = (self.entry + 1) % 6
        self.compass:HighlightRotator(self.entry, function() end)
        self.nextTurn = self.t + 2.5
    end
    if self.landed and now - self.landed > 0.8 then
        self.landed = nil
        self:FlyGift()
    end
    if not self.player then
        local hero = TarnEngine.SceneObject.Find("Hero")
        if hero then
            self.player = hero
            self.map:setPlayer(hero.transform, self.controller:GetControl(OBJECT, "MiniMap/Map/Markers/Player").transform)
        end
    end
    if self.progress:GetProgress() >= 1 then
        self.progress:SetProgressDuration(0, 1, 3)
    end
end

return DemoFxWidgets
