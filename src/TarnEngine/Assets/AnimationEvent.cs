namespace TarnEngine;

/// <summary>A named method call at a time of a clip, with optional arguments.</summary>
public sealed class AnimationEvent
{
    public float time { get; set; }
    public string functionName { get; set; } = "";
    public string stringParameter { get; set; } = "";
    public float floatParameter { get; set; }
    public int intParameter { get; set; }
    public Object? objectReferenceParameter { get; set; }
}
