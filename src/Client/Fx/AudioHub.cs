using System.Diagnostics.CodeAnalysis;
using Quarnel;
using Tarn.Platform.Tweening;
using TarnEngine;
using TarnEngine.Lua;

namespace VeskFramework;

/// <summary>
/// The client's one sound service: five sources under one root (music, effects, user-interface sounds,
/// voice and a looping floor noise), a base volume per channel, priorities on the UI and voice channels,
/// fades and switches through tweens, mixer-group routing and weighted random groups. Clips come by path
/// from <see cref="AudioFactory"/>. Main thread only.
/// </summary>
[LuaClass]
public sealed class AudioHub
{
    private const string NoiseSourceName = "NoiseSource";
    private const string MusicSourceName = "MusicSource";
    private static readonly string[] SourceNames = ["SFXSource", "UISFXSource", MusicSourceName, "VoiceSource", NoiseSourceName];

    private bool loadAudioSync;

    /// <summary>The current client world's hub.</summary>
    public static AudioHub instance => ClientWorld.Current.Get(static () => new AudioHub());

    /// <summary>Whether the current hub's by-path effect, UI and voice plays load their clip synchronously.</summary>
    public static bool LoadAudioSync
    {
        get => instance.loadAudioSync;
        set => instance.loadAudioSync = value;
    }

    /// <summary>When the world has one, user-interface sounds by path go there instead of the UI channel (the window framework's tests listen this way).</summary>
    private static IUISfxPlayer? UISfxPlayer => ClientWorld.Current.Find<IUISfxPlayer>();

    [LuaIgnore] public SceneObject? AudioRoot { get; private set; }
    [LuaIgnore] public AudioSource? SFXSource { get; private set; }
    [LuaIgnore] public AudioSource? UISFXSource { get; private set; }
    [LuaIgnore] public AudioSource? MusicSource { get; private set; }
    [LuaIgnore] public AudioSource? VoiceSource { get; private set; }
    [LuaIgnore] public AudioSource? NoiseSource { get; private set; }
    [LuaIgnore] public float SFXBaseVolume { get; private set; } = 1f;
    [LuaIgnore] public float UISFXBaseVolume { get; private set; } = 1f;
    [LuaIgnore] public float MusicBaseVolume { get; private set; } = 1f;
    [LuaIgnore] public float VoiceBaseVolume { get; private set; } = 1f;
    [LuaIgnore] public float NoiseBaseVolume { get; private set; } = 1f;

    /// <summary>Priority of the last prioritised sound started on the UI source; never reset.</summary>
    [LuaIgnore] public int UISFXProp { get; private set; }

    /// <summary>Priority of the last prioritised sound started on the voice source; never reset.</summary>
    [LuaIgnore] public int VoiceProp { get; private set; }

    [LuaIgnore] public string CurrentMusicPath { get; private set; } = "";
    [LuaIgnore] public string CurrentNoisePath { get; private set; } = "";

    private readonly Dictionary<int, AudioGroup> audioGroupDict = [];
    private Sequence? fadeSeq;
    private Sequence? fadeNoiseSeq;

    /// <summary>Builds the five sources: clones of the root template's, or default ones under "AudioSourceRoot" when it does not load.</summary>
    public static void Init(string rootPrefabPath)
    {
        if (string.IsNullOrEmpty(rootPrefabPath))
            return;
        var hub = instance;
        // Kept for the rest of the run: the root's clone lives as long as the game.
        LoaderFactory.LoadFile(rootPrefabPath, LoaderMode.Sync, (ok, loader) =>
        {
            var clone = ok ? loader.GetClone() : null;
            if (clone is not null)
            {
                hub.AudioRoot = clone;
                hub.SFXSource = FindSource(SourceNames[0]);
                hub.UISFXSource = FindSource(SourceNames[1]);
                hub.MusicSource = FindSource(SourceNames[2]);
                hub.VoiceSource = FindSource(SourceNames[3]);
                hub.NoiseSource = FindSource(SourceNames[4]);
                return;
            }
            var root = new SceneObject("AudioSourceRoot");
            hub.AudioRoot = root;
            hub.SFXSource = MakeSource(root, SourceNames[0]);
            hub.UISFXSource = MakeSource(root, SourceNames[1]);
            hub.MusicSource = MakeSource(root, SourceNames[2]);
            hub.VoiceSource = MakeSource(root, SourceNames[3]);
            hub.NoiseSource = MakeSource(root, SourceNames[4]);
        });
    }

    private static AudioSource? FindSource(string name) => SceneObject.Find(name)?.GetComponent<AudioSource>();

    private static AudioSource MakeSource(SceneObject root, string name)
    {
        var so = new SceneObject(name);
        so.transform.SetParent(root.transform, false);
        return so.AddComponent<AudioSource>();
    }

    /// <summary>Routes a channel to the first group of the mixer asset that matches the sub-path.</summary>
    public static void SetAudioMixerGroup(AudioType sourceType, string mixerPath, string groupName)
    {
        if (string.IsNullOrEmpty(mixerPath) || string.IsNullOrEmpty(groupName))
            return;
        var loader = LoaderFactory.LoadFile(mixerPath, LoaderMode.Sync, null);
        if (!loader.IsSuccess)
            return;
        if (loader.ResultObject is not AudioMixer mixer)
            throw new InvalidOperationException($"\"{mixerPath}\" is a {loader.ResultObject!.GetType().Name}, not an audio mixer.");
        var groups = mixer.FindMatchingGroups(groupName);
        if (GetAudioSource(sourceType) is { } source && groups.Length > 0)
            source.outputAudioMixerGroup = groups[0];
    }

    /// <summary>Stores the channel's base volume for the next volume change; the source keeps its volume now.</summary>
    public static void SetBaseVolume(AudioType sourceType, float baseVolume)
    {
        var hub = instance;
        switch (sourceType)
        {
            case AudioType.Music: hub.MusicBaseVolume = baseVolume; break;
            case AudioType.SFX: hub.SFXBaseVolume = baseVolume; break;
            case AudioType.UISfx: hub.UISFXBaseVolume = baseVolume; break;
            case AudioType.Vocal: hub.VoiceBaseVolume = baseVolume; break;
            case AudioType.Noise: hub.NoiseBaseVolume = baseVolume; break;
        }
    }

    public static void SetSourceVolume(AudioType sourceType, float volume)
    {
        if (GetAudioSource(sourceType) is { } source)
            source.volume = instance.BaseVolume(sourceType) * volume;
    }

    public static void PlaySFX(AudioClip? clip, float volume) => Require(AudioType.SFX).PlayOneShot(clip, volume);

    /// <summary>An animation event's sound: the same as <see cref="PlaySFX"/>.</summary>
    public static void PlayAnimSFX(AudioClip? clip, float volume) => PlaySFX(clip, volume);

    public static void PlayUISfx(AudioClip? clip, int priority, float volume)
    {
        var hub = instance;
        hub.UISFXProp = PlayPrioritised(Require(AudioType.UISfx), clip, priority, hub.UISFXProp);
    }

    public static void PlayVoice(AudioClip? clip, int priority, float volume)
    {
        var hub = instance;
        hub.VoiceProp = PlayPrioritised(Require(AudioType.Vocal), clip, priority, hub.VoiceProp);
    }

    // Priority 0 plays on top of anything; any other replaces a sound of no higher priority, or one that has ended.
    private static int PlayPrioritised(AudioSource source, AudioClip? clip, int priority, int stored)
    {
        if (priority == 0)
        {
            if (clip is not null)
                source.PlayOneShot(clip);
            return stored;
        }
        if (source.isPlaying && stored > priority)
            return stored;
        if (source.isPlaying)
            source.Stop();
        source.clip = clip;
        source.Play();
        return priority;
    }

    /// <summary>Loops the clip on the music source; a volume of exactly -1 keeps the source's volume.</summary>
    public static void PlayMusic(AudioClip? clip, float volume, string audioPath)
    {
        var hub = instance;
        hub.CurrentMusicPath = PlayLooping(Require(AudioType.Music), clip, volume, audioPath, hub.CurrentMusicPath, hub.MusicBaseVolume);
    }

    /// <summary>Loops the clip on the floor-noise source; a volume of exactly -1 keeps the source's volume.</summary>
    public static void PlayFloorNoise(AudioClip? clip, float volume, string audioPath)
    {
        var hub = instance;
        hub.CurrentNoisePath = PlayLooping(Require(AudioType.Noise), clip, volume, audioPath, hub.CurrentNoisePath, hub.NoiseBaseVolume);
    }

    private static string PlayLooping(AudioSource source, AudioClip? clip, float volume, string audioPath, string current, float baseVolume)
    {
        audioPath ??= "";
        if (source.isPlaying)
        {
            source.Stop();
            if (current.Length > 0 && current != audioPath)
                AudioFactory.ReleaseAudio(current);
        }
        source.clip = clip;
        if (volume != -1f)
            source.volume = baseVolume * volume;
        source.loop = true;
        source.Play();
        return audioPath;
    }

    public static void PlaySFXByPath(string path, float volume) =>
        PlayByPath(path, AudioType.SFX, clip => PlaySFX(clip, volume));

    public static void PlayUISfxByPath(string path, int prop = 1, float volume = 1f)
    {
        if (UISfxPlayer is { } player)
        {
            player.Play(path, prop, volume);
            return;
        }
        // The window framework plays open, close and click sounds from the first window on, before the
        // scripts have set the hub up (or after its sources went with their scene): those play nothing
        // rather than fail the window.
        if (instance.UISFXSource == null || !AudioFactory.IsInitialised)
            return;
        PlayByPath(path, AudioType.UISfx, clip => PlayUISfx(clip, prop, volume));
    }

    public static void PlayVoiceByPath(string path, int priority, float volume) =>
        PlayByPath(path, AudioType.Vocal, clip => PlayVoice(clip, priority, volume));

    private static void PlayByPath(string path, AudioType channel, Action<AudioClip?> play)
    {
        if (LoadAudioSync)
            play(AudioFactory.CreateAudioClipSync(path, channel));
        else
            AudioFactory.CreateAudioClipAsync(path, play, channel);
    }

    /// <summary>Loads synchronously into the music channel of the cache, then <see cref="PlayMusic"/>.</summary>
    public static void PlayMusicByPath(string path, float volume) =>
        PlayMusic(AudioFactory.CreateAudioClipSync(path, AudioType.Music), volume, path);

    /// <summary>Loads synchronously into the floor-noise channel of the cache, then <see cref="PlayFloorNoise"/>.</summary>
    public static void PlayFloorNoiseByPath(string path, float volume) =>
        PlayFloorNoise(AudioFactory.CreateAudioClipSync(path, AudioType.Noise), volume, path);

    public static void StopMusic()
    {
        var hub = instance;
        StopIfPlaying(Require(AudioType.Music));
        if (hub.CurrentMusicPath.Length > 0)
        {
            AudioFactory.ReleaseAudio(hub.CurrentMusicPath);
            hub.CurrentMusicPath = "";
        }
    }

    public static void StopFloorNoise()
    {
        var hub = instance;
        StopIfPlaying(Require(AudioType.Noise));
        if (hub.CurrentNoisePath.Length > 0)
        {
            AudioFactory.ReleaseAudio(hub.CurrentNoisePath);
            hub.CurrentNoisePath = "";
        }
    }

    public static void StopVoice() => StopIfPlaying(Require(AudioType.Vocal));

    public static void StopUISfx() => StopIfPlaying(Require(AudioType.UISfx));

    public static void StopSfx() => StopIfPlaying(Require(AudioType.SFX));

    private static void StopIfPlaying(AudioSource source)
    {
        if (source.isPlaying)
            source.Stop();
    }

    public static void PauseAudio(AudioType audioType) => GetAudioSource(audioType)?.Pause();

    public static void UnPauseAudio(AudioType audioType) => GetAudioSource(audioType)?.UnPause();

    /// <summary>Fades the source's volume to <paramref name="endVolume"/> and sets it exactly at the end; ease ids 1–31.</summary>
    public static void FadeInMusic(float duration, float endVolume, int fadeEase, AudioSource? source)
    {
        if (!IsFadeValid(fadeEase, source))
            return;
        var seq = instance.FadeChannel(source);
        if (duration <= 0.0001f)
        {
            source.volume = endVolume;
            return;
        }
        seq?.Append(VolumeTween(source, endVolume, duration, fadeEase).OnComplete(() => source.volume = endVolume));
    }

    /// <summary>Fades the source's volume to <paramref name="endVolume"/>; ease ids 1–31.</summary>
    public static void FadeOutMusic(float duration, float endVolume, int fadeEase, AudioSource? source)
    {
        if (!IsFadeValid(fadeEase, source))
            return;
        var seq = instance.FadeChannel(source);
        if (duration <= 0f)
        {
            source.volume = endVolume;
            return;
        }
        seq?.Append(VolumeTween(source, endVolume, duration, fadeEase));
    }

    /// <summary>
    /// Fades the source out, starts <paramref name="musicPath"/> on its own channel at the faded volume and fades
    /// it in; a source already playing that path only fades in.
    /// </summary>
    public static void SwitchMusicBySource(string musicPath, float fadeOut, float fadeoutVolume, float fadeIn, float volume, int fadeEase, AudioSource? source)
    {
        if (!IsFadeValid(fadeEase, source))
            return;
        var seq = instance.FadeChannel(source);
        if (source.isPlaying && source.clip is { } playing && playing.name == musicPath)
        {
            FadeInMusic(fadeIn, volume, fadeEase, source);
            return;
        }
        if (fadeOut > 0f)
        {
            seq?.Append(VolumeTween(source, fadeoutVolume, fadeOut, fadeEase).OnComplete(() =>
            {
                StartOnOwnChannel(source, musicPath);
                FadeInMusic(fadeIn, volume, fadeEase, source);
            }));
            return;
        }
        StartOnOwnChannel(source, musicPath);
        FadeInMusic(fadeIn, volume, fadeEase, source);
    }

    private static void StartOnOwnChannel(AudioSource source, string musicPath)
    {
        var hub = instance;
        if (source == hub.MusicSource)
            PlayMusicByPath(musicPath, -1f);
        else if (source == hub.NoiseSource)
            PlayFloorNoiseByPath(musicPath, -1f);
    }

    public static void SwitchMusic(string musicPath, float fadeOut, float fadeoutVolume, float fadeIn, float volume, int fadeEase) =>
        SwitchMusicBySource(musicPath, fadeOut, fadeoutVolume, fadeIn, volume, fadeEase, instance.MusicSource);

    public static void SwitchFloorNoise(string musicPath, float fadeOut, float fadeoutVolume, float fadeIn, float volume, int fadeEase) =>
        SwitchMusicBySource(musicPath, fadeOut, fadeoutVolume, fadeIn, volume, fadeEase, instance.NoiseSource);

    public static void FadeOutBGM(float duration, float endVolume, int fadeEase) =>
        FadeOutMusic(duration, endVolume, fadeEase, instance.MusicSource);

    public static bool HasMusic() => Require(AudioType.Music).isPlaying;

    private static bool IsFadeValid(int fadeEase, [NotNullWhen(true)] AudioSource? source) => fadeEase is >= 1 and <= 31 && source is not null && source;

    // The noise source fades on its own sequence, every other source on the shared one; a new fade first
    // kills the running ones of that source without completing them.
    private Sequence? FadeChannel(AudioSource source)
    {
        var name = source.sceneObject.name;
        Sequence? seq;
        if (name == NoiseSourceName)
            seq = fadeNoiseSeq = Living(fadeNoiseSeq);
        else if (name == MusicSourceName)
            seq = fadeSeq = Living(fadeSeq);
        else
            seq = fadeSeq is { } s && s.IsActive() ? s : null;
        Tweens.Kill(name, false);
        return seq;
    }

    // A sequence that has run out is replaced, so finished fades do not pile up in it.
    private static Sequence Living(Sequence? seq)
    {
        if (seq is { } s && s.IsActive())
        {
            if (!s.IsComplete())
                return s;
            s.Kill();
        }
        return Tweens.Sequence().SetAutoKill(false);
    }

    private static Tween VolumeTween(AudioSource source, float endVolume, float duration, int fadeEase) =>
        Tweens.To(() => source.volume, v => source.volume = v, endVolume, duration)
            .SetEase(fadeEase).SetId(source.sceneObject.name).SetTarget(source);

    /// <summary>Registers a weighted group of clip paths; a group id registered before fails and keeps the first group.</summary>
    public static void initAudioGroups(int groupId, LuaTableRef clipList, LuaTableRef weightList)
    {
        var group = new AudioGroup(clipList, weightList);
        instance.audioGroupDict.Add(groupId, group);
    }

    [LuaIgnore]
    public static void initAudioGroups(int groupId, AudioGroup group) => instance.audioGroupDict.Add(groupId, group);

    public static void randomPlayInAudioGroup(int groupId)
    {
        if (!instance.audioGroupDict.TryGetValue(groupId, out var group))
            return;
        var path = group.getRandomAudioPath();
        if (path.Length > 0)
            PlaySFXByPath(path, 1f);
    }

    public static void playAudioGroupByIndex(int groupId, int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (!instance.audioGroupDict.TryGetValue(groupId, out var group) || index >= group.Clips.Count)
            return;
        var path = group.Clips[index];
        if (path.Length > 0)
            PlaySFXByPath(path, 1f);
    }

    /// <summary>The channel's source; null before <see cref="Init"/> or for an unknown channel.</summary>
    internal static AudioSource? GetAudioSource(AudioType audioType)
    {
        var hub = instance;
        var source = audioType switch
        {
            AudioType.Music => hub.MusicSource,
            AudioType.SFX => hub.SFXSource,
            AudioType.UISfx => hub.UISFXSource,
            AudioType.Vocal => hub.VoiceSource,
            AudioType.Noise => hub.NoiseSource,
            _ => null,
        };
        return source is not null && source ? source : null;
    }

    private static AudioSource Require(AudioType audioType) =>
        GetAudioSource(audioType) ?? throw new InvalidOperationException($"The {audioType} audio source is missing: AudioHub.Init has not built it.");

    private float BaseVolume(AudioType audioType) => audioType switch
    {
        AudioType.Music => MusicBaseVolume,
        AudioType.SFX => SFXBaseVolume,
        AudioType.UISfx => UISFXBaseVolume,
        AudioType.Vocal => VoiceBaseVolume,
        AudioType.Noise => NoiseBaseVolume,
        _ => 1f,
    };
}
