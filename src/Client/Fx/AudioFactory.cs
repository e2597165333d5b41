using Quarnel;
using TarnEngine;
using TarnEngine.Lua;

namespace VeskFramework;

/// <summary>
/// Turns asset paths into audio clips and keeps, per channel, the loader of every clip handed out: a clip
/// loads once and is let go by releasing its loader. Paths are kept as given (case-sensitive); the loader
/// pool lower-cases them, so two spellings are two entries over one pooled loader. Main thread only.
/// </summary>
[LuaClass]
public sealed class AudioFactory
{
    private Dictionary<AudioType, Dictionary<string, LoaderBase>>? audioClipDict;

    public static AudioFactory Instance => ClientWorld.Current.Get(static () => new AudioFactory());

    /// <summary>(Re)creates the five empty channel maps; must run before any other operation.</summary>
    public static void Init()
    {
        Instance.audioClipDict = new Dictionary<AudioType, Dictionary<string, LoaderBase>>
        {
            [AudioType.Music] = new(StringComparer.Ordinal),
            [AudioType.SFX] = new(StringComparer.Ordinal),
            [AudioType.UISfx] = new(StringComparer.Ordinal),
            [AudioType.Vocal] = new(StringComparer.Ordinal),
            [AudioType.Noise] = new(StringComparer.Ordinal),
        };
    }

    /// <summary>The cached clip, or the clip loaded now and cached (renamed after its path); null when it does not load.</summary>
    /// <exception cref="InvalidOperationException">Before <see cref="Init"/>, or the asset is no audio clip.</exception>
    public static AudioClip? CreateAudioClipSync(string audioPath, AudioType audioType)
    {
        ArgumentNullException.ThrowIfNull(audioPath);
        var map = Instance.Channel(audioType);
        if (!map.TryGetValue(audioPath, out var loader))
        {
            var loaded = LoaderFactory.LoadFile(audioPath, LoaderMode.Sync, null);
            if (loaded.ResultObject is null)
            {
                // Nothing to keep: the failed loader's reference goes back to the pool.
                LoaderFactory.ReleaseLoader(loaded, false);
                return null;
            }
            if (loaded.ResultObject is not AudioClip clip)
            {
                LoaderFactory.ReleaseLoader(loaded, false);
                throw new InvalidOperationException($"\"{audioPath}\" is a {loaded.ResultObject.GetType().Name}, not an audio clip.");
            }
            clip.name = audioPath;
            map[audioPath] = loaded;
            loader = loaded;
        }
        return loader.ResultObject as AudioClip;
    }

    /// <summary>
    /// Calls <paramref name="loadedFunc"/> with the clip: before returning when the path is cached, otherwise
    /// once the asynchronous load succeeds (a failed load never calls back).
    /// </summary>
    public static void CreateAudioClipAsync(string audioPath, Action<AudioClip?>? loadedFunc, AudioType audioType)
    {
        ArgumentNullException.ThrowIfNull(audioPath);
        var map = Instance.Channel(audioType);
        if (map.TryGetValue(audioPath, out var cached))
        {
            loadedFunc?.Invoke(cached.ResultObject as AudioClip);
            return;
        }
        LoaderFactory.LoadFile(audioPath, LoaderMode.Async, (ok, loader) =>
        {
            if (!ok)
            {
                LoaderFactory.ReleaseLoader(loader, false);
                return;
            }
            // The map holds one reference per path: a second request that finished meanwhile gives its own back.
            if (Instance.audioClipDict?.GetValueOrDefault(audioType) is not { } current || !current.TryAdd(audioPath, loader))
                LoaderFactory.ReleaseLoader(loader, false);
            loadedFunc?.Invoke(loader.ResultObject as AudioClip);
        });
    }

    /// <summary>Releases the path in every channel that caches it.</summary>
    public static void ReleaseAudio(string audioPath)
    {
        ArgumentNullException.ThrowIfNull(audioPath);
        foreach (var map in Instance.Maps.Values)
        {
            if (map.Remove(audioPath, out var loader))
                LoaderFactory.ReleaseLoader(loader, false);
        }
    }

    /// <summary>Releases every clip of one channel; an unknown channel does nothing.</summary>
    public static void ReleaseAudioByType(AudioType theType)
    {
        if (!Instance.Maps.TryGetValue(theType, out var map))
            return;
        foreach (var loader in map.Values)
            LoaderFactory.ReleaseLoader(loader, false);
        map.Clear();
    }

    public static void CleanAllAudio()
    {
        foreach (var type in Instance.Maps.Keys)
            ReleaseAudioByType(type);
    }

    [LuaIgnore]
    public static bool IsInitialised => Instance.audioClipDict is not null;

    /// <summary>How many paths the channel caches.</summary>
    [LuaIgnore]
    public static int CountOf(AudioType audioType) => Instance.Channel(audioType).Count;

    /// <summary>Whether the channel caches that exact path.</summary>
    [LuaIgnore]
    public static bool IsCached(string audioPath, AudioType audioType) => Instance.Channel(audioType).ContainsKey(audioPath);

    private Dictionary<AudioType, Dictionary<string, LoaderBase>> Maps =>
        audioClipDict ?? throw new InvalidOperationException("AudioFactory.Init has not run.");

    private Dictionary<string, LoaderBase> Channel(AudioType audioType) =>
        Maps.TryGetValue(audioType, out var map) ? map : throw new ArgumentOutOfRangeException(nameof(audioType), (int)audioType, "No such audio channel.");
}
