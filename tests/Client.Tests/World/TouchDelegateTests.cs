/*
 * Checks how touches are shared out between scripts, camera, joystick, buttons and world picks,
 * and how rays find the navigation mesh. Bind creates the touch delegate from a Lua table, and its
 * handlers write to a global Lua log that Log reads back. Input arrives either as injected
 * pointers followed by host frames, or as hand-made gestures passed straight to the delegate.
 * Navigation data, the gesture camera and the joystick are set through static members, so the mesh
 * is cleared before and after each test and the tests destroy the scene objects they make.
 */
using Client.Tests.Script;
using Tarn.Platform.Gestures;
using TarnEngine;
using Quarnel.Entity;
using TarnEngine.Navigation;
using TarnEngine.Rendering;
using TarnEngine.UI;
using VeskFramework;

namespace Client.Tests.World;

public sealed class TouchDelegateTests : IDisposable
{
    private readonly ScriptHost host = ScriptHost.Started();

    public TouchDelegateTests()
    {
        // Mesh data is global to the engine, and a leftover square could turn an expected miss
        // into a hit.
        NavMesh.RemoveAllNavMeshData();
    }

    public void Dispose()
    {
        NavMesh.RemoveAllNavMeshData();
        host.Dispose();
    }

    /// <summary>A flat square on y 0 from (x0, z0) to (x1, z1).</summary>
    private static NavMeshData Square(float x0, float z0, float x1, float z1, float y = 0f) =>
        new([new(x0, y, z0), new(x1, y, z0), new(x1, y, z1), new(x0, y, z1)], [[0, 1, 2, 3]], [0]);

    /// <summary>
    /// Compares by distance, because sampled hits and rotated rays do not land on exact floats.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The script leaves log, mgr and d as Lua globals, so later scripts can call d and the
    /// handlers find log by name when they run. The returned instance is the same delegate seen
    /// from C#.
    /// </summary>
    private TouchDelegate Bind(string table)
    {
        host.Run("log = {}\nmgr = " + table + "\nd = VeskFramework.TouchDelegate.GetInstance(mgr)");
        return TouchDelegate.Instance!;
    }

    private string Log() => (string)host.Run("return table.concat(log, ',')")[0]!;

    /// <summary>
    /// Press and release need a frame each; set within one frame, the touch would never be seen as
    /// down.
    /// </summary>
    private void Tap(int finger, Vector2 at)
    {
        host.Headless.InjectedInput.SetPointer(finger, at);
        host.Step();
        host.Headless.InjectedInput.ReleasePointer(finger);
        host.Step();
    }

    [Fact]
    public void Gestures_reach_the_functions_of_the_table_once_and_again_after_unsubscribing()
    {
        // The number and the string under gesture names must be passed over without an error. The
        // two functions show that names are accepted both with and without the underscore after
        // On.
        var d = Bind("""
            { OnSwipe = 5, OnSimpleTap = "no",
              On_TouchStart = function(g) log[#log + 1] = "start" .. g.fingerIndex end,
              OnTouchUp = function(g) log[#log + 1] = "up" end }
            """);
        // Enabling twice must not subscribe twice, or the log would hold each entry double.
        host.Run("d:SetEnable(true) d:SetEnable(true)");
        Tap(2, new Vector2(900f, 500f));
        Assert.Equal("start2,up", Log());

        d.unregistEvent();
        Tap(0, new Vector2(900f, 500f));
        Assert.Equal("start2,up", Log());

        // The mark is cleared with the handlers, so switching on subscribes them again.
        d.SetEnable(true);
        Tap(0, new Vector2(900f, 500f));
        Assert.Equal("start2,up,start0,up", Log());
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Touch_ups_of_the_camera_finger_and_of_pinch_fingers_reach_no_script()
    {
        var d = Bind("{ OnTouchUp = function(g) log[#log + 1] = 'up' end }");
        d.SetEnable(true);
        // The mode 0 adds the handler. It serves as a second listener, to show that releases held
        // back from the table are held back from refine handlers as well.
        host.Run("VeskFramework.TouchDelegate.DelegateRefineTouchUpEvent(function(g) log[#log + 1] = 'refine' end, 0)");

        // A touch outside the joystick region rotates the camera; its release is the camera's.
        d.OnCheckDragOpera(new Gesture { fingerIndex = 4, position = new Vector2(Screen.width / 3f, 10f) });
        Assert.Equal(4, d.cameraRotateFinger);
        TouchGestures.OnTouchUp.Invoke(new Gesture { fingerIndex = 4 });
        Assert.Equal(-1, d.cameraRotateFinger);
        Assert.Equal("", Log());

        // A pinch drops the camera finger; its fingers only count down, picks are off meanwhile.
        d.OnCheckDragOpera(new Gesture { fingerIndex = 1, position = new Vector2(1000f, 600f) });
        // The touch count of 2 becomes the number of releases to swallow. Fingers 1 and 2 bring it
        // down to 0, and only the release of finger 3 after that reaches the scripts.
        d.OnPinchRaise(new Gesture { touchCount = 2 });
        Assert.Equal(-1, d.cameraRotateFinger);
        Assert.Equal(2, d.pinchingTouch);
        // During a pinch the pick returns zero and does not fall back to camera rotation, which a
        // pick that hits nothing would otherwise start.
        Assert.Equal(Vector3.zero, d.RayTarget(new Gesture { fingerIndex = 2, position = new Vector2(600f, 300f) }, 1));
        Assert.Equal(-1, d.cameraRotateFinger);
        TouchGestures.OnTouchUp.Invoke(new Gesture { fingerIndex = 1 });
        TouchGestures.OnTouchUp.Invoke(new Gesture { fingerIndex = 2 });
        Assert.Equal(0, d.pinchingTouch);
        Assert.Equal("", Log());

        TouchGestures.OnTouchUp.Invoke(new Gesture { fingerIndex = 3 });
        Assert.Equal("up,refine", Log());
    }

    [Fact]
    public void A_touch_in_the_joystick_region_without_a_joystick_gets_no_role()
    {
        var d = Bind("{}");
        // The region is the left third and lower half of the screen. One pixel inside both edges
        // the touch counts as the joystick's, so with no joystick set it is not handed to the
        // camera either.
        d.OnCheckDragOpera(new Gesture { fingerIndex = 0, position = new Vector2(Screen.width / 3f - 1f, Screen.height / 2f - 1f) });
        Assert.Equal(-1, d.joystickFinger);
        Assert.Equal(-1, d.cameraRotateFinger);
        // Releasing with no joystick present must be harmless and leave the finger at -1.
        TouchDelegate.ForceReleaseJoystick();
        Assert.Equal(-1, d.joystickFinger);
    }

    [Fact]
    public void The_joystick_takes_a_touch_in_its_region_follows_a_far_finger_inside_its_quadrant_and_lets_go()
    {
        var d = Bind("{}");
        var canvasObject = new SceneObject("canvas");
        var canvasRect = canvasObject.AddComponent<RectTransform>();
        canvasRect.sizeDelta = new Vector2(Screen.width, Screen.height);
        canvasRect.pivot = new Vector2(0.5f, 0.5f);
        canvasObject.AddComponent<Canvas>();
        var stickObject = new SceneObject("stick");
        var stickRect = stickObject.AddComponent<RectTransform>();
        stickRect.SetParent(canvasObject.transform, false);
        // Anchoring at the centre makes anchoredPosition an offset from the canvas centre. The
        // lower left quadrant is then negative on both axes, which the checks below rely on.
        stickRect.anchorMin = stickRect.anchorMax = new Vector2(0.5f, 0.5f);
        var stick = stickObject.AddComponent<VirtualJoystick>();
        stick.radius = 50f;
        TouchDelegate.touchJoystick = stick;
        // The bound table is empty, so the role check is hooked to touch starts by hand; without
        // it no injected touch would become the joystick finger.
        TouchGestures.OnTouchStart.AddListener(d.OnCheckDragOpera);

        var input = host.Headless.InjectedInput;
        var corner = new Vector2(Screen.width / 3f - 1f, Screen.height / 2f - 1f);
        Assert.NotNull(stick.rootCanvas);
        d.SetEnable(true);
        host.Step();
        input.SetPointer(0, corner);
        host.Step();
        Assert.Equal(0, d.joystickFinger);
        Assert.True(stick.visible);
        var placed = stickRect.anchoredPosition;
        Assert.True(placed.x < 0f && placed.y < 0f, $"placed at {placed}");

        // A second touch in the region changes nothing.
        input.SetPointer(1, new Vector2(20f, 20f));
        host.Step();
        Assert.Equal(0, d.joystickFinger);
        Assert.Equal(placed, stickRect.anchoredPosition);
        input.ReleasePointer(1);
        host.Step();

        // Inside the radius the base stays; far up and right it follows, never past the canvas centre.
        input.SetPointer(0, corner + new Vector2(30f, 0f));
        host.Step(5);
        Assert.Equal(placed, stickRect.anchoredPosition);
        input.SetPointer(0, new Vector2(Screen.width - 10f, Screen.height - 10f));
        // The base gets 120 frames to catch up with the finger. It must have moved up and right,
        // yet stop at 0 on both axes even though the finger is near the opposite screen corner.
        host.Step(120);
        var followed = stickRect.anchoredPosition;
        Assert.True(followed.x > placed.x && followed.y > placed.y, $"followed to {followed}");
        Assert.True(followed.x <= 0f && followed.y <= 0f, $"left its quadrant: {followed}");

        input.ReleasePointer(0);
        host.Step();
        Assert.Equal(-1, d.joystickFinger);
        Assert.False(stick.visible);
        TarnEngine.Object.Destroy(canvasObject);
    }

    [Fact]
    public void Picks_find_the_entity_on_the_parent_of_the_hit_collider_and_else_start_camera_rotation()
    {
        var d = Bind("{}");
        var eye = new SceneObject("eye");
        eye.transform.position = new Vector3(0f, 0f, -10f);
        var cam = eye.AddComponent<Camera>();
        TouchDelegate.RegisterGestureCamera(cam);
        var hero = new SceneObject("hero");
        var entity = hero.AddComponent<EntityController>();
        entity.entityId = 7;
        var body = new SceneObject("body");
        // The collider sits on a child without an EntityController, so a pick has to climb to the
        // parent to learn the id 7 and the name hero.
        body.transform.SetParent(hero.transform, false);
        body.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 2f);
        host.Step();

        (int Id, string Name)? raised = null;
        // Keeps the event code and object name of the latest pick; null means that no event was
        // raised.
        TouchDelegate.EntityEvent = (e, id, name) => raised = (id, name);
        var centre = new Gesture { fingerIndex = 3, position = new Vector2(Screen.width / 2f, Screen.height / 2f) };
        // The return value is zero for a hit too, so the raised event is what tells an entity pick
        // apart. A hit also leaves the camera finger unset.
        Assert.Equal(Vector3.zero, d.RayTarget(centre, 2));
        Assert.Equal((TouchDelegate.OnObjectLongTap, "hero"), raised);
        Assert.Equal(-1, d.cameraRotateFinger);

        TouchDelegate.RayTargetInWorld(centre, out int picked, out float x, out float y, out float z);
        // When an entity is picked its id is filled in and the ground point stays at zero.
        Assert.Equal((7, 0f, 0f, 0f), (picked, x, y, z));
        Assert.Equal([7], TouchDelegate.GetEntitiesInWorld(centre));
        Assert.Equal([7], TouchDelegate.GetCapsuleTargetsInWorld(1.9f, -0.5f, 5f, 0.5f));
        Assert.Empty(TouchDelegate.GetCapsuleTargetsInWorld(-2.9f, 0f, 5f, 0.5f));

        raised = null;
        // Near the screen corner the ray passes the box. No event is raised and the finger goes to
        // the camera, even though (5, 5) lies in the joystick region: RayTarget does not apply
        // that split.
        var aside = new Gesture { fingerIndex = 3, position = new Vector2(5f, 5f) };
        Assert.Equal(Vector3.zero, d.RayTarget(aside, 1));
        Assert.Null(raised);
        Assert.Equal(3, d.cameraRotateFinger);
        TarnEngine.Object.Destroy(hero);
        TarnEngine.Object.Destroy(eye);
    }

    /// <summary>
    /// The ray starts at height 50 and points down with a distance of 20. With the band 0 to 1 the
    /// segment runs from 1 to 0, farther along the ray than the 20 would reach; without a band it
    /// runs from 50 to 50 - 20 = 30.
    /// </summary>
    [Theory]
    [InlineData(true, 50f, 1f, 0f)] // from above the band: the segment starts at its top and ends at its bottom
    [InlineData(false, 50f, 50f, 30f)] // no band: exactly the distance
    public void A_downward_segment_is_clipped_to_the_height_band(bool band, float originY, float fromY, float toY)
    {
        if (band)
            TouchDelegate.SetNavMeshBound(0f, 1f);
        TouchDelegate.RaySegment(new Ray(new Vector3(2f, originY, 3f), Vector3.down), 20f, out var from, out var to);
        Near(new Vector3(2f, fromY, 3f), from);
        Near(new Vector3(2f, toY, 3f), to);
    }

    [Fact]
    public void The_height_band_lets_a_short_ray_reach_the_mesh_and_is_measured_from_it()
    {
        NavMesh.AddNavMeshData(Square(0f, 0f, 4f, 4f));
        var ray = new Ray(new Vector3(1f, 50f, 1f), Vector3.down);
        // From height 50 a distance of 20 ends at 30, far above the mesh at 0, so the first
        // attempt misses and the point is zero.
        Assert.False(TouchDelegate.NavMeshSingleRaycast(ray, 20f, 0.5f, out var miss, NavMesh.AllAreas));
        Assert.Equal(Vector3.zero, miss);

        // The starting values are deliberately wrong, to show that they are overwritten with the
        // lowest and highest point of the mesh, both 0 for a flat square. The call also sets the
        // band that the next raycast uses.
        float min = -7f, max = 7f;
        Assert.True(TouchDelegate.UpdateNavMeshBound(ref min, ref max));
        Assert.Equal((0f, 0f), (min, max));
        Assert.True(TouchDelegate.NavMeshSingleRaycast(ray, 20f, 0.5f, out var hit, NavMesh.AllAreas));
        Near(new Vector3(1f, 0f, 1f), hit);

        NavMesh.RemoveAllNavMeshData();
        min = -7f;
        // With no mesh the call fails, leaves min alone and drops the band, so the segment ends at
        // 50 - 20 = 30 again.
        Assert.False(TouchDelegate.UpdateNavMeshBound(ref min, ref max));
        Assert.Equal(-7f, min);
        TouchDelegate.RaySegment(ray, 20f, out _, out var to);
        Near(new Vector3(1f, 30f, 1f), to);
    }

    [Theory]
    [InlineData(0f, 10f)] // no radius
    [InlineData(0.5f, 100000f)] // more than 10000 samples
    public void A_ray_that_would_need_no_or_too_many_samples_finds_nothing(float radius, float distance)
    {
        // The mesh lies only 0.1 below the ray's origin, so a normal query would hit at once. A
        // miss here can only come from the limits on radius and sample count.
        NavMesh.AddNavMeshData(Square(-5f, -5f, 5f, 5f));
        Assert.False(TouchDelegate.NavMeshSingleRaycast(new Ray(new Vector3(0f, 0.1f, 0f), Vector3.down), distance, radius, out var p, NavMesh.AllAreas));
        Assert.Equal(Vector3.zero, p);
    }

    [Fact]
    public void The_ring_search_keeps_the_narrowest_ring_that_hit()
    {
        // Strips beside the straight ray: rings tilted 10 and 7.5 degrees land on them, 5 degrees falls short.
        NavMesh.AddNavMeshData(Square(1.1f, -1f, 2.5f, 1f));
        NavMesh.AddNavMeshData(Square(-2.5f, -1f, -1.1f, 1f));
        var ray = new Ray(new Vector3(0f, 10f, 0f), Vector3.down);
        // A ring angle of 0 tries the straight ray alone, which passes through the gap between the
        // strips.
        Assert.False(TouchDelegate.NavMeshRaycast(ray, 12f, 0.1f, out var straight, NavMesh.AllAreas, 0f));
        Assert.Equal(Vector3.zero, straight);

        // A ray tilted by a degrees meets the ground 10 * tan(a) from the axis: 1.76 for 10
        // degrees, 1.32 for 7.5 and 0.87 for 5. The strips begin at 1.1, out of reach of the last
        // one even with the radius of 0.1.
        Assert.True(TouchDelegate.NavMeshRaycast(ray, 12f, 0.1f, out var hit, NavMesh.AllAreas, 10f));
        // The 7.5-degree ring meets the ground 1.32 from the axis; the 10-degree one 1.76.
        float off = System.Math.Abs(hit.x);
        Assert.InRange(off, 1.2f, 1.4f);
        Assert.Equal(0f, hit.y, 3);
    }

    [Fact]
    public void Downward_queries_snap_to_the_mesh_or_keep_the_point()
    {
        NavMesh.AddNavMeshData(Square(0f, 0f, 4f, 4f, 2f));
        // The first two arguments are x and z, and the height comes from the mesh at 2. Off the
        // mesh the outputs are zeros, unlike GetDownwardHitOnNav, which keeps the caller's point.
        TouchDelegate.GetHitPosByNavmeshRay(1f, 3f, 50f, 1f, NavMesh.AllAreas, out var x, out var y, out var z);
        Near(new Vector3(1f, 2f, 3f), new Vector3(x, y, z));
        TouchDelegate.GetHitPosByNavmeshRay(9f, 9f, 50f, 1f, NavMesh.AllAreas, out x, out y, out z);
        Assert.Equal((0f, 0f, 0f), (x, y, z));

        // A point near the mesh is snapped without any ray; one far below it is found from above.
        float px = 2f, py = 2.5f, pz = 2f;
        // At 2.5 the point is 0.5 above the mesh, within the radius of 1. The height argument of
        // -100 could not produce a hit from above, so success proves that the near check comes
        // first.
        Assert.True(TouchDelegate.GetDownwardHitOnNav(ref px, ref py, ref pz, -100f, 1f, NavMesh.AllAreas, 0f));
        Near(new Vector3(2f, 2f, 2f), new Vector3(px, py, pz));
        px = 3f; py = -30f; pz = 1f;
        Assert.True(TouchDelegate.GetDownwardHitOnNav(ref px, ref py, ref pz, 60f, 1f, NavMesh.AllAreas, 0f));
        Near(new Vector3(3f, 2f, 1f), new Vector3(px, py, pz));
        // x 20 is outside the square, so the call fails and the three ref values must come back
        // unchanged.
        px = 20f; py = -30f; pz = 1f;
        Assert.False(TouchDelegate.GetDownwardHitOnNav(ref px, ref py, ref pz, 60f, 1f, NavMesh.AllAreas, 0f));
        Assert.Equal((20f, -30f, 1f), (px, py, pz));

        // The script forms give the point after the result.
        var r = host.Run("return VeskFramework.TouchDelegate.GetDownwardHitOnNav(3, -30, 1, 60, 1, -1, 0, nil, nil, nil)");
        Assert.Equal(true, r[0]);
        Assert.Equal(2.0, (double)r[2]!, 3);
    }

    [Fact]
    public void A_touch_ray_finds_the_mesh_below_the_camera_and_nothing_beside_it_or_without_a_camera()
    {
        NavMesh.AddNavMeshData(Square(-5f, -5f, 5f, 5f));
        var centre = new Gesture { fingerIndex = 0, position = new Vector2(Screen.width / 2f, Screen.height / 2f) };
        // Must run before a camera is registered, as it checks that a missing camera gives false
        // and no exception.
        Assert.False(TouchDelegate.RayPositionInWorld(centre, 0.5f, out _, out _, out _, 0f));

        var eye = new SceneObject("eye");
        eye.transform.position = new Vector3(1f, 20f, 2f);
        // A turn of 90 degrees about x points the camera straight down, so the screen centre maps
        // to the ground right below it at (1, 0, 2).
        eye.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        TouchDelegate.RegisterGestureCamera(eye.AddComponent<Camera>());
        Assert.True(TouchDelegate.RayPositionInWorld(centre, 0.5f, out float x, out float y, out float z, 0f));
        // The tolerance equals the sampling radius, since a hit may be found anywhere within it.
        Near(new Vector3(1f, 0f, 2f), new Vector3(x, y, z), 0.5f);

        var corner = new Gesture { fingerIndex = 0, position = new Vector2(2f, 2f) };
        Assert.False(TouchDelegate.RayPositionInWorld(corner, 0.5f, out x, out y, out z, 0f));
        Assert.Equal((0f, 0f, 0f), (x, y, z));
        TarnEngine.Object.Destroy(eye);
    }

    [Fact]
    public void The_last_touch_time_is_the_game_time_of_the_last_frame_with_a_finger()
    {
        var d = Bind("{}");
        d.SetEnable(true);
        host.Step(3);
        // Enabled frames without a finger leave the time at 0.
        Assert.Equal(0f, d.GetLastTouchTime());
        Tap(0, new Vector2(100f, 100f));
        // Tap ends with the frame of the release, and that frame still counts as touched, so the
        // recorded time equals the current one.
        float released = Time.time;
        Assert.Equal(released, d.GetLastTouchTime());
        host.Step(30);
        Assert.Equal(released, d.GetLastTouchTime());
        Assert.Equal(Time.time - released, d.GetTimeSinceLastTouch(), 4);
        // Thirty frames make half a second, as the host advances 1/60 of a second per frame.
        Assert.Equal(0.5f, d.GetTimeSinceLastTouch(), 2);
    }

    [Fact]
    public void Touch_up_handlers_from_scripts_hear_every_release_until_the_same_function_removes_them()
    {
        var d = Bind("{ OnTouchUp = function(g) log[#log + 1] = 'table' end }");
        d.SetEnable(true);
        // f and made are kept as globals because removal needs the very same function or handler.
        // One is a plain function and the other an explicit TouchUpHandler; the modes 0 and 1 both
        // add, and -1 removes.
        host.Run("""
            f = function(g) log[#log + 1] = 'f' .. g.fingerIndex end
            made = Tarn.Platform.Gestures.TouchGestures.TouchUpHandler(function(g) log[#log + 1] = 'made' end)
            VeskFramework.TouchDelegate.DelegateTouchUpEvent(f, 0)
            VeskFramework.TouchDelegate.DelegateTouchUpEvent(made, 1)
            """);
        Tap(2, new Vector2(700f, 400f));
        Assert.Equal("table,f2,made", Log());

        // Another function removes nothing; the same one removes its own handler only.
        host.Run("log = {} VeskFramework.TouchDelegate.DelegateTouchUpEvent(function() end, -1) VeskFramework.TouchDelegate.DelegateTouchUpEvent(f, -1)");
        Tap(2, new Vector2(700f, 400f));
        Assert.Equal("table,made", Log());
        host.Run("log = {} VeskFramework.TouchDelegate.DelegateTouchUpEvent(made, -1)");
        Tap(2, new Vector2(700f, 400f));
        Assert.Equal("table", Log());

        // A value that is not a function fails in the calling script with the expected type in the
        // message, and is not added to the host's error list.
        var e = Assert.Throws<TarnEngine.Lua.LuaException>(() => host.Run("VeskFramework.TouchDelegate.DelegateTouchUpEvent(5, 0)"));
        Assert.Contains("TouchUpHandler", e.Message);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void An_on_screen_button_holds_the_finger_that_went_down_on_it_and_the_world_leaves_that_finger_alone()
    {
        var d = Bind("{}");
        var canvasObject = new SceneObject("canvas");
        var canvasRect = canvasObject.AddComponent<RectTransform>();
        canvasRect.sizeDelta = new Vector2(Screen.width, Screen.height);
        canvasObject.AddComponent<Canvas>();
        var buttonObject = new SceneObject("button");
        var rect = buttonObject.AddComponent<RectTransform>();
        rect.SetParent(canvasObject.transform, false);
        rect.sizeDelta = new Vector2(100f, 100f);
        var button = buttonObject.AddComponent<Quarnel.UI.TouchButton>();
        var heard = new List<string>();
        // The handler reads fingerIndex while it runs, so the index has to be set before onDown is
        // raised.
        button.onDown.AddListener(() => heard.Add("down" + button.fingerIndex));
        button.onUp.AddListener(() => heard.Add("up"));
        d.SetEnable(true);
        TouchGestures.OnTouchStart.AddListener(d.OnCheckDragOpera);
        var middle = new Vector2(Screen.width / 2f, Screen.height / 2f);

        var input = host.Headless.InjectedInput;
        host.Step();
        // The button reaches 50 to each side of the centre, so an offset of 40 is inside it, while
        // the 60 used further down is outside.
        input.SetPointer(1, middle + new Vector2(40f, -40f));
        host.Step();
        Assert.Equal(["down1"], heard);
        Assert.True(button.isPressed);
        // The Control role is what keeps the finger from the camera: OnCheckDragOpera hears the
        // same touch start and leaves cameraRotateFinger at -1.
        Assert.Equal(FingerRole.Control, TouchGestures.GetFingerRole(1));
        Assert.Equal(FingerRole.Control, Finger.Find(1)!.role);
        Assert.Equal(-1, d.cameraRotateFinger);
        // A second finger on the held button is the world's.
        input.SetPointer(2, middle);
        host.Step();
        Assert.Equal(2, d.cameraRotateFinger);
        // Both fingers are lifted in one frame, but only the holding finger may raise onUp, so a
        // single up is expected.
        input.ReleasePointer(2);
        input.ReleasePointer(1);
        host.Step();
        Assert.Equal(["down1", "up"], heard);
        Assert.Null(Finger.Find(1));

        // Off the button, or while it is switched off, nothing.
        Tap(1, middle + new Vector2(60f, 0f));
        button.activated = false;
        Tap(1, middle);
        Assert.Equal(["down1", "up"], heard);
        Assert.Equal(typeof(Quarnel.UI.TouchButton), Quarnel.UI.UITypeDef.ControlType[24]);
        TarnEngine.Object.Destroy(canvasObject);
    }
}
