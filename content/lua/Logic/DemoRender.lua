-- The demo world's look: the shared day-night cycle at three times its speed, checked four times a
-- second (N hurries it four times more, or back), and the demo character's projected shadow. Also the
-- Render window's second page: the distortion ripple, the expand pulse and the batching panel.
local Input = TarnEngine.Input
local KeyCode = TarnEngine.KeyCode
local Shadow = VeskFramework.Shadow.ShadowReceiverMgr
local EffectFactory = VeskFramework.EffectFactory
local MOUNTTYPE = VeskFramework.MOUNTTYPE
local TEXT, IMAGE = 1, 4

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

-- The distortion: a ripple lens before the world camera. Its material's shader puts it on the distortion
-- layer, which only the distortion pass draws (over black, as the offsets the post pass moves the picture by).
function DemoRender:SetDistortion(on)
    if not on then
        if self.ripple ~= nil then
            self.ripple:TurnOffAndDespawn()
            self.ripple = nil
        end
        LuaLogger.Log("Demo render: the distortion ripple is gone")
        return
    end
    if self.ripple ~= nil then
        return
    end
    local camera = TarnEngine.SceneObject.Find("MainCamera")
    if camera == nil then
        LuaLogger.LogError("Demo render: no world camera for the distortion ripple")
        return
    end
    self.ripple = EffectFactory.CreateEffectSync("Effects/Distortion/Ripple.prefab")
    self.ripple:SetNormalEffect(camera, "", Vector3.New(0, 0, 1.5), Vector3.New(0, 0, 0), MOUNTTYPE.Dynamic)
    self.ripple:TurnOn()
    local lens = self.ripple.transform:Find("Lens")
    LuaLogger.Log("Demo render: the distortion ripple runs before the world camera, on layer "
        .. tostring(lens and lens.sceneObject.layer))
end

-- The expand pulse: the images of one row grow and shrink in turn, each while it carries the pulse's
-- shared material; the first pulse after showing the row is logged.
local PULSE_MATERIAL = "VeskShader/UI/UIExpand"

function DemoRender:WatchPulse(images)
    self.pulse = images
end

function DemoRender:CheckPulse()
    for i, image in ipairs(self.pulse) do
        local m = image.material
        if m ~= nil and m.name == PULSE_MATERIAL then
            self.pulse = nil
            LuaLogger.Log("Demo render: the expand pulse grows image " .. i)
            return
        end
    end
end

-- The batching panel: its images and texts all report the panel's one material.
function DemoRender.DescribeBatch(controller, images, texts)
    local first, same, count = nil, true, 0
    for _, path in ipairs(images) do
        local m = controller:GetControl(IMAGE, path).material
        first = first or m
        same = same and m == first
        count = count + 1
    end
    for _, path in ipairs(texts) do
        local m = controller:GetControl(TEXT, path).material
        same = same and m == first
    end
    if same then
        return string.format("%d images and %d texts draw with one material (%s)", count, #texts, first.name)
    end
    return string.format("%d images and %d texts do not share one material", count, #texts)
end

function DemoRender:Update()
    if self.pulse ~= nil then
        self:CheckPulse()
    end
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
