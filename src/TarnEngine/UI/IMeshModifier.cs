namespace TarnEngine.UI;

/// <summary>A component beside a graphic that rewrites the graphic's finished mesh at every rebuild.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper verts);
}
