namespace TarnEngine.Rendering;

/// <summary>Low-level switches of the render in progress.</summary>
public static class GL
{
    private static GLState S => EngineWorld.Current.State<GLState>();

    /// <summary>Swaps which faces are culled, for renders through a mirror matrix; reset by nobody but the caller.</summary>
    public static bool invertCulling
    {
        get => S.invertCulling;
        set => S.invertCulling = value;
    }

    /// <summary>
    /// A projection as the graphics device wants it. The device is GL, whose clip space the engine
    /// already uses and whose render-texture rows run bottom-up like the screen's, so it is unchanged
    /// whether or not the render goes into a texture.
    /// </summary>
    public static Matrix4x4 GetGPUProjectionMatrix(Matrix4x4 projection, bool renderIntoTexture) => projection;
}
