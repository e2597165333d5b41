/*
 * Loads a scene from JSON text whose NavMeshSurface carries the mesh as base64, and checks what
 * that does to the global NavMesh and to an agent in the same scene. The mesh lives as long as its
 * surface object: loading adds it, destroying the object takes it away. A mesh that cannot be read
 * must make the whole load fail and leave nothing behind.
 */
using System.Text;
using TarnEngine.Navigation;
using TarnEngine.Tests.Kernel;

namespace TarnEngine.Tests.Navigation;

public sealed class NavMeshSurfaceTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// In this raw string single braces are plain JSON and the doubled pair marks the inserted
    /// value. The walker stands before the mesh on purpose, so that the agent is loaded first.
    /// </summary>
    private static string Scene(string data) => $$"""
        {"roots": [
          {"name": "Walker", "transform": {"position": [1, 0, 1]}, "components": [{"type": "TarnEngine.Navigation.NavMeshAgent", "speed": 2}]},
          {"name": "NavMesh", "components": [{"type": "TarnEngine.Navigation.NavMeshSurface", "data": "{{data}}"}]}
        ]}
        """;

    [Fact]
    public void A_scene_brings_its_mesh_and_the_agents_placed_before_it_find_it()
    {
        var data = Convert.ToBase64String(NavTestMesh.Build().ToBytes());
        TemplateFile.LoadScene("scenes/walk.scene.json", Encoding.UTF8.GetBytes(Scene(data)), (_, _) => null);
        Assert.Equal(1, NavMesh.meshCount);
        var agent = SceneObject.Find("Walker")!.GetComponent<NavMeshAgent>()!;
        Assert.True(agent.isOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(3f, 0f, 3f)));

        // Immediate destruction needs no frame step, so the mesh, the agent's footing and its path
        // are gone by the next line.
        TarnEngine.Object.DestroyImmediate(SceneObject.Find("NavMesh")!);
        Assert.Equal(0, NavMesh.meshCount);
        Assert.False(agent.isOnNavMesh);
        Assert.False(agent.hasPath);
    }

    [Fact]
    public void A_scene_with_a_broken_mesh_fails_to_load_naming_the_file_and_field()
    {
        var bytes = NavTestMesh.Build().ToBytes();
        // The offset 162 skips the header, 12 vertices, the polygon count and two bytes of polygon
        // 0, and so hits its first vertex index; 42 is beyond the last vertex, 11.
        BitConverter.GetBytes(42).CopyTo(bytes, 12 + 12 * 12 + 4 + 2);
        var e = Assert.Throws<TemplateException>(() =>
            TemplateFile.LoadScene("scenes/walk.scene.json", Encoding.UTF8.GetBytes(Scene(Convert.ToBase64String(bytes))), (_, _) => null));
        Assert.Contains("scenes/walk.scene.json", e.Message, StringComparison.Ordinal);
        Assert.Contains("data", e.Message, StringComparison.Ordinal);
        Assert.Contains("refers to vertex 42", e.Message, StringComparison.Ordinal);
        // The walker comes earlier in the file than the broken mesh, yet a failed load must not
        // leave it in the scene.
        Assert.Null(SceneObject.Find("Walker"));
        Assert.Equal(0, NavMesh.meshCount);
    }
}
