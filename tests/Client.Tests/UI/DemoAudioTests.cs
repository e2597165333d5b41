/*
 * Runs the demo's audio script on a headless engine and reads what reaches the audio device and
 * the scene. The constructor builds the chain that the test drives: host with device, then
 * DemoRun, then the script, whose table stays in the Lua global demoAudio for the test to fetch.
 * Input is injected into the host and takes effect on the following step.
 */
using TarnEngine;
using TarnEngine.Fonts;
using TarnEngine.Hosting;
using TarnEngine.Lua;

namespace Client.Tests.UI;

public sealed class DemoAudioTests : IDisposable
{
    private readonly HeadlessHost host = new(new RaylibGlyphRasteriser());
    private readonly NullAudioDevice device = new();
    private readonly DemoRun run;

    public DemoAudioTests()
    {
        // DemoRun's constructor starts the engine on this host, so the device has to be in place
        // first.
        host.Audio = device;
        run = new DemoRun(host);
        run.Lua.DoString("demoAudio = require('Logic/DemoAudio').Start()");
    }

    public void Dispose()
    {
        run.Dispose();
    }

    [Fact]
    public void Music_and_wind_loop_through_the_hub_a_press_clicks_and_the_wheel_moves_the_camera()
    {
        run.Step(3);
        using var module = (LuaTableRef)run.Lua.DoString("return demoAudio")[0]!;
        var root = Assert.IsType<SceneObject>(module["root"]);
        var source = root.transform.Find("MusicSource")!.GetComponent<AudioSource>()!;
        Assert.True(source.isPlaying);
        Assert.True(source.loop);
        // The voice's volume is a product, 0.8 * 0.7 = 0.56, compared to four decimals because it
        // is float arithmetic.
        Assert.Equal(0.8f * 0.7f, device.PlayingVoices(source.clip!)[0].Volume, 4);
        Assert.Equal(1f, device.MasterVolume);
        var noise = root.transform.Find("NoiseSource")!.GetComponent<AudioSource>()!;
        Assert.True(noise.isPlaying && noise.loop);
        Assert.Equal(0.3f * 0.8f, device.PlayingVoices(noise.clip!)[0].Volume, 4);

        host.InjectedInput.SetMouseButton(0, true);
        run.Step();
        Assert.True(root.transform.Find("SFXSource")!.GetComponent<AudioSource>()!.isPlaying);

        var camera = SceneObject.Find("Main Camera")!;
        host.InjectedInput.Scroll(new Vector2(0, 2));
        run.Step();
        // DemoRun places the camera at z -6; the scroll of 2 brings it to -5, which the log states
        // as distance 5.0.
        Assert.Equal(-5f, camera.transform.localPosition.z, 4);
        Assert.DoesNotContain(run.Logs, l => l.Type is LogType.Error or LogType.Exception);
        Assert.Contains(run.Logs, l => l.Message == "Demo zoom: camera distance 5.0");
    }
}
