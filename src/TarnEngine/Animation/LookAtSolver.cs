namespace TarnEngine;

/// <summary>
/// Turns the spine by the body share and the head by the head share toward a point, the eyes by
/// the eyes share, never further from the animated pose than the clamp allows (clamp 0: up to
/// 180 degrees, 1: not at all).
/// </summary>
internal static class LookAtSolver
{
    public static void Solve(Animator animator, Vector3 target, float weight, float body, float head, float eyes, float clamp)
    {
        if (weight <= 0f || animator.GetBoneTransform(HumanBodyBones.Head) is not { } headBone)
            return;
        float limit = 180f * (1f - clamp);
        float used = 0f;
        var spine = animator.GetBoneTransform(HumanBodyBones.Chest) ?? animator.GetBoneTransform(HumanBodyBones.Spine);
        if (spine is not null && body > 0f)
            used = Turn(spine, headBone.forward, target - headBone.position, weight * body, limit);
        if (head > 0f)
            Turn(headBone, headBone.forward, target - headBone.position, weight * head, limit - used);
        if (eyes > 0f)
        {
            foreach (var id in Eyes)
            {
                if (animator.GetBoneTransform(id) is { } eye)
                    Turn(eye, eye.forward, target - eye.position, weight * eyes, limit);
            }
        }
    }

    private static readonly HumanBodyBones[] Eyes = [HumanBodyBones.LeftEye, HumanBodyBones.RightEye];

    /// <summary>Rotates <paramref name="bone"/> by the share of the turn from <paramref name="from"/> to <paramref name="to"/>, limited to <paramref name="maxDegrees"/>; returns the degrees turned.</summary>
    private static float Turn(Transform bone, Vector3 from, Vector3 to, float share, float maxDegrees)
    {
        if (to.sqrMagnitude < 1e-8f || from.sqrMagnitude < 1e-8f || maxDegrees <= 0f)
            return 0f;
        var full = Quaternion.FromToRotation(from, to);
        float angle = Quaternion.Angle(Quaternion.identity, full) * share;
        if (angle <= 0f)
            return 0f;
        angle = MathF.Min(angle, maxDegrees);
        float fullAngle = Quaternion.Angle(Quaternion.identity, full);
        var delta = Quaternion.SlerpUnclamped(Quaternion.identity, full, angle / fullAngle);
        bone.rotation = delta * bone.rotation;
        return angle;
    }
}
