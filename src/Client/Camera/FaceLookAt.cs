using Tarn.Platform.Constraints;
using TarnEngine;

namespace VeskFramework;

/// <summary>
/// The face camera's look-at constraint, which can also slide its object back to a recorded position
/// over a set time while it keeps facing the target.
/// </summary>
public sealed class FaceLookAt : SmoothLookAt
{
    public Vector3 destPosition { get; private set; }

    public Vector3 fromPosition { get; private set; }

    public float totalTime { get; private set; }

    /// <summary>Starts above <see cref="totalTime"/>, so no return runs before the first <see cref="SmoothBackTransform"/>.</summary>
    public float passedTime { get; private set; } = 1f;

    public void recordInitPosition() => destPosition = transform.position;

    /// <summary>Puts the object at <paramref name="position"/> and slides it back to the recorded position within <paramref name="translateTime"/>.</summary>
    public void SmoothBackTransform(Vector3 position, Quaternion rotation, float translateTime, float nowDist)
    {
        fromPosition = position;
        transform.position = position;
        totalTime = translateTime;
        passedTime = 0f;
    }

    protected override void AfterConstraint(float deltaTime)
    {
        if (totalTime < passedTime)
            return;
        transform.position = Vector3.Lerp(fromPosition, destPosition, totalTime > 0f ? Mathf.Clamp01(passedTime / totalTime) : 1f);
        passedTime += deltaTime;
    }
}
