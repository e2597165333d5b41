namespace TarnEngine;

/// <summary>Which property of which object a curve drives: the path below the animated object ("" for itself), the component type name and the property.</summary>
public sealed record AnimationCurveBinding(string path, string type, string propertyName, AnimationCurve curve);
