using System.Text;
using System.Text.Json.Nodes;
using TarnEngine;
using TarnEngine.Navigation;

namespace Tarn.ContentBuilder.Tests;

public sealed class NavMeshBakeTests
{
    // A 10 x 10 ground (top face at y 0.5) with a 2 x 4 obstacle in its middle.
    private const string Scene = """
        {
          "roots": [
            {"name": "Ground", "transform": {"position": [0, 0, 0], "scale": [10, 1, 10]},
             "components": [{"type": "TarnEngine.BoxCollider"}, {"type": "TarnEngine.Navigation.NavMeshWalkable", "cellSize": 0.25, "agentRadius": 0.25}]},
            {"name": "Props", "transform": {"position": [0, 1, 0]}, "children": [
              {"name": "Rock", "transform": {"rotation": [0, 90, 0]},
               "components": [{"type": "TarnEngine.Navigation.NavMeshObstacle", "size": [4, 1, 2]}]}
            ]}
          ]
        }
        """;

    private static NavMeshData Baked(string scene, out JsonNode root)
    {
        var bytes = NavMeshBake.Process("scenes/test.scene.json", Encoding.UTF8.GetBytes(scene));
        root = JsonNode.Parse(bytes)!;
        var nav = root["roots"]!.AsArray().Single(r => r!["name"]!.GetValue<string>() == NavMeshBake.RootName)!;
        var data = nav["components"]![0]!["data"]!.GetValue<string>();
        return NavMeshData.FromBytes(Convert.FromBase64String(data));
    }

    [Fact]
    public void The_ground_becomes_a_mesh_with_the_obstacle_cut_out_and_paths_go_round_it()
    {
        var mesh = Baked(Scene, out _);
        NavMesh.AddNavMeshData(mesh);
        try
        {
            Assert.Equal(0.5f, mesh.bounds.min.y, 4);
            Assert.Equal(0.5f, mesh.bounds.max.y, 4);
            Assert.Equal(-5f, mesh.bounds.min.x, 4);
            Assert.Equal(5f, mesh.bounds.max.z, 4);
            // The rock, turned a quarter, covers x -1..1 and z -2..2; with the margin nothing is left within it.
            Assert.False(NavMesh.SamplePosition(new Vector3(0f, 0.5f, 0f), out _, 1f, NavMesh.AllAreas));
            Assert.True(NavMesh.SamplePosition(new Vector3(0f, 0.5f, 0f), out var edge, 1.5f, NavMesh.AllAreas));
            Assert.Equal(1.25f, MathF.Abs(edge.position.x), 3);

            var path = new NavMeshPath();
            Assert.True(NavMesh.CalculatePath(new Vector3(-4f, 0.5f, 0f), new Vector3(4f, 0.5f, 0f), NavMesh.AllAreas, path));
            Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
            Assert.True(path.cornerCount >= 4);
            foreach (var c in path.corners)
                Assert.False(MathF.Abs(c.x) < 1.2f && MathF.Abs(c.z) < 2.2f, $"corner {c} is inside the obstacle");
            // Round the rock's end: at least the detour over z = +-2.25.
            Assert.Equal(2f * MathF.Sqrt(2.75f * 2.75f + 2.25f * 2.25f) + 2.5f, path.length, 2);
        }
        finally
        {
            NavMesh.RemoveNavMeshData(mesh);
        }
    }

    [Fact]
    public void Baking_is_deterministic_and_a_scene_without_walkables_is_left_as_it_is()
    {
        var a = NavMeshBake.Process("s.scene.json", Encoding.UTF8.GetBytes(Scene));
        var b = NavMeshBake.Process("s.scene.json", Encoding.UTF8.GetBytes(Scene));
        Assert.Equal(a, b);
        var plain = Encoding.UTF8.GetBytes("""{"roots": [{"name": "Only", "components": [{"type": "TarnEngine.BoxCollider"}]}]}""");
        Assert.Same(plain, NavMeshBake.Process("s.scene.json", plain));
    }

    [Fact]
    public void Walkables_side_by_side_join_across_their_shared_edge()
    {
        // A wide and a narrow strip: the narrow one's corners fall inside the wide one's edge.
        const string scene = """
            {"roots": [
              {"name": "Wide", "transform": {"position": [0, 0, 0], "scale": [4, 1, 4]},
               "components": [{"type": "TarnEngine.Navigation.NavMeshWalkable", "cellSize": 0.5}]},
              {"name": "Narrow", "transform": {"position": [4, 0, 0], "scale": [4, 1, 1]},
               "components": [{"type": "TarnEngine.Navigation.NavMeshWalkable", "cellSize": 0.5, "area": 2}]}
            ]}
            """;
        var mesh = Baked(scene, out _);
        NavMesh.AddNavMeshData(mesh);
        try
        {
            var path = new NavMeshPath();
            Assert.True(NavMesh.CalculatePath(new Vector3(-1.5f, 0.5f, 1.5f), new Vector3(5.5f, 0.5f, 0f), NavMesh.AllAreas, path));
            Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
            Assert.True(NavMesh.CalculatePath(new Vector3(-1.5f, 0.5f, 1.5f), new Vector3(5.5f, 0.5f, 0f), ~(1 << 2), path));
            Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        }
        finally
        {
            NavMesh.RemoveNavMeshData(mesh);
        }
    }

    [Fact]
    public void A_bad_walkable_is_a_build_error_naming_the_scene_and_object()
    {
        var e = Assert.Throws<BuildException>(() => NavMeshBake.Process("scenes/x.scene.json", Encoding.UTF8.GetBytes(
            """{"roots": [{"name": "Floor", "components": [{"type": "TarnEngine.Navigation.NavMeshWalkable", "area": 40}]}]}""")));
        Assert.Contains("scenes/x.scene.json", e.Message, StringComparison.Ordinal);
        Assert.Contains("'Floor'", e.Message, StringComparison.Ordinal);
        e = Assert.Throws<BuildException>(() => NavMeshBake.Process("scenes/x.scene.json", Encoding.UTF8.GetBytes(
            """{"roots": [{"name": "Floor", "components": [{"type": "TarnEngine.Navigation.NavMeshWalkable", "area": "grass"}]}]}""")));
        Assert.Contains("scenes/x.scene.json", e.Message, StringComparison.Ordinal);
    }
}
