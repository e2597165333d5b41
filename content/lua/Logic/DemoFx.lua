-- Demo effects: every click throws a fire bolt on a curve from the stone block to the brick block, with a
-- spark and a ground ring where it lands; an aura loops round the statue, a sparkle plays on the window's
-- icon, and W switches the weather.
local Input = TarnEngine.Input
local EffectFactory = VeskFramework.EffectFactory
local MOUNTTYPE = VeskFramework.MOUNTTYPE
local WeatherSystem = VeskFramework.Weather.WeatherSystem

local DemoFx = { weathers = { 1, 401, 402, 403, 3, 2 }, weatherIndex = 1, pending = {} }

local function zero()
    return Vector3.New(0, 0, 0)
end

function DemoFx.Start(window)
    local self = DemoFx
    EffectFactory.Init()
    self.window = window
    UpdateBeat:Add(DemoFx.Update, self)
    return self
end

-- The world scene loads over a few frames; its blocks are looked up once they are there.
function DemoFx:FindWorld()
    if self.stone ~= nil then
        return true
    end
    self.stone = TarnEngine.SceneObject.Find("Stone Block")
    self.brick = TarnEngine.SceneObject.Find("Brick Block")
    local statue = TarnEngine.SceneObject.Find("Statue")
    if self.stone == nil or self.brick == nil then
        self.stone = nil
        return false
    end
    -- Its templates share the world's shader bundles, so they load once the world has.
    WeatherSystem.InitWeatherSystem()
    if statue ~= nil then
        local aura = EffectFactory.CreateEffectSync("Effects/Buff/Aura.prefab")
        aura:SetNormalEffect(statue, "", Vector3.New(0, -1, 0), zero(), MOUNTTYPE.StaticWorld)
        aura:TurnOn()
    end
    return true
end

function DemoFx:Throw()
    local bolt = EffectFactory.CreateEffectSync("Effects/Projectile/FireBolt.prefab")
    if bolt == nil then
        return
    end
    local flyTime = 0.8
    bolt:SetFlyEffect(self.stone, self.brick, "", "", 3, 1, flyTime)
    bolt:TurnOn()
    table.insert(self.pending, { at = TarnEngine.Time.time + flyTime })
end

function DemoFx:Land()
    local spark = EffectFactory.CreateEffectSync("Effects/Hit/HitSpark.prefab")
    if spark ~= nil then
        spark:SetNormalEffect(self.brick, "", Vector3.New(0, 0.8, 0), zero(), MOUNTTYPE.StaticWorld)
        spark:TurnOn()
    end
    EffectFactory.CreateEffectAsync("Effects/Ground/GroundRing.prefab", function(ring)
        if ring == nil then
            return
        end
        local p = self.brick.transform.position
        ring:SetFreedomEffect(Vector3.New(p.x, 0.02, p.z), zero())
        ring:TurnOn()
    end)
end

function DemoFx:Update()
    -- The window fills its controls once its template has loaded.
    self.window = self.window or Game.demoWindow
    if not self.sparkle and self.window ~= nil and self.window.icon ~= nil then
        self.sparkle = Quarnel.UI.UIModule.PlayUIEffect(self.window.icon.sceneObject, "Effects/UI/UISparkle.prefab")
    end
    if not self:FindWorld() then
        return
    end
    if Input.GetMouseButtonDown(0) then
        self:Throw()
    end
    local now = TarnEngine.Time.time
    for i = #self.pending, 1, -1 do
        if now >= self.pending[i].at then
            table.remove(self.pending, i)
            self:Land()
        end
    end
    if Input.GetKeyDown(TarnEngine.KeyCode.W) then
        self:NextWeather()
    end
end

function DemoFx:NextWeather()
    if self.stone == nil then
        return nil
    end
    self.weatherIndex = self.weatherIndex % #self.weathers + 1
    local id = self.weathers[self.weatherIndex]
    WeatherSystem.Instance:ChangeWeather(id)
    LuaLogger.Log("Demo weather: " .. id)
    return id
end

return DemoFx
