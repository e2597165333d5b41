using System.Text.Json;
using Quarnel;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.Rendering;

namespace VeskFramework;

/// <summary>
/// A scene's configuration: its named post-effect profiles, its day-night profile, the scenery hidden
/// during battles and the lighting characters get, which it applies when its scene becomes the active
/// one. The content gives the profiles and the lighting in <see cref="configFile"/>. Main thread only.
/// </summary>
[LuaClass(StaticLibrary = true)]
public sealed class SceneConfig : ScriptBehaviour
{
    private const string Tag = "SceneConfig";

    private readonly Action<Scene, Scene> activeSceneChanged;
    private bool sceneChangeEventHooked;

    public SceneConfig() => activeSceneChanged = OnActiveSceneChanged;

    /// <summary>The configuration of the current scene: the last one that woke.</summary>
    [LuaIgnore]
    public static SceneConfig? gSceneConfig
    {
        get => S.gSceneConfig;
        private set => S.gSceneConfig = value;
    }

    /// <summary>The scene's day-night periods; none means the day-night system's default profile.</summary>
    [LuaIgnore]
    public SceneDayNightProfile? DayNightProfile { get; set; }

    [LuaIgnore]
    public List<PostFxProfile> PostFxProfiles { get; set; } = [];

    /// <summary>Root of the scenery hidden during battles.</summary>
    [LuaIgnore]
    [SerializeField]
    public SceneObject? BattleHideRoot { get; set; }

    [LuaIgnore]
    public SceneCharLighting? charLighting { get; set; }

    /// <summary>
    /// The content form of the profiles and lighting, read when the component wakes: an object with
    /// "postFxProfiles" (names), "charLighting" and "dayNight" (a day-night profile whose skyboxes index
    /// <see cref="skyboxes"/>).
    /// </summary>
    [LuaIgnore]
    [SerializeField]
    public TextAsset? configFile { get; set; }

    [LuaIgnore]
    [SerializeField]
    public List<Material?>? skyboxes { get; set; }

    /// <summary>The current configuration: the last one that woke while it lives, else the one tagged "SceneConfig", else the root named so.</summary>
    [LuaIgnore]
    public static SceneConfig? Find()
    {
        if (gSceneConfig != null)
            return gSceneConfig;
        if (TaggedObjects.First(Tag)?.GetComponent<SceneConfig>() is { } tagged && tagged != null)
            return tagged;
        return SceneObject.Find("/" + Tag)?.GetComponent<SceneConfig>();
    }

    /// <summary>Shows the current scene's battle-hidden scenery for 1, hides it for any other value.</summary>
    public static void EnableBattleHideGo(int enable)
    {
        var config = Find();
        if (config != null)
            config.EnableBattleHideGo(enable == 1);
    }

    [LuaIgnore]
    public void EnableBattleHideGo(bool enable)
    {
        if (BattleHideRoot != null)
            BattleHideRoot.SetActive(enable);
    }

    /// <summary>The first profile of that name (case-sensitive); none when no entry has it.</summary>
    [LuaIgnore]
    public PostEffectProfile? GetPostFxProfile(string name)
    {
        if (PostFxProfiles is null)
            return null;
        foreach (var entry in PostFxProfiles)
        {
            if (entry is not null && string.Equals(entry.name, name, StringComparison.Ordinal))
                return entry.profile;
        }
        return null;
    }

    /// <summary>Sets the main light's intensity (when its object and light exist) and the three ambient colours.</summary>
    [LuaIgnore]
    public void ApplyCharLighting()
    {
        if (charLighting is not { } lighting)
            return;
        if (!string.IsNullOrEmpty(lighting.mainLightPath) && SceneObject.Find(lighting.mainLightPath) is { } lightObject
            && lightObject.GetComponent<Light>() is { } light && light != null)
            light.intensity = lighting.mainLightIntensity;
        RenderSettings.ambientMode = AmbientMode.Trilight;
        RenderSettings.ambientSkyColor = lighting.ambientSkyColor;
        RenderSettings.ambientEquatorColor = lighting.ambientEquatorColor;
        RenderSettings.ambientGroundColor = lighting.ambientGroundColor;
    }

    [LuaIgnore]
    public void HookSceneChanged()
    {
        if (sceneChangeEventHooked)
            return;
        sceneChangeEventHooked = true;
        SceneManager.activeSceneChanged += activeSceneChanged;
    }

    [LuaIgnore]
    public void UnHookSceneChanged()
    {
        if (!sceneChangeEventHooked)
            return;
        sceneChangeEventHooked = false;
        SceneManager.activeSceneChanged -= activeSceneChanged;
    }

    protected override void Awake()
    {
        if (configFile != null)
            ReadConfigFile(configFile.text);
        gSceneConfig = this;
    }

    protected override void Start()
    {
        if (AppEngine.EngineInstance == null)
            return;
        if (SceneManager.GetActiveScene() == sceneObject.scene)
            ApplyCharLighting();
        else
            HookSceneChanged();
    }

    protected override void OnDisable() => UnHookSceneChanged();

    protected override void OnDestroy()
    {
        UnHookSceneChanged();
        if (ReferenceEquals(gSceneConfig, this))
            gSceneConfig = null;
    }

    private void OnActiveSceneChanged(Scene previous, Scene current)
    {
        if (current != sceneObject.scene)
            return;
        UnHookSceneChanged();
        ApplyCharLighting();
    }

    private void ReadConfigFile(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.TryGetProperty("postFxProfiles", out var names))
            {
                PostFxProfiles = [];
                foreach (var n in names.EnumerateArray())
                    PostFxProfiles.Add(new PostFxProfile { name = n.GetString() ?? "", profile = new PostEffectProfile() });
            }
            if (root.TryGetProperty("charLighting", out var lighting))
                charLighting = SceneCharLighting.Read(lighting);
            if (root.TryGetProperty("dayNight", out var dayNight))
                DayNightProfile = SceneDayNightProfile.Parse(dayNight.GetRawText(), skyboxes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            EngineLog.LogError($"{sceneObject.name}: scene configuration {configFile!.name}: {e.Message}");
        }
    }

    private static SceneConfigState S => Quarnel.ClientWorld.Current.Get(static () => new SceneConfigState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class SceneConfigState
    {
        public SceneConfig? gSceneConfig;
    }
}
