/*
 * Checks the engine clocks by setting the host's frame length, stepping a known number of frames
 * and comparing the sums, for scaled and unscaled time, fixed steps and time since the last level
 * load.
 */
namespace TarnEngine.Tests.Kernel;

public sealed class TimeTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    private sealed class FixedCounter : ScriptBehaviour
    {
        public int steps;
        public float seenDelta;
        protected override void FixedUpdate()
        {
            steps++;
            // Inside FixedUpdate, deltaTime reads as the fixed step and not the frame's length.
            seenDelta = Time.deltaTime;
        }
    }

    [Fact]
    public void Clocks_advance_from_the_host_and_the_scale_applies_to_scaled_ones_only()
    {
        engine.Host.FrameStep = 0.1f;
        engine.Step(10);
        Assert.Equal(10, Time.frameCount);
        Assert.Equal(1f, Time.time, 4);
        Time.timeScale = 0.5f;
        // Ten frames of 0.1 s at half speed add 0.5 to scaled time, giving 1.5, and a full second
        // to the unscaled clocks, giving 2.
        engine.Step(10);
        Assert.Equal(0.05f, Time.deltaTime, 5);
        Assert.Equal(0.1f, Time.unscaledDeltaTime, 5);
        Assert.Equal(1.5f, Time.time, 4);
        Assert.Equal(2f, Time.unscaledTime, 4);
        Assert.Equal(2f, Time.realtimeSinceStartup, 4);
        Time.timeScale = 0f;
        engine.Step();
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(1.5f, Time.time, 4);
        // A scale of zero is a valid pause, but negative scales and a zero fixed step are
        // rejected.
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.fixedDeltaTime = 0f);
    }

    [Fact]
    public void Fixed_steps_accumulate_scaled_time_up_to_a_limit_per_frame()
    {
        var counter = new SceneObject("c").AddComponent<FixedCounter>();
        Time.fixedDeltaTime = 0.02f;
        engine.Host.FrameStep = 0.05f;
        engine.Step(4); // 0.2 s
        Assert.Equal(10, counter.steps);
        Assert.Equal(0.02f, counter.seenDelta, 6);

        Time.timeScale = 0.5f;
        // 0.1 scaled seconds hold five steps of 0.02, taking the count from 10 to 15.
        engine.Step(4); // 0.1 scaled seconds
        Assert.Equal(15, counter.steps);

        Time.timeScale = 1f;
        // A frame of 1 s would need 50 steps, but the limit allows 3.
        engine.Engine.MaxFixedStepsPerFrame = 3;
        engine.Host.FrameStep = 1f;
        engine.Step();
        Assert.Equal(18, counter.steps);
        engine.Host.FrameStep = 0.02f;
        // Exactly one step follows, so the time cut off by the limit was dropped and is not caught
        // up later.
        engine.Step();
        Assert.Equal(19, counter.steps);
    }

    [Fact]
    public void Time_since_level_load_restarts_with_a_single_load()
    {
        SceneManager.RegisterSceneProvider(new SceneTests.Provider("next"));
        engine.Host.FrameStep = 0.5f;
        engine.Step(2);
        SceneManager.LoadScene("next");
        // Total time reaches 1.5 s after three frames, while the level clock counts just the one
        // since the load.
        engine.Step();
        Assert.Equal(0.5f, Time.timeSinceLevelLoad, 4);
        Assert.Equal(1.5f, Time.time, 4);
    }
}
