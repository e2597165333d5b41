namespace TarnEngine.UI;

/// <summary>
/// The base of mesh modifiers: a component beside a graphic that rewrites the graphic's finished mesh at
/// every rebuild, and asks for a rebuild when it is switched on or off.
/// </summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    private Graphic? graphicField;

    /// <summary>The graphic on the same object, looked up on first use.</summary>
    protected Graphic? graphic => graphicField ??= GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper verts);

    protected override void OnEnable() => MarkDirty();

    protected override void OnDisable() => MarkDirty();

    /// <summary>A changed parameter takes effect at the graphic's next rebuild.</summary>
    protected void MarkDirty()
    {
        if (graphic is { } g && g != null)
            g.SetVerticesDirty();
    }
}
