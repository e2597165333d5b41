-- The demo's sound follows its scene: a day theme and a night theme switched with the audio hub's
-- fades as the day-night cycle turns, and a floor noise for each weather (rain for rain, a stronger wind
-- for sand, a light wind otherwise). Each change is logged, so a recording can be matched to the log.
local AudioHub = VeskFramework.AudioHub

local DemoSoundtrack = {
    interval = 0.25,
    elapsed = 0,
    themes = { day = "Audios/Music/music.wav", night = "Audios/Music/theme_night.ogg" },
    -- Weather id -> floor noise and its volume.
    noises = {
        [401] = { "Audios/Ambience/rain.ogg", 0.35 },
        [403] = { "Audios/Ambience/wind.wav", 0.6 },
        default = { "Audios/Ambience/wind.wav", 0.3 },
    },
}

function DemoSoundtrack.Start()
    local self = DemoSoundtrack
    self.dayNight = VeskFramework.DayNightSystem.GetInstance()
    self.started = true
    -- The demo's audio set-up starts the day theme.
    self.theme = "day"
    UpdateBeat:Add(DemoSoundtrack.Update, self)
    return self
end

-- Cycle periods 0 and 1 are sunrise and noon; 2 and 3 sunset and midnight.
function DemoSoundtrack:Theme()
    if self.dayNight == nil then
        return "day"
    end
    return self.dayNight:GetCycleIndex() >= 2 and "night" or "day"
end

-- The weather the demo's W key last chose (the weather system does not show scripts its current one).
function DemoSoundtrack:Weather()
    local fx = Game ~= nil and Game.demoFx or nil
    if fx == nil or fx.weathers == nil then
        return 1
    end
    return fx.weathers[fx.weatherIndex] or 1
end

function DemoSoundtrack:Update()
    self.elapsed = self.elapsed + TarnEngine.Time.deltaTime
    if self.elapsed < self.interval then
        return
    end
    self.elapsed = 0
    local theme = self:Theme()
    if theme ~= self.theme then
        AudioHub.SwitchMusic(self.themes[theme], 1.5, 0.05, 2, 0.8, 4)
        LuaLogger.Log("Demo sound: the " .. theme .. " theme")
        self.theme = theme
    end
    local weather = self:Weather()
    if weather ~= self.weather then
        local noise = self.noises[weather] or self.noises.default
        if self.weather ~= nil then
            AudioHub.SwitchFloorNoise(noise[1], 1, 0.05, 1.5, noise[2], 4)
            LuaLogger.Log("Demo sound: " .. noise[1] .. " for weather " .. weather)
        end
        self.weather = weather
    end
end

-- A voice line on the voice channel, logged so it can be found in a recording; nothing where the
-- demo's sound was not started (a demo module run on its own).
function DemoSoundtrack.Voice(path)
    if not DemoSoundtrack.started then
        return
    end
    AudioHub.PlayVoiceByPath(path, 1, 1)
    LuaLogger.Log("Demo sound: voice " .. path)
end

return DemoSoundtrack
