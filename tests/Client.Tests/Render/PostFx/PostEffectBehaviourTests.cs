/*
 * Tests when PostEffectBehaviour turns itself off, and what may turn it on again. It leaves its
 * enabled state to a PostEffectChecker on the same object, which waits until the stack may run,
 * re-enables it and then disables itself; several tests follow that hand-over frame by frame. The
 * rest look at what the stack borrows for a frame and must give back: the camera's culling mask,
 * its target texture and the players' shadow modes.
 */
using TarnEngine;
using TarnEngine.Rendering;
using VeskFramework;

namespace Client.Tests.Render.PostFx;

/// <summary>The stack's switching on and off, its gates and its exclusion, on the headless host.</summary>
public sealed class PostEffectBehaviourTests : IDisposable
{
    private readonly EngineFixture fixture = new();

    public void Dispose()
    {
        fixture.Dispose();
    }

    [Fact]
    public void Below_quality_2_the_first_frame_switches_the_stack_off_and_its_checker_waits_for_the_level()
    {
        PostFxScene.Quality(1);
        var (_, pp) = PostFxScene.MainCamera();
        pp.profile!.vignette.enabled = true;
        // The first frame at level 1 disables the stack and leaves an enabled checker behind. The
        // five frames after it show that waiting alone changes nothing.
        fixture.Frames(1);
        Assert.False(pp.enabled);
        var checker = pp.sceneObject.GetComponent<PostEffectChecker>();
        Assert.True(checker is { enabled: true });
        fixture.Frames(5);
        Assert.False(pp.enabled);

        PostFxScene.Quality(2);
        // One frame at level 2 is enough for the checker to bring the stack back; it then disables
        // itself.
        fixture.Frames(1);
        Assert.True(pp.enabled);
        Assert.False(checker!.enabled);
        fixture.Frames(5);
        Assert.True(pp.enabled);
    }

    /// <summary>
    /// Bloom and tilt shift count only from level 3; at level 2 an enabled one is as idle as
    /// "none". The stack tolerates two idle frames and switches off on the third, hence the check
    /// after two frames and again after one more.
    /// </summary>
    [Theory]
    [InlineData(2, "vignette", true)]
    [InlineData(2, "bloom", false)]
    [InlineData(3, "bloom", true)]
    [InlineData(2, "radialBlur", true)]
    [InlineData(2, "tiltShiftBlur", false)]
    [InlineData(3, "tiltShiftBlur", true)]
    [InlineData(2, "colorTint", true)]
    [InlineData(2, "distortion", true)]
    [InlineData(2, "none", false)]
    public void An_effect_keeps_the_stack_on_only_at_its_quality_and_the_third_idle_frame_switches_it_off(int level, string effect, bool stays)
    {
        PostFxScene.Quality(level);
        var (_, pp) = PostFxScene.MainCamera();
        var p = pp.profile!;
        PostEffectModel? model = effect switch
        {
            "vignette" => p.vignette,
            "bloom" => p.bloom,
            "radialBlur" => p.radialBlur,
            "tiltShiftBlur" => p.tiltShiftBlur,
            "colorTint" => p.colorTint,
            "distortion" => p.distortion,
            _ => null,
        };
        if (model is not null)
            model.enabled = true;
        fixture.Frames(2);
        Assert.True(pp.enabled);
        fixture.Frames(1);
        Assert.Equal(stays, pp.enabled);
    }

    [Fact]
    public void The_distortion_count_keeps_the_switch_on_until_the_last_effect_goes()
    {
        // The count is static, so it is reset first. Two up and one down leaves 1 and the switch
        // on; the next decrement reaches 0 and turns it off.
        PostEffectBehaviour.ResetDistortionCount();
        PostEffectBehaviour.IncRefDistortion();
        PostEffectBehaviour.IncRefDistortion();
        PostEffectBehaviour.DecRefDistortion();
        Assert.True(PostEffectBehaviour.distortionEnabled);
        PostEffectBehaviour.DecRefDistortion();
        Assert.False(PostEffectBehaviour.distortionEnabled);
    }

    [Fact]
    public void A_stack_switched_off_from_outside_comes_back_only_through_its_checker_or_SetForceDisabled()
    {
        PostFxScene.Quality(2);
        var (_, pp) = PostFxScene.MainCamera();
        pp.profile!.colorTint.enabled = true;
        fixture.Frames(1);

        // No checker yet: a hint adds one, which switches the stack back on.
        pp.enabled = false;
        pp.HintEnableAndScheduleChecker();
        fixture.Frames(2);
        Assert.True(pp.enabled);
        var checker = pp.sceneObject.GetComponent<PostEffectChecker>()!;
        Assert.False(checker.enabled);

        // The checker has done its work once: hints no longer bring the stack back.
        pp.enabled = false;
        pp.HintEnableAndScheduleChecker();
        fixture.Frames(3);
        Assert.False(pp.enabled);

        // The pair of calls wakes the spent checker, which a hint no longer does; two frames later
        // the stack is on.
        pp.SetForceDisabled(true);
        Assert.True(pp.isForceDisabled);
        pp.SetForceDisabled(false);
        fixture.Frames(2);
        Assert.True(pp.enabled);
    }

    [Fact]
    public void SetForceDisabled_false_without_a_checker_leaves_the_stack_off()
    {
        var (_, pp) = PostFxScene.MainCamera();
        pp.profile!.colorTint.enabled = true;
        pp.SetForceDisabled(true);
        Assert.False(pp.enabled);
        // Lifting the force only wakes an existing checker. No frame has run and no hint was
        // given, so there is none, and the stack stays off even with an effect enabled.
        pp.SetForceDisabled(false);
        fixture.Frames(3);
        Assert.False(pp.enabled);
    }

    /// <summary>
    /// Logs the calls by name, because the order of the shadow modes matters as much as their
    /// number.
    /// </summary>
    private sealed class RecordingShadows : IPlayerShadowModes
    {
        public readonly List<string> calls = [];

        public void SetPlayersShadowOnly() => calls.Add("only");

        public void SetPlayersShadowOff() => calls.Add("off");

        public void ResetPlayersShadowType() => calls.Add("reset");
    }

    /// <summary>
    /// Reads the mask while the camera renders. The stack restores it afterwards, so a check after
    /// the frame would miss the change.
    /// </summary>
    private sealed class MaskWhileRendering : ScriptBehaviour
    {
        public int mask;

        protected override void OnPreRender() => mask = GetComponent<Camera>()!.cullingMask;
    }

    [Fact]
    public void The_post_processed_camera_leaves_the_distortion_layer_to_the_distortion_pass_for_its_frame()
    {
        var (camera, _) = PostFxScene.MainCamera();
        camera.cullingMask = -1;
        var seen = camera.sceneObject.AddComponent<MaskWhileRendering>();
        fixture.Frames(1);
        var distortion = 1 << VeskFramework.EffectLayers.DistortionFXLayer;
        // During rendering the full mask lacks just the distortion bit; after the frame it reads
        // -1 again.
        Assert.Equal(~distortion, seen.mask);
        Assert.Equal(-1, camera.cullingMask);
    }

    [Fact]
    public void Actor_exclusion_runs_only_when_the_camera_sees_actors_and_something_else()
    {
        var shadows = new RecordingShadows();
        fixture.World.Set<IPlayerShadowModes>(shadows);
        var (camera, pp) = PostFxScene.MainCamera();
        const int player = PostFxScene.Player, effect = PostFxScene.Effect;

        // The camera sees only actors, so there is nothing to keep them apart from, and the
        // exclusion does not run although the effect asks for it.
        camera.cullingMask = 1 << player;
        pp.profile!.colorTint.enabled = true;
        pp.profile.colorTint.excludeActors = true;
        fixture.Frames(1);
        Assert.Empty(shadows.calls);

        camera.cullingMask = (1 << player) | (1 << effect) | 1;
        fixture.Frames(1);
        // Shadow-only bodies for the scene, no shadows for the actors' own re-render, then back.
        Assert.Equal(["only", "off", "reset"], shadows.calls);
        // The camera's mask is back after the frame.
        Assert.Equal((1 << player) | (1 << effect) | 1, camera.cullingMask);
        // The actors' camera takes the player and effect layers and leaves out layer 0, the part
        // of the mask that belongs to the scene.
        Assert.Equal((1 << player) | (1 << effect), pp.actorCamera!.cullingMask);

        shadows.calls.Clear();
        pp.ClearActorExclusion();
        fixture.Frames(1);
        Assert.Empty(shadows.calls);
    }

    [Fact]
    public void The_camera_draws_into_temporaries_of_the_final_size_released_at_the_end_of_the_frame()
    {
        var target = new RenderTexture(64, 32, 0);
        var (camera, pp) = PostFxScene.MainCamera();
        pp.profile!.vignette.enabled = true;
        pp.targetRT = target;
        // Called by hand to look at the target before rendering. Its size comes from targetRT, 64
        // by 32, and the camera reports that size while it is attached.
        pp.SetupCamRT();
        var rt = pp.cameraColorTarget!;
        Assert.Equal(("PostFxCamRT", 64, 32), (rt.name, rt.width, rt.height));
        Assert.Equal(64, camera.pixelWidth);
        camera.Render();
        // Rendering detaches the texture from the camera but does not release it; that happens at
        // the end of the frame, after which the factory counts nothing outstanding.
        Assert.Null(camera.targetTexture);
        Assert.Same(rt, pp.cameraColorTarget);
        fixture.Frames(1);
        Assert.Null(pp.cameraColorTarget);
        Assert.Equal(0, pp.renderTextureFactory!.count);
    }

    [Fact]
    public void A_new_profile_switches_every_component_off_first_and_keeps_depth_of_field_off()
    {
        PostFxScene.Quality(3);
        var (_, pp) = PostFxScene.MainCamera();
        pp.profile!.distortion.enabled = true;
        fixture.Frames(1);
        var distortion = pp.GetEffectComponent<DistortionComponent>()!;
        // An enabled distortion effect makes its own helper camera during the frame. It is the
        // visible trace of whether the component was switched off below.
        Assert.NotNull(distortion.cam);
        Assert.Equal("__PostFX_Distortion_Cam", distortion.cam!.sceneObject.name);

        var next = new PostEffectProfile();
        next.depthOfField.enabled = true;
        next.colorTint.enabled = true;
        // The old components are switched off before the new models are attached, which removes
        // the helper camera. The profile passed in is itself changed: its depth of field is turned
        // off, while its colour tint model is used as it is.
        pp.SetProfile(next);
        Assert.Null(distortion.cam);
        Assert.False(next.depthOfField.enabled);
        Assert.Same(next.colorTint, pp.GetEffectComponent<ColorTintComponent>()!.model);
        // A type that is not one of the stack's effect components gives null instead of an
        // exception.
        Assert.Null(pp.GetEffectComponent<PostEffectBehaviour>());
    }
}
