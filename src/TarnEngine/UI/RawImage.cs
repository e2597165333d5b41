/*
 * Holds a texture and a UV rectangle and draws them as one quad tinted with the graphic's colour.
 * The setters ignore an unchanged value and otherwise mark dirty what depends on it, and
 * OnPopulateMesh builds the quad from the stored fields.
 */
namespace TarnEngine.UI;

/// <summary>Draws a texture over its rect through a UV rectangle.</summary>
public class RawImage : MaskableGraphic
{
    private Texture? textureField;
    private Rect uvRectField = new(0f, 0f, 1f, 1f);

    [SerializeField]
    public Texture? texture
    {
        get => textureField;
        set
        {
            if (ReferenceEquals(textureField, value))
                return;
            textureField = value;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    [SerializeField]
    public Rect uvRect
    {
        get => uvRectField;
        set
        {
            if (uvRectField == value)
                return;
            uvRectField = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// Without an own texture the material's main texture is drawn, and without that the shared
    /// white one.
    /// </summary>
    public override Texture mainTexture => textureField ?? material?.mainTexture ?? s_WhiteTexture;

    public virtual void SetNativeSize()
    {
        if (textureField is not { } t || rectTransform is not { } rt)
            return;
        // With both anchors equal the parent's size drops out, so sizeDelta alone is the size. A
        // 256 pixel wide texture with a UV width of 0.5 becomes 128 units wide.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(t.width * uvRectField.width, t.height * uvRectField.height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        var r = GetPixelAdjustedRect();
        var uv = uvRectField;
        vh.Clear();
        ImageMesh.AddQuad(vh, r.min, r.max, color, uv.min, uv.max);
    }
}
