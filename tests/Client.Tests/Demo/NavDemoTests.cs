using Tarn.ContentBuilder;
using TarnEngine;
using TarnEngine.Hosting;
using TarnEngine.Navigation;
using TarnEngine.Rendering;
using TarnEngine.UI;

namespace Client.Tests;

[Collection("engine")]
public sealed class NavDemoTests : IDisposable
{
    private const string ScenePath = "scenes/nav_demo.scene.json";
    private readonly EngineFixture engine = new();
    private readonly AssetBundle bundle;

    public NavDemoTests()
    {
        // The scene as the content build ships it: baked, in a scene bundle.
        var baked = NavMeshBake.Process(ScenePath, File.ReadAllBytes(ContentFile(ScenePath)));
        var writer = new AssetBundleWriter(ScenePath + ".k");
        writer.AddSource(ScenePath, baked);
        using var m = new MemoryStream();
        writer.Write(m);
        bundle = AssetBundle.LoadFromMemory(m.ToArray())!;
        SceneManager.LoadScene("nav_demo");
        engine.Frames(2);
    }

    public void Dispose()
    {
        bundle.Unload(true);
        engine.Dispose();
    }

    private static string ContentFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tarn.slnx")))
                return Path.Combine(dir.FullName, "content", relative);
        }
        throw new DirectoryNotFoundException("The repository root was not found above the test binaries.");
    }

    private void Click(Vector3 world)
    {
        var input = ((HeadlessHost)engine.Engine.Host).InjectedInput;
        var screen = Camera.main!.WorldToScreenPoint(world);
        input.MousePosition = new Vector2(screen.x, screen.y);
        input.SetMouseButton(0, true);
        engine.Frames(1);
        input.SetMouseButton(0, false);
        engine.Frames(1);
    }

    /// <summary>Steps until the hero stands still, checking it never enters the rock; returns the labels seen.</summary>
    private List<string> WalkOut(NavMeshAgent agent, Text label)
    {
        var seen = new List<string> { label.text };
        for (int frame = 0; frame < 900 && agent.remainingDistance > agent.stoppingDistance; frame++)
        {
            engine.Frames(1);
            var p = agent.transform.position;
            Assert.False(MathF.Abs(p.x) < 3f && MathF.Abs(p.z) < 0.5f, $"the hero walked through the rock at {p}");
            if (label.text != seen[^1])
                seen.Add(label.text);
        }
        return seen;
    }

    [Fact]
    public void The_hero_walks_round_the_rock_to_a_clicked_point_and_the_ring_label_follows_it_in_and_out()
    {
        var agent = SceneObject.Find("Hero")!.GetComponent<NavMeshAgent>()!;
        var label = SceneObject.Find("Hud/RingLabel")!.GetComponent<Text>()!;
        Assert.True(agent.isOnNavMesh);
        Assert.Equal("Outside the ring", label.text);

        var target = new Vector3(0f, 0f, 5f);
        Click(target);
        Assert.True(agent.hasPath);
        Assert.True(agent.path.cornerCount >= 3, "the path bends round the rock");
        WalkOut(agent, label);
        var at = agent.transform.position;
        Assert.True(new Vector2(at.x - target.x, at.z - target.z).magnitude <= agent.stoppingDistance + 0.01f, $"stopped at {at}");

        Click(new Vector3(6f, 0f, 4f));
        Assert.Equal(["Outside the ring", "Inside the ring"], WalkOut(agent, label));
        Click(new Vector3(-6f, 0f, 4f));
        Assert.Equal(["Inside the ring", "Outside the ring"], WalkOut(agent, label));
    }
}
