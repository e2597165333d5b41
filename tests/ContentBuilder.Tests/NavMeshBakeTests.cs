/*
 * Bakes navigation meshes from scene JSON and checks both the baked data and the paths found on
 * it. NavMeshBake.Process takes a scene's bytes and returns them with an extra root object that
 * carries the mesh as base64; Baked unpacks that into a NavMeshData. Tests that query paths must
 * register the mesh with the static NavMesh and remove it in a finally block, or it would stay
 * behind for later tests. Walkable surfaces come from the object itself or from a named node of a
 * glTF model, which FloorModel builds in memory.
 */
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
        // Single makes a missing or doubled bake root fail here rather than give a wrong mesh.
        var nav = root["roots"]!.AsArray().Single(r => r!["name"]!.GetValue<string>() == NavMeshBake.RootName)!;
        var data = nav["components"]![0]!["data"]!.GetValue<string>();
        return NavMeshData.FromBytes(Convert.FromBase64String(data));
    }

    [Fact]
    public void The_ground_becomes_a_mesh_with_the_obstacle_cut_out_and_paths_go_round_it()
    {
        // The rock's placement depends on its parent: Props lifts it to y 1, so with height 1 it
        // spans y 0.5 to 1.5 and stands on the ground's top face. Its own quarter turn swaps the 4
        // x 2 footprint to 2 x 4.
        var mesh = Baked(Scene, out _);
        NavMesh.AddNavMeshData(mesh);
        try
        {
            Assert.Equal(0.5f, mesh.bounds.min.y, 4);
            Assert.Equal(0.5f, mesh.bounds.max.y, 4);
            // The ground reaches its full half-width of 5, so the agent radius of 0.25 is not
            // taken off the outer edge, only kept clear around the obstacle.
            Assert.Equal(-5f, mesh.bounds.min.x, 4);
            Assert.Equal(5f, mesh.bounds.max.z, 4);
            // The rock, turned a quarter, covers x -1..1 and z -2..2; with the margin nothing is left within it.
            Assert.False(NavMesh.SamplePosition(new Vector3(0f, 0.5f, 0f), out _, 1f, NavMesh.AllAreas));
            // The nearest edge lies at 1 (half the rock's width) plus the radius 0.25, so 1.25
            // away: beyond the first search of 1, within this one of 1.5. Both sides are equally
            // near, hence the absolute value.
            Assert.True(NavMesh.SamplePosition(new Vector3(0f, 0.5f, 0f), out var edge, 1.5f, NavMesh.AllAreas));
            Assert.Equal(1.25f, MathF.Abs(edge.position.x), 3);

            var path = new NavMeshPath();
            Assert.True(NavMesh.CalculatePath(new Vector3(-4f, 0.5f, 0f), new Vector3(4f, 0.5f, 0f), NavMesh.AllAreas, path));
            Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
            // Start, two turns at the rock's end, and the goal make at least four corners.
            Assert.True(path.cornerCount >= 4);
            // The limits are 0.05 inside the cut at 1.25 and 2.25, so a corner lying on the edge
            // of the hole passes.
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
        // Equal bytes for equal input keep a rebuild from changing files whose scene did not
        // change.
        Assert.Equal(a, b);
        var plain = Encoding.UTF8.GetBytes("""{"roots": [{"name": "Only", "components": [{"type": "TarnEngine.BoxCollider"}]}]}""");
        // Same, not Equal: the very array passed in must come back, so the JSON has not been
        // parsed and written out again.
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
            // Wide spans x -2 to 2 and z -2 to 2; Narrow spans x 2 to 6 and z -0.5 to 0.5. They
            // touch only at x 2, so a complete path from x -1.5 to x 5.5 proves the two are linked
            // there.
            var path = new NavMeshPath();
            Assert.True(NavMesh.CalculatePath(new Vector3(-1.5f, 0.5f, 1.5f), new Vector3(5.5f, 0.5f, 0f), NavMesh.AllAreas, path));
            Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
            // The mask leaves out area 2, which is Narrow's, so the goal can't be reached and the
            // path is only partial. The same path object is reused, and its status must be
            // replaced.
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
        // Areas are bits of an int mask, as in 1 << 2 above, which has no room for 40. The second
        // scene gives text where a number belongs, and must also surface as a BuildException, not
        // as a raw JSON error.
        var e = Assert.Throws<BuildException>(() => NavMeshBake.Process("scenes/x.scene.json", Encoding.UTF8.GetBytes(
            """{"roots": [{"name": "Floor", "components": [{"type": "TarnEngine.Navigation.NavMeshWalkable", "area": 40}]}]}""")));
        Assert.Contains("scenes/x.scene.json", e.Message, StringComparison.Ordinal);
        Assert.Contains("'Floor'", e.Message, StringComparison.Ordinal);
        e = Assert.Throws<BuildException>(() => NavMeshBake.Process("scenes/x.scene.json", Encoding.UTF8.GetBytes(
            """{"roots": [{"name": "Floor", "components": [{"type": "TarnEngine.Navigation.NavMeshWalkable", "area": "grass"}]}]}""")));
        Assert.Contains("scenes/x.scene.json", e.Message, StringComparison.Ordinal);
    }

    /// <summary>A glTF binary with a 4 x 4 floor (two triangles) and a wall triangle, used by nodes "Floor" (moved 10 along x) and "Other".</summary>
    private static byte[] FloorModel()
    {
        // Vertices 0 to 3 are the floor's corners at y 0, and vertex 4 sits at height 2 above
        // vertex 0. The third triangle, 0-3-4, therefore stands upright in the plane z 0.
        float[] positions = [0, 0, 0, 0, 0, 4, 4, 0, 4, 4, 0, 0, 0, 2, 0];
        ushort[] indices = [0, 1, 2, 0, 2, 3, 0, 3, 4];
        var bin = new List<byte>();
        foreach (var f in positions)
            bin.AddRange(BitConverter.GetBytes(f));
        foreach (var i in indices)
            bin.AddRange(BitConverter.GetBytes(i));
        // Chunks must end on a multiple of four. Five positions of 12 bytes and nine indices of 2
        // make 60 + 18 = 78, padded to 80; the buffer views in the JSON leave the padding out.
        while (bin.Count % 4 != 0)
            bin.Add(0);
        var json = $$"""
            {"asset": {"version": "2.0"},
             "nodes": [{"name": "Other", "mesh": 0}, {"name": "Floor", "mesh": 0, "translation": [10, 0, 0]}],
             "meshes": [{"primitives": [{"attributes": {"POSITION": 0}, "indices": 1}]}],
             "buffers": [{"byteLength": {{bin.Count}}}],
             "bufferViews": [{"buffer": 0, "byteOffset": 0, "byteLength": 60}, {"buffer": 0, "byteOffset": 60, "byteLength": 18}],
             "accessors": [{"bufferView": 0, "componentType": 5126, "count": 5, "type": "VEC3"},
                           {"bufferView": 1, "componentType": 5123, "count": 9, "type": "SCALAR"}]}
            """;
        var jsonBytes = new List<byte>(Encoding.UTF8.GetBytes(json));
        // The JSON chunk is padded with spaces, which a parser skips, where zero bytes would be
        // invalid JSON.
        while (jsonBytes.Count % 4 != 0)
            jsonBytes.Add((byte)' ');
        var glb = new List<byte>();
        glb.AddRange(BitConverter.GetBytes(0x46546C67u));
        glb.AddRange(BitConverter.GetBytes(2));
        // The total counts the 12-byte file header and an 8-byte header for each of the two
        // chunks, besides their padded contents.
        glb.AddRange(BitConverter.GetBytes(12 + 8 + jsonBytes.Count + 8 + bin.Count));
        glb.AddRange(BitConverter.GetBytes(jsonBytes.Count));
        glb.AddRange(BitConverter.GetBytes(0x4E4F534Au));
        glb.AddRange(jsonBytes);
        glb.AddRange(BitConverter.GetBytes(bin.Count));
        glb.AddRange(BitConverter.GetBytes(0x004E4942u));
        glb.AddRange(bin);
        return [.. glb];
    }

    [Fact]
    public void A_named_model_node_gives_its_level_triangles_in_the_engine_frame()
    {
        const string scene = """
            {"roots": [{"name": "Town", "transform": {"position": [0, 1, 0]},
              "components": [{"type": "TarnEngine.Navigation.NavMeshWalkable", "model": "Models/Floor.glb", "node": "Floor", "cellSize": 0.5}]}]}
            """;
        var model = FloorModel();
        // The scene says Models/Floor.glb but the lookup answers only to the lower-case path, so
        // the bake must normalise it before asking. Null means the content has no such model.
        var baked = NavMeshBake.Process("scenes/t.scene.json", Encoding.UTF8.GetBytes(scene), p => p == "models/floor.glb" ? model : null);
        // The baked root comes second, after Town.
        var data = JsonNode.Parse(baked)!["roots"]![1]!["components"]![0]!["data"]!.GetValue<string>();
        var mesh = NavMeshData.FromBytes(Convert.FromBase64String(data));
        // glTF z is mirrored: the floor spans x 10..14 and z -4..0; the wall is too steep to count.
        Assert.Equal(new Vector3(10f, 1f, -4f), mesh.bounds.min);
        // Town's position gives y 1. The wall would have raised the top to 3, and the node
        // "Other", which uses the same mesh unmoved, would have started x at 0.
        Assert.Equal(new Vector3(14f, 1f, 0f), mesh.bounds.max);
        Assert.Equal(["models/floor.glb"], NavMeshBake.ModelsOf(Encoding.UTF8.GetBytes(scene)));

        // The quotes in the search text limit the change to the node's name, leaving the model
        // path alone. The lookup returns the model for any path, so only the node can be missing.
        var e = Assert.Throws<BuildException>(() => NavMeshBake.Process("scenes/t.scene.json", Encoding.UTF8.GetBytes(scene.Replace("\"Floor\"", "\"Nope\"", StringComparison.Ordinal)), _ => model));
        Assert.Contains("no node named 'Nope'", e.Message, StringComparison.Ordinal);
        e = Assert.Throws<BuildException>(() => NavMeshBake.Process("scenes/t.scene.json", Encoding.UTF8.GetBytes(scene), _ => null));
        Assert.Contains("not in the content", e.Message, StringComparison.Ordinal);
        // Forty bytes keep the headers but only 20 bytes of JSON, so the stated lengths run past
        // the end; the error must still name the scene.
        e = Assert.Throws<BuildException>(() => NavMeshBake.Process("scenes/t.scene.json", Encoding.UTF8.GetBytes(scene), _ => model[..40]));
        Assert.Contains("scenes/t.scene.json", e.Message, StringComparison.Ordinal);
    }

}
