namespace Tarn.Platform.Splines;

/// <summary>How a spline controller turns its object along the path.</summary>
public enum SplineOrientation
{
    /// <summary>The rotation is left alone.</summary>
    None = 0,

    /// <summary>The control points' rotations, interpolated between neighbours.</summary>
    ControlPoints = 1,

    /// <summary>Facing along the path.</summary>
    PathDirection = 2,
}
