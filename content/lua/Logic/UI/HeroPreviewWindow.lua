-- The hero preview window: a raw image shows the preview rig's camera, which sees a second
-- hero standing on its own stage far from the world; the stage turns slowly and a swipe turns it by hand.
local UIModule = Quarnel.UI.UIModule
local ModelFactory = Quarnel.Entity.ModelFactory
local RecolorHelper = VeskFramework.RecolorHelper
local HelperType = LuaEngine.LuaHelper.GetType("VeskFramework.ModelPreviewHelper")
local RoleType = LuaEngine.LuaHelper.GetType("VeskFramework.RolePreviewControl")

local HeroPreviewWindow = {}

local TEXT, OBJECT = 1, 23
local PREVIEW_LAYER = 14

-- The one preview window: its rig is the template itself, so a second window would share its camera.
function HeroPreviewWindow.Shared(scheme)
    HeroPreviewWindow.shared = HeroPreviewWindow.shared or HeroPreviewWindow.Open(scheme)
    return HeroPreviewWindow.shared
end

function HeroPreviewWindow.Open(scheme)
    local self = { scheme = scheme or 0 }
    for name, fn in pairs(HeroPreviewWindow) do
        self[name] = fn
    end
    self.uid = UIModule.CreateUIWindow("demo/HeroPreview", self, false, 30)
    return self
end

function HeroPreviewWindow:OnCtorEnd(uid, controller)
    self.controller = controller
end

function HeroPreviewWindow:OnInitEnd()
    local c = self.controller
    self.view = c:GetControl(OBJECT, "Panel/View")
    self.schemeLabel = c:GetControl(TEXT, "Panel/Scheme")
    self.rigLoader = Quarnel.LoaderFactory.LoadObject("entity/hero/hero_preview_rig.prefab.json", Quarnel.LoaderMode.Sync, nil)
    self.rig = self.rigLoader.Asset
    local cameraObject = self.rig.transform:Find("PreviewCamera").sceneObject
    self.helper = cameraObject:GetComponent(HelperType)
    self.helper:ApplyToRawImage(self.view)
    self.stage = self.rig.transform:Find("Stage")
    self.role = self.stage.sceneObject:GetComponent(RoleType)
    self.role.Target = self.stage
    local paths = require("Logic/DemoHero").PATHS
    ModelFactory.CreateModelAll(paths, function(id) self:OnModelLoaded(id) end, true)
    UpdateBeat:Add(HeroPreviewWindow.Update, self)
end

-- With warm templates this runs before CreateModelAll returns.
function HeroPreviewWindow:OnModelLoaded(id)
    self.modelId = id
    local model = ModelFactory.GetModelObject(id)
    model.transform:SetParent(self.stage, false)
    ModelFactory.SetModelLayer(id, PREVIEW_LAYER)
    self:ApplyScheme(self.scheme)
end

function HeroPreviewWindow:ApplyScheme(configId)
    self.scheme = configId
    if self.modelId == nil then
        return
    end
    for _, part in ipairs(require("Logic/DemoHero").PART_OF_SCHEME) do
        if configId == 0 then
            RecolorHelper.RemoveRecoloration(self.modelId, part)
        else
            RecolorHelper.ApplyRecoloration(self.modelId, part, configId)
        end
    end
    self.schemeLabel.text = configId == 0 and "Original colours" or string.format("Colour scheme %d", configId)
    local tint = RecolorHelper.GetConfigTintColor(configId)
    self.schemeLabel.color = tint
end

function HeroPreviewWindow:OnShown()
    if Game.hero then Game.hero:LookAtCamera(true) end
end

function HeroPreviewWindow:OnHidden()
    if Game.hero then Game.hero:LookAtCamera(false) end
end

function HeroPreviewWindow:Update()
    if self.stage ~= nil then
        local e = self.stage.localEulerAngles
        self.stage.localEulerAngles = Vector3.New(0, e.y + 30 * TarnEngine.Time.deltaTime, 0)
    end
end

return HeroPreviewWindow
