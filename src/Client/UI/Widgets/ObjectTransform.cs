using TarnEngine;
using TarnEngine.UI;

namespace Quarnel.UI;

/// <summary>A thing the minimap tracks: its world transform, its marker, and where and how it was last shown.</summary>
public struct ObjectTransform
{
    public Transform? transform { get; set; }
    public RectTransform? uiTransform { get; set; }
    public Vector3 prePos { get; set; }
    public float preTickAngle { get; set; }
    public RawImage? iconImage { get; set; }

    /// <summary>False until the marker was first placed; a reset clears it, so a thing standing at the reset point is placed too.</summary>
    public bool placed { get; set; }
}
