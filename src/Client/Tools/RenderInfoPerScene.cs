using TarnEngine;

namespace VeskFramework;

/// <summary>One photographed battle view. The three counts stay 0: nothing measures them.</summary>
public sealed class RenderInfoPerScene
{
    public Vector3 Pos { get; set; }
    public Vector3 Rotation { get; set; }
    public string RotateName { get; set; } = string.Empty;
    public int BattlesceneId { get; set; }
    public string BattlescenePath { get; set; } = string.Empty;
    public int Batches { get; set; }
    public float Tris { get; set; }
    public float Verticals { get; set; }
    public Vector3 CameraPositon { get; set; }
}
