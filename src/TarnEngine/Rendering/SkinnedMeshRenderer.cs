namespace TarnEngine.Rendering;

/// <summary>
/// Draws a mesh deformed by a skeleton: bone i is the transform whose pose, times the mesh's bind
/// pose i, moves the vertices weighted to bone i. Bones are bound by name, so a skin fits any
/// hierarchy that names its bones the same. The shaders skin on the GPU from the bones' world
/// matrices each time the renderer draws, so whatever moves the bones (an animator, a script) shows.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    /// <summary>Bones past this many keep their bind pose (the shaders' "u_bones" array).</summary>
    internal const int MaxBones = 64;

    private Matrix4x4[] skin = [];

    [SerializeField] public Mesh? sharedMesh { get; set; }

    internal override Mesh? drawMesh => sharedMesh;

    /// <summary>
    /// Fills the matrices from the mesh's object space in its bind pose to this renderer's object
    /// space in the bones' pose: worldToLocal × bone.localToWorld × bindpose. A missing bone or
    /// bind pose keeps the bind pose. Null when the mesh has no bind poses or there are no bones.
    /// </summary>
    internal Matrix4x4[]? SkinMatrices(out int count)
    {
        count = 0;
        var mesh = sharedMesh;
        var b = bones;
        if (mesh is null || b.Length == 0)
            return null;
        var poses = mesh.bindposes;
        if (poses.Length == 0)
            return null;
        count = System.Math.Min(MaxBones, poses.Length);
        if (skin.Length < count)
            skin = new Matrix4x4[count];
        var toLocal = transform.worldToLocalMatrix;
        for (var i = 0; i < count; i++)
            skin[i] = i < b.Length && b[i] is { isDestroyed: false } bone ? toLocal * bone.localToWorldMatrix * poses[i] : Matrix4x4.identity;
        return skin;
    }

    private Transform?[] boneList = [];

    [SerializeField]
    public Transform?[] bones
    {
        get => boneList;
        set => boneList = value ?? [];
    }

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
