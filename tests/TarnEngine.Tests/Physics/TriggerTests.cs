/*
 * Moves a rigidbody-carrying capsule through a stationary trigger box and checks which enter and
 * exit messages reach each object. Listener components append every message to the static Events
 * list, writing their own object's name first and the other collider's second. Scene builds the
 * pair, WalkTo moves the walker and steps the engine, and the tests compare the list, clearing it
 * between phases so that each assertion covers one change only.
 */
using TarnEngine.Tests.Kernel;

namespace TarnEngine.Tests.Physics;

public sealed class TriggerTests : IDisposable
{
    private readonly TestEngine engine = new();
    /// <summary>
    /// Static because the nested Listener components have no reference to the test instance; the
    /// constructor therefore empties it before each test.
    /// </summary>
    private static readonly List<string> Events = [];

    public TriggerTests() => Events.Clear();

    public void Dispose() => engine.Dispose();

    private sealed class Listener : ScriptBehaviour
    {
        protected override void OnTriggerEnter(Collider other) => Events.Add($"{name} enter {other.name}");
        protected override void OnTriggerExit(Collider other) => Events.Add($"{name} exit {other.name}");
    }

    private (SceneObject Walker, SceneObject Zone) Scene()
    {
        var zone = new SceneObject("zone");
        // Centred at x 5 with a width of 2, the box spans x 4 to 6.
        zone.transform.position = new Vector3(5f, 0f, 0f);
        var box = zone.AddComponent<BoxCollider>();
        box.size = new Vector3(2f, 2f, 2f);
        box.isTrigger = true;
        zone.AddComponent<Listener>();

        var walker = new SceneObject("walker");
        // Without gravity the walker stays at y 0, so only WalkTo changes its overlap with the
        // zone.
        walker.AddComponent<Rigidbody>().useGravity = false;
        var capsule = walker.AddComponent<CapsuleCollider>();
        capsule.radius = 0.5f;
        capsule.height = 3f;
        walker.AddComponent<Listener>();
        return (walker, zone);
    }

    private void WalkTo(SceneObject walker, float x)
    {
        walker.transform.position = new Vector3(x, 0f, 0f);
        engine.Step(2);
    }

    [Fact]
    public void Crossing_a_trigger_sends_one_enter_and_one_exit_to_both_objects()
    {
        var (walker, _) = Scene();
        engine.Step(2);
        Assert.Empty(Events);
        WalkTo(walker, 3.4f);  // the capsule (radius 0.5) stops short of the zone's face at 4
        WalkTo(walker, 4.5f);
        WalkTo(walker, 5.5f);
        // Sorted before comparing, so the test does not depend on which of the two objects is told
        // first.
        Assert.Equal(["walker enter zone", "zone enter walker"], Events.Order().ToArray());
        Events.Clear();
        // At 6.6 the capsule's left side is at 6.1, just past the zone's face at 6.
        WalkTo(walker, 6.6f);
        WalkTo(walker, 20f);
        Assert.Equal(["walker exit zone", "zone exit walker"], Events.Order().ToArray());
    }

    [Fact]
    public void Switching_off_inside_exits_once_and_coming_back_enters_again()
    {
        var (walker, _) = Scene();
        WalkTo(walker, 5f);
        Events.Clear();
        walker.SetActive(false);
        engine.Step(3);
        // Only the zone hears this exit: the walker's listener sits on the inactive object.
        Assert.Equal(["zone exit walker"], Events);
        Events.Clear();
        walker.SetActive(true);
        engine.Step(2);
        Assert.Equal(["walker enter zone", "zone enter walker"], Events.Order().ToArray());
        Events.Clear();
        // Only the collider goes off here; the walker stays active, so both sides receive the
        // exit.
        walker.GetComponent<CapsuleCollider>()!.enabled = false;
        engine.Step(3);
        Assert.Equal(["walker exit zone", "zone exit walker"], Events.Order().ToArray());
    }

    [Fact]
    public void Destroying_inside_exits_once_and_two_triggers_without_a_body_never_pair()
    {
        var (walker, zone) = Scene();
        var other = new SceneObject("other");
        other.transform.position = new Vector3(5f, 0f, 0f);
        // Lies inside the zone's box, but neither object has a Rigidbody, so this overlap must
        // send nothing.
        other.AddComponent<SphereCollider>().isTrigger = true;
        other.AddComponent<Listener>();
        WalkTo(walker, 5f);
        Assert.DoesNotContain(Events, e => e.StartsWith("other enter zone", StringComparison.Ordinal) || e.StartsWith("zone enter other", StringComparison.Ordinal));
        Events.Clear();
        TarnEngine.Object.Destroy(walker);
        engine.Step(3);
        // Both triggers held the walker, so each reports one exit, while the destroyed walker
        // reports none.
        Assert.Equal(["other exit walker", "zone exit walker"], Events.Order().ToArray());
        _ = zone;
    }
}
