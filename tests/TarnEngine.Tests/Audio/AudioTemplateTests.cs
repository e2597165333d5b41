/*
 * Loads a prefab from JSON text, with a disabled listener on the root and an audio source on its
 * child, and checks that the instance carries the clip, mixer group and settings written there. A
 * callback in the test turns asset paths into objects made in memory, so no asset files are
 * needed. The engine is then stepped with the listener off and on to compare the gain at a
 * NullAudioDevice.
 */
using System.Text;
using TarnEngine.Hosting;
using TarnEngine.Tests.Kernel;

namespace TarnEngine.Tests.Audio;

public sealed class AudioTemplateTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    private const string Root = """
        {"name": "AudioSourceRoot", "components": [{"type": "TarnEngine.AudioListener", "enabled": false}],
         "children": [
           {"name": "MusicSource", "components": [{"type": "TarnEngine.AudioSource", "clip": {"$asset": "sounds/theme.ogg"},
             "volume": 0.5, "loop": true, "playOnAwake": true, "spatialBlend": 0.25, "maxDistance": 2,
             "outputAudioMixerGroup": {"$asset": "sounds/main.mixer.json", "name": "Music"}}]}
         ]}
        """;

    [Fact]
    public void Sources_and_the_listener_load_from_a_template_with_their_clip_and_group()
    {
        var device = new NullAudioDevice();
        engine.Host.Audio = device;
        var clip = AudioClip.Create("theme", 100, 1, 100);
        var mixer = AudioMixer.Parse("sounds/main.mixer.json", "main",
            Encoding.UTF8.GetBytes("""{"name": "Master", "children": [{"name": "Music", "volume": 0.5}]}"""));
        // The "name" of an asset reference arrives as sub and picks one group inside the mixer;
        // unknown paths resolve to null.
        var template = TemplateFile.LoadTemplate("sounds/root.prefab.json", Encoding.UTF8.GetBytes(Root), (path, sub) => path switch
        {
            "sounds/theme.ogg" => clip,
            "sounds/main.mixer.json" => mixer.allGroups.FirstOrDefault(g => g.name == sub),
            _ => null,
        });

        var root = Object.Instantiate(template);
        var source = root.transform.Find("MusicSource")!.GetComponent<AudioSource>()!;
        Assert.Same(clip, source.clip);
        Assert.Same(mixer.FindMatchingGroups("Music")[0], source.outputAudioMixerGroup);
        Assert.Equal((0.5f, true, 0.25f, 2f), (source.volume, source.loop, source.spatialBlend, source.maxDistance));
        Assert.True(source.isPlaying);

        var listener = root.GetComponent<AudioListener>()!;
        Assert.False(listener.enabled);
        engine.Step();
        Assert.Equal(0f, device.AudibleGain);
        listener.enabled = true;
        engine.Step();
        // 0.5 (source) × 0.5 (Music) = 0.25. The spatial blend takes nothing away because source
        // and listener are at the same position.
        Assert.Equal(0.25f, device.AudibleGain, 5);
    }
}
