using TarnEngine;

namespace VeskFramework;

/// <summary>Sums the distance its object moves, frame by frame, while it is enabled. Main thread only.</summary>
public sealed class CharacterMoveRecorder : ScriptBehaviour
{
    /// <summary>The position at the previous frame.</summary>
    public Vector3 prePosition { get; private set; }

    /// <summary>Distance walked since the last reset.</summary>
    public float moveDistance { get; private set; }

    /// <summary>Starts again from zero at the current position.</summary>
    public void ResetRecord()
    {
        moveDistance = 0f;
        prePosition = transform.position;
    }

    protected override void Update()
    {
        var position = transform.position;
        moveDistance += Vector3.Distance(prePosition, position);
        prePosition = position;
    }
}
