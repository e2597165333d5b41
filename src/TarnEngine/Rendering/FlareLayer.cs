namespace TarnEngine.Rendering;

/// <summary>
/// Lets the camera on its object draw lens flares while enabled; quality settings switch it. The
/// renderer has no flares to draw yet, so it changes no picture.
/// </summary>
public sealed class FlareLayer : Behaviour;
