/*
 * Plays the walk demo headless from its built bundles: injected mouse clicks send the hero across
 * the navigation mesh, and the tests watch its path, its resting place and the ring label. The
 * constructor opens the bundles, loads the scene and steps two frames; Dispose unloads them before
 * the engine shuts down. Click turns a point of the walk area into a screen position and ClickAt
 * presses there, after which WalkOut steps until the hero arrives. The content build must have run
 * first.
 */
using TarnEngine;
using TarnEngine.Hosting;
using TarnEngine.Navigation;
using TarnEngine.Rendering;
using TarnEngine.UI;

namespace Client.Tests;

public sealed class NavDemoTests : IDisposable
{
    private readonly EngineFixture engine = new();
    private readonly List<AssetBundle> bundles = [];

    public NavDemoTests()
    {
        // The bundles the content build ships, the baked scene and what it draws with.
        var package = Path.Combine(RepositoryRoot(), "build", "package", "bundles", "linux");
        foreach (var folder in new[] { "shaders", "textures", "models", "materials", "animations" })
        {
            foreach (var file in Directory.GetFiles(Path.Combine(package, folder), "*.k"))
                bundles.Add(AssetBundle.LoadFromFile(file)!);
        }
        bundles.Add(AssetBundle.LoadFromFile(Path.Combine(package, "scenes", "nav_demo.scene.json.k"))!);
        SceneManager.LoadScene("nav_demo");
        engine.Frames(2);
    }

    public void Dispose()
    {
        foreach (var b in bundles)
            b.Unload(true);
        engine.Dispose();
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tarn.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("The repository root was not found above the test binaries.");
    }

    /// <summary>
    /// Points in the tests are relative to this object, so the walk area can stand anywhere in the
    /// world.
    /// </summary>
    private static Vector3 Origin => SceneObject.Find("Walk Area")!.transform.position;

    private static Camera View => SceneObject.Find("Walk Camera")!.GetComponent<Camera>()!;

    /// <summary>
    /// Asserts that the point is on screen first, so a moved camera fails here with a clear message
    /// and not later as a hero that did not walk.
    /// </summary>
    private void Click(Vector3 local)
    {
        var screen = View.WorldToScreenPoint(Origin + local);
        Assert.True(View.pixelRect.Contains(screen), $"{local} is outside the walk view at {screen}");
        ClickAt(new Vector2(screen.x, screen.y));
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the scripts see the button down and then
    /// up. Two frames have passed when this returns, and a path may already be set.
    /// </summary>
    private void ClickAt(Vector2 screen)
    {
        var input = ((HeadlessHost)engine.Engine.Host).InjectedInput;
        input.MousePosition = screen;
        input.SetMouseButton(0, true);
        engine.Frames(1);
        input.SetMouseButton(0, false);
        engine.Frames(1);
    }

    /// <summary>Steps until the hero stands still, checking it never enters the rock; returns the labels seen.</summary>
    private List<string> WalkOut(NavMeshAgent agent, Text label)
    {
        // The list opens with the label shown before the walk and grows only on a change, so one
        // crossing of the ring gives exactly two entries.
        var seen = new List<string> { label.text };
        // Gives up after 900 frames (15 s) without failing, so a hero that is stuck has to be
        // caught by the caller's own assertions.
        for (int frame = 0; frame < 900 && agent.remainingDistance > agent.stoppingDistance; frame++)
        {
            engine.Frames(1);
            var p = agent.transform.position - Origin;
            // The rock is taken as 5 wide and 1 deep around the area's origin; height is ignored.
            Assert.False(MathF.Abs(p.x) < 2.5f && MathF.Abs(p.z) < 0.5f, $"the hero walked through the rock at {p}");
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

        var target = new Vector3(0f, 0f, 5.5f);
        Click(target);
        Assert.True(agent.hasPath);
        // A straight path has two corners, its start and its end; a third means that it bends.
        Assert.True(agent.path.cornerCount >= 3, "the path bends round the rock");
        WalkOut(agent, label);
        var at = agent.transform.position - Origin;
        // Compared on the ground plane only, with 0.01 allowed beyond the stopping distance.
        Assert.True(new Vector2(at.x - target.x, at.z - target.z).magnitude <= agent.stoppingDistance + 0.01f, $"stopped at {at}");

        Click(new Vector3(2.5f, 0f, 4.5f));
        Assert.Equal(["Outside the ring", "Inside the ring"], WalkOut(agent, label));
        Click(new Vector3(-2.5f, 0f, 4.5f));
        Assert.Equal(["Inside the ring", "Outside the ring"], WalkOut(agent, label));
    }

    [Fact]
    public void A_click_outside_the_walk_view_leaves_the_hero_standing()
    {
        var agent = SceneObject.Find("Hero")!.GetComponent<NavMeshAgent>()!;
        var rect = View.pixelRect;
        // Beside the view the ray would still meet the ground's plane, but that click belongs to what is drawn there.
        var beside = new Vector2(rect.xMax + 4f, rect.yMin + rect.height * 0.3f);
        // Checks the premise: the ray through this point does hit the ground, so a hero that stays
        // put cannot be explained by a ray that missed.
        Assert.True(new Plane(Vector3.up, Vector3.zero).Raycast(View.ScreenPointToRay(beside), out _));
        ClickAt(beside);
        Assert.False(agent.hasPath);
    }

    [Fact]
    public void While_the_walk_view_is_hidden_a_click_where_it_would_be_leaves_the_hero_standing()
    {
        var agent = SceneObject.Find("Hero")!.GetComponent<NavMeshAgent>()!;
        var view = View;
        // Taken while the camera is still active, so that both clicks below use the same pixel.
        var inside = view.WorldToScreenPoint(Origin + new Vector3(0f, 0f, 5.5f));
        view.sceneObject.SetActive(false);
        ClickAt(new Vector2(inside.x, inside.y));
        Assert.False(agent.hasPath);
        view.sceneObject.SetActive(true);
        // The same click now works, which shows that the hidden view, and not a badly chosen
        // point, kept the hero standing.
        ClickAt(new Vector2(inside.x, inside.y));
        Assert.True(agent.hasPath);
    }
}
