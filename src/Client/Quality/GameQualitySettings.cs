/*
 * Keeps the quality level and scene profile of the current client world and pushes them into the
 * engine's settings. Initialize hooks the scene events, records the screen size and loads the
 * stored choices. SetGameQuality clamps a level, applies it, reapplies the profile and only then
 * raises the event, so listeners already read the new state. A loaded scene gets a
 * GameQualitySceneChecker that calls back a frame later, and a change of active scene decides the
 * fog again. The mutable values live in QualityState, whose disposal removes the scene hooks.
 */
using Quarnel;
using TarnEngine;

namespace VeskFramework;

/// <summary>
/// The client's graphics quality level 0..4 and the per-scene-kind profiles that pick the character
/// shader and shadow kind at each level. Entities, cameras, effects and post-processing listen to
/// <see cref="gameQualityChanged"/> and read <see cref="qualityLevel"/> and <see cref="GetQualitySpec()"/>.
/// Main thread only.
/// </summary>
public static class GameQualitySettings
{
    public const int QualityLow = 0;
    public const int QualityFast = 1;
    public const int QualityMid = 2;
    public const int QualityHigh = 3;
    public const int QualityArtist = 4;

    public const string GamePrefQuality = "GameQuality";
    public const string GamePrefResWidth = "GameResolutionWidth";
    public const string GamePrefResHeight = "GameResolutionHeight";

    /// <summary>
    /// Caps for Shader.globalMaximumLOD: the low one holds at levels 0 and 1, the high one from 2
    /// up.
    /// </summary>
    private const int shaderLODLow = 150;
    private const int shaderLODHigh = 300;
    private const string SceneOptTag = "SceneOpt";

    private static readonly IReadOnlyDictionary<QualityProfileId, GameQualityProfile> m_QualityProfiles = BuiltInProfiles();
    private static readonly Action<Scene, LoadSceneMode> sceneLoadedHandler = OnSceneLoaded;
    private static readonly Action<Scene, Scene> activeSceneChangedHandler = OnActiveSceneChanged;

    /// <summary>
    /// Created on first use in each world with the empty listener, so Changed can be called without
    /// a null test.
    /// </summary>
    private static QualityState State => ClientWorld.Current.Get(static () => new QualityState(NullGameQualityChanged));

    static GameQualitySettings()
    {
        Shader.SetGlobalColor("_DayNightTintInv", Color.black);
    }

    /// <summary>Raised with (new level, old level) after a level change has been applied; never empty.</summary>
    public static event GameQualityChangedEvent gameQualityChanged
    {
        add => State.Changed += value;
        remove
        {
            // Delegate subtraction gives null when nothing is left; the empty handler then steps
            // in, because SetGameQuality calls Changed directly.
            var state = State;
            state.Changed = (state.Changed - value) ?? NullGameQualityChanged;
        }
    }

    public static int qualityLevel => State.Level;

    public static bool IsQualityLow => State.Level == QualityLow;

    public static bool IsQualityFast => State.Level == QualityFast;

    public static bool IsQualityMid => State.Level == QualityMid;

    /// <summary>
    /// False at QualityArtist (4), although that level reads the same High spec.
    /// </summary>
    public static bool IsQualityHigh => State.Level == QualityHigh;

    /// <summary>Scene-optimisation nodes are off below <see cref="QualityMid"/>.</summary>
    public static bool isSceneOptExcluded => State.Level < QualityMid;

    public static string sceneOptTag => SceneOptTag;

    public static QualityProfileId CurrentProfileId => State.ProfileId;

    private static void NullGameQualityChanged(int newLevel, int oldLevel)
    {
    }

    /// <summary>
    /// Each row lists the specs for Low, Fast, Mid and High in that order. A new QualityProfileId
    /// needs a row here, or ApplyQualityProfile logs it and falls back to World.
    /// </summary>
    private static IReadOnlyDictionary<QualityProfileId, GameQualityProfile> BuiltInProfiles()
    {
        static GameQualitySpec S(EntityShader shader, EntityShadow shadow) => new(shader, shadow);
        var basicNone = S(EntityShader.Basic, EntityShadow.None);
        var basicPlayerFake = S(EntityShader.Basic, EntityShadow.PlayerFake);
        var pbrAll = S(EntityShader.PBR, EntityShadow.AllShadow);
        return new Dictionary<QualityProfileId, GameQualityProfile>
        {
            [QualityProfileId.World] = new(basicNone, basicPlayerFake, S(EntityShader.PBR, EntityShadow.AllFake), pbrAll),
            [QualityProfileId.Town] = new(basicNone, basicPlayerFake, S(EntityShader.PBR, EntityShadow.PlayerShadow), pbrAll),
            [QualityProfileId.Battle] = new(basicNone, basicNone, pbrAll, pbrAll),
            [QualityProfileId.Pub] = new(basicNone, basicPlayerFake, S(EntityShader.PBR, EntityShadow.PlayerShadow), pbrAll),
        };
    }

    /// <summary>Start-up: scene hooks, the start-up resolution, then the stored level and resolution.</summary>
    public static void Initialize()
    {
        // Removing before adding keeps a repeated Initialize from hooking a handler twice.
        SceneManager.sceneLoaded -= sceneLoadedHandler;
        SceneManager.sceneLoaded += sceneLoadedHandler;
        SceneManager.activeSceneChanged -= activeSceneChangedHandler;
        SceneManager.activeSceneChanged += activeSceneChangedHandler;
        // Has to precede LoadResolutionPref: the size is read once, and after a stored resolution
        // was applied it would no longer be the start-up size.
        GetOrigResolution();
        LoadGameQualityPref();
        LoadResolutionPref();
    }

    /// <summary>
    /// A stored 7 is clamped to 4; with nothing stored, the current level is applied again. Passing
    /// true matters because the engine has not been given the level yet, even if the number is
    /// unchanged.
    /// </summary>
    public static void LoadGameQualityPref()
    {
        int level = Prefs.HasKey(GamePrefQuality) ? System.Math.Clamp(Prefs.GetInt(GamePrefQuality), QualityLow, QualityArtist) : State.Level;
        SetGameQuality(level, true);
    }

    /// <summary>
    /// Both stored sizes must be at least 1, otherwise the screen is left as it is.
    /// </summary>
    public static void LoadResolutionPref()
    {
        int width = Prefs.GetInt(GamePrefResWidth);
        int height = Prefs.GetInt(GamePrefResHeight);
        if (width >= 1 && height >= 1)
            Screen.SetResolution(width, height, true);
    }

    public static void SetGameQuality(int level) => SetGameQuality(level, false);

    /// <summary>
    /// With isInit the full sequence runs even if the level stays the same. Without it, an
    /// unchanged level raises no event and leaves the profile alone.
    /// </summary>
    public static void SetGameQuality(int level, bool isInit)
    {
        int oldLevel = State.Level;
        level = System.Math.Clamp(level, QualityLow, QualityArtist);
        if (level != oldLevel || isInit)
        {
            ChangeGameQualityLevel(level);
            ApplyQualityProfile(State.ProfileId);
            State.Changed(level, oldLevel);
        }
        // Stands outside the change test, so these two settings are renewed on every call, after
        // any SetQualityLevel.
        QualitySettings.skinWeights = State.Level == QualityLow ? SkinWeights.TwoBones : SkinWeights.FourBones;
        Shadow.ShadowReceiverMgr.EnableFastShadow(State.Level == QualityMid);
    }

    private static void ChangeGameQualityLevel(int level)
    {
        // Read before the level is written, because isSceneOptExcluded is computed from it. The
        // scenes are walked only when the border at Mid is crossed: 3 to 1 switches the nodes off,
        // 1 to 0 leaves them alone.
        bool wasExcluded = isSceneOptExcluded;
        State.Level = level;
        QualitySettings.SetQualityLevel(level);
        CheckIfDisableFog();
        Shader.globalMaximumLOD = level <= QualityFast ? shaderLODLow : shaderLODHigh;
        if (wasExcluded != isSceneOptExcluded)
            SetActiveSceneOptNodes(level >= QualityMid);
    }

    /// <summary>
    /// Returns early when the profile is already in force. ApplyQualityProfile has no such test,
    /// since a level change must apply the same profile again. Neither method raises
    /// gameQualityChanged.
    /// </summary>
    public static void SelectQualityProfile(QualityProfileId profileId)
    {
        if (profileId == State.ProfileId)
            return;
        ApplyQualityProfile(profileId);
    }

    /// <summary>Puts a profile in force for the current level; an unknown id is logged and gives World.</summary>
    public static void ApplyQualityProfile(QualityProfileId profileId)
    {
        if (!m_QualityProfiles.ContainsKey(profileId))
        {
            EngineLog.LogError("ApplyQualityProfile: invalid profileId " + ((int)profileId).ToString(System.Globalization.CultureInfo.InvariantCulture));
            profileId = QualityProfileId.World;
        }
        // Stored before the entity refresh below, so GetQualitySpec() already answers from the new
        // profile while it runs.
        State.ProfileId = profileId;
        var spec = GetQualitySpec(m_QualityProfiles[profileId]);
        // Depends on the numeric order of EntityShadow: None (0) and PlayerFake (1) turn engine
        // shadows off, AllFake (2) and above turn hard shadows on.
        QualitySettings.shadows = spec.shadow > EntityShadow.PlayerFake ? ShadowQuality.HardOnly : ShadowQuality.Disable;
        Quarnel.Entity.EntityFactory.ApplyEntityGameQuality();
    }

    public static GameQualitySpec GetQualitySpec() => GetQualitySpec(m_QualityProfiles[State.ProfileId]);

    /// <summary>
    /// Reads the column for the current level from the given profile, which need not be the one in
    /// force; null throws.
    /// </summary>
    public static GameQualitySpec GetQualitySpec(GameQualityProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        return State.Level switch
        {
            QualityLow => profile.Low,
            QualityFast => profile.Fast,
            QualityMid => profile.Mid,
            _ => profile.High,
        };
    }

    /// <summary>
    /// Switches fog off (marking it with a zero halo strength) or lets it back on; a scene whose halo
    /// strength is above 0 keeps its own fog setting.
    /// </summary>
    public static void HintFogDisable(bool disable)
    {
        if (disable)
        {
            // Only a scene that had fog gets the zero mark. One without fog and with a halo
            // strength of 0.5 keeps that 0.5, so the branch below will not give it fog later.
            if (RenderSettings.fog)
                RenderSettings.haloStrength = 0f;
            RenderSettings.fog = false;
        }
        else if (RenderSettings.haloStrength <= 0f)
        {
            RenderSettings.fog = true;
        }
    }

    /// <summary>
    /// Only level 0 lies below QualityFast; levels 1 to 4 let the fog back on.
    /// </summary>
    public static void CheckIfDisableFog() => HintFogDisable(State.Level < QualityFast);

    /// <summary>
    /// Works in both directions, switching nodes on as well as off to match the current level.
    /// </summary>
    public static void CheckEnableSceneOptNodes() => SetActiveSceneOptNodes(!isSceneOptExcluded);

    /// <summary>Switches the parts of every active "SceneOpt" object in all loaded scenes; the object itself stays active.</summary>
    public static void SetActiveSceneOptNodes(bool enabled)
    {
        for (int i = 0; i < SceneManager.sceneCount; i++)
            SetSceneOptNodes(SceneManager.GetSceneAt(i), enabled);
    }

    private static void SetSceneOptNodes(Scene scene, bool enabled)
    {
        foreach (var root in scene.GetRootSceneObjects())
        {
            foreach (var t in root.GetComponentsInChildren<Transform>())
            {
                var node = t.sceneObject;
                if (!node.CompareTag(SceneOptTag))
                    continue;
                foreach (var behaviour in node.GetComponents<ScriptBehaviour>())
                    behaviour.enabled = enabled;
                // Direct children are switched instead of the tagged object, which has to stay
                // active: the search covers active objects, so a later call could not find it to
                // switch things on again.
                for (int c = 0; c < t.childCount; c++)
                    t.GetChild(c).sceneObject.SetActive(enabled);
            }
        }
    }

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        var checker = new SceneObject("GameQualitySceneChecker").AddComponent<GameQualitySceneChecker>();
        // Setting this after AddComponent is in time, because the checker reads it only in Start.
        checker.sceneToCheck = scene;
    }

    private static void OnActiveSceneChanged(Scene previous, Scene current) => CheckIfDisableFog();

    /// <summary>A freshly loaded scene's "SceneOpt" nodes go off when the level excludes them; never on.</summary>
    public static void OnSceneLoadedCheck(Scene scene)
    {
        // The scene may have been unloaded during the frame the checker waited, hence the isLoaded
        // test.
        if (scene.isLoaded && isSceneOptExcluded)
            SetSceneOptNodes(scene, false);
    }

    /// <summary>The screen size at start-up, in landscape; read once.</summary>
    public static Resolution GetOrigResolution()
    {
        var state = State;
        // A width of 0 means not read yet. A portrait 1080 x 1920 is swapped to 1920 x 1080 and
        // keeps its refresh rate.
        if (state.OrigResolution.width == 0)
        {
            state.OrigResolution = Screen.currentResolution;
            if (state.OrigResolution.width < state.OrigResolution.height)
            {
                state.OrigResolution = new Resolution(state.OrigResolution.height, state.OrigResolution.width, state.OrigResolution.refreshRate);
                EngineLog.LogError("fixed non-landscape OrigResolution");
            }
        }
        return state.OrigResolution;
    }

    /// <summary>Sets the screen size when it differs, and remembers the choice (the store is not flushed).</summary>
    public static void SetResoluation(int width, int height)
    {
        if (width < 1 || height < 1)
            return;
        if (Screen.width != width || Screen.height != height)
            Screen.SetResolution(width, height, true);
        // Stored outside the size test, so choosing the size already in use is remembered too.
        Prefs.SetInt(GamePrefResWidth, width);
        Prefs.SetInt(GamePrefResHeight, height);
    }

    /// <summary>Takes the scene hooks off the engine; the world's quality state goes with its world.</summary>
    internal static void Unhook()
    {
        // Uses only the static delegates and not State, so disposing a world does not look up or
        // create quality state.
        SceneManager.sceneLoaded -= sceneLoadedHandler;
        SceneManager.activeSceneChanged -= activeSceneChangedHandler;
    }
}
