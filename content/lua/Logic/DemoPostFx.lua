-- Demo post effects: the night profile (bloom, a cool tint, a vignette), the pool whose water fades
-- by depth, a depth-of-field focus on the walking figure, and a radial blur that fades in and out.
local M = LuaFacade.ImageEffectManager
local Time = TarnEngine.Time

local DemoPostFx = { nextPulse = 0, pulseOff = nil }

function DemoPostFx.Start(world)
    local self = DemoPostFx
    self.world = world
    UpdateBeat:Add(DemoPostFx.Update, self)
    return self
end

-- The pool shares the world's bundles: it loads through the same (asynchronous) loaders once the world is in.
function DemoPostFx:Load()
    self.loading = true
    Quarnel.LoaderFactory.LoadObject("templates/demo_postfx.prefab.json", Quarnel.LoaderMode.Async, function(isOk, loader)
        if isOk then
            self.root = loader:GetClone()
        else
            LuaLogger.LogError("Demo post effects: the template did not load")
        end
    end)
end

function DemoPostFx:Update()
    if not self.loading then
        if self.world == nil or self.world.IsCompleted then
            self:Load()
        end
        return
    end
    if self.root == nil then
        return
    end
    if not self.applied then
        local ok, found = pcall(M.applyScenePostFxProfile, "demo_night")
        if ok then
            self.applied = true
            LuaLogger.Log("Demo post effects: night profile " .. tostring(found))
            -- Focus on the figure in the middle of the view, 8 units ahead.
            M.fadeInDoF(8, 2.8, 50, 2)
            self.nextPulse = Time.time + 3
        end
        return
    end
    local now = Time.time
    if self.pulseOff == nil and now >= self.nextPulse then
        M.fadeInRadialBlur({ BlurStrength = 2.5, SampleDist = 0.8, BlurCenterU = 0.5, BlurCenterV = 0.45 }, 0.8, false)
        self.pulseOff = now + 1.6
    elseif self.pulseOff ~= nil and now >= self.pulseOff then
        M.fadeOutRadialBlur(0.8, false)
        self.pulseOff = nil
        self.nextPulse = now + 6
    end
end

return DemoPostFx
