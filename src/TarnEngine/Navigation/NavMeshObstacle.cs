/*
 * Keeps the current world's obstacle list in step with this component's state: activation and
 * enabling add it, while deactivation, disabling and destruction take it out. The shape settings
 * are plain values, and changing them does not touch the list.
 */
namespace TarnEngine.Navigation;

/// <summary>
/// A registered obstacle. Moving obstacles do not change paths at run time; the content builder cuts
/// obstacles placed in a scene out of the mesh it builds.
/// </summary>
public sealed class NavMeshObstacle : Behaviour
{
    [SerializeField]
    public NavMeshObstacleShape shape { get; set; } = NavMeshObstacleShape.Box;

    [SerializeField]
    public Vector3 center { get; set; }

    [SerializeField]
    public Vector3 size { get; set; } = Vector3.one;

    [SerializeField]
    public float radius { get; set; } = 0.5f;

    [SerializeField]
    public float height { get; set; } = 1f;

    [SerializeField]
    public bool carving { get; set; }

    [SerializeField]
    public bool carveOnlyStationary { get; set; } = true;

    public Vector3 velocity { get; set; }

    public static int registeredCount => EngineWorld.Current.navigation.obstacles.Count;

    internal override void HandleActivated()
    {
        if (enabled)
            Register();
    }

    internal override void HandleDeactivated() => EngineWorld.Current.navigation.obstacles.Remove(this);

    internal override void HandleEnabledChanged()
    {
        // Enabling under an inactive owner does not list the obstacle; HandleActivated does it
        // later, after checking enabled itself.
        if (enabled && owner is not null && owner.activeInHierarchy)
            Register();
        else
            EngineWorld.Current.navigation.obstacles.Remove(this);
    }

    internal override void HandleDestroying() => EngineWorld.Current.navigation.obstacles.Remove(this);

    private void Register()
    {
        // Activation and enabling can both end here, so this check keeps one entry per obstacle
        // and a single Remove drops it.
        if (!EngineWorld.Current.navigation.obstacles.Contains(this))
            EngineWorld.Current.navigation.obstacles.Add(this);
    }
}
