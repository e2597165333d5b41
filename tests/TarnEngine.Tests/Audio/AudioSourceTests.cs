/*
 * Runs audio sources, listeners and mixer groups on a test engine and reads back from a
 * NullAudioDevice which voices it holds and at what volume and pan. The constructor connects the
 * device and fixes the frame step at 0.1 s, so clip ends and play positions follow from the number
 * of steps taken. Tests set up a scene, start playback, step the engine so changes reach the
 * device, then compare both the source's view and the device's view.
 */
using TarnEngine.Hosting;
using TarnEngine.Tests.Kernel;

namespace TarnEngine.Tests.Audio;

/// <summary>
/// xUnit makes a new instance for each test, so each one starts with a fresh engine and a device
/// without voices.
/// </summary>
public sealed class AudioSourceTests : IDisposable
{
    private readonly TestEngine engine = new();
    private readonly NullAudioDevice device = new();

    public AudioSourceTests()
    {
        engine.Host.Audio = device;
        engine.Host.FrameStep = 0.1f;
    }

    public void Dispose() => engine.Dispose();

    // One second at 10 Hz: ten frames of 0.1 s.
    private static AudioClip Clip(string name = "beep", float seconds = 1f) => AudioClip.Create(name, (int)(10 * seconds), 1, 10);

    /// <summary>
    /// playOnAwake is switched off so that a source sounds only when the test itself calls Play or
    /// PlayOneShot.
    /// </summary>
    private static AudioSource Source(Vector3 position = default)
    {
        var so = new SceneObject("source");
        so.transform.position = position;
        var s = so.AddComponent<AudioSource>();
        s.playOnAwake = false;
        return s;
    }

    private static AudioListener Listener(Vector3 position = default)
    {
        var so = new SceneObject("ears");
        so.transform.position = position;
        return so.AddComponent<AudioListener>();
    }

    [Fact]
    public void One_shots_overlap_at_source_volume_times_scale_and_end_on_the_engine_clock()
    {
        Listener();
        var source = Source();
        source.volume = 0.5f;
        var clip = Clip(seconds: 0.5f);
        source.PlayOneShot(clip, 0.5f);
        engine.Step(2);
        source.PlayOneShot(clip);
        engine.Step();

        // Source volume times scale: 0.5 × 0.5 = 0.25 for the first, and 0.5 × 1 = 0.5 for the
        // second, which uses the default scale. The first has now played 0.3 s and the second 0.1
        // s.
        Assert.Equal([0.25f, 0.5f], device.PlayingVoices(clip).Select(v => v.Volume));
        Assert.True(source.isPlaying);

        engine.Step(2); // the first ends after 0.5 s, the second still has 0.2 s
        Assert.Single(device.PlayingVoices(clip));
        // The second goes from 0.3 s to 0.5 s, its full length.
        engine.Step(2);
        Assert.Equal(0, device.VoiceCount);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void A_burst_beyond_the_one_shot_table_replaces_the_longest_played_and_allocates_nothing()
    {
        Listener();
        var source = Source();
        var first = Clip("first", seconds: 5f);
        var clip = Clip(seconds: 5f);
        source.PlayOneShot(first);
        // This step makes "first" older than the others, so it must be the first one replaced.
        engine.Step();
        for (int i = 1; i < AudioSource.MaxOneShots; i++)
            source.PlayOneShot(clip);
        // The table is full and has been through a frame before the allocation count is taken, so
        // the measured part covers only replacement.
        engine.Step();

        // A long frame's events all at once: the table is full, so each new one takes an old one's place.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Three times the table size forces replacement of one-shots that were themselves started
        // in this same burst.
        for (int i = 0; i < 3 * AudioSource.MaxOneShots; i++)
            source.PlayOneShot(clip);
        engine.Step();
        // The count is read before PlayingVoices is called, so the test's own queries cannot add
        // to it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Assert.Empty(device.PlayingVoices(first));
        Assert.Equal(AudioSource.MaxOneShots, device.PlayingVoices(clip).Count);
        Assert.Equal(AudioSource.MaxOneShots, device.VoiceCount);
    }

    [Fact]
    public void Beyond_the_device_voices_a_one_shot_is_counted_through_silently()
    {
        Listener();
        var clip = Clip(seconds: 0.5f);
        // The division rounds down and the extra source makes up for it, so the one-shots started
        // below outnumber MaxDeviceVoices whatever the two constants are.
        var sources = Enumerable.Range(0, AudioSystem.MaxDeviceVoices / AudioSource.MaxOneShots + 1).Select(_ => Source()).ToList();
        foreach (var source in sources)
        {
            for (int i = 0; i < AudioSource.MaxOneShots; i++)
                source.PlayOneShot(clip);
        }
        engine.Step();
        Assert.Equal(AudioSystem.MaxDeviceVoices, device.VoiceCount);
        // Sources whose one-shots got no device voice must still report that they are playing.
        Assert.All(sources, s => Assert.True(s.isPlaying));

        // Six steps in all make 0.6 s, past the 0.5 s clip, so the unheard one-shots must have run
        // out too.
        engine.Step(5);
        Assert.Equal(0, device.VoiceCount);
        Assert.All(sources, s => Assert.False(s.isPlaying));
    }

    [Fact]
    public void The_main_clip_ends_by_its_length_over_pitch_loops_and_pauses_where_it_is()
    {
        Listener();
        var source = Source();
        source.clip = Clip();
        source.pitch = 2f;
        source.Play();
        // Pitch 2 covers 0.2 s of clip per step: four steps reach 0.8 s, and the fifth reaches the
        // 1 s end.
        engine.Step(4);
        Assert.True(source.isPlaying);
        Assert.Equal(0.8f, source.time, 4);
        engine.Step();
        Assert.False(source.isPlaying);
        Assert.Equal(0, device.VoiceCount);

        source.pitch = 1f;
        source.loop = true;
        source.Play();
        // Twelve steps make 1.2 s, which wraps round the 1 s clip to 0.2 s.
        engine.Step(12);
        Assert.True(source.isPlaying);
        Assert.Equal(0.2f, source.time, 4);

        source.Pause();
        engine.Step(20);
        Assert.False(source.isPlaying);
        Assert.Equal(0.2f, source.time, 4);
        Assert.Empty(device.PlayingVoices(source.clip));
        // A paused source keeps its device voice: the voice is still counted, though it is not
        // among the playing ones.
        Assert.Equal(1, device.VoiceCount);

        source.UnPause();
        engine.Step();
        Assert.True(source.isPlaying);
        Assert.Equal(0.3f, source.time, 4);

        source.Stop();
        // There is no step in between, so Stop must release the voice at once.
        Assert.False(source.isPlaying);
        Assert.Equal(0, device.VoiceCount);
    }

    [Fact]
    public void Without_an_active_listener_nothing_is_heard()
    {
        var source = Source();
        source.clip = Clip();
        source.loop = true;
        source.Play();
        engine.Step();
        // Silence comes from the master volume, not from stopping the source, which is why the
        // loop is heard again as soon as a listener appears.
        Assert.Equal(0f, device.MasterVolume);
        Assert.Equal(0f, device.AudibleGain);

        var listener = Listener();
        engine.Step();
        Assert.Equal(1f, device.AudibleGain);

        listener.enabled = false;
        engine.Step();
        Assert.Equal(0f, device.AudibleGain);

        // The component is enabled again first, so that only the inactive object can explain the
        // silence that follows.
        listener.enabled = true;
        listener.sceneObject.SetActive(false);
        engine.Step();
        Assert.Equal(0f, device.AudibleGain);
    }

    [Fact]
    public void Group_volumes_multiply_down_the_tree()
    {
        Listener();
        var mixer = AudioMixer.Create("main");
        var sfx = mixer.AddGroup(mixer.masterGroup, "SFX", 0.5f);
        var ui = mixer.AddGroup(sfx, "UI", 0.5f);
        var source = Source();
        source.volume = 0.8f;
        source.outputAudioMixerGroup = ui;
        var clip = Clip();
        source.PlayOneShot(clip);
        engine.Step();
        // 0.8 (source) × 0.5 (UI) × 0.5 (SFX) × 1 (Master) = 0.2.
        Assert.Equal(0.2f, device.PlayingVoices(clip)[0].Volume, 5);

        // The one-shot is already playing, so the group volume has to be applied again on the next
        // frame: 0.2 × 0.5 = 0.1.
        mixer.masterGroup.volume = 0.5f;
        engine.Step();
        Assert.Equal(0.1f, device.PlayingVoices(clip)[0].Volume, 5);
    }

    /// <summary>
    /// In the last case the full 3D gain at 1.5 is 0.5, halfway between 1 and 2. A blend of 0.5
    /// mixes it with the 2D gain: 0.5 × 1 + 0.5 × 0.5 = 0.75, and halves the pan to 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 1f, 0f)]      // 2D: distance does not matter
    [InlineData(1f, 0.5f, 1f, 1f)]      // inside the minimum distance, to the right
    [InlineData(1f, 1.5f, 0.5f, 1f)]    // half way from minimum to maximum
    [InlineData(1f, 3f, 0f, 1f)]        // beyond the maximum
    [InlineData(0.5f, 1.5f, 0.75f, 0.5f)]
    public void Spatial_blend_fades_linearly_to_the_maximum_distance_and_pans(float blend, float x, float gain, float pan)
    {
        // The listener sits at the origin, so x is both the source's distance and its side.
        Listener();
        var source = Source(new Vector3(x, 0f, 0f));
        source.spatialBlend = blend;
        source.minDistance = 1f;
        source.maxDistance = 2f;
        var clip = Clip();
        source.PlayOneShot(clip);
        engine.Step();
        var v = device.PlayingVoices(clip)[0];
        Assert.Equal(gain, v.Volume, 5);
        Assert.Equal(pan, v.Pan, 5);
    }

    [Fact]
    public void A_disabled_source_plays_nothing_and_disabling_stops_it()
    {
        Listener();
        var source = Source();
        source.clip = Clip();
        source.loop = true;
        source.Play();
        engine.Step();
        source.enabled = false;
        // Disabling takes effect at once, without waiting for the next step.
        Assert.False(source.isPlaying);
        Assert.Equal(0, device.VoiceCount);

        // Playing a disabled source logs a warning instead of throwing.
        source.Play();
        Assert.False(source.isPlaying);
        Assert.Contains(engine.Logs, l => l.Type == LogType.Warning && l.Message.Contains("disabled"));
    }

    [Fact]
    public void Play_on_awake_starts_the_clip_when_the_object_becomes_active()
    {
        Listener();
        var so = new SceneObject("music");
        // The object stays inactive while it is put together, so the clip is already assigned when
        // activation starts playback.
        so.SetActive(false);
        var source = so.AddComponent<AudioSource>();
        source.clip = Clip();
        Assert.False(source.isPlaying);
        so.SetActive(true);
        Assert.True(source.isPlaying);
        // Destroying a source while it plays must also release its device voice.
        Object.DestroyImmediate(so);
        engine.Step();
        Assert.Equal(0, device.VoiceCount);
    }
}
