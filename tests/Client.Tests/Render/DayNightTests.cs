/*
 * Runs DayNightSystem and DayNightEnabler on a clock that the tests set by hand. The constructor
 * points the system's static clock at the now field, System() builds a component at a chosen cycle
 * time, and At() moves the clock later. A test then updates the system or steps the environment,
 * and reads the outcome from FogManager, RenderSettings and the global tint colour. Those are
 * static and outlive a test, so Dispose resets the clock, the tint and the skybox and closes the
 * two scopes.
 */
using Tarn.Client.Tests.Assets;
using TarnEngine;
using TarnEngine.Rendering;
using VeskFramework;

namespace Tarn.Client.Tests.Render;

public sealed class DayNightTests : IDisposable
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly Color Dusk = new(1f, 0.5f, 0.25f, 1f);

    /// <summary>
    /// Created before env and disposed after it, so the two scopes nest.
    /// </summary>
    private readonly RenderSettingsScope settings = new();
    private readonly LoaderEnvironment env = new();
    /// <summary>
    /// Collects the period indices raised by DayNightChanged, in order, so a test can check both
    /// the values and how often they came.
    /// </summary>
    private readonly List<int> changes = [];
    private double now = 72 * 1000; // a whole number of default cycles: cycle time 0

    public DayNightTests()
    {
        // The lambda reads the field at each call, so assigning now is enough to move the clock.
        DayNightSystem.utcNow = () => Epoch.AddSeconds(now);
    }

    public void Dispose()
    {
        DayNightSystem.utcNow = static () => DateTime.UtcNow;
        Shader.SetGlobalColor("_DayNightTintInv", Color.black);
        env.Dispose();
        settings.Dispose();
        // The skybox is global: a test sky left behind (the system restores its own on destroy) would be
        // drawn by the next window test.
        RenderSettings.skybox = null;
    }

    /// <summary>
    /// Sets the clock first, then adds the component to an inactive object so that the profile and
    /// the listener are in place before activation. Activation applies the current period at once,
    /// and the listener hears that first event too: a start at cycle time 2 records 0.
    /// </summary>
    private DayNightSystem System(SceneDayNightProfile? profile = null, float cycleTime = 0f)
    {
        now = 72 * 1000 + cycleTime;
        var go = new SceneObject("RuntimeManagers");
        go.SetActive(false);
        var system = go.AddComponent<DayNightSystem>();
        system.DefaultProfile = profile;
        system.DayNightChanged += changes.Add;
        go.SetActive(true);
        return system;
    }

    /// <summary>
    /// Moves the clock and nothing else; the new time takes effect when the system next updates or
    /// is asked for its time.
    /// </summary>
    private void At(float cycleTime) => now = 72 * 1000 + cycleTime;

    /// <summary>
    /// White minus the tint in force: all zeros for a white tint, and (0, 0.5, 0.75, 0) for Dusk.
    /// </summary>
    private static Color TintInv => Shader.GetGlobalColor("_DayNightTintInv");

    /// <summary>
    /// Each default period lasts 18, so a cycle is 72. Speed 2 halves both, putting the boundaries
    /// at 9, 18, 27 and 36. A boundary belongs to the period that starts there, and the end of the
    /// cycle wraps to period 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 17.9f, 0)]
    [InlineData(1f, 18f, 1)]
    [InlineData(1f, 71.99f, 3)]
    [InlineData(1f, 72f, 0)]
    [InlineData(2f, 8.9f, 0)]
    [InlineData(2f, 9f, 1)]
    [InlineData(2f, 27f, 3)]
    [InlineData(2f, 35.9f, 3)]
    public void Periods_end_at_the_summed_durations_over_the_speed(float speed, float time, int period)
    {
        var system = System();
        system.TimeSpeed = speed;
        system.CheckConfig();
        Assert.Equal(period, system.GetCurCycleIndex(time));
    }

    [Fact]
    public void The_clock_is_utc_plus_the_server_offset_and_wraps_with_the_cycle()
    {
        var system = System(cycleTime: 5f);
        Assert.Equal(5f, system.GetCurCycleTime(), 3);
        Assert.Equal(0, system.GetCycleIndex());
        // 5 + 36 = 41 falls in period 2, which runs from 36 to 54.
        system.SetServerTimeOffset(36f);
        Assert.Equal(2, system.GetCycleIndex());
        At(40f);
        // 40 + 36 = 76, and taking off one cycle of 72 leaves 4.
        Assert.Equal(4f, system.GetCurCycleTime(), 3);
    }

    [Fact]
    public void Config_check_clamps_the_settings()
    {
        var system = System();
        (system.DurationSunRise, system.TimeSpeed, system.TransitionTime, system.MinFogNearDist, system.MinFogFarDist) = (3f, 0f, 0f, -1f, 5f);
        system.CheckConfig();
        Assert.Equal((10f, 0.1f, 1f, 0f, 20f), (system.DurationSunRise, system.TimeSpeed, system.TransitionTime, system.MinFogNearDist, system.MinFogFarDist));
        // The clamped minimums must reach FogManager as well as the component's own fields.
        Assert.Equal((0f, 20f), (FogManager.MinFogStartDist, FogManager.MinFogEndDist));
    }

    /// <summary>
    /// Period 1 runs from 18 to 36, so its middle is 27, and index 5 wraps round to it. Period 0 is
    /// placed at 6.5 rather than at 9, the middle of its full 18.
    /// </summary>
    [Theory]
    [InlineData(0, 6.5f)]
    [InlineData(1, 27f)]
    [InlineData(5, 27f)]
    [InlineData(3, 63f)]
    public void A_frozen_clock_jumps_to_the_middle_of_a_period(int index, float time)
    {
        var system = System();
        system.SetCycleIndex(index);
        Assert.Equal(0f, system.GetCurCycleTime(), 3); // not frozen: nothing happens
        system.PauseTime();
        system.SetCycleIndex(index);
        Assert.Equal(time, system.GetCurCycleTime(), 3);
        system.ResumeTime();
        // Resuming drops the jump and follows the clock again, which still stands at cycle time 0.
        Assert.Equal(0f, system.GetCurCycleTime(), 3);
    }

    [Fact]
    public void Listeners_hear_each_new_period_once_and_a_forced_update_reapplies_without_an_event()
    {
        var profile = new SceneDayNightProfile();
        profile.HighNoon.TintColor = Dusk;
        var system = System(profile, cycleTime: 2f);
        Assert.Equal([0], changes);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), TintInv);

        At(20f);
        system.UpdateDayNightPeriod();
        system.UpdateDayNightPeriod();
        Assert.Equal([0, 1], changes);
        Assert.Equal(Color.white - Dusk, TintInv);
        Assert.Equal(Dusk, FogManager.GetGlobalFogTint());

        // Spoils the global on purpose: the period has not changed, so only a forced update will
        // write the tint again.
        Shader.SetGlobalColor("_DayNightTintInv", Color.black);
        system.UpdateDayNightPeriodNow();
        Assert.Equal([0, 1], changes);
        Assert.Equal(Color.white - Dusk, TintInv);
    }

    [Fact]
    public void The_last_seconds_of_a_period_blend_towards_the_next_one_once()
    {
        var profile = new SceneDayNightProfile();
        profile.HighNoon.TintColor = Dusk;
        profile.HighNoon.FogFactor = 2f;
        // Period 0 ends at 18, so 14 is close enough to the end for the blend to start on
        // activation.
        var system = System(profile, cycleTime: 14f);
        Assert.True(system.blend.IsActive());
        Assert.Equal(4.9f, system.blend.Duration(), 3);

        // Sixty steps leave the blend part way. The factor is falling from 1 to 0.5, the value
        // that high noon's FogFactor of 2 leads to.
        env.Step(60);
        var halfway = FogManager.GetGlobalFogFactor();
        Assert.InRange(halfway, 0.5f, 0.99f);
        At(17f);
        // A further update during the blend must neither restart it nor make the factor jump.
        system.UpdateDayNightPeriod();
        Assert.Equal(halfway, FogManager.GetGlobalFogFactor());

        env.Step(5 * 60);
        Assert.False(system.blend.IsActive());
        Assert.Equal(0.5f, FogManager.GetGlobalFogFactor(), 3);
        Assert.Equal(Dusk, FogManager.GetGlobalFogTint());
        // The blend reaches high noon's values while the clock is still in period 0, so no event
        // is raised for period 1.
        Assert.Equal([0], changes);
    }

    [Fact]
    public void A_period_that_forces_fog_takes_no_blended_fog_factor_but_its_tint_still_blends()
    {
        var profile = new SceneDayNightProfile();
        profile.HighNoon.ForceFogParam = true;
        profile.HighNoon.FogFactor = 4f;
        profile.HighNoon.TintColor = Dusk;
        var system = System(profile, cycleTime: 14f);
        env.Step(6 * 60);
        // The factor stays at 1 although high noon asks for 4, while the tint blends as usual.
        Assert.Equal(1f, FogManager.GetGlobalFogFactor());
        Assert.Equal(Dusk, FogManager.GetGlobalFogTint());

        // Once high noon itself begins, its own fog distances are applied; the test leaves them at
        // the profile's defaults.
        At(20f);
        system.UpdateDayNightPeriod();
        Assert.Equal((10f, 1000f), (RenderSettings.fogStartDistance, RenderSettings.fogEndDistance));
    }

    [Fact]
    public void A_period_skybox_is_copied_into_the_one_installed_skybox()
    {
        // The passes are empty because nothing is drawn; the material only has to carry property
        // values.
        var shader = Shader.Parse("// shader: Test/Sky\n// pass: P\n#vertex\nvoid main() {}\n#fragment\nvoid main() {}\n", "sky");
        var night = new Material(shader) { name = "night" };
        night.SetFloat("_Stars", 3f);
        var profile = new SceneDayNightProfile();
        profile.MidNight.Skybox = night;
        profile.MidNight.SkyboxTintColor = Dusk;
        profile.MidNight.SkyboxExposure = 0.5f;
        profile.MidNight.SkyboxRotation = 90f;
        // Cycle time 60 lies in period 3, from 54 to 72, which takes its values from MidNight.
        var system = System(profile, cycleTime: 60f);

        var sky = DayNightSystem.gSkybox!;
        Assert.Same(sky, RenderSettings.skybox);
        Assert.NotSame(night, sky);
        // _Stars comes over from the night material, while exposure, rotation and tint come from
        // the profile.
        Assert.Equal((3f, 0.5f, 90f), (sky.GetFloat("_Stars"), sky.GetFloat("_Exposure"), sky.GetFloat("_Rotation")));
        Assert.Equal(Dusk, sky.GetColor("_Tint"));

        system.UpdateDayNightPeriodNow();
        Assert.Same(sky, DayNightSystem.gSkybox);
    }

    [Fact]
    public void Disabling_undoes_the_fog_and_tint()
    {
        var profile = new SceneDayNightProfile();
        profile.SunRise.ForceFogParam = true;
        profile.SunRise.TintColor = Dusk;
        // 15 is near the end of period 0, so a blend is running on top of the forced fog and the
        // tint, and disabling has all three to undo.
        var system = System(profile, cycleTime: 15f);
        system.enabled = false;
        Assert.Equal(new Color(0f, 0f, 0f, 0f), TintInv);
        Assert.Equal((1f, Color.white), (FogManager.GetGlobalFogFactor(), FogManager.GetGlobalFogTint()));
        Assert.Equal((0f, 20f), (FogManager.MinFogStartDist, FogManager.MinFogEndDist));
        Assert.False(system.blend.IsActive());
        // The blended scene fog is back: the default scene fog, held above the minimums.
        Assert.Equal((FogMode.Linear, 0f, 300f), (RenderSettings.fogMode, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance));
    }

    [Fact]
    public void An_enabler_shows_its_renderer_and_children_only_in_its_periods()
    {
        var go = new SceneObject("lamp");
        go.AddComponent<MeshRenderer>();
        var child = new SceneObject("glow");
        child.transform.SetParent(go.transform);
        go.SetActive(false);
        var enabler = go.AddComponent<DayNightEnabler>();
        enabler.EnableAtMidNight = true;
        // An index outside the day changes nothing.
        foreach (var (period, shown) in new[] { (0, false), (3, true), (1, false), (2, false), (3, true), (7, true) })
        {
            enabler.OnDayNightChanged(period);
            // The lamp stays inactive throughout and the handler is called directly, so the child
            // is checked by its own activeSelf flag. Period 7 keeps what period 3 set just before
            // it.
            Assert.Equal((period, shown, shown), (period, go.GetComponent<MeshRenderer>()!.enabled, child.activeSelf));
        }
    }
}
