using TarnEngine;
using TarnEngine.Rendering;

/// <summary>The temporary textures one pass of the effect chain borrows from the engine's pool.</summary>
public sealed class RenderTextureFactory : IDisposable
{
    private readonly HashSet<RenderTexture> m_TemporaryRTs = [];

    internal int count => m_TemporaryRTs.Count;

    public RenderTexture Get(RenderTexture baseRenderTexture) =>
        Get(baseRenderTexture.width, baseRenderTexture.height, baseRenderTexture.depth, baseRenderTexture.format, true,
            baseRenderTexture.filterMode, baseRenderTexture.wrapMode);

    /// <summary>The pool's read-write default applies; <paramref name="sRGB"/> is accepted for callers and not passed on.</summary>
    public RenderTexture Get(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.Default,
        bool sRGB = false, FilterMode filterMode = FilterMode.Bilinear, TextureWrapMode wrapMode = TextureWrapMode.Clamp,
        string name = "FactoryTempTexture")
    {
        _ = sRGB;
        var rt = RenderTexture.GetTemporary(width, height, depthBuffer, format);
        rt.filterMode = filterMode;
        rt.wrapMode = wrapMode;
        rt.name = name;
        m_TemporaryRTs.Add(rt);
        return rt;
    }

    /// <exception cref="ArgumentException">The texture was not handed out by this factory.</exception>
    public void Release(RenderTexture? rt)
    {
        if (rt is null)
            return;
        if (!m_TemporaryRTs.Remove(rt))
            throw new ArgumentException($"Attempting to remove a RenderTexture that was not allocated: {rt}");
        RenderTexture.ReleaseTemporary(rt);
    }

    public void ReleaseAll()
    {
        foreach (var rt in m_TemporaryRTs)
            RenderTexture.ReleaseTemporary(rt);
        m_TemporaryRTs.Clear();
    }

    public void Dispose() => ReleaseAll();
}
