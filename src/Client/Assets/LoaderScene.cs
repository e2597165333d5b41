using System.Collections;
using TarnEngine;
using Object = TarnEngine.Object;

namespace Quarnel;

/// <summary>
/// A scene from a scene bundle, loaded additively beside the open scenes and then made active. The
/// loader's mode applies to the bundle only; the scene itself always loads over frames.
/// </summary>
public sealed class LoaderScene : LoaderBase
{
    private const string EditorOnlyTag = "EditorOnly";

    private Scene _scene;
    private Action? _unloadSceneDelegate;

    public LoaderFile? loaderFile => Source as LoaderFile;

    /// <summary>The url's file name without folders and extensions; the scene in the bundle bears it.</summary>
    public string SceneName { get; private set; } = "";

    /// <summary>The scene bundle's placeholder object once the scene is loaded.</summary>
    public Object? Asset => (ResultObject as LoaderFile)?.Asset;

    protected override bool CompletesOverFrames => true;

    public override void Init(LoaderFactory? factory, string url, LoaderMode mode)
    {
        base.Init(factory, url, mode);
        SceneName = SceneNameOf(url);
    }

    /// <summary>
    /// A scene's name: its file name without folders and extensions ("town" for
    /// "scenes/town.scene.json"), as the engine names the scenes of a bundle.
    /// </summary>
    internal static string SceneNameOf(string path)
    {
        var file = Path.GetFileName(path).ToLowerInvariant();
        int dot = file.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 ? file[..dot] : file;
    }

    protected override IEnumerator CoLoad()
    {
        var file = Hold(Pool.Load<LoaderFile>(Url, mode, null));
        while (!file.IsCompleted)
            yield return null;

        if (file.IsError)
        {
            Fail();
            yield break;
        }

        SceneManager.sceneLoaded += OnSceneLoaded;
        if (SceneManager.LoadSceneAsync(SceneName, LoadSceneMode.Additive) is null)
        {
            // No scene of that name in the bundle: the loaded notification would never come.
            SceneManager.sceneLoaded -= OnSceneLoaded;
            Fail();
        }
    }

    private void Fail()
    {
        OnFinish(null);
        ReleaseSource(true);
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode loadMode)
    {
        if (scene.name != SceneName)
            return;
        _scene = scene;
        SceneManager.sceneLoaded -= OnSceneLoaded;
        RoutineHost.StartRoutine(FinishWhenReady());
    }

    private IEnumerator FinishWhenReady()
    {
        while (!_scene.isLoaded)
            yield return null;
        var editorOnly = FindEditorOnly(_scene);
        if (editorOnly != null)
            Object.Destroy(editorOnly);
        SceneManager.SetActiveScene(_scene);
        OnFinish(loaderFile);
    }

    private static SceneObject? FindEditorOnly(Scene scene)
    {
        foreach (var root in scene.GetRootSceneObjects())
        {
            foreach (var t in root.GetComponentsInChildren<Transform>(true))
            {
                if (t.sceneObject.CompareTag(EditorOnlyTag))
                    return t.sceneObject;
            }
        }
        return null;
    }

    /// <summary>Unloads the scene; <paramref name="callback"/> runs when it is gone, then the loader disposes itself.</summary>
    public void UnloadAsync(Action? callback)
    {
        SceneManager.sceneUnloaded += OnSceneUnloaded;
        _unloadSceneDelegate = callback;
        SceneManager.UnloadScene(SceneName);
    }

    private void OnSceneUnloaded(Scene scene)
    {
        _unloadSceneDelegate?.Invoke();
        SceneManager.sceneUnloaded -= OnSceneUnloaded;
        ForceDispose();
    }
}
