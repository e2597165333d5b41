using TarnEngine.Lua;

namespace Tessaline;

/// <summary>
/// Forwards each frame to the script side's beat events. A script error in a beat is raised for that
/// frame (the engine logs it) and the next frame runs normally; the events run each listener on its own
/// and raise a listener's error only the first time its message is seen. Main thread only.
/// </summary>
public sealed class LuaLooper : TarnEngine.ScriptBehaviour
{
    private bool running;

    /// <summary>The state it drives; none once stopped.</summary>
    public LuaStateRef? luaState { get; set; }

    public LuaTableRef? UpdateEvent { get; private set; }

    public LuaTableRef? LateUpdateEvent { get; private set; }

    // Fetched with the others, never driven: the loop has no fixed-step work.
    public LuaTableRef? FixedUpdateEvent { get; private set; }

    protected override void Start()
    {
        if (luaState is null)
        {
            return;
        }

        UpdateEvent = GetBeat(luaState, "UpdateBeat");
        LateUpdateEvent = GetBeat(luaState, "LateUpdateBeat");
        FixedUpdateEvent = GetBeat(luaState, "FixedUpdateBeat");
        running = true;
    }

    private LuaTableRef GetBeat(LuaStateRef state, string name)
    {
        if (state.GetTable(name) is { } table)
        {
            return table;
        }

        // Without its beat tables the loop would fail every frame; it leaves for good instead.
        TarnEngine.Object.Destroy(this);
        throw new LuaException($"Lua table {name} not exists");
    }

    protected override void Update()
    {
        var state = luaState;
        if (state is null || !running)
        {
            return;
        }

        var status = state.Update(TarnEngine.Time.deltaTime, TarnEngine.Time.unscaledDeltaTime);
        if (LuaStateRef.GcStepCount >= 1)
        {
            state.StepCollect();
        }

        if (status != 0)
        {
            Raise(state);
        }

        state.LuaSetTop(state.LuaGetTop() - 1);
        state.Collect();
    }

    protected override void LateUpdate()
    {
        var state = luaState;
        if (state is null || !running)
        {
            return;
        }

        if (state.LateUpdate() != 0)
        {
            Raise(state);
        }

        state.LuaSetTop(state.LuaGetTop() - 1);
    }

    private static void Raise(LuaStateRef state)
    {
        var message = LuaStateRef.ToStringValue(state.L, -1) ?? "(error object is not a string)";
        state.LuaSetTop(state.LuaGetTop() - 2);
        throw new LuaException(message);
    }

    /// <summary>Releases the beat tables and forgets the state.</summary>
    public void Destroy()
    {
        if (luaState is null)
        {
            return;
        }

        UpdateEvent?.Dispose();
        LateUpdateEvent?.Dispose();
        FixedUpdateEvent?.Dispose();
        UpdateEvent = LateUpdateEvent = FixedUpdateEvent = null;
        luaState = null;
        running = false;
    }

    protected override void OnDestroy() => Destroy();
}
