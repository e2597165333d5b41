namespace TarnEngine.Rendering;

/// <summary>One engine's low-level render switches.</summary>
internal sealed class GLState
{
    internal bool invertCulling;
}
