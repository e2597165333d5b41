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

    private Mesh? boundsMesh;
    private int boundsVersion = -1;
    private Bounds[] boneBounds = [];
    private Bounds[] meshBounds = [];
    private bool[] boneUsed = [];
    private Bounds unweighted;
    private bool hasUnweighted;

    /// <summary>
    /// The bounds of the posed skin: each bone's vertices, boxed once in its bind space, moved with the
    /// bone; vertices of a missing bone or without weights stay where the bind pose puts them.
    /// </summary>
    internal override Bounds WorldBounds(Mesh mesh, in Matrix4x4 m)
    {
        var b = bones;
        var poses = mesh.bindposes;
        if (b.Length == 0 || poses.Length == 0 || mesh.boneWeights.Length != mesh.vertexCount)
            return base.WorldBounds(mesh, m);
        if (!ReferenceEquals(boundsMesh, mesh) || boundsVersion != mesh.version)
            BoxBones(mesh, poses);
        var result = default(Bounds);
        var any = false;
        if (hasUnweighted)
            Join(ref result, ref any, TransformBounds(unweighted, m));
        for (var i = 0; i < boneBounds.Length; i++)
        {
            if (!boneUsed[i])
                continue;
            Join(ref result, ref any, i < b.Length && b[i] is { isDestroyed: false } bone
                ? TransformBounds(boneBounds[i], bone.localToWorldMatrix)
                : TransformBounds(meshBounds[i], m));
        }
        return any ? result : base.WorldBounds(mesh, m);
    }

    private static void Join(ref Bounds result, ref bool any, in Bounds b)
    {
        if (any)
        {
            result.Encapsulate(b);
        }
        else
        {
            result = b;
            any = true;
        }
    }

    private void BoxBones(Mesh mesh, Matrix4x4[] poses)
    {
        var count = System.Math.Min(MaxBones, poses.Length);
        boneBounds = new Bounds[count];
        meshBounds = new Bounds[count];
        boneUsed = new bool[count];
        hasUnweighted = false;
        var vertices = mesh.vertices;
        var weights = mesh.boneWeights;
        for (var v = 0; v < vertices.Length; v++)
        {
            ref readonly var w = ref weights[v];
            var placed = false;
            placed |= Add(w.boneIndex0, w.weight0, vertices[v], poses);
            placed |= Add(w.boneIndex1, w.weight1, vertices[v], poses);
            placed |= Add(w.boneIndex2, w.weight2, vertices[v], poses);
            placed |= Add(w.boneIndex3, w.weight3, vertices[v], poses);
            if (!placed)
            {
                if (hasUnweighted)
                    unweighted.Encapsulate(vertices[v]);
                else
                    unweighted = new Bounds(vertices[v], Vector3.zero);
                hasUnweighted = true;
            }
        }
        boundsMesh = mesh;
        boundsVersion = mesh.version;
    }

    /// <summary>Boxes a vertex into a bone it is weighted to; false for no weight or a bone past the skin's.</summary>
    private bool Add(int bone, float weight, Vector3 vertex, Matrix4x4[] poses)
    {
        if (weight <= 0f || (uint)bone >= (uint)boneBounds.Length)
            return false;
        var p = poses[bone].MultiplyPoint3x4(vertex);
        if (boneUsed[bone])
        {
            boneBounds[bone].Encapsulate(p);
            meshBounds[bone].Encapsulate(vertex);
        }
        else
        {
            boneBounds[bone] = new Bounds(p, Vector3.zero);
            meshBounds[bone] = new Bounds(vertex, Vector3.zero);
            boneUsed[bone] = true;
        }
        return true;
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
