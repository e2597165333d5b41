namespace TarnEngine.UI;

/// <summary>One vertex of a UI mesh: what a graphic's mesh building and mesh modifiers read and write.</summary>
public struct UIVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector4 tangent;
    public Color32 color;
    public Vector2 uv0;
    public Vector2 uv1;
    public Vector2 uv2;

    private static readonly Color32 DefaultColor = new(255, 255, 255, 255);

    /// <summary>White, facing the viewer, with the default tangent; the state a fresh vertex starts in.</summary>
    public static UIVertex simpleVert => new()
    {
        position = Vector3.zero,
        normal = VertexHelper.DefaultNormal,
        tangent = VertexHelper.DefaultTangent,
        color = DefaultColor,
    };
}
