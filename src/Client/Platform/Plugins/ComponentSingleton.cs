using TarnEngine;

namespace KrelSDK;

/// <summary>
/// A single component found in the loaded scenes or made on its own object; once it is destroyed or the
/// application quits, <see cref="Instance"/> answers null for the rest of the run.
/// </summary>
public abstract class ComponentSingleton<T> : ScriptBehaviour
    where T : ScriptBehaviour
{
    private static T? _instance;
    private static bool applicationIsQuitting;

    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting)
                return null;
            if (_instance == null)
                _instance = FindActive();
            if (_instance == null)
            {
                var holder = new SceneObject(typeof(T).FullName ?? typeof(T).Name);
                _instance = holder.AddComponent<T>();
            }
            return _instance;
        }
    }

    private static T? FindActive()
    {
        for (int i = 0; i < SceneManager.sceneCount; i++)
        {
            foreach (var root in SceneManager.GetSceneAt(i).GetRootSceneObjects())
            {
                if (root.GetComponentInChildren<T>() is { } found)
                    return found;
            }
        }
        return null;
    }

    public static bool IsDestroyed => _instance == null;

    public static bool HasInstance => !IsDestroyed;

    protected override void OnDestroy() => Stop();

    protected override void OnApplicationQuit() => Stop();

    private static void Stop()
    {
        _instance = null;
        applicationIsQuitting = true;
    }
}
