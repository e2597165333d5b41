namespace TarnEngine.Rendering;

/// <summary>Which scale reaches the particles: the whole hierarchy's, the object's own, or only the shape's.</summary>
public enum ParticleSystemScalingMode
{
    Hierarchy = 0,
    Local = 1,
    Shape = 2,
}
