/*
 * Tests the trigger service, which watches one player transform and reports when it enters or
 * leaves numbered zones. Shape tests ask a trigger directly whether it holds a point. The others
 * register zones, move the player and step the engine, then compare the order of the reports that
 * reached Lua functions, client callbacks or a controller component. The service is reached
 * through static members, so each of these tests creates its own host or fixture first.
 */
using Client.Tests.Script;
using Quarnel;
using TarnEngine;
using VeskFramework;

namespace Client.Tests.World;

public sealed class TriggerSystemTests
{
    /// <summary>
    /// The radius is 5, so a point at distance 5 is inside and one at 5.01 is outside.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, true)]
    [InlineData(5.01f, 0f, false)]
    public void Circles_include_their_boundary(float x, float z, bool inside) =>
        Assert.Equal(inside, new CircleTrigger(1, 0f, 0f, 5f).IsInTrigger(x, z));

    /// <summary>
    /// Width 4 and depth 2 turned by 90 degrees reach 2 along z and 1 along x. So (0, 1.9) is
    /// inside, while (1.5, 0), which the unturned box would hold, is outside.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.9f, true)]
    [InlineData(1.5f, 0f, false)]
    [InlineData(0f, 0f, true)]
    public void A_rectangle_turned_a_quarter_runs_its_width_along_the_world_z(float x, float z, bool inside) =>
        Assert.Equal(inside, new Box2DTrigger(1, 0f, 0f, 4f, 2f, 90f).IsInTrigger(x, z));

    private sealed class Recorder : TriggerController
    {
        public List<string> Calls { get; } = [];
        public override void TriggerEnterCallback() => Calls.Add("enter");
        public override void TriggerExitCallback() => Calls.Add("exit");
    }

    [Fact]
    public void Script_triggers_report_entries_before_exits_and_only_when_the_player_moved_or_a_trigger_was_added()
    {
        using var host = ScriptHost.Started();
        host.Run("""
            events = {}
            VeskFramework.TriggerSystem.SetCallback(function(id) events[#events + 1] = 'in' .. id end, function(id) events[#events + 1] = 'out' .. id end)
            """);
        var player = new SceneObject("player");
        TriggerSystem.SetPlayer(player.transform);
        TriggerSystem.AddCircleTrigger(1, 0f, 0f, 1f);
        host.Step(20);
        // This circle spans x 0.29 to 0.33, so adding it with the player at 0 causes no entry.
        TriggerSystem.AddCircleTrigger(3, 0.31f, 0f, 0.02f);
        host.Step(20);
        // 0.3 units is not a move: no evaluation, so the small trigger under the player is not entered yet.
        player.transform.position = new Vector3(0.3f, 0f, 0f);
        host.Step(20);
        Assert.Equal("in1", Events(host));
        // The move is measured from the last evaluated position, 0, not from 0.3: the last 0.02
        // alone would be smaller than the 0.3 just ignored.
        player.transform.position = new Vector3(0.32f, 0f, 0f);
        host.Step(20);
        Assert.Equal("in1,in3", Events(host));

        // Removing the trigger under the player gives no exit; entries of an evaluation come before its exits.
        TriggerSystem.RemoveTrigger(1);
        TriggerSystem.AddCircleTrigger(2, 5f, 0f, 1f);
        // At 4.5 the player is inside circle 2 (x 4 to 6) and has left circle 3.
        player.transform.position = new Vector3(4.5f, 0f, 0f);
        host.Step(20);
        Assert.Equal("in1,in3,in2,out3", Events(host));
        TriggerSystem.RemoveTrigger(2);
        host.Step(20);
        // The player stands still here, so the second 'in2' can come only from adding the trigger
        // again.
        TriggerSystem.AddCircleTrigger(2, 5f, 0f, 1f);
        host.Step(20);
        Assert.Equal("in1,in3,in2,out3,in2", Events(host));

        // With only the exit callback, exits are reported and entries are not.
        host.Run("VeskFramework.TriggerSystem.SetCallback(nil, function(id) events[#events + 1] = 'out' .. id end)");
        TriggerSystem.AddCircleTrigger(4, 20f, 0f, 1f);
        // This leaves circle 2 and enters circle 4, so 'out2' is the one new report.
        player.transform.position = new Vector3(20f, 0f, 0f);
        host.Step(20);
        Assert.Equal("in1,in3,in2,out3,in2,out2", Events(host));
        TriggerSystem.ClearAllTriggers();
        Assert.Empty(TriggerSystem.Instance.TriggeringIds);
    }

    /// <summary>
    /// Reads the Lua table back as one string, so a single comparison checks both content and
    /// order. The script must have created the global events first.
    /// </summary>
    private static string? Events(ScriptHost host) => (string?)host.Run("return table.concat(events, ',')")[0];

    [Fact]
    public void Controllers_get_automatic_ids_keep_them_across_re_enabling_and_hear_their_player()
    {
        using var host = new ScriptHost();
        var system = TriggerSystem.Instance;
        // Takes three ids by hand, which makes the controller's own id below predictable as -4.
        var ids = Enumerable.Range(0, 3).Select(_ => system.getAutoID()).ToArray();
        Assert.Equal(new[] { -1, -2, -3 }, ids);

        var zone = new SceneObject("zone");
        zone.AddComponent<BoxCollider>().size = new Vector3(4f, 1f, 2f);
        zone.transform.position = new Vector3(10f, 0f, 0f);
        var ctrl = zone.AddComponent<Recorder>();
        int id = ctrl.triggerID;
        Assert.Equal(-4, id);
        Assert.False(zone.GetComponent<BoxCollider>()!.enabled);

        var player = new SceneObject("player");
        TriggerSystem.SetPlayer(player.transform);
        // The box covers x 8 to 12 and z -1 to 1, so this point lies just inside a corner.
        player.transform.position = new Vector3(11.9f, 0f, 0.9f);
        host.Step(20);
        // Switching off and on registers the zone again: the next steps give a second 'enter'
        // without a move, and no 'exit' comes between.
        ctrl.enabled = false;
        ctrl.enabled = true;
        Assert.Equal(id, ctrl.triggerID);
        host.Step(20);
        player.transform.position = new Vector3(13f, 0f, 0f);
        host.Step(20);
        Assert.Equal(["enter", "enter", "exit"], ctrl.Calls);
    }

    [Fact]
    public void Without_a_script_state_the_service_reports_to_client_callbacks_and_lets_go_of_a_replaced_one()
    {
        using var fixture = new EngineFixture();
        var events = new List<string>();
        var released = new Released();
        // The first callback carries a disposable, which shows below that replacing a callback
        // releases what it holds.
        TriggerSystem.SetCallbacks(new ClientCallback<int>(id => events.Add("in" + id), released), new ClientCallback<int>(id => events.Add("out" + id)));
        var player = new SceneObject("player");
        TriggerSystem.SetPlayer(player.transform);
        TriggerSystem.AddCircleTrigger(1, 0f, 0f, 1f);
        fixture.Frames(20);
        player.transform.position = new Vector3(5f, 0f, 0f);
        fixture.Frames(20);

        TriggerSystem.SetCallbacks(null, null);

        Assert.Equal(["in1", "out1"], events);
        Assert.True(released.Done);
        TriggerSystem.ClearAllTriggers();
    }

    private sealed class Released : IDisposable
    {
        public bool Done { get; private set; }
        public void Dispose() => Done = true;
    }
}
