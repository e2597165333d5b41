namespace TarnEngine;

/// <summary>One engine's scenes: the loaded ones, the active one, the keep-across-loads one, providers and loads in flight.</summary>
internal sealed class SceneState
{
    internal readonly List<SceneData> scenes = [];
    // Every scene made since the engine started, so handles of unloaded scenes still name them.
    internal readonly Dictionary<int, SceneData> known = [];
    internal readonly List<ISceneProvider> providers = [];
    internal readonly List<SceneLoadOperation> loading = [];
    internal int nextHandle;
    internal SceneData? active;
    internal SceneData? dontDestroyOnLoad;
    internal SceneData? buildTarget;
    internal Action<Scene, LoadSceneMode>? sceneLoaded;
    internal Action<Scene>? sceneUnloaded;
    internal Action<Scene, Scene>? activeSceneChanged;
    internal RectTransform.ReapplyDrivenProperties? reapplyDrivenProperties;
}
