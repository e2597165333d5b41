/*
 * Keeps a list of entries on neighbouring slots and runs the change of highlight as one routine.
 * OnEnable hands the slot count and offset to the entries, which their slot maths relies on.
 * SetHighlightRotator places everything at once, while HighlightRotator starts the animated
 * sequence and holds its callback until the sequence ends or is superseded.
 */
using System.Collections;
using TarnEngine;
using TarnEngine.Lua;

namespace Quarnel.UI;

/// <summary>
/// A ring of entries turned about a common centre: choosing an entry pulls the highlighted one back, turns
/// the whole ring until the chosen one stands on slot 0, pushes it out and then calls back. A new request
/// supersedes a running one, whose callback is called at once.
/// </summary>
[LuaClass]
public class UICompassRotatorManager : ScriptBehaviour
{
    /// <summary>
    /// Taken out of the field before it is invoked, so a callback that requests another highlight
    /// is not called twice.
    /// </summary>
    private Action? rotCallback;
    private Routine? rotCoroutine;

    /// <summary>
    /// Sets the spacing, not the number of entries: six entries with 8 slots stand 45 degrees apart
    /// and leave two slots empty.
    /// </summary>
    [SerializeField] public int NumSlot { get; set; } = 8;
    [SerializeField] public float AngleOffset { get; set; }
    [SerializeField] public float HighlightOffset { get; set; }
    [SerializeField] public List<UICompassRotator?> Rotators { get; set; } = [];
    [SerializeField] public float RotateTime { get; set; } = 1f;
    [SerializeField] public float HighlightSetTime { get; set; } = 0.5f;
    [SerializeField] public float HighlightResetTime { get; set; } = 0.5f;
    [SerializeField] [LuaIgnore] public int TestTargetIndex { get; set; }

    protected override void OnEnable()
    {
        if (NumSlot <= 0)
            NumSlot = 8;
        foreach (var r in Rotators)
        {
            if (r != null)
                r.SetRotInfo(NumSlot, AngleOffset);
        }
    }

    public void SetHighlightRotator(int index)
    {
        int count = Rotators.Count;
        if (count == 0)
            return;
        int m = Math.Clamp(index, 0, count - 1);
        UICompassRotator? highlighted = null;
        for (int n = 0; n < count; n++)
        {
            var r = Rotators[n];
            if (r == null)
                continue;
            int rel = Relative(n, m, count);
            // Negated, so higher indexes follow clockwise: the entry after the chosen one stands
            // on slot -1.
            r.SetSlot(-rel);
            if (rel == 0)
                highlighted = r;
        }
        // Comes after SetSlot, which recentres the entry and sets the rotation that the outward
        // direction is taken from.
        highlighted?.SetToHighlight(HighlightOffset);
    }

    public void HighlightRotator(int index, Action? callback)
    {
        if (rotCoroutine != null)
        {
            StopRoutine(rotCoroutine);
            rotCoroutine = null;
        }
        if (rotCallback is { } pending)
        {
            rotCallback = null;
            pending();
        }
        rotCallback = callback;
        rotCoroutine = StartRoutine(Highlight(index));
    }

    public int GetRotatorSlot(int index)
    {
        // An empty list or a null entry also gives 0, the same value as the highlight slot.
        if (Rotators.Count == 0)
            return 0;
        var r = Rotators[Math.Clamp(index, 0, Rotators.Count - 1)];
        return r != null ? r.GetSlot() : 0;
    }

    /// <summary>Editor aid: the validation of the timings.</summary>
    [LuaIgnore]
    public void Validate()
    {
        if (RotateTime <= 0f)
            RotateTime = 1f;
        if (HighlightSetTime <= 0f)
            HighlightSetTime = 0.5f;
        if (HighlightResetTime <= 0f)
            HighlightResetTime = 0.5f;
        OnEnable();
    }

    [LuaIgnore]
    public void SetTargetToHighlight() => SetHighlightRotator(TestTargetIndex);

    [LuaIgnore]
    public void MoveTargetToHighlight() => HighlightRotator(TestTargetIndex, static () => { });

    private static int Relative(int n, int m, int count)
    {
        // Signed distance the short way round the list: with 6 entries, n 0 and m 4 give -4, which
        // becomes 2.
        int r = n - m;
        if (r > count / 2)
            r -= count;
        if (r < -(count / 2))
            r += count;
        return r;
    }

    private IEnumerator Highlight(int index)
    {
        int count = Rotators.Count;
        int m = count == 0 ? 0 : Math.Clamp(index, 0, count - 1);
        var chosen = count == 0 ? null : Rotators[m];
        // A chosen entry that is null or already on slot 0 moves nothing and goes straight to the
        // callback.
        if (chosen != null && chosen.GetSlot() != 0)
        {
            int midSlot = chosen.GetSlot();
            foreach (var r in Rotators)
            {
                if (r == null || r.GetSlot() != 0)
                    continue;
                if (!r.IsAtNormalPos())
                    yield return r.MoveBackFromHighlight(HighlightResetTime);
                break;
            }
            // The chosen entry's side picks the shorter way for the whole ring: from slot 2 it
            // turns clockwise, from -2 the other way.
            bool clockwise = midSlot >= 0;
            for (int n = 0; n < count; n++)
            {
                var r = Rotators[n];
                // The chosen entry is left out because its own turn is awaited below; the others
                // share its duration.
                if (r != null && r != chosen)
                    r.RotateToSlotNoYield(-Relative(n, m, count), clockwise, RotateTime);
            }
            yield return chosen.RotateToSlot(0, clockwise, RotateTime);
            yield return chosen.MoveToHighlight(HighlightSetTime, HighlightOffset);
        }
        // Cleared before the callback, so a new request made inside it does not try to stop this
        // routine.
        rotCoroutine = null;
        if (rotCallback is { } callback)
        {
            rotCallback = null;
            callback();
        }
    }
}
