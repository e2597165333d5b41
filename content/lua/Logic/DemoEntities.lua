-- The entity demo in the strip above the demo window: a traveller walked by the joystick (press and drag
-- in the lower-left third of the screen) or by clicking the ground in the strip, a courier walking its
-- round of way points, two creatures wandering, a scene NPC announced to the NPC manager, a guard whose
-- trigger opens a greeting while the traveller is near, and a battle grid with its cells (G shows or hides it).
local EntityFactory = Quarnel.Entity.EntityFactory
local TriggerFactory = Quarnel.Entity.TriggerFactory
local NpcLink = Quarnel.Entity.NpcLink
local BattleAux = VeskFramework.BattleAux
local UIModule = Quarnel.UI.UIModule
local LoaderFactory = Quarnel.LoaderFactory
local Sync, Async = Quarnel.LoaderMode.Sync, Quarnel.LoaderMode.Async
local GetType = LuaEngine.LuaHelper.GetType
local Input, KeyCode = TarnEngine.Input, TarnEngine.KeyCode

local DemoEntities = {}

DemoEntities.GROUP = "entity_demo"
DemoEntities.PLAYER_ID, DemoEntities.GUARD_ID, DemoEntities.COURIER_ID = 200, 201, 202
DemoEntities.GUARD_TRIGGER = 31
DemoEntities.ON_ENTER, DemoEntities.ON_EXIT = 3, 4
-- The demo's corner of the world, far from the other demos; the scene's camera looks at it.
DemoEntities.AREA = { x = -300, y = 0, z = 300 }
DemoEntities.ROUND = { { 6, -4 }, { 15, -4 }, { 15, 4 }, { 6, 4 } }

function DemoEntities.Start()
    local self = { loaders = {}, cells = {} }
    for name, fn in pairs(DemoEntities) do
        if type(fn) == "function" then
            self[name] = fn
        end
    end
    -- Scene NPCs announce themselves as their scene loads; the manager is connected before that.
    NpcLink.ConnectMgr(self)
    self.scene = LoaderFactory.LoadScene("scenes/entity_demo.scene.json", Async, nil)
    UpdateBeat:Add(DemoEntities.Update, self)
    return self
end

function DemoEntities:OnStaticNpcLoaded(npcId, entity)
    LuaLogger.Log(string.format("Entity demo: scene NPC %d is here", npcId))
end

function DemoEntities:OnStaticNpcUnloaded(npcId)
    LuaLogger.Log(string.format("Entity demo: scene NPC %d left", npcId))
end

function DemoEntities:At(x, z)
    return DemoEntities.AREA.x + x, DemoEntities.AREA.y, DemoEntities.AREA.z + z
end

function DemoEntities:Body(template)
    local loader = LoaderFactory.LoadObject(template, Sync, nil)
    self.loaders[#self.loaders + 1] = loader
    return loader:GetClone()
end

function DemoEntities:MakeEntity(id, name, template, x, z, isNpc)
    local entity = EntityFactory.CreateEntity(id, name, DemoEntities.GROUP)
    entity:InitModelAfterLoaded(self:Body(template))
    entity.IsNpc = isNpc
    EntityFactory.SetEntityPosition(id, self:At(x, z))
    return entity
end

function DemoEntities:Update()
    if self.player == nil then
        local hud = TarnEngine.SceneObject.Find("Entity Hud")
        if hud == nil then
            return
        end
        self:Setup(hud)
    end
    if Input.GetKeyDown(KeyCode.G) then
        local root = BattleAux.GetRoot()
        root:SetActive(not root.activeSelf)
        LuaLogger.Log("Entity demo: the battle grid " .. (root.activeSelf and "shown" or "hidden"))
    end
end

function DemoEntities:Setup(hud)
    local player = self:MakeEntity(DemoEntities.PLAYER_ID, "Traveller", "templates/entity_demo/player.prefab.json", -12, 0, false)
    self.player = player
    player:AddNavmeshAgent()
    player:Teleport(self:At(-12, 0))
    player.CanTrigger = true
    player:RegisterDelegate(DemoEntities.ON_ENTER, function(id) self:OnTrigger(id, true) end)
    player:RegisterDelegate(DemoEntities.ON_EXIT, function(id) self:OnTrigger(id, false) end)

    -- The joystick takes the fingers the touch dispatcher gives it: new touches in its region.
    self.touchTable = {}
    self.touchTable.On_TouchStart = function(gesture) self.touch:OnCheckDragOpera(gesture) end
    self.touch = VeskFramework.TouchDelegate.GetInstance(self.touchTable)
    self.touch:SetEnable(true)
    EntityFactory.SetMoveController(hud, DemoEntities.PLAYER_ID,
        function(x, y, z) self.walking = true end,
        function() self.walking = false end)

    self:MakeEntity(DemoEntities.GUARD_ID, "Guard", "templates/entity_demo/npc.prefab.json", -17, 4, true)
    local gx, gy, gz = self:At(-17, 4)
    TriggerFactory.AddTrigger(DemoEntities.GUARD_TRIGGER, Vector3.New(gx, gy, gz), 3)

    local courier = self:MakeEntity(DemoEntities.COURIER_ID, "Courier", "templates/entity_demo/npc.prefab.json", 6, -4, true)
    courier:AddNavmeshAgent()
    courier:Teleport(self:At(6, -4))
    self.courier = EntityFactory.GetEntity(DemoEntities.COURIER_ID):AddComponent(GetType("VeskFramework.ShiftWalkStateAux"))
    self:WalkRound()

    local cx, cy, cz = self:At(-4, -3)
    BattleAux.GenBattleGrid(4, 3, cx, cy + 0.02, cz, 2, 0)
    local root = BattleAux.GetRoot().transform
    for y = 1, 3 do
        for x = 1, 4 do
            local cell = self:Body("templates/entity_demo/cell.prefab.json")
            cell.transform:SetParent(root, false)
            cell.transform.position = BattleAux.Grid2Pos(x, y)
            self.cells[#self.cells + 1] = cell
        end
    end
    LuaLogger.Log("Entity demo: the traveller is ready (joystick lower left, click the strip, G for the grid)")
end

-- The courier's last way point queues the next round, so it never runs out of points.
function DemoEntities:WalkRound()
    local round = DemoEntities.ROUND
    for i, p in ipairs(round) do
        local x, y, z = self:At(p[1], p[2])
        local onReached = nil
        if i == #round then
            onReached = function() self:WalkRound() end
        end
        self.courier:AddNextWayPoint(x, y, z, onReached)
    end
end

function DemoEntities:OnTrigger(id, entered)
    if tonumber(id) ~= DemoEntities.GUARD_TRIGGER then
        return
    end
    if entered then
        if self.greeting == nil then
            self.greeting = UIModule.CreateUIWindow("demo/EntityGreeting", {}, true, 60)
        end
        UIModule.SetUIVisible(self.greeting, true)
        LuaLogger.Log("Entity demo: the guard greets the traveller")
        require("Logic/DemoSoundtrack").Voice("Audios/Voice/voice_guard.ogg")
    elseif self.greeting ~= nil then
        UIModule.SetUIVisible(self.greeting, false)
    end
end

return DemoEntities
