/*
 * Converts between slot numbers and z angles and animates one entry between them. Turns and
 * outward moves run as two separate tweens; SetSlot and both rotate methods first go through
 * ResetStatus, which finishes the two and recentres the entry. An outward move only runs on slot
 * 0, so the turn has to end before it starts.
 */
using System.Collections;
using Tarn.Platform.Tweening;
using TarnEngine;

namespace Quarnel.UI;

/// <summary>
/// One entry of a compass ring: it pivots on the ring's centre and stands on one of <see cref="NumSlots"/>
/// evenly spaced slots; its direct children turn the other way so its content stays upright. Slot 0 is the
/// highlight position, where the entry can be pushed outwards.
/// </summary>
public class UICompassRotator : ScriptBehaviour
{
    /// <summary>
    /// With auto-kill off, a finished tween stays here until something kills it; default means
    /// none.
    /// </summary>
    private Tween rotTweener;
    private Tween moveTweener;

    [SerializeField] public int NumSlots { get; set; } = 8;
    [SerializeField] public float AngleOffset { get; set; }

    public void SetRotInfo(int numSlots, float angleOffset)
    {
        // The slot maths divides by NumSlots, so a count of zero or less keeps the old one.
        if (numSlots > 0)
            NumSlots = numSlots;
        AngleOffset = angleOffset;
    }

    public int GetUniformSlot(int slot)
    {
        // Wraps into the half-open range around 0: with 8 slots, 5 becomes -3, while -4 and 4 both
        // become 4.
        int u = slot % NumSlots;
        if (u < 0)
            u += NumSlots;
        if (u > NumSlots / 2)
            u -= NumSlots;
        return u;
    }

    public static float GetUniformAngle(float angle)
    {
        float sign = angle >= 0f ? 1f : -1f;
        // Drops whole turns, then takes the shorter side: 270 becomes -90 and -270 becomes 90.
        float a = angle - sign * MathF.Floor(MathF.Abs(angle) / 360f) * 360f;
        if (MathF.Abs(a) > 180f)
            a -= sign * 360f;
        return a;
    }

    public int GetSlotOfAngle(float angle)
    {
        float b = GetUniformAngle(angle - AngleOffset);
        // Rounds to the nearest slot, halves away from zero: with 8 slots and no offset, 350 is
        // -10 degrees and gives 0.
        return (int)(MathF.Sign(b) * MathF.Floor(MathF.Abs(b) / (360f / NumSlots) + 0.5f));
    }

    public float GetAngleOfSlot(int slot) => GetUniformAngle(AngleOffset + 360f / NumSlots * GetUniformSlot(slot));

    public int GetSlot() => GetSlotOfAngle(transform.localEulerAngles.z);

    public void SetSlot(int slot)
    {
        ResetStatus();
        SetZ(GetAngleOfSlot(slot));
    }

    public void RotateToSlotNoYield(int slot, bool clockwise, float duration)
    {
        ResetStatus();
        float dst = GetAngleOfSlot(slot);
        float cur = GetUniformAngle(transform.localEulerAngles.z);
        // Clockwise means falling z, so the target moves a full turn when it lies on the wrong
        // side: from -90 to 0 clockwise runs to -360.
        if (clockwise && cur < dst)
            dst -= 360f;
        else if (!clockwise && cur > dst)
            dst += 360f;
        rotTweener = Tweens.Value(0f, 1f, duration, f => SetZ(cur + (dst - cur) * f))
            .SetDelay(0.1f).SetEase(Ease.InOutCubic).SetTarget(this).SetAutoKill(false);
    }

    public IEnumerator RotateToSlot(int slot, bool clockwise, float duration)
    {
        RotateToSlotNoYield(slot, clockwise, duration);
        // The local copy lets the wait end if another request kills this turn, and keeps the
        // cleanup from clearing a newer one.
        var turn = rotTweener;
        while (turn.IsActive() && !turn.IsComplete())
            yield return null;
        turn.Kill();
        if (rotTweener == turn)
            rotTweener = default;
        yield return null;
    }

    public void SetToHighlight(float highlightOffset)
    {
        moveTweener.Kill();
        moveTweener = default;
        transform.localPosition = HighlightPosition(highlightOffset);
    }

    public void ResetHighlight()
    {
        moveTweener.Kill();
        moveTweener = default;
        transform.localPosition = Vector3.zero;
    }

    public IEnumerator MoveToHighlight(float duration, float highlightOffset) => Move(duration, HighlightPosition(highlightOffset), Ease.OutQuad);

    public IEnumerator MoveBackFromHighlight(float duration) => Move(duration, Vector3.zero, Ease.InQuad);

    public bool IsAtNormalPos() => transform.localPosition.magnitude < 0.01f;

    public void StopMovement()
    {
        moveTweener.Kill(true);
        moveTweener = default;
    }

    public void StopRotation()
    {
        rotTweener.Kill(true);
        rotTweener = default;
    }

    public void ResetStatus()
    {
        StopMovement();
        StopRotation();
        // Must follow StopMovement, which jumps to the end of its move and may leave the entry
        // pushed out.
        transform.localPosition = Vector3.zero;
    }

    private IEnumerator Move(float duration, Vector3 to, Ease ease)
    {
        moveTweener.Kill();
        moveTweener = default;
        if (GetSlot() != 0)
            yield break;
        var move = transform.TweenLocalMove(to, duration).SetDelay(0.1f).SetEase(ease).SetAutoKill(false);
        moveTweener = move;
        while (move.IsActive() && !move.IsComplete())
            yield return null;
        move.Kill();
        if (moveTweener == move)
            moveTweener = default;
        yield return null;
    }

    /// <summary>
    /// Outwards is the entry's own x axis at its present rotation, read when the move is requested.
    /// </summary>
    private Vector3 HighlightPosition(float offset) => transform.localRotation * new Vector3(offset, 0f, 0f);

    private void SetZ(float z)
    {
        var e = transform.localEulerAngles;
        transform.localEulerAngles = new Vector3(e.x, e.y, z);
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            var c = child.localEulerAngles;
            // Cancels the parent's turn: z 90 gives each child -90.
            child.localEulerAngles = new Vector3(c.x, c.y, -z);
        }
    }
}
