namespace Tarn.Platform.Splines;

/// <summary>How a spline controller places its object from the spline's world-space samples.</summary>
public enum SplineSpace
{
    /// <summary>The object's world pose is the sample.</summary>
    World = 0,

    /// <summary>The object's pose relative to its parent is the sample, so the path rides along with the parent.</summary>
    Parent = 1,
}
