/*
 * Checks AudioHub, which plays clips on one source per channel: effects, interface sounds, music,
 * voice and floor noise. Init must come first, as it creates the sources. The hub's sources,
 * current paths and priorities are read through Hub, the clip cache through AudioFactory, and what
 * reaches the output through rig.Heard and rig.Device. Sounds and fades advance when the rig is
 * stepped, by 0.1 s a frame, so checks made without a step cover what a call does at once.
 */
using Quarnel;
using TarnEngine;
using VeskFramework;
using Tarn.Client.Tests.Assets;

namespace Client.Tests.Audio;

public sealed class AudioHubTests : IDisposable
{
    private readonly AudioRig rig = new();

    public void Dispose() => rig.Dispose();

    private static AudioHub Hub => AudioRig.Hub;

    /// <summary>
    /// The clip is cached under the given channel, so asking again returns the same object. That
    /// lets the tests pass it to rig.Heard to find what was played.
    /// </summary>
    private static AudioClip Clip(string name, AudioType channel = AudioType.SFX) => AudioFactory.CreateAudioClipSync($"sounds/{name}.wav", channel)!;

    [Fact]
    public void Init_takes_the_templates_sources_builds_defaults_when_it_does_not_load_and_nothing_for_no_path()
    {
        // An empty path leaves the hub without sources. Playing then throws, while setting a
        // volume is quietly ignored.
        AudioHub.Init("");
        Assert.Null(Hub.AudioRoot);
        Assert.Throws<InvalidOperationException>(() => AudioHub.PlaySFX(Clip("a"), 1f));
        AudioHub.SetSourceVolume(AudioType.Music, 0.5f); // checks for the source and does nothing

        AudioHub.Init("audio/missing.prefab.json");
        Assert.Equal("AudioSourceRoot", Hub.AudioRoot!.name);
        // The order of the children follows the channel numbers 0 to 4.
        Assert.Equal(["SFXSource", "UISFXSource", "MusicSource", "VoiceSource", "NoiseSource"],
            Enumerable.Range(0, 5).Select(i => Hub.AudioRoot.transform.GetChild(i).name));
        Assert.All(new[] { Hub.SFXSource, Hub.UISFXSource, Hub.MusicSource, Hub.VoiceSource, Hub.NoiseSource },
            s => Assert.Equal(Hub.AudioRoot.transform, s!.transform.parent));
        // The template's root has the same name as the default one, so the old root is destroyed
        // to make sure the checks below see the one from the next Init.
        TarnEngine.Object.DestroyImmediate(Hub.AudioRoot);

        AudioHub.Init(AudioRig.Root);
        Assert.Equal("AudioSourceRoot", Hub.AudioRoot!.name);
        Assert.Equal(Hub.AudioRoot.transform, Hub.MusicSource!.transform.parent);
        Assert.Equal("MusicSource", Hub.MusicSource!.sceneObject.name);
        Assert.Equal(Hub.AudioRoot.transform, Hub.NoiseSource!.transform.parent);
        Assert.Equal(Hub.MusicSource, AudioHub.GetAudioSource(AudioType.Music));
        // An unknown channel gives null here instead of an exception.
        Assert.Null(AudioHub.GetAudioSource((AudioType)5));
    }

    [Fact]
    public void UI_sounds_obey_priority_until_the_source_falls_silent_and_zero_plays_on_top()
    {
        AudioHub.Init(AudioRig.Root);
        var ui = Hub.UISFXSource!;
        AudioHub.PlayUISfx(Clip("a"), 3, 1f);
        rig.Step();

        // Priority 2 is lower than the 3 that is playing, so the request is dropped and both the
        // clip and the stored priority stay.
        AudioHub.PlayUISfx(Clip("b"), 2, 1f);
        Assert.Equal("sounds/a.wav", ui.clip!.name);
        Assert.Equal(3, Hub.UISFXProp);

        // Priority 0 sounds together with the current clip. It neither replaces that clip nor
        // changes the stored priority, so a later request is still measured against 3.
        AudioHub.PlayUISfx(Clip("short"), 0, 1f);
        rig.Step();
        Assert.Equal("sounds/a.wav", ui.clip.name);
        Assert.Single(rig.Heard(Clip("short")));
        Assert.Single(rig.Heard(Clip("a")));
        Assert.Equal(3, Hub.UISFXProp);

        AudioHub.PlayUISfx(Clip("b"), 3, 1f); // an equal priority replaces
        rig.Step();
        Assert.Equal("sounds/b.wav", ui.clip.name);
        Assert.Empty(rig.Heard(Clip("a")));

        // The stored priority is still 3, but it no longer counts once the source is silent, so a
        // request of priority 1 gets through.
        rig.Step(12); // b has ended
        Assert.False(ui.isPlaying);
        AudioHub.PlayUISfx(Clip("c"), 1, 1f);
        Assert.Equal("sounds/c.wav", ui.clip.name);
        Assert.Equal(1, Hub.UISFXProp);

        // Voice follows the same rule on its own source and priority.
        AudioHub.PlayVoice(Clip("a", AudioType.Vocal), 2, 1f);
        AudioHub.PlayVoice(Clip("b", AudioType.Vocal), 1, 1f);
        Assert.Equal("sounds/a.wav", Hub.VoiceSource!.clip!.name);
        Assert.Equal(2, Hub.VoiceProp);
    }

    [Fact]
    public void Volumes_scale_by_the_channels_base_only_when_set_and_effects_by_their_own_factor()
    {
        AudioHub.Init(AudioRig.Root);
        var music = Hub.MusicSource!;
        // Setting the base doesn't touch the source by itself. It is applied when a volume is next
        // set: 0.5 × 0.8 = 0.4.
        AudioHub.SetBaseVolume(AudioType.Music, 0.8f);
        Assert.Equal(1f, music.volume);
        AudioHub.PlayMusic(Clip("a", AudioType.Music), 0.5f, "sounds/a.wav");
        Assert.Equal(0.4f, music.volume, 5);
        music.volume = 0.3f;
        // A negative volume means leave the source as it is, so 0.3 stays and isn't multiplied by
        // the base.
        AudioHub.PlayMusic(Clip("a", AudioType.Music), -1f, "sounds/a.wav");
        Assert.Equal(0.3f, music.volume, 5);

        AudioHub.SetBaseVolume(AudioType.SFX, 0.5f);
        AudioHub.SetSourceVolume(AudioType.SFX, 0.8f);
        // Base 0.5, source 0.8 and the effect's own 0.5 multiply to 0.2, so the base must enter
        // just once.
        AudioHub.PlaySFX(Clip("b"), 0.5f);
        rig.Step();
        Assert.Equal([0.2f], rig.Heard(Clip("b")));
    }

    [Fact]
    public void Music_and_noise_loop_and_a_new_path_releases_the_old_clip_while_the_same_path_restarts()
    {
        AudioHub.Init(AudioRig.Root);
        AudioHub.PlayMusicByPath("sounds/a.wav", 1f);
        AudioHub.PlayFloorNoiseByPath("sounds/b.wav", 1f);
        // These 2.5 seconds outlast the clips, so a source that is still playing must have looped.
        rig.Step(25); // past the clips' length
        Assert.True(AudioHub.HasMusic());
        Assert.True(Hub.NoiseSource!.isPlaying && Hub.NoiseSource.loop);
        Assert.Single(rig.Heard(Hub.MusicSource!.clip!));

        // The same path starts again from time 0 and keeps its single cache entry.
        AudioHub.PlayMusicByPath("sounds/a.wav", 1f);
        Assert.Equal(0f, Hub.MusicSource.time);
        Assert.Equal(1, AudioFactory.CountOf(AudioType.Music));

        // No frame passes before the checks, so music by path has to be loaded and swapped inside
        // the call.
        AudioHub.PlayMusicByPath("sounds/c.wav", 1f);
        Assert.Equal("sounds/c.wav", Hub.CurrentMusicPath);
        Assert.Equal(["sounds/c.wav"], Paths(AudioType.Music));

        // A paused source releases nothing when the track changes.
        AudioHub.PauseAudio(AudioType.Music);
        // The paused c isn't released, so it stays cached beside a.
        AudioHub.PlayMusicByPath("sounds/a.wav", 1f);
        Assert.Equal(2, AudioFactory.CountOf(AudioType.Music));

        // Stopping releases the current track, a. The c left over from the paused change isn't the
        // current path any more, so it stays in the cache.
        AudioHub.StopMusic();
        AudioHub.StopFloorNoise();
        Assert.False(AudioHub.HasMusic());
        Assert.False(Hub.NoiseSource.isPlaying);
        Assert.Equal("", Hub.CurrentMusicPath);
        Assert.Equal("", Hub.CurrentNoisePath);
        Assert.Equal(["sounds/c.wav"], Paths(AudioType.Music));
        Assert.Equal(0, AudioFactory.CountOf(AudioType.Noise));
    }

    /// <summary>
    /// Checks just these three paths, in this order, so the expected arrays must list them the same
    /// way.
    /// </summary>
    private static string[] Paths(AudioType channel) =>
        new[] { "sounds/a.wav", "sounds/b.wav", "sounds/c.wav" }.Where(p => AudioFactory.IsCached(p, channel)).ToArray();

    /// <summary>
    /// At half time InQuad gives 0.5 × 0.5 = 0.25 and OutQuad gives 1 - 0.25 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f)]     // linear: half way
    [InlineData(5, 0.25f)]    // InQuad
    [InlineData(6, 0.75f)]    // OutQuad
    [InlineData(31, 0.5f)]    // InOutBounce at its middle
    public void Fades_run_the_source_volume_with_the_numbered_ease(int ease, float halfWay)
    {
        AudioHub.Init(AudioRig.Root);
        var music = Hub.MusicSource!;
        // Fading from 0 to 1 makes the volume equal to the eased progress. Five frames are half of
        // the one-second fade.
        music.volume = 0f;
        AudioHub.FadeInMusic(1f, 1f, ease, music);
        rig.Step(5);
        Assert.Equal(halfWay, music.volume, 2);
        rig.Step(5);
        Assert.Equal(1f, music.volume);
    }

    /// <summary>
    /// The values 0 and 32 are the nearest ones outside the accepted range.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(32)]
    public void An_ease_outside_1_to_31_or_no_source_makes_fades_and_switches_nothing(int ease)
    {
        AudioHub.Init(AudioRig.Root);
        var music = Hub.MusicSource!;
        AudioHub.FadeInMusic(0f, 0.2f, ease, music);
        AudioHub.FadeOutMusic(0f, 0.2f, ease, music);
        // With no fade-out time a valid ease would start the track in this call, so silence shows
        // that the ease is checked first.
        AudioHub.SwitchMusic("sounds/a.wav", 0f, 0f, 0f, 0.2f, ease);
        AudioHub.FadeInMusic(0f, 0.2f, 1, null);
        Assert.Equal(1f, music.volume);
        Assert.False(music.isPlaying);
    }

    [Fact]
    public void A_tiny_fade_in_sets_the_volume_at_once_while_the_same_fade_out_tweens()
    {
        AudioHub.Init(AudioRig.Root);
        var music = Hub.MusicSource!;
        // A fade-in this short skips the tween, so the volume is right before any frame. The
        // fade-out of the same length needs a step to take effect.
        AudioHub.FadeInMusic(0.00005f, 0.3f, 1, music);
        Assert.Equal(0.3f, music.volume);
        AudioHub.FadeOutMusic(0.00005f, 0.1f, 1, music);
        Assert.Equal(0.3f, music.volume);
        rig.Step(2);
        Assert.Equal(0.1f, music.volume, 4);

        // A new fade of the same source kills the running one.
        AudioHub.FadeOutMusic(1f, 0f, 1, music);
        rig.Step(3);
        AudioHub.FadeInMusic(0.0001f, 0.9f, 1, music);
        // Ten more frames would carry the one-second fade-out to its end at 0, so a volume of 0.9
        // shows that it was stopped.
        rig.Step(10);
        Assert.Equal(0.9f, music.volume);
    }

    [Fact]
    public void A_switch_reaches_the_device_frame_by_frame_as_the_old_tracks_fade_out_then_the_new_ones_fade_in()
    {
        AudioHub.Init(AudioRig.Root);
        AudioHub.SetAudioMixerGroup(AudioType.Music, AudioRig.Mixer, "Music");
        var music = Hub.MusicSource!;
        AudioHub.PlayMusicByPath("sounds/a.wav", 1f);
        rig.Step();
        var a = music.clip!;
        // The arguments after the path are fade-out time, volume to fade down to, fade-in time,
        // final volume and ease.
        AudioHub.SwitchMusic("sounds/b.wav", 0.5f, 0.2f, 0.5f, 0.8f, 1);
        // What the device is told each 0.1 s frame: the old track's volume, then the new one's (Music at 0.5).
        var heard = new List<(string Clip, float Volume)>();
        for (int frame = 0; frame < 12; frame++)
        {
            rig.Step();
            // Exactly one voice may play the source's current clip in a frame. The clip is read
            // after the step because the switch replaces it.
            var voice = Assert.Single(rig.Device.PlayingVoices(music.clip!));
            heard.Add((voice.Clip.name, voice.Volume));
        }
        Assert.DoesNotContain(heard, h => h.Clip == a.name && h.Volume > 0.5f * 1f + 1e-4f);
        // The fade-out lasts 0.5 s, or five frames. The range of 4 to 6 allows for one frame
        // either way at the change.
        int first = heard.FindIndex(h => h.Clip != a.name);
        Assert.InRange(first, 4, 6);
        Assert.All(heard.Skip(first), h => Assert.Equal("sounds/b.wav", h.Clip));
        var outVolumes = heard.Take(first).Select(h => h.Volume).ToArray();
        var inVolumes = heard.Skip(first).Select(h => h.Volume).ToArray();
        // Linear ease: even steps down to 0.2 × 0.5, then even steps up to 0.8 × 0.5, and no jump between.
        Assert.Equal(outVolumes.OrderDescending(), outVolumes);
        Assert.Equal(inVolumes.Order(), inVolumes);
        // The device volume rises from 0.1 to 0.4 in five steps of 0.06, so the first value heard
        // is about 0.1 or 0.16, below the limit of 0.2.
        Assert.InRange(inVolumes[0], 0.5f * 0.2f - 1e-3f, 0.5f * 0.4f);
        Assert.Equal(0.5f * 0.8f, inVolumes[^1], 3);
        // On the way out it falls from 0.5 to 0.1 in steps of 0.08, so the last value is about 0.1
        // or 0.18.
        Assert.InRange(outVolumes[^1], 0.5f * 0.2f - 1e-3f, 0.5f * 0.4f);
    }

    [Fact]
    public void Switching_fades_out_starts_the_new_track_at_the_faded_volume_then_fades_in()
    {
        AudioHub.Init(AudioRig.Root);
        var music = Hub.MusicSource!;
        AudioHub.PlayMusicByPath("sounds/a.wav", 1f);
        AudioHub.SwitchMusic("sounds/b.wav", 0.5f, 0.2f, 0.5f, 0.8f, 1);
        // The old path stays current until its fade-out is over.
        Assert.Equal("sounds/a.wav", Hub.CurrentMusicPath);
        // Seven frames cover the fade-out of 0.5 s and part of the fade-in, so the volume lies
        // between 0.2 and 0.8, and the old clip has been released.
        rig.Step(7);
        Assert.Equal("sounds/b.wav", Hub.CurrentMusicPath);
        Assert.True(music.isPlaying);
        Assert.InRange(music.volume, 0.19f, 0.8f);
        Assert.False(AudioFactory.IsCached("sounds/a.wav", AudioType.Music));
        rig.Step(10);
        Assert.Equal(0.8f, music.volume);

        // The path already playing only fades to the volume.
        AudioHub.SwitchMusic("sounds/b.wav", 0.5f, 0f, 0.0001f, 0.6f, 1);
        Assert.Equal(0.6f, music.volume);
        Assert.Equal("sounds/b.wav", music.clip!.name);
    }

    [Fact]
    public void Switching_floor_noise_without_a_fade_out_starts_on_the_noise_source_only()
    {
        AudioHub.Init(AudioRig.Root);
        // No fade-out and a tiny fade-in leave nothing to wait for, so the track, path and volume
        // are checked without a step.
        AudioHub.SwitchFloorNoise("sounds/c.wav", 0f, 0f, 0.0001f, 0.7f, 4);
        Assert.True(Hub.NoiseSource!.isPlaying);
        Assert.Equal("sounds/c.wav", Hub.CurrentNoisePath);
        Assert.Equal(0.7f, Hub.NoiseSource.volume);
        Assert.False(Hub.MusicSource!.isPlaying);
        Assert.Equal("", Hub.CurrentMusicPath);
    }

    [Fact]
    public void Mixer_groups_are_found_by_sub_path_and_route_the_channel()
    {
        AudioHub.Init(AudioRig.Root);
        // The sub-path leaves out the root group: "SFX/UI" finds "Master/SFX/UI". An empty or
        // unknown sub-path leaves the source without a group.
        AudioHub.SetAudioMixerGroup(AudioType.UISfx, AudioRig.Mixer, "SFX/UI");
        AudioHub.SetAudioMixerGroup(AudioType.SFX, AudioRig.Mixer, "SFX");
        AudioHub.SetAudioMixerGroup(AudioType.Music, AudioRig.Mixer, "");
        AudioHub.SetAudioMixerGroup(AudioType.Vocal, AudioRig.Mixer, "Nothing");
        Assert.Equal("Master/SFX/UI", Hub.UISFXSource!.outputAudioMixerGroup!.path);
        Assert.Equal("Master/SFX", Hub.SFXSource!.outputAudioMixerGroup!.path);
        Assert.Null(Hub.MusicSource!.outputAudioMixerGroup);
        Assert.Null(Hub.VoiceSource!.outputAudioMixerGroup);

        AudioHub.PlayUISfx(Clip("a"), 1, 1f);
        rig.Step();
        // The sound was played at 1, so the 0.5 heard comes from the mixer group that the source
        // is routed through.
        Assert.Equal([0.5f], rig.Heard(Clip("a")));

        AudioHub.SetAudioMixerGroup(AudioType.Music, "audio/none.mixer.json", "Music");
        Assert.Null(Hub.MusicSource.outputAudioMixerGroup);
        // A mixer that is missing gives no group, but an asset that is not a mixer throws.
        Assert.Throws<InvalidOperationException>(() => AudioHub.SetAudioMixerGroup(AudioType.Music, "sounds/notaclip.png", "Music"));
    }

    [Fact]
    public void By_path_plays_load_asynchronously_unless_told_and_a_failed_load_plays_nothing()
    {
        AudioHub.Init(AudioRig.Root);
        AudioHub.PlaySFXByPath("sounds/a.wav", 1f);
        AudioHub.PlaySFXByPath("sounds/missing.wav", 1f);
        // Nothing plays yet because both loads are still pending.
        Assert.False(Hub.SFXSource!.isPlaying);
        rig.Env.StepUntil(() => Hub.SFXSource.isPlaying);
        Assert.True(AudioFactory.IsCached("sounds/a.wav", AudioType.SFX));

        // From here clips load inside the call, so the checks need no step.
        AudioHub.LoadAudioSync = true;
        AudioHub.PlayVoiceByPath("sounds/b.wav", 1, 1f);
        Assert.Equal("sounds/b.wav", Hub.VoiceSource!.clip!.name);
        AudioHub.PlayUISfxByPath("sounds/c.wav", 2, 1f);
        Assert.True(AudioFactory.IsCached("sounds/c.wav", AudioType.UISfx));
        Assert.Equal(2, Hub.UISFXProp);

        // A prioritised request whose clip does not load still takes the source and its priority.
        AudioHub.PlayUISfxByPath("sounds/missing.wav", 5, 1f);
        // The failed clip replaces c because 5 is above the current priority of 2.
        Assert.Null(Hub.UISFXSource!.clip);
        Assert.Equal(5, Hub.UISFXProp);
    }

    [Fact]
    public void A_scene_audio_player_plays_its_animation_events_sound_as_an_effect()
    {
        AudioHub.Init(AudioRig.Root);
        new SceneObject("set piece").AddComponent<SceneAudioPlayer>().audio("sounds/a.wav");
        rig.Env.StepUntil(() => Hub.SFXSource!.isPlaying);
        // The source starts once the load is done. One more frame lets the device hear it.
        rig.Step();
        // The player's clip was cached under SFX, so Clip returns that same object and the lookup
        // matches.
        Assert.Single(rig.Heard(Clip("a")));
    }

    [Fact]
    public void Window_sounds_before_the_hub_is_set_up_play_nothing_and_do_not_fail()
    {
        AudioHub.PlayUISfxByPath("sounds/a.wav", 2, 1f);
        // The frames give an asynchronous load time to finish and try to play without any source.
        rig.Step(3);
        Assert.Equal(0, rig.Device.VoiceCount);
    }

    [Fact]
    public void Random_groups_play_by_weight_by_index_and_refuse_a_second_registration()
    {
        AudioHub.Init(AudioRig.Root);
        AudioHub.LoadAudioSync = true;
        // Weights 0 and 5 make the draw certain: b takes the whole range, so the test needs no
        // seed.
        AudioHub.initAudioGroups(7, new AudioGroup(["sounds/a.wav", "sounds/b.wav"], ["0", "5"]));
        Assert.Throws<ArgumentException>(() => AudioHub.initAudioGroups(7, new AudioGroup(["sounds/c.wav"], ["1"])));
        AudioHub.randomPlayInAudioGroup(7);
        // An unknown group number is ignored.
        AudioHub.randomPlayInAudioGroup(99);
        rig.Step();
        Assert.Single(rig.Heard(Clip("b")));
        Assert.Empty(rig.Heard(Clip("a")));

        // Choosing by index passes over the weights, so a plays in spite of its weight of 0. Index
        // 2 is past the two clips and plays nothing, while a negative index throws.
        AudioHub.playAudioGroupByIndex(7, 0);
        AudioHub.playAudioGroupByIndex(7, 2);
        rig.Step();
        Assert.Single(rig.Heard(Clip("a")));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioHub.playAudioGroupByIndex(7, -1));
    }
}
