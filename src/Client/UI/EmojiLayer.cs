using TarnEngine;
using TarnEngine.UI;

namespace Quarnel.UI;

/// <summary>
/// Draws the emoji pictures of its parent <see cref="EmojiText"/> from the emoji atlas: one quad per
/// emoji at the square the text laid out, textured by the quad's second texture coordinates. The text's
/// own mesh draws glyphs from the font atlas only, so the pictures need a graphic of their own.
/// </summary>
public sealed class EmojiLayer : MaskableGraphic
{
    private readonly List<UIVertex> quads = [];
    private readonly UIVertex[] quad = new UIVertex[4];
    private Texture? atlas;

    public Texture? atlasTexture
    {
        get => atlas;
        set
        {
            if (ReferenceEquals(atlas, value)) return;
            atlas = value;
            SetMaterialDirty();
        }
    }

    public override Texture mainTexture => atlas ?? s_WhiteTexture;

    /// <summary>Takes the emoji quads (four vertices each, in the text's local space) and redraws.</summary>
    internal void SetQuads(List<UIVertex> source)
    {
        quads.Clear();
        quads.AddRange(source);
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        vh.Clear();
        for (var i = 0; i + 3 < quads.Count; i += 4)
        {
            for (var k = 0; k < 4; k++)
            {
                var v = quads[i + k];
                v.uv0 = v.uv1;
                v.color = color;
                quad[k] = v;
            }
            vh.AddUIVertexQuad(quad);
        }
    }
}
