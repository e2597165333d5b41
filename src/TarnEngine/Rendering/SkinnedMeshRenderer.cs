namespace TarnEngine.Rendering;

/// <summary>
/// Draws a mesh deformed by a skeleton: bone i is the transform whose pose, times the mesh's bind
/// pose i, moves the vertices weighted to bone i. Bones are bound by name, so a skin fits any
/// hierarchy that names its bones the same.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [SerializeField] public Mesh? sharedMesh { get; set; }

    /// <summary>The bind pose is drawn until skinning comes to the pipeline.</summary>
    internal override Mesh? drawMesh => sharedMesh;

    [SerializeField] public Transform?[] bones { get; set; } = [];

    [SerializeField] public Transform? rootBone { get; set; }

    /// <summary>The name of each bone, in bone order.</summary>
    [SerializeField] public string[] boneNames { get; set; } = [];

    /// <summary>
    /// Sets <see cref="bones"/> to the transforms under <paramref name="root"/> (itself included,
    /// depth first) named as <see cref="boneNames"/>; false when a name is not found (that bone stays null).
    /// </summary>
    public bool BindBones(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var found = new Transform?[boneNames.Length];
        var all = true;
        for (var i = 0; i < boneNames.Length; i++)
        {
            found[i] = FindByName(root, boneNames[i]);
            all &= found[i] is not null;
        }
        bones = found;
        return all;
    }

    private static Transform? FindByName(Transform t, string boneName)
    {
        if (t.name == boneName)
            return t;
        for (var i = 0; i < t.childCount; i++)
        {
            if (FindByName(t.GetChild(i), boneName) is { } hit)
                return hit;
        }
        return null;
    }
}
