/*
 * Each switch overwrites the camera's whole depth mode, Depth on enable and None on disable;
 * without a camera nothing happens.
 */
using TarnEngine;
using TarnEngine.Rendering;

/// <summary>Switches its camera's own scene-depth texture on while enabled.</summary>
public sealed class EnableDepthTexture : ScriptBehaviour
{
    protected override void OnEnable()
    {
        if (GetComponent<Camera>() is { } cam)
            cam.depthTextureMode = DepthTextureMode.Depth;
    }

    protected override void OnDisable()
    {
        if (GetComponent<Camera>() is { } cam)
            cam.depthTextureMode = DepthTextureMode.None;
    }
}
