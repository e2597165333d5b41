using Quarnel;
using TarnEngine;

namespace KrelSDK;

/// <summary>
/// A single component found in the loaded scenes or made on its own object; once it is destroyed or the
/// application quits, <see cref="Instance"/> answers null for the rest of the run.
/// </summary>
public abstract class ComponentSingleton<T> : ScriptBehaviour
    where T : ScriptBehaviour
{
    /// <summary>The current client world's component; none once it was destroyed or the application quit.</summary>
    public static T? Instance
    {
        get
        {
            var slot = SingletonSlot<T>.Current;
            if (slot.Stopped)
                return null;
            if (slot.Value == null)
                slot.Value = FindActive();
            if (slot.Value == null)
            {
                var holder = new SceneObject(typeof(T).FullName ?? typeof(T).Name);
                slot.Value = holder.AddComponent<T>();
            }
            return slot.Value;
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

    public static bool IsDestroyed => SingletonSlot<T>.Current.Value == null;

    public static bool HasInstance => !IsDestroyed;

    protected override void OnDestroy() => Stop();

    protected override void OnApplicationQuit() => Stop();

    private static void Stop()
    {
        var slot = SingletonSlot<T>.Current;
        slot.Value = null;
        slot.Stopped = true;
    }
}
