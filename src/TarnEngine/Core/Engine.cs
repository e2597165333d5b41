using TarnEngine.Hosting;

namespace TarnEngine;

/// <summary>
/// The frame loop. <see cref="Step"/> runs one whole frame as the sequence of named steps below;
/// subsystems add their work at its named stages (<see cref="AddStep(FrameStage, IFrameStep, int)"/>).
/// An engine owns its world: clocks, frame lists, routines, pending destroys. Main thread only.
/// </summary>
public sealed class Engine
{
    // Bound to the flow that started the engine, not to the process: tests that run side by side
    // each see their own engine, and an await that resumes on another thread keeps it.
    private static readonly AsyncLocal<Engine?> current = new();

    private readonly List<IRenderCamera> cameras = [];
    private readonly List<ScriptBehaviour> broadcast = [];
    private double fixedClock;
    private bool shutDown;
    private bool stopped;

    private Engine(IEngineHost host, EngineWorld world)
    {
        Host = host;
        World = world;
    }

    /// <summary>
    /// The engine the static facades (<see cref="Time"/>, <see cref="Input"/>, <see cref="SceneManager"/>, ...)
    /// forward to: the one <see cref="Start"/> made current in this execution flow, or null before a start
    /// and after <see cref="Shutdown"/>. The value follows the flow, not the thread: what the starting code
    /// calls, awaits, and hands to the thread pool (<c>Task.Run</c>, a pooled bundle open, a web transfer)
    /// sees this engine; another flow (a parallel test, a thread started with <c>UnsafeStart</c>) does not.
    /// Work off the main thread may read what it was handed but never changes engine state; its results
    /// reach the main thread through values the main thread polls. With no engine current, the facades
    /// work on an idle world of the calling flow, which no frame ever steps.
    /// </summary>
    public static Engine? Current => current.Value;

    public IEngineHost Host { get; }

    internal EngineWorld World { get; }

    /// <summary>
    /// The current engine's one <typeparamref name="T"/> (with no engine current, the idle world's): where a
    /// static facade outside the engine keeps its per-engine state. Made on first use.
    /// </summary>
    public static T CurrentState<T>() where T : class, new() => EngineWorld.Current.State<T>();

    /// <summary>True once <see cref="Shutdown"/> ended (its quit callbacks still see the engine playing).</summary>
    internal bool isShutDown => stopped;

    private readonly FrameStepList[] stages = [.. Enum.GetValues<FrameStage>().Select(_ => new FrameStepList())];

    /// <summary>Adds <paramref name="step"/> to the frame at <paramref name="stage"/>; within a stage, lower orders run first.</summary>
    public void AddStep(FrameStage stage, IFrameStep step, int order = 0) => Steps(stage).Add(step, order);

    /// <summary>Adds a delegate at <paramref name="stage"/>; keep the returned step to remove it again.</summary>
    public IFrameStep AddStep(FrameStage stage, Action step, int order = 0) => Steps(stage).Add(step, order);

    public bool RemoveStep(FrameStage stage, IFrameStep step) => Steps(stage).Remove(step);

    /// <summary>The steps of one stage (a benchmark runs a stage alone).</summary>
    public FrameStepList Steps(FrameStage stage) => stages[(int)stage];

    /// <summary>Fixed steps one frame may run at most; the rest of a long frame is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    public Color ClearColor { get; set; } = Color.black;

    public bool QuitRequested { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>
    /// Starts an engine on a host and makes it <see cref="Current"/>. All engine state (objects,
    /// scenes, routines, clocks, input) starts afresh; a previous engine stops being current.
    /// </summary>
    public static Engine Start(IEngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        // The folders, log sink and test seams set before the start (or on the engine before) carry over.
        var engine = new Engine(host, new EngineWorld(EngineWorld.Current.settings.Copy()));
        current.Value = engine;
        // A started engine has its untitled scene from the first frame, so later loads add beside it.
        _ = SceneManager.GetActiveScene();
        engine.World.clock.realtimeAsDouble = host.RealtimeSinceStartup;
        return engine;
    }

    public void AddCamera(IRenderCamera camera)
    {
        if (!cameras.Contains(camera))
            cameras.Add(camera);
    }

    public void RemoveCamera(IRenderCamera camera) => cameras.Remove(camera);

    /// <summary>Runs one frame, with this engine current in the calling flow from then on.</summary>
    public void Step()
    {
        if (shutDown)
            throw new InvalidOperationException("The engine was shut down.");
        if (current.Value != this)
            current.Value = this;
        BeginFrame();
        Rendering.FrameProfile.BeginFrame();
        Rendering.FrameProfile.Begin("update", "");
        ReadInput();
        RunFixedSteps();
        Steps(FrameStage.BeforeUpdates).Run();
        RunUpdates();
        MoveNavigationAgents();
        StepWebRequests();
        StepPendingAssetOperations();
        StepSceneLoading();
        ResumeRoutines();
        RunTweens();
        RunAnimation();
        RunAnimators();
        Steps(FrameStage.AfterAnimators).Run();
        RunLateUpdates();
        UpdateAudio();
        RebuildCanvases();
        Rendering.FrameProfile.End();
        Rendering.FrameProfile.Begin("render", "");
        RenderFrame();
        Rendering.FrameProfile.End();
        Rendering.FrameProfile.Begin("end of frame", "");
        ResumeEndOfFrameRoutines();
        RunDeferredDestroys();
        Rendering.FrameProfile.End();
        Rendering.FrameProfile.Begin("present", "");
        EndFrame();
        Rendering.FrameProfile.End();
        Rendering.FrameProfile.EndFrame();
    }

    private void BeginFrame()
    {
        float dt = Host.BeginFrame();
        if (!(dt >= 0f) || float.IsInfinity(dt))
            dt = 0f;
        var clock = World.clock;
        clock.frameCount++;
        clock.unscaledFrameDelta = dt;
        clock.frameDelta = dt * clock.scale;
        clock.unscaledTimeAsDouble += dt;
        clock.timeAsDouble += clock.frameDelta;
        clock.realtimeAsDouble = Host.RealtimeSinceStartup;
    }

    private void ReadInput()
    {
        Input.Read(Host.Input);
        Steps(FrameStage.AfterInput).Run();
    }

    /// <summary>Start runs for components that became active before this frame, then the fixed steps that scaled time owes.</summary>
    private void RunFixedSteps()
    {
        World.RunStarts();
        var clock = World.clock;
        double step = clock.fixedStep;
        int steps = 0;
        while (fixedClock + step <= clock.timeAsDouble + 1e-9)
        {
            if (steps == MaxFixedStepsPerFrame)
            {
                fixedClock = clock.timeAsDouble;
                break;
            }
            fixedClock += step;
            steps++;
            clock.inFixedStep = true;
            try
            {
                World.RunFixedUpdates();
                StepPhysics();
                World.routines.ResumeFixedStep();
            }
            finally
            {
                clock.inFixedStep = false;
            }
        }
    }

    /// <summary>Trigger pairs are tracked once per fixed step, after the fixed-step scripts moved things.</summary>
    private void StepPhysics() => World.physics.Step();

    private void RunUpdates() => World.RunUpdates();

    // After the per-frame scripts, so a destination set in a script's update moves the agent in that frame.
    private static void MoveNavigationAgents() => Navigation.NavMeshAgent.StepAll(Time.deltaTime);

    // Before the routines resume, so a routine waiting on a request, load or scene sees it done this frame.
    private void StepWebRequests() => Web.WebRequestAsyncOperation.Tick(World.webOperations);

    private static void StepPendingAssetOperations() => PendingAssetOperations.Step();

    private static void StepSceneLoading() => SceneManager.Tick();

    private void ResumeRoutines() => World.routines.ResumeFrame();

    private void RunTweens() => Steps(FrameStage.Tweens).Run();

    private void RunAnimation() => Steps(FrameStage.Animation).Run();

    private void RunAnimators() => AnimatorUpdater.Step(this, Time.deltaTime);

    private void RunLateUpdates() => World.RunLateUpdates();

    // After the late callbacks, so listener and sources are where this frame leaves them.
    private void UpdateAudio() => AudioSystem.Update(Host.Audio, Time.unscaledDeltaTime);

    private void RebuildCanvases() => Steps(FrameStage.CanvasRebuild).Run();

    private void RenderFrame()
    {
        var graphics = Host.Graphics;
        graphics.BeginFrame(ClearColor);
        SortCamerasByDepth();
        for (int i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (!camera.isActiveAndEnabled)
                continue;
            try
            {
                camera.Render();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
        Steps(FrameStage.Render).Run();
        graphics.EndFrame();
        Rendering.ScreenCapture.WritePending(graphics, World.rendering.screenshots);
    }

    private void ResumeEndOfFrameRoutines()
    {
        World.routines.ResumeEndOfFrame();
        Steps(FrameStage.EndOfFrame).Run();
    }

    private void RunDeferredDestroys() => World.RunDeferredDestroys();

    private void EndFrame() => Host.EndFrame();

    // Insertion sort: stable, allocation-free, and the list is nearly always sorted already.
    private void SortCamerasByDepth()
    {
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && cameras[j].depth > c.depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = c;
        }
    }

    /// <summary>Asks the loop to stop after this frame; the host then calls <see cref="Shutdown"/>.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>The host lost (true) or regained (false) the foreground.</summary>
    public void Pause(bool paused)
    {
        if (paused == IsPaused)
            return;
        IsPaused = paused;
        Broadcast(Callbacks.OnApplicationPause, paused);
    }

    /// <summary>The host reports memory pressure.</summary>
    public void LowMemory() => Broadcast(Callbacks.OnLowMemory, false);

    /// <summary>Sends quit to every script, destroys every object, saves the preferences. Runs once.</summary>
    public void Shutdown()
    {
        if (shutDown)
            return;
        shutDown = true;
        // The tear-down works on this engine's world, whichever engine the calling flow had current.
        current.Value = this;
        Broadcast(Callbacks.OnApplicationQuit, false);
        SceneManager.DestroyAll();
        PendingAssetOperations.Clear();
        AssetBundle.UnloadAllAssetBundles(false);
        World.prefs.Save();
        stopped = true;
        current.Value = null;
    }

    private void Broadcast(Callbacks callback, bool argument)
    {
        broadcast.Clear();
        SceneManager.CollectBehaviours(broadcast);
        foreach (var b in broadcast)
        {
            if (b.isDestroyed || !b.Has(callback))
                continue;
            if (callback == Callbacks.OnApplicationPause)
            {
                if (b.isActiveAndEnabled)
                    b.SendPause(argument);
            }
            else
            {
                b.Call(callback);
            }
        }
        broadcast.Clear();
    }
}
