namespace TarnEngine.Rendering;

/// <summary>One engine's lights gathered for the camera render in progress.</summary>
internal sealed class SceneLightState
{
    internal readonly Light?[] Points = new Light?[Light.MaxPointLights];
    internal readonly Vector4[] PointPositions = new Vector4[Light.MaxPointLights];
    internal readonly Vector4[] PointColors = new Vector4[Light.MaxPointLights];
    internal Light? main;
    internal Vector3 renderEye;
}
