/*
 * Checks how FogManager mixes the scene's fog with the FogVolume boxes around a position, applies
 * the global factor, tint and minimum distances, and writes the result to RenderSettings. The
 * constructor installs a grey scene fog from 10 to 100 as the baseline. Tests add volumes and then
 * trigger the mix, either directly through UpdateFogParam or by stepping a FogProxy. FogManager is
 * static, so volumes and settings act on the same shared state in every test here.
 */
using Tarn.Client.Tests.Assets;
using TarnEngine;
using VeskFramework;

namespace Tarn.Client.Tests.Render;

public sealed class FogTests : IDisposable
{
    private readonly RenderSettingsScope settings = new();
    private readonly LoaderEnvironment env = new();

    public FogTests()
    {
        // The fog hears scene changes from its first use on.
        _ = FogManager.MinFogStartDist;
        SceneFog(Color.grey, 10f, 100f);
    }

    public void Dispose()
    {
        env.Dispose();
        settings.Dispose();
    }

    // The scene's own fog is what the engine holds when a scene becomes the active one.
    private static void SceneFog(Color color, float start, float end)
    {
        (RenderSettings.fogColor, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance) = (color, start, end);
        // Activating a new scene is what makes FogManager take up the values set above. The random
        // part keeps the scene name unique across tests.
        SceneManager.SetActiveScene(SceneManager.CreateScene("fog-" + Guid.NewGuid().ToString("N")));
    }

    /// <summary>
    /// Makes a box that is size wide in x and z. The fog values are set after the component is
    /// added, so ScheduleUpdate tells FogManager that they changed. The weight of a volume grows
    /// from 0 at a face to 1 at transition units inside.
    /// </summary>
    private static FogVolume Volume(Vector3 position, float size, Color color, float start, float end, float transition = 20f)
    {
        var go = new SceneObject("volume");
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 10f, size);
        var volume = go.AddComponent<FogVolume>();
        volume.transitionDist = transition;
        volume.fogColor = color;
        volume.fogStart = start;
        volume.fogEnd = end;
        FogManager.ScheduleUpdate();
        return volume;
    }

    private static (float Start, float End) Applied => (RenderSettings.fogStartDistance, RenderSettings.fogEndDistance);

    /// <summary>
    /// Factor 0.5 turns 10 and 100 into 5 and 50, above both minimums. Factor 0.2 gives 2 and 20,
    /// which are raised to 4 and 40.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5f, 50f)]
    [InlineData(0.2f, 4f, 40f)]
    public void The_factor_scales_the_scene_fog_and_the_minimums_bound_it(float factor, float start, float end)
    {
        FogManager.SetGlobalFogMinDist(4f, 40f);
        FogManager.SetGlobalFogFactor(factor);
        Assert.Equal((start, end), Applied);
        Assert.Equal(FogMode.Linear, RenderSettings.fogMode);
    }

    [Fact]
    public void Minimum_distances_are_kept_apart_and_reset_to_0_and_20()
    {
        FogManager.SetGlobalFogMinDist(-5f, 0f);
        // The negative start is clamped to 0, and the end is lifted to 1 so that it stays beyond
        // the start.
        Assert.Equal((0f, 1f), (FogManager.MinFogStartDist, FogManager.MinFogEndDist));
        // Moves both values off their defaults so that the reset has something to undo.
        FogManager.SetGlobalFogMinDist(3f, 50f);
        FogManager.ResetGlobalFogMinDist();
        Assert.Equal((0f, 20f), (FogManager.MinFogStartDist, FogManager.MinFogEndDist));
    }

    [Fact]
    public void Volumes_weigh_in_from_their_x_and_z_faces_and_overlapping_ones_average()
    {
        var red = Volume(Vector3.zero, 100f, Color.red, 30f, 200f);

        // 5 inside the x and z faces (height plays no part): a quarter volume fog, three quarters scene fog.
        FogManager.UpdateFogParam(new Vector3(45f, 80f, 45f));
        // The box reaches to 50, so 45 is 5 inside and weighs 5 / 20 = 0.25. The start becomes 7.5
        // + 7.5 = 15 and the end 50 + 75 = 125.
        Assert.Equal(0.25f * 30f + 0.75f * 10f, RenderSettings.fogStartDistance, 3);
        Assert.Equal(0.25f * 200f + 0.75f * 100f, RenderSettings.fogEndDistance, 3);
        var c = RenderSettings.fogColor;
        Assert.Equal(0.25f + 0.75f * Color.grey.r, c.r, 3);
        Assert.Equal(0.75f * Color.grey.g, c.g, 3);

        // The nearest face is 40 away, more than the transition of 20, so the weight is 1 and the
        // scene fog drops out.
        FogManager.UpdateFogParam(new Vector3(10f, 0f, -10f));
        Assert.Equal((30f, 200f), Applied);
        Assert.Equal(Color.red, RenderSettings.fogColor);

        // The blue box spans -30 to 70 in x, so at x = 10 both volumes have full weight and count
        // equally: (30 + 50) / 2 = 40 and (200 + 100) / 2 = 150.
        Volume(new Vector3(20f, 0f, 0f), 100f, Color.blue, 50f, 100f);
        FogManager.UpdateFogParam(new Vector3(10f, 0f, 0f));
        Assert.Equal((40f, 150f), Applied);
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 1f), RenderSettings.fogColor);

        // Outside every box only the scene fog is left; a disabled volume no longer counts.
        FogManager.UpdateFogParam(new Vector3(500f, 0f, 0f));
        Assert.Equal((10f, 100f), Applied);
        red.enabled = false;
        FogManager.UpdateFogParam(new Vector3(10f, 0f, 0f));
        // With red disabled, blue alone has full weight here, so its own distances apply unmixed.
        Assert.Equal((50f, 100f), Applied);
    }

    [Fact]
    public void The_proxy_recomputes_only_after_a_move_of_half_a_unit()
    {
        Volume(Vector3.zero, 100f, Color.red, 30f, 200f);
        var proxy = new SceneObject("proxy").AddComponent<FogProxy>();
        proxy.transform.position = new Vector3(44f, 0f, 0f); // weight 0.3
        env.Step();
        var first = Applied;
        Assert.Equal(0.3f * 30f + 0.7f * 10f, first.Start, 3);

        // A move of 0.4 is below the threshold, so the earlier result stays.
        proxy.transform.position = new Vector3(44.4f, 0f, 0f);
        env.Step();
        Assert.Equal(first, Applied);

        // The distance counts from 44, where the fog was last computed, and not from 44.4;
        // otherwise this would be a move of only 0.1. The new weight is 5.5 / 20 = 0.275.
        proxy.transform.position = new Vector3(44.5f, 0f, 0f);
        env.Step();
        Assert.Equal(0.275f * 30f + 0.725f * 10f, RenderSettings.fogStartDistance, 3);

        // With a proxy a setting change waits for its next frame.
        FogManager.SetGlobalFogFactor(0.5f);
        Assert.Equal(0.275f * 30f + 0.725f * 10f, RenderSettings.fogStartDistance, 3);
        env.Step();
        // The proxy has not moved, yet the changed factor is applied on this step: half of 15.5.
        Assert.Equal(0.5f * (0.275f * 30f + 0.725f * 10f), RenderSettings.fogStartDistance, 3);
    }

    [Fact]
    public void A_second_proxy_disables_the_first()
    {
        var first = new SceneObject("first").AddComponent<FogProxy>();
        var second = new SceneObject("second").AddComponent<FogProxy>();
        Assert.False(first.enabled);
        Assert.True(second.enabled);
    }

    [Fact]
    public void Forced_parameters_suspend_the_mix_until_they_are_turned_off()
    {
        Volume(Vector3.zero, 100f, Color.red, 30f, 200f);
        FogManager.SetGlobalFogTint(new Color(0.5f, 0.5f, 0.5f, 1f));
        FogManager.EnableForcedFogParam(new FogParam { fogMode = FogMode.Exponential, fogColor = Color.green, fogStart = 1f, fogEnd = 2f, fogDensity = 0.3f });
        Assert.Equal((FogMode.Exponential, 0.3f, 1f, 2f), (RenderSettings.fogMode, RenderSettings.fogDensity, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance));
        // The green arrives at full strength although the global tint is half grey, so forced
        // colours bypass the tint.
        Assert.Equal(Color.green, RenderSettings.fogColor);

        // Both positions would give a different mix, but neither may overwrite the forced values.
        FogManager.UpdateFogParam(new Vector3(10f, 0f, 0f));
        FogManager.UpdateFogParam(new Vector3(500f, 0f, 0f));
        Assert.Equal((1f, 2f), Applied);

        // The blend at the origin equals the one before the forced fog: it is applied all the same.
        FogManager.DisableForcedFogParam();
        // The mix is taken at the origin, deep inside the volume, and not at the last position of
        // 500, which would give 10 and 100. Mode and density return to Linear and 0.1 too.
        Assert.Equal((FogMode.Linear, 0.1f, 30f, 200f), (RenderSettings.fogMode, RenderSettings.fogDensity, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance));
        // The tint applies again: red times 0.5.
        Assert.Equal(new Color(0.5f, 0f, 0f, 1f), RenderSettings.fogColor);
    }
}
