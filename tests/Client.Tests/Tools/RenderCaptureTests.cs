using Client.Tests.Script;
using Quarnel;
using TarnEngine;
using VeskFramework;

namespace Client.Tests.Tools;

public sealed class RenderCaptureTests
{
    /// <summary>
    /// With a tolerance of 2, a heading must lie less than 2 degrees from the point: 91.9 is 1.9
    /// from east and counts, 272 is exactly 2 from west and does not. The distance is not taken
    /// round the circle, so 359 is not north.
    /// </summary>
    [Theory]
    [InlineData(0f, "正北")]
    [InlineData(0.5f, "正北")]
    [InlineData(91.9f, "正东")]
    [InlineData(181f, "正南")]
    [InlineData(271.5f, "正西")]
    [InlineData(359f, null)]
    [InlineData(272f, null)]
    [InlineData(45f, null)]
    public void Headings_count_only_near_the_four_compass_points(float heading, string? name)
    {
        Assert.Equal(name, CollectWorldTris.CompassName(heading, 2));
    }

    [Fact]
    public void Battle_views_stand_round_the_origin_and_scene_paths_become_scene_names()
    {
        // View 2 at height 1 and distance 7 stands at x = -7, and its yaw of 90 degrees faces
        // along positive x, back towards the origin.
        var (position, euler) = CollectBattleSceneTris.ViewPlacement(2, 1f, 7f, 0f);
        Assert.Equal(new Vector3(-7f, 1f, 0f), position);
        Assert.Equal(new Vector3(0f, 90f, 0f), euler);
        Assert.Equal("arena_01", CollectBattleSceneTris.SceneNameOf("Scenes/Battles/Arena_01.scene.json"));
        Assert.Equal("(12.0; 3.5; -7.0)", ToolFiles.VectorCell(new Vector3(12f, 3.5f, -7f)));
    }

    /// <summary>
    /// A camera whose total turn can be capped, to imitate one that gets stuck before completing
    /// the circle.
    /// </summary>
    private sealed class TurningCamera : ScriptBehaviour, IWorldCrawlCamera
    {
        public float Limit = float.MaxValue;
        public float Turned;

        public float TurnInput { get; set; }

        public void AutoCorrectCamera()
        {
            // Grants only what is left of the limit and writes it back to TurnInput, so the caller
            // can see that the turn was cut short. Turned is never reset, so the limit spans the
            // whole capture.
            float turn = Math.Min(TurnInput, Math.Max(0f, Limit - Turned));
            TurnInput = turn;
            Turned += turn;
            var e = transform.eulerAngles;
            transform.eulerAngles = new Vector3(e.x, e.y + turn, e.z);
        }
    }

    private sealed class Player : ScriptBehaviour, IWorldCrawlPlayer
    {
        public List<Vector3> Visits { get; } = [];

        public void Teleport(Vector3 position) => Visits.Add(position);
    }

    /// <summary>
    /// An unhindered camera passes four headings at each of two points, giving 8 records. With 100
    /// degrees in all it can pass 0 and 90 but never reach 180, and the capture must still move on
    /// to the second point and finish.
    /// </summary>
    [Theory]
    [InlineData(float.MaxValue, 8)]
    [InlineData(100f, 3)]
    public void The_world_capture_records_every_point_and_ends_even_when_the_camera_cannot_turn_round(float limit, int records)
    {
        using var host = new ScriptHost();
        var entityRoot = new SceneObject("EntityRoot");
        var playerObject = new SceneObject("player");
        playerObject.transform.SetParent(entityRoot.transform, false);
        var player = playerObject.AddComponent<Player>();
        var node = new SceneObject("CityTargetControllerNode(Clone)");
        var camera = node.AddComponent<TurningCamera>();
        camera.Limit = limit;
        var previousRay = CollectWorldTris.NavmeshRay;
        // Gives ground only in one corner of the map, so the scan keeps just two points and the
        // run stays short. Vector3.zero stands for no ground.
        CollectWorldTris.NavmeshRay = (x, z) => x <= -20f && z <= -159f ? new Vector3(x, 3f, z) : Vector3.zero;
        try
        {
            var tool = new SceneObject("crawl").AddComponent<CollectWorldTris>();
            Assert.Equal(new[] { new Vector3(-50f, 3f, -159f), new Vector3(-20f, 3f, -159f) }, tool.worldposList);
            // Read now, because the tool destroys itself during the steps below.
            string folder = tool.Folder;
            host.Step(60 * 20);
            Assert.Equal(tool.worldposList, player.Visits);
            // The variable still holds a reference; the engine's own equality operator is what
            // reports a destroyed object as null, so Assert.Null would not do here.
            Assert.True(tool == null, "the capture should have ended");
            var rows = File.ReadAllText(Path.Combine(folder, "WorldRenderInfo.csv")).Split('\n');
            Assert.Equal(CollectWorldTris.ReportHeader, rows[0]);
            // The table has no newline after its last row, so the rows less the header are the
            // records, and the final element is a real row.
            Assert.Equal(records, rows.Length - 1);
            Assert.StartsWith("(-20.0; 3.0; -159.0),", rows[^1]);
        }
        finally
        {
            CollectWorldTris.NavmeshRay = previousRay;
        }
    }

    [Fact]
    public void Debug_containers_count_their_objects_per_pair()
    {
        using var host = new ScriptHost();
        KDebuggerObjectTool.Reset();
        var objects = Enumerable.Range(0, 3).Select(i => new SceneObject("loader" + i)).ToList();
        foreach (var o in objects)
            KDebuggerObjectTool.SetParent("Loader", "AssetLoader", o);
        KDebuggerObjectTool.SetParent("Other", "AssetLoader", new SceneObject("x"));
        var container = KDebuggerObjectTool.GetParent("Loader", "AssetLoader");
        Assert.Equal("AssetLoader(3)", container.sceneObject.name);
        Assert.Equal("__Loader__", container.parent!.sceneObject.name);
        Assert.NotSame(container, KDebuggerObjectTool.GetParent("Other", "AssetLoader"));

        KDebuggerObjectTool.RemoveFromParent("Loader", "AssetLoader", objects[0]);
        // The removed object is destroyed and the container's name brought down from 3 to 2 by the
        // end of this step.
        host.Step();
        Assert.Equal("AssetLoader(2)", container.sceneObject.name);
        Assert.True(objects[0] == null);
        // Outside the editor neither form makes a debugger object.
        KObjectDebugger.CreateDebugObject(new object());
        new object().CreateDebugObject();
        host.Step();
        Assert.Empty(KObjectDebugger.Cache);
        KDebuggerObjectTool.Reset();
    }

    [Fact]
    public void Named_stopwatches_restart_on_a_second_begin()
    {
        Profiler.BeginWatch("load");
        var watch = Profiler.GetWatch("load");
        // A second begin must reuse the watch object, so a reference taken earlier remains valid
        // and running.
        Profiler.BeginWatch("load");
        Assert.Same(watch, Profiler.GetWatch("load"));
        Assert.True(watch!.IsRunning);
        Profiler.EndWatch("load", "done");
        Assert.False(watch.IsRunning);
    }
}
