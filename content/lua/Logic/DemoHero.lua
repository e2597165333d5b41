-- The demo hero: an entity whose model is assembled from an avatar, an override controller and four
-- parts on one skeleton. It idles and walks by turns, swaps its idle for a greeting clip, and cycles
-- through the recolour schemes; a preview window shows the same hero turning on its own stage.
local ModelFactory = Quarnel.Entity.ModelFactory
local EntityFactory = Quarnel.Entity.EntityFactory
local AnimationFactory = Quarnel.Entity.AnimationFactory
local RecolorHelper = VeskFramework.RecolorHelper
local ModelAuxType = LuaEngine.LuaHelper.GetType("VeskFramework.ModelAux")
local Async, Sync = Quarnel.LoaderMode.Async, Quarnel.LoaderMode.Sync

local DemoHero = {}

DemoHero.ENTITY_ID = 100
DemoHero.PATHS = {
    avatar = "entity/hero/hero_avatar",
    animator = "entity/hero/hero.overridecontroller",
    body = "entity/hero/hero_body",
    face = "entity/hero/hero_head",
    hair = "entity/hero/hero_hair",
    weapon = "entity/hero/hero_weapon",
}
DemoHero.SCHEMES = { 1, 2, 3, 0 }
DemoHero.PART_OF_SCHEME = { "body", "hair" }

function DemoHero.Start()
    local self = { scheme = 0, clock = 0, phase = 0 }
    for name, fn in pairs(DemoHero) do
        if type(fn) == "function" then
            self[name] = fn
        end
    end
    -- Quality and X-ray look their shaders up by name: the shader module loaded them at start-up.
    self.entity = EntityFactory.CreateEntity(DemoHero.ENTITY_ID, "Hero", "demo")
    local go = EntityFactory.GetEntity(DemoHero.ENTITY_ID)
    go.transform.position = Vector3.New(3.0, 0, -3.6)
    go.transform.localEulerAngles = Vector3.New(0, 200, 0)
    self.modelId = ModelFactory.CreateModelAll(DemoHero.PATHS, function(id) self:OnModelLoaded(id) end, true)
    return self
end

function DemoHero:OnModelLoaded(id)
    self.modelId = id
    local model = ModelFactory.GetModelObject(id)
    self.entity:InitModelAfterLoaded(model)
    self.aux = model:GetComponent(ModelAuxType)
    self.aux:SetFakeShadowScale(0)
    self:ApplyScheme(DemoHero.SCHEMES[1])
    -- The idle becomes a greeting: the override controller takes the clip from the clip bundle.
    AnimationFactory.ChangeAnimation(self.aux.animator, "hero_idle", "entity/hero/clips/hero_wave.anim.json", "hero_wave", Async, nil)
    UpdateBeat:Add(DemoHero.Update, self)
    self.preview = require("Logic/UI/HeroPreviewWindow").Shared(self.scheme)
    self.preview:ApplyScheme(self.scheme)
end

function DemoHero:ApplyScheme(configId)
    for _, part in ipairs(DemoHero.PART_OF_SCHEME) do
        if configId == 0 then
            RecolorHelper.RemoveRecoloration(self.modelId, part)
        else
            RecolorHelper.ApplyRecoloration(self.modelId, part, configId)
        end
    end
    self.scheme = configId
end

-- While the preview window is open the hero in the world turns its head to the camera (the head look).
function DemoHero:LookAtCamera(on)
    if self.aux == nil then
        return
    end
    if on then
        self.aux:SetLookAtCamera()
    else
        self.aux:CancelLookAtCamera()
    end
    LuaLogger.Log("Demo hero: " .. (on and "looks at the camera" or "looks ahead"))
end

-- Every three seconds the hero switches between walking and standing, and takes the next scheme.
function DemoHero:Update()
    self.clock = self.clock + TarnEngine.Time.deltaTime
    if self.clock < 3 then
        return
    end
    self.clock = 0
    self.phase = self.phase + 1
    if self.phase % 2 == 1 then
        self.aux:PlayAnimatorByCondition("ToWalk")
    else
        self.aux:PlayAnimatorByDuration("idle", 0.3)
    end
    local next = DemoHero.SCHEMES[(self.phase % #DemoHero.SCHEMES) + 1]
    self:ApplyScheme(next)
    if self.preview then
        self.preview:ApplyScheme(next)
    end
end

return DemoHero
