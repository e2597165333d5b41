/*
 * Hands out one shared end-of-frame and one shared fixed-step object, and looks delays up in a
 * cache that each client world keeps for itself. Every request raises the counter, whether or not
 * it is served from a shared object. With Enabled off, each request gets a new object and the
 * delay cache is neither read nor filled.
 */
using TarnEngine;
using System.Diagnostics.CodeAnalysis;

namespace VeskUtils;

/// <summary>Shared wait objects for routines, so waiting every frame or on the same delay allocates nothing. Main thread only.</summary>
public static class Yielders
{
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static bool Enabled = true;
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static int _internalCounter;

    private static readonly WaitForEndOfFrame SharedEndOfFrame = new();
    private static readonly WaitForFixedUpdate SharedFixedStep = new();
    private const double Tolerance = 0.00001;

    public static WaitForEndOfFrame EndOfFrame
    {
        get
        {
            _internalCounter++;
            return Enabled ? SharedEndOfFrame : new WaitForEndOfFrame();
        }
    }

    public static WaitForFixedUpdate FixedStep
    {
        get
        {
            _internalCounter++;
            return Enabled ? SharedFixedStep : new WaitForFixedUpdate();
        }
    }

    public static WaitForSeconds GetWaitForSeconds(float seconds)
    {
        _internalCounter++;
        if (!Enabled) return new WaitForSeconds(seconds);
        // Turns the delay into a whole number of 0.00001 steps, so 0.5 becomes key 50000 and tiny
        // float differences need not make separate entries.
        long bucket = (long)Math.Round(seconds / Tolerance);
        // Close delays can round to neighbouring keys, as 1.000004 goes to 100000 and 1.000006 to
        // 100001, so both neighbours are tried too. The object found may therefore differ from the
        // request by about one step.
        for (long b = bucket - 1; b <= bucket + 1; b++)
        {
            if (S.WaitForSecondsCache.TryGetValue(b, out WaitForSeconds? near) && Math.Abs(near.seconds - seconds) <= Tolerance + 1e-9)
                return near;
        }
        var wait = new WaitForSeconds(seconds);
        S.WaitForSecondsCache[bucket] = wait;
        return wait;
    }

    /// <summary>
    /// Empties only the current world's cache; until then its entries stay, one for each distinct
    /// delay asked for.
    /// </summary>
    public static void ClearWaitForSeconds() => S.WaitForSecondsCache.Clear();

    private static WaitCacheState S => Quarnel.ClientWorld.Current.Get(static () => new WaitCacheState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class WaitCacheState
    {
        public readonly Dictionary<long, WaitForSeconds> WaitForSecondsCache = new(100);
    }
}
