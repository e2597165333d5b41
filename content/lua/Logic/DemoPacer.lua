-- Switches the demo character between idle and walk every few seconds through its triggers.
local DemoPacer = {}

local AnimatorType = LuaEngine.LuaHelper.GetType("TarnEngine.Animator")
local Period = 4

function DemoPacer.Start()
    local self = { next = TarnEngine.Time.time + Period, walking = false }
    UpdateBeat:Add(DemoPacer.Tick, self)
    return self
end

function DemoPacer.Tick(self)
    local now = TarnEngine.Time.time
    if now < self.next then
        return
    end
    self.next = now + Period
    if self.animator == nil then
        local character = TarnEngine.SceneObject.Find("DemoCharacter")
        if character == nil then
            return
        end
        self.animator = character:GetComponent(AnimatorType)
    end
    self.walking = not self.walking
    self.animator:SetTrigger(self.walking and "ToWalk" or "ToIdle")
end

return DemoPacer
