/*
 * Drives the demo's soundtrack script by changing Lua globals and stepping frames until the named
 * audio sources have followed. The constructor starts the audio script and then the soundtrack
 * script, and replaces the latter's day-night source by a function that reads the global cycle on
 * each call, so assigning cycle is enough to change the hour. The weather is chosen the same way,
 * through Game.demoFx.weatherIndex. The tests see the results through the scene's sources, the
 * audio device and the captured log.
 */
using TarnEngine;
using TarnEngine.Fonts;
using TarnEngine.Hosting;

namespace Client.Tests.UI;

/// <summary>The demo's sound following its scene: the night theme at night, rain for rain, the guard's voice line.</summary>
public sealed class DemoSoundtrackTests : IDisposable
{
    private readonly HeadlessHost host = new(new RaylibGlyphRasteriser());
    private readonly NullAudioDevice device = new();
    private readonly DemoRun run;

    public DemoSoundtrackTests()
    {
        // Set before DemoRun is built, since its constructor starts the engine on this host.
        host.Audio = device;
        run = new DemoRun(host);
        // The day-night cycle and the weather key stand in as tables the test turns.
        run.Lua.DoString("""
            demoAudio = require('Logic/DemoAudio').Start()
            Game = Game or {}
            Game.demoFx = { weathers = { 1, 401 }, weatherIndex = 1 }
            cycle = 0
            soundtrack = require('Logic/DemoSoundtrack').Start()
            soundtrack.dayNight = { GetCycleIndex = function() return cycle end }
            """);
    }

    public void Dispose()
    {
        run.Dispose();
    }

    private static AudioSource Source(string name) => SceneObject.Find(name)!.GetComponent<AudioSource>()!;

    /// <summary>
    /// A source without a clip counts as not playing the path, because null never equals it.
    /// </summary>
    private static bool Plays(AudioSource source, string path) => source.isPlaying && source.clip?.name == path;

    [Fact]
    public void The_music_follows_the_cycle_the_noise_the_weather_and_a_voice_line_is_played_and_logged()
    {
        run.Step(30);
        Assert.True(Plays(Source("MusicSource"), "Audios/Music/music.wav"));
        // Cycle 0 and weather 1 are the starting state, so nothing has been announced yet; the
        // exact list at the end relies on that.
        Assert.DoesNotContain(run.Logs, l => l.Message.StartsWith("Demo sound:", StringComparison.Ordinal));

        run.Lua.DoString("cycle = 3");
        // The volume is part of the condition, so the wait does not end at the moment the clip
        // changes. The 600 is no hard limit: StepUntil goes on past it until its own deadline.
        run.StepUntil(() => Plays(Source("MusicSource"), "Audios/Music/theme_night.ogg") && Source("MusicSource").volume > 0.5f, 600);

        // Lua counts from 1, so index 2 selects weather 401 from { 1, 401 }, the number the log
        // line names.
        run.Lua.DoString("Game.demoFx.weatherIndex = 2");
        run.StepUntil(() => Plays(Source("NoiseSource"), "Audios/Ambience/rain.ogg"), 600);

        run.Lua.DoString("soundtrack.Voice('Audios/Voice/voice_guard.ogg')");
        run.Step();
        Assert.True(Plays(Source("VoiceSource"), "Audios/Voice/voice_guard.ogg"));
        Assert.NotEmpty(device.PlayingVoices(Source("VoiceSource").clip!));

        Assert.DoesNotContain(run.Logs, l => l.Type is LogType.Error or LogType.Exception);
        // The whole sequence is compared, so a change announced twice, or out of order, fails here
        // although many frames have passed.
        Assert.Equal(
            ["Demo sound: the night theme", "Demo sound: Audios/Ambience/rain.ogg for weather 401", "Demo sound: voice Audios/Voice/voice_guard.ogg"],
            run.Logs.Select(l => l.Message).Where(m => m.StartsWith("Demo sound:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_cutscene_holds_the_theme_and_gives_back_the_theme_of_the_hour_with_the_weathers_noise()
    {
        run.Step(30);
        run.Lua.DoString("Game.demoFx.weatherIndex = 2");
        run.StepUntil(() => Plays(Source("NoiseSource"), "Audios/Ambience/rain.ogg") && Source("NoiseSource").volume == 0.35f, 600);

        // The hour turns in the same chunk that starts the cutscene, so night is already due while
        // music_b.wav plays.
        run.Lua.DoString("soundtrack.Cutscene(true) cycle = 3");
        run.StepUntil(() => Plays(Source("MusicSource"), "Audios/Music/music_b.wav") && Source("NoiseSource").volume == 0.06f, 600);
        // Night falls while it plays: the cutscene's music stays.
        run.Step(60);
        Assert.True(Plays(Source("MusicSource"), "Audios/Music/music_b.wav"));

        // The theme that comes back is the one for cycle 3, not music.wav from before the
        // cutscene. The exact volumes make the wait last until both sources reach their final
        // levels.
        run.Lua.DoString("soundtrack.Cutscene(false)");
        run.StepUntil(() => Plays(Source("MusicSource"), "Audios/Music/theme_night.ogg") && Source("MusicSource").volume == 0.8f
            && Plays(Source("NoiseSource"), "Audios/Ambience/rain.ogg") && Source("NoiseSource").volume == 0.35f, 600);
        Assert.DoesNotContain(run.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }
}
