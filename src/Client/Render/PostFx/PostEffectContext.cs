using TarnEngine.Rendering;

/// <summary>What the effect components of one behaviour share while they prepare a frame.</summary>
public sealed class PostEffectContext
{
    public PostEffectProfile? profile;
    public Camera? camera;
    public MaterialFactory? materialFactory;
    public RenderTextureFactory? renderTextureFactory;

    public int width => camera != null ? camera.pixelWidth : 1;

    public int height => camera != null ? camera.pixelHeight : 1;

    public PostEffectContext Reset()
    {
        profile = null;
        camera = null;
        materialFactory = null;
        renderTextureFactory = null;
        return this;
    }
}
