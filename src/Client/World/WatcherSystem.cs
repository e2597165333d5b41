using Quarnel;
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

    private static WatcherState State => ClientWorld.Current.Get(static () => new WatcherState());

    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static float InputWatcherDuration = 120f;

    [LuaIgnore]
    public static bool IsInNoInputState => State.IsInNoInputState;

    public static void SetInputWatcherEnable(bool enable)
    {
        State.InputWatcherEnable = enable;
        State.InputCheckNextTime = Time.timeSinceLevelLoad + InputWatcherDuration;
    }

    public static void SetInputStateChanged(LuaFunctionRef? callback) => OnInputStateChanged(ScriptCallback.OfBool(callback));

    /// <summary>What hears the idle state change (true: idle); null for nothing.</summary>
    [LuaIgnore]
    public static void OnInputStateChanged(ClientCallback<bool>? callback) => State.InputStateChanged = callback;

    [LuaIgnore]
    public static void OnUpdate()
    {
        float now = Time.timeSinceLevelLoad;
        if (HubSortInternal > 0f && State.HubSortNextTime < now)
        {
            UIModule.SortHud();
            State.HubSortNextTime = now + HubSortInternal;
        }
        if (!State.InputWatcherEnable)
            return;
        if (Input.anyKey || Input.touchCount > 0)
        {
            if (State.IsInNoInputState)
                Report(false);
            State.InputCheckNextTime = now + InputWatcherDuration;
        }
        else if (!State.IsInNoInputState && State.InputCheckNextTime < now)
        {
            Report(true);
        }
    }

    private static void Report(bool idle)
    {
        if (idle == State.IsInNoInputState)
            return;
        State.IsInNoInputState = idle;
        State.InputStateChanged?.Invoke(idle);
    }

    /// <summary>Back to the start values (a new run in the same process).</summary>
    [LuaIgnore]
    public static void Reset()
    {
        HubSortInternal = -1f;
        State.HubSortNextTime = 0f;
        State.InputWatcherEnable = false;
        InputWatcherDuration = 120f;
        State.IsInNoInputState = false;
        State.InputCheckNextTime = 120f;
        State.InputStateChanged = null;
    }
}
