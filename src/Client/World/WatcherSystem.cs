using Quarnel.UI;
using TarnEngine;
using TarnEngine.Lua;
using System.Diagnostics.CodeAnalysis;

namespace VeskFramework;

/// <summary>
/// Ticked once a frame by the start-up object: tells the scripts when the player has given no input for a
/// while and when input returns, and re-sorts the HUD labels at a script-set interval. Times are seconds
/// since the scene loaded.
/// </summary>
[LuaClass]
public static class WatcherSystem
{
    /// <summary>Seconds between HUD sorts; 0 or below: no sorting.</summary>
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static float HubSortInternal = -1f;

    private static float hubSortNextTime;
    private static bool InputWatcherEnable;

    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static float InputWatcherDuration = 120f;

    private static bool isInNoInputState;
    private static float inputCheckNextTime = 120f;
    private static LuaFunctionRef? InputStateChanged;

    [LuaIgnore]
    public static bool IsInNoInputState => isInNoInputState;

    public static void SetInputWatcherEnable(bool enable)
    {
        InputWatcherEnable = enable;
        inputCheckNextTime = Time.timeSinceLevelLoad + InputWatcherDuration;
    }

    public static void SetInputStateChanged(LuaFunctionRef? callback) => InputStateChanged = callback;

    [LuaIgnore]
    public static void OnUpdate()
    {
        float now = Time.timeSinceLevelLoad;
        if (HubSortInternal > 0f && hubSortNextTime < now)
        {
            UIModule.SortHud();
            hubSortNextTime = now + HubSortInternal;
        }
        if (!InputWatcherEnable)
            return;
        if (Input.anyKey || Input.touchCount > 0)
        {
            if (isInNoInputState)
                Report(false);
            inputCheckNextTime = now + InputWatcherDuration;
        }
        else if (!isInNoInputState && inputCheckNextTime < now)
        {
            Report(true);
        }
    }

    private static void Report(bool idle)
    {
        if (idle == isInNoInputState)
            return;
        isInNoInputState = idle;
        if (InputStateChanged is { } callback)
            ScriptCallback.Call(callback, idle);
    }

    /// <summary>Back to the start values (a new run in the same process).</summary>
    [LuaIgnore]
    public static void Reset()
    {
        HubSortInternal = -1f;
        hubSortNextTime = 0f;
        InputWatcherEnable = false;
        InputWatcherDuration = 120f;
        isInNoInputState = false;
        inputCheckNextTime = 120f;
        InputStateChanged = null;
    }
}
