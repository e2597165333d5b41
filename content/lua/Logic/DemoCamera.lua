-- The demo's camera rig: a follow camera on the demo character (drag to orbit, wheel to zoom within
-- its limits), T runs a spline track round the character and returns, Y plays an animated camera clip
-- whose end event hands the camera back; the Render window's face camera looks the character in the face, and
-- the Scene window's free camera (or a while without input, when the idle watch is on) looks over the valley
-- from where its template stands.
local Input = TarnEngine.Input
local KeyCode = TarnEngine.KeyCode
local Cameras = VeskFramework.VeskCameraManager
local Kind = VeskFramework.CameraControllerNodeType

local DemoCamera = {}

-- The rig's template, then the nodes' five: each half is a frame's work, so the game starts them in two
-- turns (StartRig, then Start); Start alone does both.
function DemoCamera.StartRig()
    if not DemoCamera.rigStarted then
        Cameras.Init("templates/camera/camera_rig.prefab.json")
        DemoCamera.rigStarted = true
    end
end

function DemoCamera.Start()
    local self = DemoCamera
    self.StartRig()
    self.follow = Cameras.AddControllerNode("templates/camera/follow_node.prefab.json", Kind.TargetController)
    self.track = Cameras.AddControllerNode("templates/camera/track_node.prefab.json", Kind.TrackController)
    self.clip = Cameras.AddControllerNode("templates/camera/anim_node.prefab.json", Kind.AnimatorTargetController)
    self.face = Cameras.AddControllerNode("templates/camera/face_node.prefab.json", Kind.FaceTargetController)
    self.free = Cameras.AddControllerNode("templates/camera/free_node.prefab.json", Kind.FreeTargetController)
    Cameras.SetDefaultNode(self.follow)
    Cameras.SetTrackNode(self.track)
    Cameras.InitCameraAnimatorPath("Animations/Camera.controller")
    Cameras.SetModeChangeCallBack(function(from, to)
        LuaLogger.Log(string.format("Demo camera: node %d -> %d", from, to))
    end)
    UpdateBeat:Add(DemoCamera.Update, self)
    return self
end

-- The character arrives with the 3D world, a few frames after the start.
function DemoCamera:Attach()
    local hero = TarnEngine.SceneObject.Find("Demo Character Spot/DemoRig/DemoCharacter")
    if hero == nil then
        return false
    end
    self.hero = hero
    local sceneCamera = TarnEngine.SceneObject.Find("Demo Camera")
    if sceneCamera ~= nil then
        sceneCamera:SetActive(false)
    end
    Cameras.SetTarget(hero, true, 0)
    Cameras.SetCameraRotation(1, 0, 18, 0, 0, 7)
    Cameras.SwitchToNode(0, 0)
    Cameras.StartChasePlayerBack(0)
    LuaLogger.Log("Demo camera: following the demo character")
    -- The banner block's UV animator scrolls its stripes from the world's first frame.
    if TarnEngine.SceneObject.Find("Banner Block") ~= nil then
        LuaLogger.Log("Demo world: the banner block's stripes scroll")
    end
    return true
end

-- The face camera stands before the character at head height and keeps facing it; again, the follow camera.
function DemoCamera:ToggleFace()
    if self.hero == nil then
        return false
    end
    self.facing = not self.facing
    self.freeOn = false
    if self.facing then
        local t = self.hero.transform
        local p, f = t.position, t.forward
        Cameras.SetControlNodePosition(Vector3.New(p.x + f.x * 3, p.y + 1.6, p.z + f.z * 3), self.face)
        Cameras.SetTarget(self.hero, true, self.face)
        Cameras.SwitchToNode(0.6, self.face)
        LuaLogger.Log("Demo camera: the face camera looks at the demo character")
    else
        Cameras.SwitchToNode(0.6, self.follow)
        LuaLogger.Log("Demo camera: back to the follow camera")
    end
    return self.facing
end

-- The free camera stands where its template puts it, above the valley's near left corner.
function DemoCamera:SetFree(on)
    if self.hero == nil or on == (self.freeOn == true) then
        return false
    end
    self.freeOn = on
    self.facing = false
    if on then
        Cameras.SwitchToNode(0, self.free)
        LuaLogger.Log("Demo camera: the free camera looks over the valley")
    else
        Cameras.SwitchToNode(0, self.follow)
        LuaLogger.Log("Demo camera: back to the follow camera")
    end
    return true
end

function DemoCamera:Update()
    if self.hero == nil and not self:Attach() then
        return
    end
    -- The mouse (finger 0) orbits whenever the follow camera is the active node.
    Cameras.RegEvent(0)
    if Input.GetKeyDown(KeyCode.T) then
        LuaLogger.Log("Demo camera: spline track")
        Cameras.MainCameraRunSpline("templates/camera/spline_orbit.prefab.json", nil, self.hero.transform, false)
    elseif Input.GetKeyDown(KeyCode.Y) then
        LuaLogger.Log("Demo camera: camera clip")
        Cameras.PlayCameraAnimator("swoop", self.hero.transform, function()
            LuaLogger.Log("Demo camera: the camera clip ended")
            Cameras.SwitchToNode(1, 0)
        end)
    end
end

return DemoCamera
