namespace TarnEngine.Rendering;

/// <summary>One live particle; colour and lifetime are fixed at emission.</summary>
internal struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public Color startColor;
    public float startSize;
    public float age;
    public float lifetime;
}
