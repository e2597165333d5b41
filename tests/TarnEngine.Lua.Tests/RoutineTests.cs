/*
 * Drives Lua coroutines through engine routines and checks on which frame they resume, how their
 * errors surface and how they end. The constructor sets process-wide engine settings, starts a
 * headless engine and registers a Host component as the owner of the routines; Dispose closes the
 * state before the engine. Scripts append to their global table log, which Log reads back joined
 * by commas, while engine messages land in the list logs. Frames advance only when a test steps
 * the engine, so the frame counts are exact.
 */
using TarnEngine.Fonts;
using TarnEngine.Hosting;

namespace TarnEngine.Lua.Tests;

/// <summary>Script coroutines driven by engine routines on a host component, stepped on the headless host.</summary>
public sealed class RoutineTests : IDisposable
{
    private readonly string dataRoot = Directory.CreateTempSubdirectory("tarn-lua-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the sink before it is
    /// set to null and Dispose can put it back.
    /// </summary>
    private readonly ILogSink? previousSink = EngineLog.sink;
    private readonly List<(LogType Type, string Message)> logs = [];
    private readonly Engine engine;
    private readonly LuaFixture lua = new();
    private readonly Host host;

    public RoutineTests()
    {
        Application.dataRoot = dataRoot;
        EngineLog.sink = null;
        // Subscribed before the engine starts, so messages logged during the start can be recorded
        // too.
        Application.logMessageReceived += Record;
        engine = Engine.Start(new HeadlessHost(new RaylibGlyphRasteriser()));
        Time.fixedDeltaTime = 1f / 60f;
        host = new SceneObject("lua").AddComponent<Host>();
        lua.State.RegisterRoutines(host);
        // The chunks index log without creating it, so it must exist before the first of them
        // runs.
        lua.Run("log = {}");
    }

    public void Dispose()
    {
        lua.Dispose();
        engine.Shutdown();
        Application.logMessageReceived -= Record;
        EngineLog.sink = previousSink;
        Application.dataRoot = null!;
        Directory.Delete(dataRoot, recursive: true);
    }

    /// <summary>
    /// Needs no behaviour of its own: it gives the routines an owner whose scene object a test can
    /// destroy or deactivate.
    /// </summary>
    private sealed class Host : ScriptBehaviour
    {
    }

    private sealed class ManualOperation : AsyncOperation
    {
        /// <summary>
        /// Lets the test choose the frame on which the operation completes.
        /// </summary>
        public void Done() => Finish();
    }

    private void Record(string message, string stack, LogType type) => logs.Add((type, message));

    private string Log => (string)lua.Run("return table.concat(log, ',')")[0]!;

    /// <summary>Steps frames as the script host's looper would, collecting after each.</summary>
    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            engine.Step();
            lua.State.Collect();
        }
    }

    /// <summary>
    /// Steps first and tests afterwards, so the result counts frames from 1. A condition that never
    /// holds within the limit gives -1, which matches no expected frame.
    /// </summary>
    private int FramesUntil(string condition, int limit = 200)
    {
        for (var frame = 1; frame <= limit; frame++)
        {
            Step();
            if (lua.Run("return " + condition)[0] is true)
            {
                return frame;
            }
        }

        return -1;
    }

    /// <summary>
    /// Frames last 1/60 s here, so 0.5 s takes 30 of them, two waits of 0.25 s take 15 + 15, and
    /// three single steps take 3.
    /// </summary>
    [Theory]
    [InlineData("coroutine.step()", 1)]
    [InlineData("Yield(nil)", 1)]
    [InlineData("WaitForFixedUpdate()", 1)]
    [InlineData("WaitForEndOfFrame()", 1)]
    [InlineData("coroutine.wait(0.5)", 30)]
    [InlineData("WaitForSeconds(0.25) WaitForSeconds(0.25)", 30)]
    [InlineData("for i = 1, 3 do coroutine.step() end", 3)]
    public void Each_wait_resumes_the_coroutine_on_its_frame(string waits, int frame)
    {
        lua.Run($"coroutine.start(function() log[#log + 1] = 'before' {waits} log[#log + 1] = 'after' end)");
        // The text is there before any frame has run: coroutine.start runs the body at once, up to
        // its first wait.
        Assert.Equal("before", Log);
        Assert.Equal(1, lua.State.ActiveCoroutineCount);
        Assert.Equal(frame, FramesUntil("log[2] == 'after'"));
        Assert.Equal(0, lua.State.ActiveCoroutineCount);
    }

    [Fact]
    public void End_of_frame_and_fixed_step_resume_at_their_points_of_the_frame()
    {
        // All three are queued before a single frame, so the order of the log is the order of the
        // points within that frame, not the order of registration.
        lua.Run("""
            UpdateBeat:Add(function() log[#log + 1] = 'update' end)
            coroutine.start(function() WaitForEndOfFrame() log[#log + 1] = 'end' end)
            coroutine.start(function() WaitForFixedUpdate() log[#log + 1] = 'fixed' end)
            """);
        var looper = host.sceneObject.AddComponent<Looper>();
        // Must be set before the next step, as Looper.Update uses State without a null check.
        looper.State = lua.State;
        Step();
        Assert.Equal("fixed,update,end", Log);
    }

    private sealed class Looper : ScriptBehaviour
    {
        public LuaStateRef? State { get; set; }

        protected override void Update()
        {
            State!.Update(Time.deltaTime, Time.unscaledDeltaTime);
            // A beat can leave values on the Lua stack, such as an error message, so the stack is
            // emptied each frame to keep it from growing.
            State.LuaSetTop(0);
        }
    }

    [Fact]
    public void Yield_waits_on_an_engine_operation()
    {
        var op = new ManualOperation();
        // The operation is a managed object and can't be written into the chunk, so the script
        // returns a function that receives it as an argument.
        var start = lua.Run("return function(op) coroutine.start(function() Yield(op) log[#log + 1] = 'done' end) end")[0] as LuaFunctionRef;
        start!.Call(op);
        // Five idle frames show that the wait depends on the operation and not on elapsed frames.
        Step(5);
        Assert.Equal(string.Empty, Log);
        op.Done();
        Step();
        Assert.Equal("done", Log);
    }

    [Fact]
    public void A_wait_before_the_host_is_set_is_an_error_and_a_later_host_drives_coroutines()
    {
        using var early = new LuaFixture();
        // Registers the functions without a host, so the first wait has nothing to run on and
        // fails inside Run; the count below shows that the coroutine isn't kept.
        early.State.RegisterRoutines();
        var e = Assert.Throws<LuaException>(() => early.Run("coroutine.start(function() coroutine.wait(1) end)"));
        Assert.Contains("coroutines need a started script state", e.Message);
        Assert.Equal(0, early.State.ActiveCoroutineCount);

        early.State.RoutineHost = host;
        early.Run("log = {} coroutine.start(function() coroutine.step() log[1] = 'resumed' end)");
        // Steps the engine directly, because Step would also collect on the fixture's state rather
        // than on this one.
        engine.Step();
        Assert.Equal(new object[] { "resumed" }, early.Run("return log[1]"));
    }

    [Fact]
    public void A_failing_coroutine_is_logged_with_its_trace_and_ends_only_itself()
    {
        // The error comes after a wait, so it is raised during a frame with no Run call to throw
        // from and has to appear in the engine log. The second coroutine needs three frames to log
        // 1,2,3, which shows that it outlives the first.
        lua.Run("""
            local function deep() error('boom') end
            coroutine.start(function() coroutine.step() deep() end)
            coroutine.start(function() for i = 1, 3 do coroutine.step() log[#log + 1] = i end end)
            """);
        Step(4);
        Assert.Equal("1,2,3", Log);
        var error = Assert.Single(logs, l => l.Type is LogType.Error or LogType.Exception);
        Assert.Contains("chunk:1: boom", error.Message);
        Assert.Contains("stack traceback:", error.Message);
        Assert.Contains("in function 'deep'", error.Message);
        Assert.Equal(0, lua.State.ActiveCoroutineCount);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("stop")]
    [InlineData("stop itself")]
    public void Ending_the_host_or_stopping_ends_the_coroutine_and_frees_it(string how)
    {
        // n counts resumes, and weak refers to the thread without keeping it alive. With stopSelf
        // set, the coroutine stops itself once n is 2 and then yields one last time; a resume
        // after that would raise n to 3.
        lua.Run("""
            n = 0
            co = coroutine.start(function()
              while true do
                coroutine.step()
                n = n + 1
                if stopSelf and n == 2 then coroutine.stop(coroutine.running()) coroutine.step() end
              end
            end)
            weak = setmetatable({ co }, { __mode = 'v' })
            """);
        Step(2);
        Assert.Equal(2.0, lua.Run("return n")[0]);
        switch (how)
        {
            case "destroy":
                Object.DestroyImmediate(host.sceneObject);
                break;
            case "deactivate":
                host.sceneObject.SetActive(false);
                break;
            case "stop":
                lua.Run("coroutine.stop(co)");
                break;
            default:
                // Setting n back to 1 lets the next resume reach 2 and take the stopping branch,
                // so each case ends with n at 2.
                lua.Run("stopSelf = true n = 1");
                break;
        }

        Step(5);
        Assert.Equal(2.0, lua.Run("return n")[0]);
        Assert.Equal(0, lua.State.ActiveCoroutineCount);
        // Once the global is cleared, the script itself has only the weak entry left, so a nil
        // there shows that neither the state nor the routine still holds the thread.
        lua.Run("co = nil collectgarbage() collectgarbage()");
        Assert.Equal(true, lua.Run("return weak[1] == nil")[0]);
        Assert.DoesNotContain(logs, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_coroutine_resumed_by_the_script_itself_is_driven_from_its_new_wait()
    {
        // The ten-second wait is still pending when the script resumes the coroutine by hand.
        // 'next' after a single frame proves that the new one-frame wait replaced it.
        lua.Run("co = coroutine.start(function() WaitForSeconds(10) log[#log + 1] = 'early' coroutine.step() log[#log + 1] = 'next' end)");
        lua.Run("coroutine.resume(co)");
        Assert.Equal("early", Log);
        Step();
        Assert.Equal("early,next", Log);
        Assert.Equal(0, lua.State.ActiveCoroutineCount);
    }

    /// <summary>
    /// These failures happen before any wait completes, so they reach the caller of Run as
    /// exceptions instead of the log. The two coroutine.start rows also check that a coroutine
    /// failing in its first run isn't left counted as active.
    /// </summary>
    [Theory]
    [InlineData("WaitForSeconds(1)", "attempt to yield from outside a coroutine")]
    [InlineData("coroutine.start(function() WaitForSeconds('x') end)", "bad argument #1 to 'WaitForSeconds' (number expected, got string)")]
    [InlineData("coroutine.start(function() Yield(3) end)", "(TarnEngine.YieldInstruction expected, got number)")]
    [InlineData("coroutine.stop(5)", "(thread expected, got number)")]
    public void Misuse_is_a_script_error(string chunk, string message)
    {
        Assert.Contains(message, Assert.Throws<LuaException>(() => lua.Run(chunk)).Message);
        Assert.Equal(0, lua.State.ActiveCoroutineCount);
    }
}
