namespace TarnEngine.Rendering;

/// <summary>Where ambient light comes from; the skybox and flat modes use the sky colour until skyboxes are lit.</summary>
public enum AmbientMode
{
    Skybox = 0,
    Trilight = 1,
    Flat = 3,
    Custom = 4,
}
