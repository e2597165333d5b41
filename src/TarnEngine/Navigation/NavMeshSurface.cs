namespace TarnEngine.Navigation;

/// <summary>
/// Carries a scene's navigation mesh (written by the content builder as base64 of the stored form) and
/// makes it part of the queries while the object is active.
/// </summary>
public sealed class NavMeshSurface : Component
{
    private NavMeshData? mesh;
    private bool added;

    /// <summary>The stored form in base64; a broken mesh fails here, so a template load names the scene and field.</summary>
    [SerializeField]
    public string data
    {
        get => mesh is null ? "" : Convert.ToBase64String(mesh.ToBytes());
        set
        {
            NavMeshData next;
            try
            {
                next = NavMeshData.FromBytes(Convert.FromBase64String(value ?? ""));
            }
            catch (FormatException e)
            {
                throw new InvalidDataException("navigation mesh: the data is not base64", e);
            }
            navMeshData = next;
        }
    }

    public NavMeshData? navMeshData
    {
        get => mesh;
        set
        {
            if (added && mesh is not null)
                NavMesh.RemoveNavMeshData(mesh);
            added = false;
            mesh = value;
            if (owner is not null && owner.activeInHierarchy)
                AddNow();
        }
    }

    private void AddNow()
    {
        if (mesh is null || added)
            return;
        NavMesh.AddNavMeshData(mesh);
        added = true;
    }

    internal override void HandleActivated() => AddNow();

    internal override void HandleDeactivated()
    {
        if (added && mesh is not null)
            NavMesh.RemoveNavMeshData(mesh);
        added = false;
    }

    internal override void HandleDestroying() => HandleDeactivated();

    protected internal override void CopyFrom(Component source, CloneContext context)
    {
        if (source is NavMeshSurface s)
            mesh = s.mesh;
    }
}
