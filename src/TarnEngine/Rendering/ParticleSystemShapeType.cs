namespace TarnEngine.Rendering;

/// <summary>The volume particles start in and the directions they leave it.</summary>
public enum ParticleSystemShapeType
{
    Sphere = 0,
    Cone = 4,
    Box = 5,
}
