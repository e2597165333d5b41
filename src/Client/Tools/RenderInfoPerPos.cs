using TarnEngine;

namespace VeskFramework;

/// <summary>One photographed world view. The three counts stay 0: nothing measures them.</summary>
public sealed class RenderInfoPerPos
{
    public Vector3 Pos { get; set; }
    public float Rotation { get; set; }
    public string RotateName { get; set; } = string.Empty;
    public int CurrentFrame { get; set; }
    public int Batches { get; set; }
    public float Tris { get; set; }
    public float Verticals { get; set; }
}
