/*
 * Checks the rendering switches of Util against engine state that outlives a test: receive-shadow
 * flags, shadow quality, the shader detail limit and fog. xUnit builds a new instance for each
 * test, so the field initialiser captures the settings before the test body runs. Dispose writes
 * them back afterwards, which lets the body change them freely.
 */
using LuaEngine;
using Tarn.Client.Tests.Assets;
using TarnEngine;
using TarnEngine.Rendering;

namespace Tarn.Client.Tests.Render;

public sealed class UtilRenderingTests : IDisposable
{
    private readonly LoaderEnvironment env = new();
    private readonly (ShadowQuality Shadows, int Lod, bool Fog, float Halo) saved =
        (QualitySettings.shadows, Shader.globalMaximumLOD, RenderSettings.fog, RenderSettings.haloStrength);

    public void Dispose()
    {
        (QualitySettings.shadows, Shader.globalMaximumLOD, RenderSettings.fog, RenderSettings.haloStrength) = saved;
        env.Dispose();
    }

    [Fact]
    public void Receive_shadows_off_reaches_every_renderer_but_plain_skinned_ones()
    {
        var mesh = new SceneObject("mesh").AddComponent<MeshRenderer>();
        var child = new SceneObject("child");
        child.transform.SetParent(mesh.transform);
        // Sits under the mesh renderer, so its kept flag shows that switching off a parent does
        // not carry down to a skinned child.
        var skinned = child.AddComponent<SkinnedMeshRenderer>();
        var trail = new SceneObject("trail").AddComponent<TrailRenderer>();
        Util.SetAllReceiveShadowsOff();
        Assert.Equal((false, true, false), (mesh.receiveShadows, skinned.receiveShadows, trail.receiveShadows));
    }

    [Fact]
    public void Shadows_fog_and_shader_detail_switches()
    {
        Util.DynamicShadowsEnable(false);
        Assert.Equal(ShadowQuality.Disable, QualitySettings.shadows);
        Util.DynamicShadowsEnable(true);
        Assert.Equal(ShadowQuality.HardOnly, QualitySettings.shadows);

        Util.SetShaderLog(150);
        Assert.Equal(150, Shader.globalMaximumLOD);

        (RenderSettings.fog, RenderSettings.haloStrength) = (true, 0.5f);
        // Fog was set to true just above, so this call has something to switch off.
        Util.FogEnable(false);
        Assert.False(RenderSettings.fog);
        Util.FogEnable(true);
        Assert.True(RenderSettings.fog);
    }
}
