using TarnEngine.Rendering;

namespace TarnEngine.Hosting;

/// <summary>The fixed-function state of a pass: depth test and write, blending, face culling, colour mask and stencil.</summary>
public struct RenderState : IEquatable<RenderState>
{
    public CompareFunction zTest;
    public bool zWrite;
    public bool blend;
    public BlendMode srcBlend;
    public BlendMode dstBlend;
    public CullMode cull;
    public ColorWriteMask colorMask;
    public StencilState stencil;

    /// <summary>Opaque defaults: depth test less-or-equal with writes, no blending, back faces culled.</summary>
    public static RenderState Default => new()
    {
        zTest = CompareFunction.LessEqual,
        zWrite = true,
        srcBlend = BlendMode.One,
        dstBlend = BlendMode.Zero,
        cull = CullMode.Back,
        colorMask = ColorWriteMask.All,
        stencil = StencilState.Off,
    };

    public readonly bool Equals(RenderState other) =>
        zTest == other.zTest && zWrite == other.zWrite && blend == other.blend && srcBlend == other.srcBlend &&
        dstBlend == other.dstBlend && cull == other.cull && colorMask == other.colorMask && stencil == other.stencil;

    public override readonly bool Equals(object? obj) => obj is RenderState s && Equals(s);

    public override readonly int GetHashCode() => HashCode.Combine(zTest, zWrite, blend, srcBlend, dstBlend, cull, colorMask, stencil);

    public static bool operator ==(RenderState a, RenderState b) => a.Equals(b);

    public static bool operator !=(RenderState a, RenderState b) => !a.Equals(b);
}
