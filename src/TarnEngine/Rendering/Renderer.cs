namespace TarnEngine.Rendering;

/// <summary>
/// Base of the components that draw geometry. Material i draws sub-mesh i; materials beyond the
/// sub-mesh count draw the last sub-mesh again (an outline or x-ray pass added at the end).
/// <see cref="materials"/> gives this renderer its own copies, made on first access and named
/// "&lt;name&gt; (Instance)"; <see cref="sharedMaterials"/> are the assets as shared by clones.
/// </summary>
public abstract class Renderer : Component
{
    // The renderer list of the engine this renderer was made in, so it always leaves the list it joined.
    private readonly List<Renderer> joined;
    private Material?[] shared = [];
    private bool[] owned = [];
    private MaterialPropertyBlock? block;
    private int sortingLayer;

    protected Renderer()
    {
        joined = EngineWorld.Current.rendering.renderers;
        joined.Add(this);
    }

    /// <summary>Every live renderer of the current engine, attached or not, in creation order.</summary>
    internal static List<Renderer> all => EngineWorld.Current.rendering.renderers;

    [SerializeField] public bool enabled { get; set; } = true;

    [SerializeField]
    public Material?[] sharedMaterials
    {
        get => (Material?[])shared.Clone();
        set
        {
            shared = value is null ? [] : (Material?[])value.Clone();
            owned = new bool[shared.Length];
        }
    }

    /// <summary>The first material.</summary>
    public Material? sharedMaterial
    {
        get => shared.Length > 0 ? shared[0] : null;
        set
        {
            if (shared.Length == 0)
            {
                shared = [value];
                owned = [false];
            }
            else
            {
                shared[0] = value;
                owned[0] = false;
            }
        }
    }

    /// <summary>This renderer's own materials: each shared one is copied on first access, then kept.</summary>
    public Material?[] materials
    {
        get
        {
            for (var i = 0; i < shared.Length; i++)
                Own(i);
            return (Material?[])shared.Clone();
        }
        set
        {
            sharedMaterials = value;
            Array.Fill(owned, true);
        }
    }

    /// <summary>This renderer's own first material (copied from the shared one on first access).</summary>
    public Material? material
    {
        get => shared.Length > 0 ? Own(0) : null;
        set
        {
            sharedMaterial = value;
            owned[0] = true;
        }
    }

    internal int materialCount => shared.Length;

    internal Material? MaterialAt(int i) => shared[i];

    [SerializeField] public int sortingOrder { get; set; }

    public int sortingLayerID
    {
        get => sortingLayer;
        set => sortingLayer = SortingLayer.IDToName(value).Length > 0 ? value : 0;
    }

    [SerializeField]
    public string sortingLayerName
    {
        get => SortingLayer.IDToName(sortingLayer);
        set => sortingLayer = SortingLayer.NameToID(value);
    }

    /// <summary>Whether the main light's shadow map takes this renderer; shadows-only ones are drawn nowhere else.</summary>
    [SerializeField] public ShadowCastingMode shadowCastingMode { get; set; } = ShadowCastingMode.On;

    [SerializeField] public bool receiveShadows { get; set; } = true;

    /// <summary>The lightmap slot this renderer's baked light is in; -1 for none.</summary>
    [SerializeField] public int lightmapIndex { get; set; } = -1;

    /// <summary>Scale (xy) and offset (zw) from the mesh's uv2 into its lightmap.</summary>
    [SerializeField] public Vector4 lightmapScaleOffset { get; set; } = new(1f, 1f, 0f, 0f);

    /// <summary>True when some camera drew it in the last frame it was drawn in.</summary>
    public bool isVisible => visibleFrame >= Time.frameCount - 1 && visibleFrame > 0;

    internal int visibleFrame;

    /// <summary>The camera whose render last called this renderer's will-render callbacks.</summary>
    internal int willRenderStamp = -1;

    /// <summary>The mesh drawn: the filter's or the skin's.</summary>
    internal abstract Mesh? drawMesh { get; }

    /// <summary>Where the drawn mesh sits: the object's pose, or identity for meshes built in world space.</summary>
    internal virtual Matrix4x4 drawMatrix => transform.localToWorldMatrix;

    /// <summary>World-space bounds of the drawn mesh; empty at the object's position when it has none.</summary>
    public Bounds bounds
    {
        get
        {
            var m = drawMatrix;
            var mesh = drawMesh;
            if (mesh is null)
                return new Bounds(new Vector3(m.m03, m.m13, m.m23), Vector3.zero);
            return WorldBounds(mesh, m);
        }
    }

    /// <summary>World-space bounds of <paramref name="mesh"/> drawn at <paramref name="m"/>; a skin's follow its bones.</summary>
    internal virtual Bounds WorldBounds(Mesh mesh, in Matrix4x4 m) => TransformBounds(mesh.bounds, m);

    public bool HasPropertyBlock() => block is not null && !block.isEmpty;

    /// <summary>Stores a copy of the block's values (null or an empty block clears them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties is null || properties.isEmpty)
        {
            block = null;
            return;
        }
        block ??= new MaterialPropertyBlock();
        block.CopyFrom(properties);
    }

    /// <summary>Fills <paramref name="dest"/> with this renderer's block values (empty when it has none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        ArgumentNullException.ThrowIfNull(dest);
        if (block is null)
            dest.Clear();
        else
            dest.CopyFrom(block);
    }

    internal MaterialPropertyBlock? propertyBlock => block;

    internal static Bounds TransformBounds(Bounds local, in Matrix4x4 m)
    {
        var c = m.MultiplyPoint3x4(local.center);
        var e = local.extents;
        var x = MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z;
        var y = MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z;
        var z = MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z;
        return new Bounds(c, new Vector3(x, y, z) * 2f);
    }

    internal override void HandleDestroying()
    {
        joined.Remove(this);
        base.HandleDestroying();
    }

    private Material? Own(int i)
    {
        var m = shared[i];
        if (m is null || owned[i])
            return m;
        var copy = new Material(m) { name = m.name + " (Instance)" };
        shared[i] = copy;
        owned[i] = true;
        return copy;
    }
}
