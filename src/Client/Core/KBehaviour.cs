using TarnEngine;

/// <summary>
/// Base of the client's script-driven components: cached transform and scene object, a plain
/// per-object time scale, delete operations that respect application quitting, and destroy events.
/// </summary>
public abstract class KBehaviour : ScriptBehaviour
{
    private Transform? _cachedTransform;
    private SceneObject? _cachedSceneObject;
    protected bool IsDestroyed;
    private float _TimeScale = 1f;

    public static event Action<KBehaviour>? StaticDestroyEvent
    {
        add => S.StaticDestroyEvent += value;
        remove => S.StaticDestroyEvent -= value;
    }
    public event Action<KBehaviour>? DestroyEvent;
    public static event Action? ApplicationQuitEvent
    {
        add => S.ApplicationQuitEvent += value;
        remove => S.ApplicationQuitEvent -= value;
    }

    public Transform CachedTransform => _cachedTransform ??= transform;

    public SceneObject CachedSceneObject => _cachedSceneObject ??= sceneObject;

    public static bool IsApplicationQuited => Quarnel.QuitFlags.Current.Components;

    /// <summary>Stored only; the class itself never applies it.</summary>
    public virtual float TimeScale
    {
        get => _TimeScale;
        set => _TimeScale = value;
    }

    public virtual void Delete() => Delete(0f);

    /// <summary>Destroys the whole scene object after <paramref name="time"/> seconds, unless the application is quitting.</summary>
    public virtual void Delete(float time)
    {
        if (Quarnel.QuitFlags.Current.Components) return;
        Destroy(sceneObject, time);
    }

    /// <summary>Destroys this component alone, at once.</summary>
    public virtual void DeleteSelf() => DestroyImmediate(this);

    /// <summary>Overrides must call this to keep the destroy events.</summary>
    protected override void OnDestroy()
    {
        IsDestroyed = true;
        DestroyEvent?.Invoke(this);
        S.StaticDestroyEvent?.Invoke(this);
    }

    protected override void OnApplicationQuit()
    {
        Quarnel.QuitFlags.Current.Components = true;
        S.ApplicationQuitEvent?.Invoke();
    }

    private static QuitEventState S => Quarnel.ClientWorld.Current.Get(static () => new QuitEventState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class QuitEventState
    {
        public Action? ApplicationQuitEvent;
        public Action<KBehaviour>? StaticDestroyEvent;
    }
}
