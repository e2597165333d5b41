/*
 * Runs the demo's dice, word puzzle and cutscene through their Lua entry points on a headless
 * host. The constructor starts the demo and keeps the Lua global games, which the tests call and
 * query with DoString; results come back as an array of objects. StepUntil advances the run in
 * steps of 0.1 second until a condition holds. Outcomes are read from Lua, scene objects,
 * AudioHub, MovieFactory and the log.
 */
using Client.Tests.UI;
using GamePlay;
using Quarnel.Movie;
using Tarn.Platform.Cutscenes;
using TarnEngine;
using TarnEngine.Fonts;
using TarnEngine.Hosting;
using TarnEngine.Lua;
using VeskFramework;

namespace Client.Tests.Games;

public sealed class DemoGamesTests : IDisposable
{
    private readonly HeadlessHost host = new(new RaylibGlyphRasteriser());
    private readonly NullAudioDevice device = new();
    private readonly DemoRun run;

    public DemoGamesTests()
    {
        // The audio device and frame step are in place before DemoRun receives the host.
        host.Audio = device;
        host.FrameStep = 0.1f;
        run = new DemoRun(host);
        MovieFactory.Instance = new MovieFactory();
        run.Lua.DoString("require('Logic/DemoAudio').Start() games = require('Logic/DemoGames').Start()");
    }

    public void Dispose()
    {
        run.Dispose();
    }

    /// <summary>
    /// The condition is tested before a step and again after the loop, so it must bear repeated
    /// calls without side effects. 2000 steps are 200 seconds of game time; a limit of 40 is 4
    /// seconds.
    /// </summary>
    private void StepUntil(Func<bool> done, int limit = 2000)
    {
        for (int i = 0; i < limit && !done(); i++)
            run.Step();
        Assert.True(done(), "not reached in time");
    }

    [Fact]
    public void The_dice_roll_to_their_faces_and_the_puzzle_deals_and_checks_a_word()
    {
        run.Lua.DoString("games.OpenDice()");
        StepUntil(() => run.Lua.DoString("return games.diceMgr ~= nil")[0] is true);
        run.Lua.DoString("games.Roll()");
        Assert.True(AudioHub.instance.SFXSource!.isPlaying);
        // A nil diceDone marks the end of the roll; the rotations are compared only after that.
        StepUntil(() => run.Lua.DoString("return games.diceDone == nil")[0] is true);
        var faces = run.Lua.DoString("return games.diceFaces[1], games.diceFaces[2], games.dice.result.text");
        var left = SceneObject.Find("LeftDie")!.transform;
        Assert.True(Quaternion.Angle(Quaternion.Euler(DiceRoller.FaceRotation(Convert.ToInt32(faces[0]))), left.localRotation) < 1f);
        Assert.Equal($"Rolled {faces[0]} and {faces[1]}", faces[2]);

        run.Lua.DoString("games.OpenPuzzle()");
        run.Step();
        // The window's open sound plays on the UI channel at the window framework's priority.
        Assert.Equal("Audios/SFX/chime.wav", AudioHub.instance.UISFXSource!.clip!.name);
        Assert.Equal(2, AudioHub.instance.UISFXProp);
        var dealt = (string)run.Lua.DoString("return games.puzzle.logic:GetCurrWord()")[0]!;
        // Sorting by character code removes the deal order, so this proves the right four
        // characters were dealt; the next check proves they are not already in the solved order.
        Assert.Equal("一一心意", string.Concat(dealt.Order()));
        Assert.NotEqual("一心一意", dealt);
        run.Lua.DoString("games.Check()");
        Assert.StartsWith("Not yet", (string)run.Lua.DoString("return games.puzzle.result.text")[0]!);
        Assert.True(AudioHub.instance.VoiceSource!.isPlaying);
        Assert.DoesNotContain(run.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void The_cutscene_takes_the_camera_lowers_the_music_and_noise_under_it_and_gives_them_back_when_skipped()
    {
        // The main camera is loaded before the movie starts, so that the cutscene has one to
        // switch off.
        var main = global::Client.Tests.TestCameraRig.Load();
        run.Lua.DoString("games.StartMovie()");
        StepUntil(() => run.Lua.DoString("return games.playing == true")[0] is true);
        var cutscene = MovieFactory.Instance!.CurrentCutscene!;
        Assert.Equal(CutsceneState.Playing, cutscene.State);
        Assert.False(main.enabled);
        // Its music and the floor noise fade low under the voice track.
        var music = AudioHub.instance.MusicSource!;
        var noise = AudioHub.instance.NoiseSource!;
        // The volumes are compared exactly, so the fades must land on 0.3 and 0.06, not just come
        // near them.
        StepUntil(() => AudioHub.instance.CurrentMusicPath == "Audios/Music/music_b.wav" && music.volume == 0.3f && noise.volume == 0.06f, 40);
        Assert.True(noise.isPlaying);
        Assert.Equal("Audios/Ambience/wind.wav", noise.clip!.name);

        run.Lua.DoString("games.ToggleMovie()");
        // Toggling a playing movie skips it: the state and the camera change within the call, the
        // movie object is gone within three steps, and the sound returns over a fade.
        Assert.Equal(CutsceneState.Finished, cutscene.State);
        Assert.True(main.enabled);
        run.Step(3);
        Assert.Null(MovieFactory.Instance.MovieObject);
        StepUntil(() => AudioHub.instance.CurrentMusicPath == "Audios/Music/music.wav" && music.volume == 0.8f && noise.volume == 0.3f, 40);
        Assert.DoesNotContain(run.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }
}
