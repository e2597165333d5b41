namespace TarnEngine.Rendering;

/// <summary>A render target named for a command buffer: a render texture or one of the camera's own.</summary>
public readonly struct RenderTargetIdentifier
{
    public RenderTargetIdentifier(RenderTexture texture)
    {
        this.texture = texture;
        type = BuiltinRenderTextureType.None;
    }

    public RenderTargetIdentifier(BuiltinRenderTextureType type)
    {
        texture = null;
        this.type = type;
    }

    internal RenderTexture? texture { get; }

    internal BuiltinRenderTextureType type { get; }

    public static implicit operator RenderTargetIdentifier(RenderTexture texture) => new(texture);

    public static implicit operator RenderTargetIdentifier(BuiltinRenderTextureType type) => new(type);
}
