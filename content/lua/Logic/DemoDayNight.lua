-- The demo world's day: the shared day-night cycle at three times its speed, checked four times a
-- second, and N to hurry it four times more (or back).
local Input = TarnEngine.Input
local KeyCode = TarnEngine.KeyCode

local DemoDayNight = { interval = 0.25, elapsed = 0, speed = 3, fastSpeed = 12, fast = false }

function DemoDayNight.Start(world)
    local self = DemoDayNight
    self.world = world
    self.system = VeskFramework.DayNightSystem.GetInstance()
    if self.system == nil then
        LuaLogger.LogError("Demo day-night: no day-night system")
        return self
    end
    self:SetSpeed(self.speed)
    UpdateBeat:Add(DemoDayNight.Update, self)
    return self
end

function DemoDayNight:SetSpeed(speed)
    self.system.TimeSpeed = speed
    self.system:CheckConfig()
    self.system:UpdateDayNightPeriod()
end

function DemoDayNight:Update()
    if Input.GetKeyDown(KeyCode.N) then
        self.fast = not self.fast
        self:SetSpeed(self.fast and self.fastSpeed or self.speed)
    end
    -- The scene brings its own profile once it has loaded.
    if not self.profiled and self.world ~= nil and self.world.IsCompleted then
        self.profiled = true
        self.system:DetermineSceneProfile()
    end
    self.elapsed = self.elapsed + TarnEngine.Time.deltaTime
    if self.elapsed >= self.interval then
        self.elapsed = 0
        self.system:UpdateDayNightPeriod()
    end
end

return DemoDayNight
