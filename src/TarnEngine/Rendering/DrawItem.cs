using TarnEngine.Hosting;

namespace TarnEngine.Rendering;

/// <summary>One sub-mesh with one material, as a camera's queues hold it.</summary>
internal struct DrawItem
{
    public Renderer? renderer;
    public Mesh mesh;
    public int subMesh;
    public Material? material;
    public MaterialPropertyBlock? block;
    public Matrix4x4 objectToWorld;
    public int queue;
    public int sortingLayerValue;
    public int sortingOrder;
    public float distance;
    public int order;

    /// <summary>"u_objectLight": (main light on, receives shadows, bit mask of the point lights that reach it, 0).</summary>
    public Vector4 objectLight;

    /// <summary>The lightmap and its direction map ("u_lightmap", "u_lightmapDir") and "u_lightmapST"; w of <see cref="objectLight"/> says which are used.</summary>
    public Texture? lightmap;
    public Texture? lightmapDir;
    public Vector4 lightmapST;

    /// <summary>The environment of the reflection probe around the object ("u_specCube", "u_specCubeIntensity"); none is black.</summary>
    public Cubemap? specCube;
    public float specCubeIntensity;

    /// <summary>Skin matrices for "u_bones" and the "SKINNED" variant; null for a rigid mesh.</summary>
    public Matrix4x4[]? bones;
    public int boneCount;

    /// <summary>For a one-frame draw: its layer, and the only camera that draws it (null: all).</summary>
    public int layer;
    public Camera? onlyCamera;

    /// <summary>Set for a camera canvas group, which draws through the UI instead of a mesh.</summary>
    public UI.CanvasSystem.DrawGroup? canvas;
}
