-- The plane services and the streamed world.
-- In the walk area the hero is the area-of-interest watcher and the trigger player: coming near the rock
-- and reaching the far end of the walk area are written to the log (shown on the log board, F2).
-- K takes the demo camera on a tour of the streamed world: a wanderer walks on its navigation mesh across
-- the 4 x 4 chunks, which load around it, go into the cache behind it and come back from there; a click
-- on an entity or on the ground of that world is written to the log. K again brings the camera back.
local Input = TarnEngine.Input
local KeyCode = TarnEngine.KeyCode
local Cameras = VeskFramework.VeskCameraManager
local DynamicLoader = VeskFramework.DynamicWorld.DynamicLoader
local TouchDelegate = VeskFramework.TouchDelegate
local EntityFactory = Quarnel.Entity.EntityFactory
local LoaderFactory, LoaderMode = Quarnel.LoaderFactory, Quarnel.LoaderMode

local DemoWorld = {
    CHUNK = 40,
    LOW = 800, -- the world covers x and z from LOW to LOW + 4 chunks
    SIZE = 160,
    WALKER_ID = 900,
    SPEED = 9,
    GUARDIANS = { { 901, 840, 850 }, { 902, 900, 830 }, { 903, 865, 905 }, { 904, 925, 940 } },
}

function DemoWorld.Start()
    local self = DemoWorld
    -- The wanderer goes along the chunks' centre lines, row by row, and back to the start.
    self.route = {}
    for row = 0, 3 do
        local z = self.LOW + self.CHUNK * (row + 0.5)
        local from, to = self.LOW + self.CHUNK * 0.5, self.LOW + self.CHUNK * 3.5
        if row % 2 == 1 then
            from, to = to, from
        end
        table.insert(self.route, Vector3.New(from, 0, z))
        table.insert(self.route, Vector3.New(to, 0, z))
    end
    UpdateBeat:Add(DemoWorld.Update, self)
    return self
end

function DemoWorld:Update()
    self:WireWalkArea()
    if Input.GetKeyDown(KeyCode.K) then
        if self.touring then
            self:EndTour()
        else
            self:StartTour()
        end
    end
    if self.touring and self.walker ~= nil then
        self:Walk()
    end
end

-- The walk area loads over a few frames: wire its hero once it is there.
function DemoWorld:WireWalkArea()
    if self.hero ~= nil then
        return
    end
    local hero = TarnEngine.SceneObject.Find("Hero")
    local rock = TarnEngine.SceneObject.Find("Rock")
    if hero == nil or rock == nil then
        return
    end
    self.hero = hero
    local aoi = VeskFramework.AOI.Instance
    aoi:SetTypeRadius(1, 3, 3.5)
    aoi:SetLuaCallback(function(isEnter, watcherId, typeId, markerId)
        if markerId == 2 then
            LuaLogger.Log(isEnter and "The hero is near the rock" or "The hero left the rock")
        end
    end)
    aoi:AddAOIEntity(true, false, 0, 1, 0, 0)
    aoi:SetDynamicEntityTransform(1, hero.transform)
    local p = rock.transform.position
    aoi:AddAOIEntity(false, true, 1, 2, p.x, p.z)

    local triggers = VeskFramework.TriggerSystem
    triggers.SetPlayer(hero.transform)
    triggers.SetCallback(function(id) LuaLogger.Log("The hero reached the far end") end,
        function(id) LuaLogger.Log("The hero left the far end") end)
    triggers.AddBox2DTrigger(1, 0, -50, 10, 4, 0)
end

function DemoWorld:StartTour()
    self.touring = true
    if self.worldScene == nil then
        -- The base scene carries the world's navigation mesh; the chunks carry what is seen.
        self.worldScene = LoaderFactory.LoadScene("scenes/worlds/demo_world.scene.json", LoaderMode.Async, function(isOk)
            if isOk then
                self:Populate()
                if self.touring then
                    self:Follow()
                end
            else
                LuaLogger.LogWarning("World tour: the world scene did not load")
            end
        end)
        return
    end
    if self.walker ~= nil then
        self:Follow()
    end
end

-- The wanderer and the guardians are entities, so picks find them.
function DemoWorld:Populate()
    local walker = EntityFactory.CreateEntity(self.WALKER_ID, "Wanderer", "world")
    self.walkerLoader = LoaderFactory.LoadObject("scenes/worlds/world_walker.prefab.json", LoaderMode.Sync, nil)
    self.walker = self.walkerLoader:GetClone(walker.transform)
    self.walker.transform.position = self.route[1]
    self.leg = 2
    self.guardianLoader = LoaderFactory.LoadObject("scenes/worlds/world_guardian.prefab.json", LoaderMode.Sync, nil)
    for _, g in ipairs(self.GUARDIANS) do
        local entity = EntityFactory.CreateEntity(g[1], "Guardian", "world")
        entity.transform.position = Vector3.New(g[2], 0, g[3])
        self.guardianLoader:GetClone(entity.transform)
    end
end

function DemoWorld:Follow()
    DynamicLoader.SetChunkSize(self.CHUNK, self.CHUNK)
    self.loader = DynamicLoader.GetDynamicLoader()
    self.loader:SetFollowTarget(self.walker.transform)
    self.preloadDone = false
    Cameras.SetTarget(self.walker, true, 0)
    -- One dispatcher serves every demo: add the tap to the handlers already bound (the entity demo's joystick).
    local handlers = Game.entities ~= nil and Game.entities.touchTable or {}
    handlers.OnSimpleTap = function(g) self:Pick(g) end
    self.touch = TouchDelegate.GetInstance(handlers)
    self.touch:SetEnable(true)
    self.chunkX, self.chunkZ = nil, nil
    LuaLogger.Log("World tour: the camera follows the wanderer across the streamed world (K returns)")
end

function DemoWorld:EndTour()
    self.touring = false
    if self.loader ~= nil then
        -- The chunks stay where they are, out of the other views' sight; the next tour starts from them.
        self.loader:SetFollowTarget(nil)
    end
    local camera = require("Logic/DemoCamera")
    if camera.hero ~= nil then
        Cameras.SetTarget(camera.hero, true, 0)
    end
    LuaLogger.Log("World tour: back to the demo character")
end

function DemoWorld:Walk()
    if not self.preloadDone and self.loader ~= nil and self.loader:getPreloadingRatio() >= 1 then
        self.preloadDone = true
        LuaLogger.Log("World tour: the chunks round the wanderer are in")
    end
    local p = self.walker.transform.position
    local cx, cz = math.floor(p.x / self.CHUNK) + 1, math.floor(p.z / self.CHUNK) + 1
    if cx ~= self.chunkX or cz ~= self.chunkZ then
        self.chunkX, self.chunkZ = cx, cz
        LuaLogger.Log(string.format("World tour: the wanderer enters chunk %d, %d", cx, cz))
    end
    -- Straight towards the next turn, standing on the navigation mesh.
    local goal = self.route[self.leg]
    local dx, dz = goal.x - p.x, goal.z - p.z
    local left = math.sqrt(dx * dx + dz * dz)
    local step = self.SPEED * TarnEngine.Time.deltaTime
    if left <= step then
        self.leg = self.leg % #self.route + 1
        step = left
    end
    if left > 0 then
        local x, z = p.x + dx / left * step, p.z + dz / left * step
        local ok, _, y = TouchDelegate.GetDownwardHitOnNav(x, 0.2, z, 10, 1, -1, 0, nil, nil, nil)
        self.walker.transform.position = Vector3.New(x, ok and y or 0, z)
        self.walker.transform.localEulerAngles = Vector3.New(0, math.deg(math.atan2(dx, dz)), 0)
    end
end

-- A tap during the tour: an entity under it, else the point of the navigation mesh.
function DemoWorld:Pick(g)
    if not self.touring then
        return
    end
    local id, x, y, z = TouchDelegate.RayTargetInWorld(g, 0, 0, 0, 0)
    if id ~= 0 then
        local go = EntityFactory.GetEntity(id)
        LuaLogger.Log(string.format("World tour: picked entity %d (%s)", id, go ~= nil and go.name or "?"))
    elseif x >= self.LOW and z >= self.LOW and x <= self.LOW + self.SIZE and z <= self.LOW + self.SIZE then
        LuaLogger.Log(string.format("World tour: picked the ground at %.1f, %.1f", x, z))
    end
end

return DemoWorld
