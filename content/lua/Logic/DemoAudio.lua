-- Demo sound and zoom: a looping music track, a click on every press, and the wheel or a two-finger
-- pinch (Ctrl + drag on the desktop) moving the main camera nearer or farther.
local Input = TarnEngine.Input

local DemoAudio = { distance = 6, pinch = nil }

function DemoAudio.Start()
    local self = DemoAudio
    local loader = Quarnel.LoaderFactory.LoadObject("templates/demo_audio.prefab.json", Quarnel.LoaderMode.Sync, nil)
    local root = loader:GetClone()
    if root == nil then
        LuaLogger.LogError("Demo audio: the template did not load")
        return self
    end
    self.root = root
    -- The click source plays its clip whenever it becomes active.
    self.click = root.transform:Find("SFXSource").sceneObject
    self.camera = TarnEngine.SceneObject.Find("Main Camera")
    UpdateBeat:Add(DemoAudio.Update, self)
    return self
end

function DemoAudio:Update()
    if Input.GetMouseButtonDown(0) then
        self.click:SetActive(false)
        self.click:SetActive(true)
    end
    local zoom = Input.GetAxis("Mouse ScrollWheel") * 0.5
    if Input.touchCount >= 2 then
        local a, b = Input.GetTouch(0).position, Input.GetTouch(1).position
        local d = math.sqrt((a.x - b.x) ^ 2 + (a.y - b.y) ^ 2)
        if self.pinch then
            zoom = zoom + (d - self.pinch) * 0.02
        end
        self.pinch = d
    else
        self.pinch = nil
    end
    if zoom ~= 0 then
        self.distance = math.max(2, math.min(12, self.distance - zoom))
        if self.camera ~= nil then
            self.camera.transform.localPosition = Vector3.New(0, 2, -self.distance)
        end
        LuaLogger.Log(string.format("Demo zoom: camera distance %.1f", self.distance))
    end
end

return DemoAudio
