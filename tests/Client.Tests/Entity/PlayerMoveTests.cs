/*
 * Drives a player entity with a virtual joystick on a flat navigation mesh and checks PlayerMove.
 * Bind goes through EntityFactory.SetMoveController, which finds the stick under the controls
 * object, subscribes to its three events and stores the walk and idle callbacks. The tests then
 * invoke those events directly, step the host's frames, and look at the agent, the movement vector
 * and the logged calls. The constructor must lay the mesh before it adds the agent, and the
 * joystick delegate and time scale are static state shared beyond one test.
 */
using Quarnel.Entity;
using Tarn.Client.Tests.Assets;
using Tarn.Platform.Gestures;
using TarnEngine;
using TarnEngine.Navigation;
using TarnEngine.Rendering;
using VeskFramework;
using Object = TarnEngine.Object;

namespace Tarn.Client.Tests.Entity;

public sealed class PlayerMoveTests : IDisposable
{
    private readonly LoaderEnvironment env = new();
    private readonly EntityController ec;
    private readonly NavMeshAgent agent;
    private readonly SceneObject controls = new("Controls");
    private readonly VirtualJoystick stick;
    private readonly Camera camera;
    private readonly List<string> calls = [];

    public PlayerMoveTests()
    {
        // The interval test counts in these frames: one step is 0.02 s, two are 0.04 s.
        env.Host.FrameStep = 0.02f;
        // One square polygon from (0,0,0) to (10,0,10); its edge at x = 10 is what the partial
        // path test runs into.
        NavMesh.AddNavMeshData(new NavMeshData(
            [new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10)], [[0, 1, 2, 3]], [0]));
        EntityFactory.Instance = new EntityFactory();
        ec = EntityFactory.CreateEntity(1, "Hero", "player");
        ec.transform.position = new Vector3(5, 0, 5);
        agent = ec.AddNavmeshAgent();
        var knob = new SceneObject("Stick");
        knob.transform.SetParent(controls.transform, false);
        stick = knob.AddComponent<VirtualJoystick>();
        camera = global::Client.Tests.TestCameraRig.Load();
        env.Step();
    }

    public void Dispose()
    {
        // One test sets the static time scale to 0, which would otherwise stay in force for the
        // tests that follow.
        Time.timeScale = 1f;
        NavMesh.RemoveAllNavMeshData();
        env.Dispose();
    }

    /// <summary>
    /// The tag goes into the logged text, so a test can tell which of several bindings answered.
    /// </summary>
    private void Bind(string tag = "") => EntityFactory.SetMoveController(controls, 1,
        (x, y, z) => calls.Add($"walk{tag} {x:0.##} {y:0.##} {z:0.##}"), () => calls.Add("idle" + tag));

    private PlayerMove Move => ec.GetComponent<PlayerMove>()!;

    private static int Listeners(VirtualJoystick s) => s.onMove.GetListenerCount() + s.onMoveStart.GetListenerCount() + s.onMoveEnd.GetListenerCount();

    [Fact]
    public void Binding_checks_the_id_first_subscribes_once_and_unbinding_keeps_the_component()
    {
        // An unknown entity id throws before the static joystick is assigned, so a failed binding
        // leaves nothing behind.
        Assert.Throws<ArgumentException>(() => EntityFactory.SetMoveController(controls, 99, null, null));
        Assert.Null(TouchDelegate.touchJoystick);

        // With the stick inactive, binding has no effect: neither the joystick nor the component
        // is set.
        stick.sceneObject.SetActive(false);
        Bind();
        Assert.Null(TouchDelegate.touchJoystick);
        Assert.Null(ec.GetComponent<PlayerMove>());
        stick.sceneObject.SetActive(true);

        Bind("1");
        var move = Move;
        Bind("2");
        Assert.Same(stick, TouchDelegate.touchJoystick);
        Assert.Same(move, Move);
        // One listener for each of the three events; a second Bind that added to the first would
        // give 6.
        Assert.Equal(3, Listeners(stick));
        stick.onMoveStart.Invoke();
        stick.onMoveEnd.Invoke();
        // The entity stands at (5,0,5) and no direction has been walked yet, so the start point is
        // one step of 1 along +z. Only the callbacks of the second binding are heard.
        Assert.Equal(["walk2 5 0 6", "idle2"], calls);

        EntityFactory.RemoveMoveController(1, false);
        EntityFactory.RemoveMoveController(1, true);
        Assert.Null(TouchDelegate.touchJoystick);
        Assert.Equal(0, Listeners(stick));
        // Unbinding detaches the stick only; the component and its stored walk function stay on
        // the entity.
        Assert.NotNull(move.walkLuaFunc);
        Assert.Same(move, Move);
    }

    /// <summary>
    /// At yaw 90 the camera looks along +x and its right is -z. So input (0,1) gives (1,0,0), and
    /// input (1,0) with step length 2 gives (0,0,-2).
    /// </summary>
    [Theory]
    [InlineData(90f, 0f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 0.2f, 1f, 0f, 0f, 1f)]   // only the direction of the input counts
    [InlineData(90f, 1f, 0f, 2f, 0f, 0f, -2f)]
    [InlineData(180f, 0.6f, 0f, 1f, -1f, 0f, 0f)]
    public void Steps_follow_the_camera_yaw(float yaw, float px, float py, float stepLength, float mx, float my, float mz)
    {
        // The pitch of 20 degrees must not leak into the step: the expected y is 0 in each row.
        camera.transform.rotation = Quaternion.Euler(20f, yaw, 0f);
        Bind();
        Move.StepLength = stepLength;
        env.Step(2);
        stick.onMove.Invoke(new Vector2(px, py));
        Assert.Equal(mx, Move.movement.x, 4);
        Assert.Equal(my, Move.movement.y, 4);
        Assert.Equal(mz, Move.movement.z, 4);
        Assert.True(agent.hasPath);
        var d = agent.destination - ec.transform.position;
        Assert.Equal(mx, d.x, 3);
        Assert.Equal(mz, d.z, 3);
    }

    [Fact]
    public void Inputs_closer_than_the_step_interval_in_unscaled_time_are_dropped_also_when_the_game_stands_still()
    {
        Bind();
        // Scaled time now stands still, so an interval measured with it would never elapse and the
        // later inputs would be lost.
        Time.timeScale = 0f;
        env.Step(2);
        stick.onMove.Invoke(new Vector2(1, 0));
        Assert.Equal(1f, Move.movement.x, 4);
        env.Step();                               // 0.02 s later
        stick.onMove.Invoke(new Vector2(-1, 0));
        Assert.Equal(1f, Move.movement.x, 4);
        env.Step();                               // 0.04 s after the handled one
        stick.onMove.Invoke(new Vector2(-1, 0));
        Assert.Equal(-1f, Move.movement.x, 4);
        env.Step(2);
        stick.onMove.Invoke(Vector2.zero);        // a centred stick counts for the interval but does not step
        env.Step();
        // This comes 0.02 s after the centred input and is dropped, so movement still holds the -1
        // from the last real step.
        stick.onMove.Invoke(new Vector2(0, 1));
        Assert.Equal(-1f, Move.movement.x, 4);
    }

    [Fact]
    public void A_gesture_walks_from_start_to_end_and_a_step_off_the_mesh_takes_the_partial_path()
    {
        Bind();
        // The start of a gesture has to switch a disabled agent back on.
        agent.enabled = false;
        stick.onMoveStart.Invoke();
        Assert.True(agent.enabled);
        Assert.Equal(0.05f, agent.stoppingDistance);
        Assert.False(agent.isStopped);
        Assert.Equal(["walk 5 0 6"], calls);

        ec.transform.position = new Vector3(9, 0, 5);
        Move.StepLength = 5f;
        env.Step(2);
        // From x = 9 a step of 5 aims at x = 14, outside the mesh, so the destination is clamped
        // to the edge at 10.
        stick.onMove.Invoke(new Vector2(1, 0));
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.pathStatus);
        Assert.Equal(10f, agent.destination.x, 3);
        env.Step(30);
        Assert.InRange(ec.transform.position.x, 9.9f, 10f);

        // Walks back along -x, which sets the last direction and leaves the agent still under way
        // when the gesture ends.
        stick.onMove.Invoke(new Vector2(-1, 0));
        env.Step(5);
        var stoppedAt = ec.transform.position;
        stick.onMoveEnd.Invoke();
        Assert.True(agent.isStopped);
        env.Step(5);
        Assert.Equal(stoppedAt, ec.transform.position);
        Assert.Equal(["walk 5 0 6", "idle"], calls);

        // The next gesture starts one step ahead along the last direction walked.
        stick.onMoveStart.Invoke();
        Assert.Equal($"walk {stoppedAt.x - 5f:0.##} 0 5", calls[^1]);
    }

    [Fact]
    public void Without_an_agent_only_the_idle_callback_is_heard()
    {
        Bind();
        // With the agent gone, start and move neither throw nor report a walk, while the end of
        // the gesture still reports idle.
        Object.DestroyImmediate(agent);
        stick.onMoveStart.Invoke();
        env.Step(2);
        stick.onMove.Invoke(new Vector2(1, 0));
        stick.onMoveEnd.Invoke();
        Assert.Equal(["idle"], calls);
        Assert.Equal(new Vector3(5, 0, 5), ec.transform.position);
    }
}
