using TarnEngine.Rendering;

namespace TarnEngine.Hosting;

/// <summary>The stencil test and write of a draw; <see cref="Off"/> draws without a stencil test.</summary>
public readonly record struct StencilState(bool enabled, int reference, CompareFunction compare, StencilOp pass,
    int readMask, int writeMask, ColorWriteMask colorMask)
{
    public static StencilState Off => new(false, 0, CompareFunction.Always, StencilOp.Keep, 255, 255, ColorWriteMask.All);
}
