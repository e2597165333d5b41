using System.Collections;
using System.Globalization;
using Quarnel.UI;
using Tarn.Platform.Cutscenes;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.Rendering;
using TarnEngine.UI;
using VeskFramework;

namespace Quarnel.Movie;

/// <summary>
/// Plays the game's cutscenes, one at a time: loads a cutscene template under "movie/", parents it under
/// "MovieRoot", fits its overlay canvases, sets its cameras against the main camera, binds the player and
/// other characters to its actor track groups, hands the main camera's post-effect look to its shots and
/// tells the scripts when it has loaded and when it has finished. Main thread only.
/// </summary>
[LuaClass]
public sealed class MovieFactory
{
    private const string SelfGroup = "Self Track Group";
    private const string OtherGroup = "Other Track Group";


    private readonly List<SceneObject> otherActors = [];
    private readonly HashSet<int> cullingSet = [];
    private Routine? loadCoroutine;
    private string curPrefabPath = "";
    private LoaderBase? curResourceLoader;
    private SceneObject? movieObj;
    private Cutscene? cutscene;
    private Camera? disabledMainCamera;

    static MovieFactory() => Cutscene.ProfileApplier = static (cameraObject, profile) =>
    {
        var pp = cameraObject.GetComponent<PostEffectBehaviour>() ?? cameraObject.AddComponent<PostEffectBehaviour>();
        pp.SetProfile((PostEffectProfile)profile);
    };

    public MovieFactory() => EnsureRoot();

    /// <summary>The factory the static functions act on; the start-up object sets it.</summary>
    public static MovieFactory? Instance
    {
        get => ClientWorld.Current.Find<MovieFactory>();
        set => ClientWorld.Current.Set(value);
    }

    /// <summary>Load cutscenes asynchronously (the default).</summary>
    public static bool IsAsyc
    {
        get => State.IsAsync;
        set => State.IsAsync = value;
    }

    private static MovieState State => ClientWorld.Current.Get(static () => new MovieState());

    /// <summary>Called with no arguments once a cutscene has loaded and been set up.</summary>
    public LuaFunctionRef? LoadFinishCallback { get; set; }

    /// <summary>Called with no arguments when a cutscene ends or is skipped.</summary>
    public LuaFunctionRef? PlayFinishCallback { get; set; }

    /// <summary>The player's character, for the track group "Self Track Group"; kept across cutscenes.</summary>
    public SceneObject? playerActor { get; set; }

    public bool IsLoading { get; set; }

    [LuaIgnore] public string CurrentName => curPrefabPath;

    [LuaIgnore] public SceneObject? MovieObject => movieObj is not null && movieObj ? movieObj : null;

    [LuaIgnore] public Cutscene? CurrentCutscene => cutscene is not null && cutscene ? cutscene : null;

    /// <summary>Parent of every loaded cutscene, made once.</summary>
    [LuaIgnore]
    public static Transform EntityRoot => EnsureRoot();

    private static MovieFactory Current => Instance ?? throw new InvalidOperationException("No MovieFactory: the start-up object makes it.");

    private static Transform EnsureRoot()
    {
        var state = State;
        if (state.EntityRoot is null || !state.EntityRoot)
            state.EntityRoot = (SceneObject.Find("/MovieRoot") ?? new SceneObject("MovieRoot")).transform;
        return state.EntityRoot;
    }

    /// <summary>Releases the current cutscene and loads "movie/{name}.prefab.json".</summary>
    public static void LoadMovie(string prefabPath)
    {
        ArgumentNullException.ThrowIfNull(prefabPath);
        var f = Current;
        ReleaseMovie();
        f.curPrefabPath = prefabPath;
        if (!IsAsyc)
        {
            LoaderFactory.ReleaseLoader(f.curResourceLoader, false);
            f.curResourceLoader = LoaderFactory.LoadObject(f.TemplateUrl, LoaderMode.Sync, null);
            f.DestroyMovieObject();
            if (f.curResourceLoader.IsSuccess && f.curResourceLoader.GetClone() is { } clone)
            {
                clone.name = f.curPrefabPath;
                f.movieObj = clone;
            }
            f.SetUp();
            return;
        }
        var host = KResourceModule.Instance ?? throw new InvalidOperationException("No resource module hosts the cutscene load.");
        f.loadCoroutine = host.StartRoutine(f.LoadAsync());
    }

    private string TemplateUrl => "movie/" + curPrefabPath + ContentPaths.TemplateSuffix;

    private IEnumerator LoadAsync()
    {
        LoaderFactory.ReleaseLoader(curResourceLoader, false);
        IsLoading = true;
        var loader = LoaderFactory.LoadObject(TemplateUrl, LoaderMode.Async, (ok, l) =>
        {
            if (!ok)
                return;
            DestroyMovieObject();
            if (l.GetClone() is { } clone)
            {
                clone.name = curPrefabPath;
                movieObj = clone;
            }
        });
        curResourceLoader = loader;
        while (!loader.IsCompleted)
            yield return null;
        loadCoroutine = null;
        SetUp();
    }

    private void SetUp()
    {
        IsLoading = false;
        if (MovieObject is not { } obj)
            return;
        cutscene = obj.GetComponentInChildren<Cutscene>();
        if (cutscene is not null)
            cutscene.CutsceneFinished += OnFinished;
        obj.SetActive(false);
        obj.transform.SetParent(EnsureRoot(), true);
        if (obj.transform.Find("Others") is { } others)
        {
            for (int i = 0; i < others.childCount; i++)
            {
                var child = others.GetChild(i);
                if (child.GetComponent<Canvas>() is not null)
                    UIModule.FitScreen(child.sceneObject);
            }
        }
        LoadFinishCallback?.Call();
    }

    private void OnFinished(Cutscene finished) => PlayFinishCallback?.Call();

    /// <summary>Abandons any load, releases the loader and destroys the cutscene; the player actor, culling layers and callbacks stay.</summary>
    public static void ReleaseMovie()
    {
        var f = Current;
        if (f.loadCoroutine is not null)
        {
            KResourceModule.Instance?.StopRoutine(f.loadCoroutine);
            f.loadCoroutine = null;
        }
        LoaderFactory.ReleaseLoader(f.curResourceLoader, true);
        f.curResourceLoader = null;
        f.IsLoading = false;
        f.curPrefabPath = "";
        f.otherActors.Clear();
        f.DestroyMovieObject();
    }

    private void DestroyMovieObject()
    {
        if (cutscene is not null)
            cutscene.CutsceneFinished -= OnFinished;
        cutscene = null;
        if (movieObj is not null && movieObj)
            TarnEngine.Object.Destroy(movieObj);
        movieObj = null;
    }

    public static void AddCullingMask(int layer) => Current.cullingSet.Add(layer);

    public static void DelCullingMask(int layer) => Current.cullingSet.Remove(layer);

    /// <summary>Sets the player's character, or appends another character for the numbered track groups.</summary>
    public static void SetPlayerActor(SceneObject? player, bool isOther)
    {
        var f = Current;
        if (!isOther)
            f.playerActor = player;
        else if (player is not null)
            f.otherActors.Add(player);
    }

    /// <summary>Sets the cutscene's cameras against the default camera, shows it, binds the actors and plays.</summary>
    public static void StartMovie()
    {
        var f = Current;
        var obj = f.MovieObject ?? throw new InvalidOperationException("No cutscene is loaded.");
        var scene = f.CurrentCutscene ?? throw new InvalidOperationException($"The cutscene \"{f.curPrefabPath}\" has no sequencer.");
        int bits = 0;
        foreach (var layer in f.cullingSet)
        {
            if (layer >= 0)
                bits |= 1 << (layer % 32);
        }
        var defaultCamera = DefaultCamera();
        foreach (var part in new[] { "Cameras", "Characters" })
        {
            if (obj.transform.Find(part) is not { } t)
                continue;
            foreach (var camera in t.GetComponentsInChildren<Camera>(true))
            {
                if (defaultCamera is not null)
                    camera.depth = defaultCamera.depth;
                camera.cullingMask &= ~bits;
            }
        }
        obj.SetActive(true);
        foreach (var group in scene.TrackGroups)
        {
            if (f.ActorFor(group.sceneObject.name) is { } character)
                Bind(group, character);
        }
        scene.Play();
    }

    private SceneObject? ActorFor(string groupName)
    {
        if (groupName == SelfGroup)
            return playerActor is not null && playerActor ? playerActor : null;
        if (!groupName.StartsWith(OtherGroup, StringComparison.Ordinal) || groupName.Length == 0)
            return null;
        // Only the last character counts: "Other Track Group 12" is the second other actor.
        if (!int.TryParse(groupName.AsSpan(groupName.Length - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n == 0)
            return null;
        return n - 1 < otherActors.Count && otherActors[n - 1] is { } other && other ? other : null;
    }

    private static void Bind(TrackGroup group, SceneObject character)
    {
        if (group is not ActorTrackGroup actorGroup)
            throw new InvalidOperationException($"The track group \"{group.sceneObject.name}\" takes no actor.");
        MovieActors.AddQualityHelper(character);
        if (actorGroup.ActorTransform is { } placeholder)
        {
            character.transform.position = placeholder.position;
            character.transform.rotation = placeholder.rotation;
            for (int i = 0; i < character.transform.childCount; i++)
                character.transform.GetChild(i).sceneObject.layer = 0;
            placeholder.sceneObject.SetActive(false);
        }
        actorGroup.Actor = character.transform;
        MovieActors.ShowAllParts(character.transform);
    }

    /// <summary>Asks the sequencer to skip; a cutscene that cannot be skipped goes on.</summary>
    public static void SkipMovie() =>
        (Current.CurrentCutscene ?? throw new InvalidOperationException("No cutscene with a sequencer is loaded.")).Skip();

    /// <summary>Switches the main camera of the camera rig on or off.</summary>
    public static void SetMainCameraActive(bool enabled)
    {
        var f = Current;
        var camera = enabled && f.disabledMainCamera is { } off && off ? off : DefaultCamera();
        if (camera is null)
            return;
        camera.enabled = enabled;
        f.disabledMainCamera = enabled ? null : camera;
    }

    /// <summary>Lets the transform ride along under each shot camera as it cuts in.</summary>
    public static void SetCameraAOIWatcher(Transform? watcher) =>
        (Current.CurrentCutscene ?? throw new InvalidOperationException("No cutscene with a sequencer is loaded.")).cameraFollower = watcher;

    /// <summary>Gives the cutscene's shots a copy of the main camera's profile without its tint and blurs.</summary>
    public static void SyncPostEffectProfile()
    {
        var f = Current;
        var camera = DefaultCamera();
        if (camera is null || f.CurrentCutscene is not { } scene)
            return;
        var pp = camera.GetComponent<PostEffectBehaviour>();
        if (pp is null || !pp.isActiveAndEnabled || pp.profile is null)
            return;
        var copy = pp.profile.Clone();
        CleanForCutscene(copy);
        scene.ppProfileInherited = copy;
    }

    public static void RestorePostEffectProfile()
    {
        if (Current.CurrentCutscene is { } scene)
            scene.ppProfileInherited = null;
    }

    /// <summary>White tint; tint, radial blur and tilt-shift blur off.</summary>
    private static void CleanForCutscene(PostEffectProfile copy)
    {
        copy.colorTint.settings.tintColor = Color.white;
        copy.colorTint.enabled = false;
        copy.radialBlur.enabled = false;
        copy.tiltShiftBlur.enabled = false;
    }

    // The camera manager's default camera is the rig's main camera.
    private static Camera? DefaultCamera() => VeskCameraManager.GetMainCamera();
}
