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

    /// <summary>For a one-frame draw: its layer, and the only camera that draws it (null: all).</summary>
    public int layer;
    public Camera? onlyCamera;

    /// <summary>Set for a camera canvas group, which draws through the UI instead of a mesh.</summary>
    public UI.CanvasSystem.DrawGroup? canvas;
}
