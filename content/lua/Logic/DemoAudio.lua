-- Demo sound and zoom: the audio hub's five channels (music and a wind floor noise looping, effect
-- clicks on every press, window sounds, voice lines), routed to the hub's mixer groups; and the wheel
-- or a two-finger pinch (Ctrl + drag on the desktop) moving the main camera nearer or farther.
local Input = TarnEngine.Input
local AudioHub = VeskFramework.AudioHub
local AudioFactory = VeskFramework.AudioFactory
local AudioType = VeskFramework.AudioType

local MIXER = "Audios/AudioHub.mixer.json"
local DemoAudio = { distance = 6, pinch = nil }

function DemoAudio.Start()
    local self = DemoAudio
    AudioFactory.Init()
    AudioHub.Init("templates/AudioSourceRoot.prefab.json")
    AudioHub.LoadAudioSync = true
    AudioHub.SetAudioMixerGroup(AudioType.Music, MIXER, "Music")
    AudioHub.SetAudioMixerGroup(AudioType.Noise, MIXER, "Noise")
    AudioHub.SetAudioMixerGroup(AudioType.Vocal, MIXER, "Voice")
    AudioHub.SetAudioMixerGroup(AudioType.SFX, MIXER, "SFX")
    AudioHub.SetAudioMixerGroup(AudioType.UISfx, MIXER, "SFX/UI")
    AudioHub.PlayMusicByPath("Audios/Music/music.wav", 0.8)
    AudioHub.PlayFloorNoiseByPath("Audios/Ambience/wind.wav", 0.3)
    -- Letter ticks of the word puzzle: the high one three times as often.
    AudioHub.initAudioGroups(1, { "Audios/SFX/tick_a.wav", "Audios/SFX/tick_b.wav" }, { "3", "1" })
    -- The root is the template's clone, named after its asset; its sources are found by name.
    self.root = TarnEngine.SceneObject.Find("MusicSource").transform.parent.sceneObject
    self.camera = TarnEngine.SceneObject.Find("Main Camera")
    UpdateBeat:Add(DemoAudio.Update, self)
    return self
end

function DemoAudio:Update()
    if Input.GetMouseButtonDown(0) then
        AudioHub.PlaySFXByPath("Audios/SFX/click.ogg", 0.6)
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
