namespace TarnEngine.Rendering;

/// <summary>One engine's pool of temporary render textures and its active target.</summary>
internal sealed class RenderTextureState
{
    internal readonly List<RenderTexture> FreeTemporaries = [];
    internal int temporaryCounter;
    internal RenderTexture? active;
}
