using TarnEngine;

namespace Tarn.Platform.Gestures;

/// <summary>What the recogniser remembers of one finger between frames.</summary>
internal struct FingerState
{
    public int finger;
    public Vector2 start;
    public float downTime;
    public bool moved;
    public bool longTapDone;
    public bool inPinch;
    public FingerRole role;
}
