/*
 * Checks the area-of-interest service, which reports when a marker comes near a watcher or leaves
 * it. The tests add watchers and markers to the shared AOI instance, move them, and compare the
 * reports in order. The C# tests call OnUpdate themselves to control each tick, while the script
 * test steps the host and lets the service tick on its own.
 */
using Client.Tests.Script;
using TarnEngine;
using VeskFramework;

namespace Client.Tests.World;

public sealed class AOITests
{
    /// <summary>
    /// The key is (gx + 1000) * 1000000 + gz + 1000. For gx = 2147 that is 3147001000, which
    /// exceeds an int and wraps by 4294967296 to -1147966296.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1000001000)]
    [InlineData(-1, 0, 999001000)]
    [InlineData(0, -1, 1000000999)]
    [InlineData(2147, 0, -1147966296)]
    public void Grid_keys_wrap_in_32_bits(int gx, int gz, int key) => Assert.Equal(key, AOI.getGridIndex(gx, gz));

    private static (ScriptHost Host, AOI Aoi, List<string> Reports) Service()
    {
        var host = ScriptHost.Started();
        var aoi = AOI.Instance;
        // The instance is a singleton, so entities left by earlier use are dropped before reports
        // are collected.
        aoi.ClearAll();
        var reports = new List<string>();
        aoi.Reported += (enter, w, t, m) => reports.Add($"{(enter ? "+" : "-")}{w}:{m}");
        return (host, aoi, reports);
    }

    [Fact]
    public void Watchers_see_markers_enter_and_leave_with_the_types_radii()
    {
        var (host, aoi, reports) = Service();
        using var _ = host;
        aoi.SetTypeRadius(7, 10f, 12f); // enter 100, leave 120 (squared)
        var hero = new SceneObject("hero");
        // The first flag makes the entity a watcher and the second makes it static, so this is a
        // moving watcher with id 1.
        aoi.AddAOIEntity(true, false, 0, 1, 0f, 0f);
        aoi.SetDynamicEntityTransform(1, hero.transform);
        aoi.AddAOIEntity(false, true, 7, 2, 30f, 0f);

        aoi.OnUpdate();
        // A moving watcher sees itself; the static marker far away is not near.
        Assert.Equal(["+1:1"], reports);
        // The marker is at 30, so the distance is 9.5 and its square 90.25, under 100.
        hero.transform.position = new Vector3(20.5f, 0f, 0f);
        aoi.OnUpdate();
        Assert.Equal(["+1:1", "+1:2"], reports);
        // Inside the leave radius it stays; beyond it, it leaves.
        hero.transform.position = new Vector3(19.2f, 0f, 0f);
        // 10.8 squared is 116.64: too far to enter, but not far enough to leave.
        aoi.OnUpdate();
        Assert.Equal(2, reports.Count);
        hero.transform.position = new Vector3(18.9f, 0f, 0f);
        // 11.1 squared is 123.21, over 120.
        aoi.OnUpdate();
        Assert.Equal(["+1:1", "+1:2", "-1:2"], reports);
    }

    [Fact]
    public void A_watcher_near_the_origin_finds_new_static_markers_and_removed_markers_leave_at_once()
    {
        var (host, aoi, reports) = Service();
        using var _ = host;
        aoi.AddAOIEntity(true, true, 0, 1, 1f, 0f);
        aoi.AddAOIEntity(true, true, 0, 2, 0f, 1f);
        aoi.OnUpdate();
        // Static watchers are markers too: they saw each other and themselves.
        Assert.Equal(["+1:1", "+1:2", "+2:1", "+2:2"], reports);
        reports.Clear();
        aoi.AddAOIEntity(false, true, 0, 3, 10f, 0f);
        aoi.OnUpdate();
        // Both still watchers see the marker registered between two ticks.
        Assert.Equal(["+1:3", "+2:3"], reports);

        // A removed marker leaves every watcher at once, and only once.
        aoi.RemoveAOIEntity(3);
        Assert.Equal(["+1:3", "+2:3", "-1:3", "-2:3"], reports);
        // Moving watcher 1 away brings new leave reports, but none for marker 3, whose four
        // reports stay four.
        aoi.OnUpdateEntityPos(1, 100f, 0f);
        aoi.OnUpdate();
        Assert.Equal(4, reports.Count(r => r.EndsWith(":3", StringComparison.Ordinal)));
        int before = reports.Count;
        // Clearing drops the entities without leave reports.
        aoi.ClearAll();
        aoi.OnUpdate();
        Assert.Equal(before, reports.Count);
    }

    [Fact]
    public void The_script_callback_gets_enter_watcher_type_and_marker()
    {
        using var host = ScriptHost.Started();
        host.Run("""
            seen = {}
            local aoi = VeskFramework.AOI.Instance
            aoi:ClearAll()
            aoi:SetLuaCallback(function(isEnter, w, t, m) seen[#seen + 1] = tostring(isEnter) .. ' ' .. w .. ' ' .. t .. ' ' .. m end)
            aoi:AddAOIEntity(true, true, 4, 1, 0, 0)
            aoi:AddAOIEntity(false, true, 9, 2, 3, 4)
            """);
        host.Step(30);
        // The type passed is the marker's: watcher 1 has type 4, yet marker 2 is reported with its
        // own 9.
        Assert.Equal("true 1 4 1,true 1 9 2", host.Run("return table.concat(seen, ',')")[0]);
        Assert.Same(AOI.Instance, host.Run("return VeskFramework.SingletonManagerBehaviour_VeskFramework_AOI.Instance")[0]);
    }
}
