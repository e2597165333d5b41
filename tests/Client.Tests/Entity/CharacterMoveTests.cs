/*
 * Drives a character's moves over a navigation agent and asserts on position, agent state and
 * reported results. The constructor lays the mesh first, then creates the entity, its agent and
 * its move component, and teleports the hero to the start. Callbacks passed as Report fill one
 * shared list, which shows both what a move reported and how often. Time passes only through
 * env.Step, so expected positions and waiting times follow from speed times 0.1 seconds a frame.
 */
using Quarnel.Entity;
using Tarn.Client.Tests.Assets;
using TarnEngine;
using TarnEngine.Navigation;
using VeskFramework;

namespace Tarn.Client.Tests.Entity;

/// <summary>
/// Moves of the character component, frame by frame on a small scene: a 20 x 20 floor with a 4 x 4 hole at
/// x, z 8..12, and an unconnected 4 x 4 island at x 30..34, z 0..4. The hero starts at (2, 0, 10), left of the hole.
/// </summary>
public sealed class CharacterMoveTests : IDisposable
{
    private const float Step = 0.1f;

    private readonly LoaderEnvironment env = new();
    private readonly EntityController ec;
    private readonly CharacterAux aux;
    private readonly NavMeshAgent agent;
    private readonly List<bool> reports = [];

    public CharacterMoveTests()
    {
        env.Host.FrameStep = Step;
        NavMesh.AddNavMeshData(Scene());
        EntityFactory.Instance = new EntityFactory();
        ec = EntityFactory.CreateEntity(1, "Hero", "player");
        agent = ec.AddNavmeshAgent();
        aux = ec.AddCharacterAux();
        aux.Init();
        ec.Teleport(2f, 0f, 10f);
    }

    public void Dispose()
    {
        // The grid is static, so a test that put in its own Grid would otherwise leave it to the
        // tests that run later.
        CharacterAux.BattleGrid = BattleAuxGrid.Instance;
        NavMesh.RemoveAllNavMeshData();
        env.Dispose();
    }

    /// <summary>
    /// The 4 x 4 crossings of the edges give vertices 0 to 15, row by row in z, so vertex j * 4 + i
    /// lies at x edges[i], z edges[j]; cell 0, 0 becomes 0, 4, 5, 1. Leaving out the middle cell
    /// makes the hole. Neighbouring cells share vertices, while the island has 16 to 19 to itself,
    /// and so nothing joins it to the floor.
    /// </summary>
    private static NavMeshData Scene()
    {
        float[] edges = [0f, 8f, 12f, 20f];
        var vertices = new List<Vector3>();
        foreach (var z in edges)
            foreach (var x in edges)
                vertices.Add(new Vector3(x, 0f, z));
        var polygons = new List<int[]>();
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                if (i != 1 || j != 1)
                    polygons.Add([j * 4 + i, (j + 1) * 4 + i, (j + 1) * 4 + i + 1, j * 4 + i + 1]);
            }
        }
        int island = vertices.Count;
        vertices.AddRange([new(30, 0, 0), new(30, 0, 4), new(34, 0, 4), new(34, 0, 0)]);
        polygons.Add([island, island + 1, island + 2, island + 3]);
        return new NavMeshData(vertices, polygons, new int[polygons.Count]);
    }

    private Vector3 Position => ec.transform.position;

    private void Report(bool ok) => reports.Add(ok);

    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{actual} is not {expected}");

    private sealed class Grid : IBattleGrid
    {
        /// <summary>
        /// Cell numbers are world units here: cell 2, 16 lies at x 2, z 16, so speeds can be worked
        /// out from the cell numbers.
        /// </summary>
        public Vector3 Grid2Pos(int x, int y) => new(x, 0f, y);
    }

    [Fact]
    public void A_move_reports_arrival_once_whatever_the_height_and_a_move_to_the_own_position_at_its_first_check()
    {
        Assert.True(aux.MoveToPos(2f, 0f, 10f, null, Report));
        Assert.Empty(reports);
        env.Step();
        Assert.Equal([true], reports);

        reports.Clear();
        // The target hangs 1.5 above the floor, which must not keep the move from arriving. The 8
        // units take about 23 frames at the agent's 3.5 a second, so 20 frames are too few and 40
        // are enough.
        Assert.True(aux.MoveToPos(2f, 1.5f, 18f, null, Report));
        env.Step(20);
        Assert.Empty(reports);
        env.Step(20);
        Assert.Equal([true], reports);
        Assert.True(agent.isStopped);
        Assert.True(new Vector2(Position.x - 2f, Position.z - 18f).magnitude <= 0.032f);
        env.Step(20);
        Assert.Single(reports);
    }

    [Fact]
    public void A_move_with_a_stopping_distance_reports_where_the_agent_halts()
    {
        agent.stoppingDistance = 0.25f;
        // About 11.4 units in a straight line that passes below the hole; 40 frames at 3.5 a
        // second cover up to 14. Arrival has to count although the agent halts 0.25 short.
        aux.MoveToPos(9f, 0f, 1f, null, Report);
        env.Step(40);
        Assert.Equal([true], reports);
        Assert.Equal(0.25f, Vector3.Distance(Position, new Vector3(9f, 0f, 1f)), 3);
    }

    [Fact]
    public void A_move_that_cannot_start_reports_false_at_once_and_leaves_the_running_check()
    {
        Assert.True(aux.MoveToPos(18f, 0f, 18f, null, Report));
        agent.enabled = false;
        Assert.False(aux.MoveToPos(2f, 0f, 2f, null, Report));
        Assert.Equal([false], reports);
        agent.enabled = true;
        Assert.True(aux.SimpleMoveToPos(18f, 0f, 18f)); // a plain send leaves the running check alone

        // This entity gets no agent, so its moves report false through their callbacks and the
        // other two calls just return false.
        var bare = EntityFactory.CreateEntity(2, "Bare", "npc").AddCharacterAux();
        var none = new List<bool>();
        Assert.False(bare.MoveToPos(1f, 0f, 1f, null, none.Add));
        Assert.False(bare.GetCloseToPos(1f, 0f, 1f, 2f, none.Add));
        Assert.Equal([false, false], none);
        Assert.False(bare.IsPosReachable(1f, 0f, 1f));
        Assert.False(bare.WarpToNearestValidLocation(Vector3.zero));

        // The plain send carried no callback and the refused move has already reported, so the
        // true that follows can only come from the first move's check.
        env.Step(120);
        Assert.Equal([false, true], reports);
    }

    [Fact]
    public void A_new_move_replaces_the_running_check_silently_and_a_callback_may_chain_the_next_move()
    {
        aux.MoveToPos(18f, 0f, 2f, null, Report);
        env.Step(3);
        aux.MoveToPos(2f, 0f, 14f, null, ok =>
        {
            Report(ok);
            aux.MoveToPos(4f, 0f, 14f, null, Report);
        });
        env.Step(60);
        // Two reports and no more: the replaced move to x 18 says nothing, while the second move
        // and the one chained from its callback report once each.
        Assert.Equal([true, true], reports);

        aux.MoveToPos(18f, 0f, 18f, null, Report);
        env.Step(2);
        // Drops the report but not the walk: the agent still gets to its destination and the list
        // stays at two.
        aux.ClearMoveCallback();
        env.Step(150);
        Assert.Equal([true, true], reports);
        Assert.True(Vector3.Distance(Position, new Vector3(18f, 0f, 18f)) < 0.05f);
    }

    [Fact]
    public void Stuck_detection_pushes_and_replans_once_then_reports_false_at_the_next_stuck_check_however_late()
    {
        // With a limit of 1, the first stuck check pushes and re-plans and the second ends the
        // move with false. Pausing sets the agent's speed to 0, which makes it stand still while
        // the checks go on.
        aux.SetMoveStuckStop(1);
        aux.MoveToPos(2f, 0f, 19f, null, Report);
        aux.PauseOn();
        env.Step();              // first check: distances recorded
        var at = Position;
        env.Step(2);             // second check: stuck once, pushed and re-planned
        Assert.Equal(at.x - 0.00001f, Position.x, 5);
        Assert.Equal(at.z - 0.00001f, Position.z, 5);
        Assert.Empty(reports);

        aux.PauseOff();          // walks on at speed 5
        // Ten frames at speed 5 cover 5 of the 9 units, so the move is still under way at the next
        // pause. Walking freely in between does not reset the stuck count, and the next stuck
        // check is therefore the last.
        env.Step(10);
        Assert.Empty(reports);
        aux.PauseOn();
        env.Step(4);
        Assert.Equal([false], reports);
        Assert.True(agent.isStopped);

        reports.Clear();
        // A limit of 0 turns the detection off: a hundred frames of standing still bring no
        // report.
        aux.SetMoveStuckStop(0);
        aux.MoveToPos(2f, 0f, 2f, null, Report);
        aux.PauseOn();
        env.Step(100);
        Assert.Empty(reports);
    }

    /// <summary>
    /// The axes differ in tolerance. A shift of 0.05 on z is past its hundredth and sends the agent
    /// after the target, while the same 0.05 on x stays under its tenth and leaves the destination
    /// at 18.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.05f, true)]
    [InlineData(0.05f, 0f, false)]
    [InlineData(0.2f, 0f, true)]
    public void A_followed_target_retargets_past_a_tenth_on_x_or_a_hundredth_on_z(float dx, float dz, bool retargets)
    {
        var target = new SceneObject("target");
        target.transform.position = new Vector3(18f, 0f, 2f);
        aux.MoveToPos(18f, 0f, 2f, target.transform, Report);
        env.Step();
        target.transform.position = new Vector3(18f + dx, 0f, 2f + dz);
        env.Step(2);
        var expected = retargets ? target.transform.position : new Vector3(18f, 0f, 2f);
        Assert.Equal(expected.x, agent.destination.x, 4);
        Assert.Equal(expected.z, agent.destination.z, 4);
    }

    [Fact]
    public void Synchronous_mode_sets_a_computed_path_and_can_mark_the_destination()
    {
        // With 0 the path is there as soon as the call returns, so hasPath is asserted without
        // stepping a frame.
        aux.SetMoveAsync(0);
        aux.showNavResult = true;
        Assert.True(aux.SimpleMoveToPos(18f, 0f, 18f));
        Assert.True(agent.hasPath);
        Assert.Equal(new Vector3(18f, 0f, 18f), SceneObject.Find("/NavDestMark")!.transform.position);
        Assert.True(aux.SimpleMoveToPos(32f, 0f, 2f)); // a partial path counts
        Assert.True(aux.IsMoving());
    }

    [Fact]
    public void The_fit_search_keeps_a_near_character_walks_out_the_rings_and_gives_up_without_a_mesh()
    {
        // Inside the circle: the own position and radius.
        Assert.True(aux.GetFitPosAroundHole(4f, 0f, 10f, 3f, out var x, out var y, out var z, out var r));
        Assert.Equal((2f, 0f, 10f, 3f), (x, y, z, r));

        // The hole's centre: rings of 1.5 lie in the hole, the ring of 3 starts on the character's side.
        Assert.True(aux.GetFitPosAroundHole(10f, 0f, 10f, 1.5f, out x, out y, out z, out r));
        Assert.Equal(3f, r);
        Assert.Equal(7f, x, 3);
        Assert.Equal(10f, z, 3);

        Assert.False(aux.GetFitPosAroundHole(100f, 0f, 100f, 1f, out x, out y, out z, out r));
        // Rings widen by 1.5, here 1, 2.5, 4 and 5.5. A failed search hands back the requested
        // point with the radius at 5.5, so the return value has to be checked before the position
        // is used.
        Assert.Equal((100f, 0f, 100f, 5.5f), (x, y, z, r));

        // A radius below zero: the rings of -1 and 0.5 yield nothing, the ring of 2 touches the hole's edge.
        Assert.True(aux.GetFitPosAroundHole(10f, 0f, 10f, -1f, out x, out _, out _, out r));
        Assert.Equal((8f, 2f), (MathF.Round(x, 3), r));
    }

    [Fact]
    public void Getting_close_walks_to_the_standing_point_and_reports_inside_the_reached_circle()
    {
        Assert.True(aux.GetCloseToPos(10f, 0f, 10f, 1.5f, Report));
        env.Step(60);
        Assert.Equal([true], reports);
        // The circle that counts is the one the fit search settled on, radius 3, and not the 1.5
        // asked for, which lies wholly in the hole.
        Assert.True(Vector2.Distance(new Vector2(Position.x, Position.z), new Vector2(10f, 10f)) <= 3.01f);

        Assert.False(aux.GetCloseToPos(100f, 0f, 100f, 1f, Report));
        Assert.Equal([true, false], reports);
    }

    [Fact]
    public void Queries_tell_a_partial_path_from_a_complete_one_and_warp_picks_the_reachable_point_nearest_the_character()
    {
        // The island can only be approached, yet a partial path is enough for this query.
        // GetPathDest wants a complete one and otherwise sets its outputs to zero.
        Assert.True(aux.IsPosReachable(32f, 0f, 2f));
        Assert.False(aux.GetPathDest(32f, 0f, 2f, out var x, out var y, out var z));
        Assert.Equal((0f, 0f, 0f), (x, y, z));
        Assert.True(aux.GetPathDest(18f, 0f, 18f, out x, out y, out z));
        Near(new Vector3(18f, 0f, 18f), new Vector3(x, y, z));

        Assert.False(aux.WarpToNearestValidLocation(new Vector3(60f, 0f, 60f)));
        Assert.True(aux.WarpToNearestValidLocation(new Vector3(33f, 0f, 3f)));
        // The requested point lies inside the island at x 33, but the hero lands on the island's
        // edge at x 30, the side facing where it stood at x 2.
        Assert.Equal(30f, Position.x, 3);
        Assert.InRange(Position.z, 0f, 4f);
    }

    [Fact]
    public void The_recorder_sums_the_walk_while_on_and_starts_from_zero_again()
    {
        Assert.Equal(0f, aux.GetMoveDistance());
        aux.StartRecordMoveDistance();
        aux.SimpleMoveToPos(2f, 0f, 17f);
        env.Step(40);
        Assert.Equal(7f, aux.GetMoveDistance(), 2);
        aux.StopRecordMoveDistance();
        // The way back is another 7 units, walked with the recorder off, so the sum has to stay at
        // 7.
        aux.SimpleMoveToPos(2f, 0f, 10f);
        env.Step(40);
        Assert.Equal(7f, aux.GetMoveDistance(), 2);
        aux.StartRecordMoveDistance();
        Assert.Equal(0f, aux.GetMoveDistance());
    }

    /// <summary>
    /// The distance is 18 - 5 = 13. Backing away to range 15 takes 2 units in 0.5 seconds, speed 4,
    /// and ends at 18 - 15 = 3. Running up to range 2 takes 11 units in 2.75 seconds, again speed
    /// 4, and ends at 16.
    /// </summary>
    [Theory]
    [InlineData(0, 15f, 1f, 5f, 0f)]     // mode 0 inside the range: stays
    [InlineData(1, 15f, 0.5f, 3f, 4f)]   // mode 1 inside the range: backs away to it
    [InlineData(0, 2f, 2.75f, 16f, 4f)]  // outside: runs to the range short of the target
    public void A_run_to_a_target_stops_at_its_range_and_faces_it(int mode, float range, float runTime, float endX, float expectedSpeed)
    {
        var target = new SceneObject("target");
        target.transform.position = new Vector3(18f, 0f, 16f);
        ec.Teleport(5f, 0f, 16f);
        aux.RunToTarget(target, range, runTime, mode);
        // 5 is the starting x and so marks the row that stays: no path is set and the agent keeps
        // its initial speed.
        if (endX == 5f)
        {
            Assert.False(agent.hasPath);
            Assert.Equal(3.5f, agent.speed);
            return;
        }
        // The target lies towards +x, so the yaw is 90 even in the row where the character backs
        // away from it.
        Assert.Equal(90f, ec.transform.eulerAngles.y, 2);
        Assert.Equal(expectedSpeed, agent.speed, 3);
        env.Step(40);
        Assert.Equal(endX, Position.x, 2);
    }

    [Fact]
    public void Grid_runs_reach_their_cells_in_time_divided_by_the_time_scale_and_offsets_follow_the_forward_direction()
    {
        CharacterAux.BattleGrid = new Grid();
        aux.RunToPosition(2, 16, 2f);
        Assert.Equal(3f, agent.speed, 3);
        env.Step(20);
        Assert.Equal(16f, Position.z, 2);

        aux.AddTimeLine();
        aux.SetTimeLineScale(0.5f);
        aux.ComeBack(2, 10, 3f);
        Assert.Equal(2f, agent.speed, 3);   // the scale does not touch a way back
        // No frame has passed since ComeBack, so the run starts from z 16: 4 units over 1 * 0.5
        // seconds gives 8.
        aux.RunToPosition(2, 12, 1f);
        Assert.Equal(8f, agent.speed, 3);   // 4 in half a second of character time
        env.Step(10);

        ec.SetRotation(0f, 90f, 0f);
        // At yaw 90 forward is +x, so an offset of -1 leads from x 2 to 1, at 1 / 0.5 = 2.
        aux.OffsetBySelf(-1f, 0.5f);
        Assert.Equal(2f, agent.speed, 3);
        env.Step(10);
        Assert.Equal(1f, Position.x, 2);
    }

    [Theory]
    [InlineData(2, 10, 1f, 1f)]    // no distance
    [InlineData(2, 16, 0f, 1f)]    // no time
    [InlineData(2, 16, -1f, 1f)]   // negative time
    [InlineData(2, 16, 1f, 0f)]    // time scale 0
    [InlineData(2, 16, 1f, -2f)]   // negative time scale
    public void A_timed_run_without_a_usable_speed_warps_to_its_cell_and_keeps_the_agents_speed(int x, int y, float time, float scale)
    {
        CharacterAux.BattleGrid = new Grid();
        aux.AddTimeLine();
        aux.SetTimeLineScale(scale);
        aux.RunToPosition(x, y, time);
        Assert.Equal(3.5f, agent.speed);
        Near(new Vector3(x, 0f, y), Position);
        Assert.False(agent.hasPath);

        // The first offset has no distance and the second no time. The hero faces +z, so the two
        // together shift it by 2 on z, by warping and not by walking.
        aux.OffsetBySelf(0f, 1f);
        aux.OffsetBySelf(2f, 0f);
        Assert.Equal(3.5f, agent.speed);
        Near(new Vector3(x, 0f, y + 2f), Position);
    }

    [Fact]
    public void A_wander_without_a_model_runs_at_once_and_with_one_waits_for_the_turns_start_event()
    {
        CharacterAux.BattleGrid = new Grid();
        aux.WanderToPosition(2, 12);
        Assert.Equal(4f, agent.speed, 3);   // 2 in half a second

        var model = new SceneObject("model");
        var modelAux = model.AddComponent<ModelAux>();
        ec.InitModelAfterLoaded(model);
        env.Step(10);
        aux.WanderToPosition(2, 17);
        // Still the speed of the previous run, as nothing is sent before the model's event. That
        // event brings the duration: 5 units from z 12 to 17 in 2.5 seconds gives 2.
        Assert.Equal(4f, agent.speed, 3);
        modelAux.startwander(2.5f);
        Assert.Equal(2f, agent.speed, 3);
        env.Step(30);
        Assert.Equal(17f, Position.z, 2);
    }
}
