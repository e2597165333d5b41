-- The demo world's look: the shared day-night cycle at three times its speed, checked four times a
-- second (N hurries it four times more, or back), and the demo character's projected shadow.
local Input = TarnEngine.Input
local KeyCode = TarnEngine.KeyCode
local Shadow = VeskFramework.Shadow.ShadowReceiverMgr

local DemoRender = { interval = 0.25, elapsed = 0, speed = 3, fastSpeed = 12, fast = false }

function DemoRender.Start(world)
    local self = DemoRender
    self.world = world
    self.system = VeskFramework.DayNightSystem.GetInstance()
    if self.system == nil then
        LuaLogger.LogError("Demo render: no day-night system")
        return self
    end
    self:SetSpeed(self.speed)
    UpdateBeat:Add(DemoRender.Update, self)
    return self
end

function DemoRender:ToggleSpeed()
    self.fast = not self.fast
    self:SetSpeed(self.fast and self.fastSpeed or self.speed)
    local text = string.format("Day-night cycle at %d times its speed", self.fast and self.fastSpeed or self.speed)
    LuaLogger.Log("Demo render: " .. text)
    return text
end

function DemoRender:SetSpeed(speed)
    self.system.TimeSpeed = speed
    self.system:CheckConfig()
    self.system:UpdateDayNightPeriod()
end

-- Once the world has loaded: its day-night profile, and the shadow under the character.
function DemoRender:OnWorldLoaded()
    self.system:DetermineSceneProfile()
    local character = TarnEngine.SceneObject.Find("DemoCharacter")
    if character ~= nil then
        Shadow.SetFastShadowTarget(character.transform)
        Shadow.SetProjectorBound(0, 0.9, 0, 1.6)
        Shadow.EnableFastShadow(true)
    end
end

function DemoRender:Update()
    if Input.GetKeyDown(KeyCode.N) then
        self:ToggleSpeed()
    end
    if not self.loaded and self.world ~= nil and self.world.IsCompleted then
        self.loaded = true
        self:OnWorldLoaded()
    end
    self.elapsed = self.elapsed + TarnEngine.Time.deltaTime
    if self.elapsed >= self.interval then
        self.elapsed = 0
        self.system:UpdateDayNightPeriod()
    end
end

return DemoRender
