namespace VeskFramework;

/// <summary>A culling distance for one render layer; 0 or less leaves the camera's far plane in charge.</summary>
public sealed class LayerCull
{
    public string name = "";

    public float distance;
}
