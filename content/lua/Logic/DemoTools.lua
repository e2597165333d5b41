-- Developer tools in the demo: F2 shows or hides the log board (the board's "Log" button does the same),
-- F3 shows or hides the frame-rate counter, F4 starts a recording of a frame-rate report, a
-- script call-count profile and the per-pass frame profile and, pressed again, writes the first two
-- into the data folder and prints the frame profile's table to the log.
local Input = TarnEngine.Input
local KeyCode = TarnEngine.KeyCode
local GetType = LuaEngine.LuaHelper.GetType
local FrameProfile = TarnEngine.FrameProfile

local DemoTools = { counterShown = false, recording = false }

function DemoTools.Start()
    local self = DemoTools
    self.holder = TarnEngine.SceneObject.New("DemoTools")
    TarnEngine.Object.DontDestroyOnLoad(self.holder)
    UpdateBeat:Add(DemoTools.Update, self)
    return self
end

function DemoTools:Recorder()
    if self.recorder == nil then
        self.recorder = self.holder:AddComponent(GetType("VeskFramework.ClientDataRecorder"))
        self.recorder:Init()
        self.counterShown = true
    end
    return self.recorder
end

function DemoTools:Update()
    if Input.GetKeyDown(KeyCode.F3) then
        self:ToggleCounter()
    end
    if Input.GetKeyDown(KeyCode.F4) then
        self:ToggleRecord()
    end
end

function DemoTools:ToggleCounter()
    if self.recorder == nil then
        self:Recorder()
    else
        self.counterShown = not self.counterShown
        LuaEngine.Util.openFPSCounter(self.counterShown)
    end
    LuaLogger.Log("Demo tools: frame-rate counter " .. (self.counterShown and "shown" or "hidden"))
end

function DemoTools:Describe()
    return string.format("Frame-rate counter %s; %s", self.counterShown and "shown" or "hidden",
        self.recording and "recording" or "not recording")
end

function DemoTools:ToggleRecord()
    local recorder = self:Recorder()
    if not self.recording then
        recorder:StartRecord(0.5, "demo")
        self.callCounter = self.holder:AddComponent(GetType("VeskFramework.CallCountPerFrameDataManager"))
        FrameProfile.Start()
        self.recording = true
        LuaLogger.Log("Demo tools: recording the frame rate and the script calls")
        return
    end
    recorder:StopRecord()
    FrameProfile.Stop()
    LuaLogger.Log(FrameProfile.Report())
    -- Disabling writes the profile and stops the per-frame screenshots at once; the delay is explicit
    -- so that the call does not depend on a one-argument overload.
    self.callCounter.enabled = false
    TarnEngine.Object.Destroy(self.callCounter, 0)
    self.callCounter = nil
    self.recording = false
    LuaLogger.Log("Demo tools: frame-rate report and call-count profile written to the data folder")
end

return DemoTools
