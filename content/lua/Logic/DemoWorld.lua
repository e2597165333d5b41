-- The walk area's plane services: the hero is the area-of-interest watcher and the trigger player.
-- Coming near the rock and reaching the far end of the walk area are written to the log
-- (shown on the log board).
local DemoWorld = {}

function DemoWorld.Start()
    local self = DemoWorld
    UpdateBeat:Add(DemoWorld.Update, self)
    return self
end

-- The walk area loads over a few frames: wire its hero once it is there.
function DemoWorld:Update()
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

return DemoWorld
