/*
 * Applies post-effect profiles by name through ImageEffectManager and checks both the returned
 * flag and the profile that ends up on the main camera's component.
 */
using LuaFacade;
using TarnEngine;
using VeskFramework;

namespace Client.Tests.Render.PostFx;

/// <summary>Scene profiles by name come from the current scene's configuration.</summary>
public sealed class SceneProfileLookupTests : IDisposable
{
    private readonly EngineFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void The_current_configurations_profile_is_applied_and_without_a_configuration_an_empty_one()
    {
        var (_, pp) = PostFxScene.MainCamera();
        var night = new PostEffectProfile();
        night.bloom.enabled = true;
        var config = new SceneObject("SceneConfig").AddComponent<SceneConfig>();
        config.PostFxProfiles = [new PostFxProfile { name = "Day", profile = new PostEffectProfile() }, new PostFxProfile { name = "Night", profile = night }];

        Assert.True(ImageEffectManager.applyScenePostFxProfile("Night"));
        Assert.Same(night, pp.profile);
        // Names are case-sensitive. A miss returns false but still replaces the profile, so the
        // night effects do not linger.
        Assert.False(ImageEffectManager.applyScenePostFxProfile("night"));
        Assert.NotSame(night, pp.profile);

        TarnEngine.Object.DestroyImmediate(config.sceneObject);
        Assert.False(ImageEffectManager.applyScenePostFxProfile("Night"));
        // The profile is a non-null one with bloom off, whereas Night had it on, so the effects
        // were reset.
        Assert.False(pp.profile!.bloom.enabled);
    }
}
