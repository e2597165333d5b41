/*
 * Drives ImageEffectManager through Lua strings, so argument checks and the order of arguments are
 * tested along with the effects. The constructor registers the wrapper in a fresh Lua state and
 * binds it to the global M; each test then builds a main camera with PostFxScene, runs a script
 * line, advances frames and reads the camera's profile and effect components. Scene occlusion and
 * named profiles go through services that a test sets on the fixture's World.
 */
using Tarn.Tests.Shared;
using LuaFacade;
using TarnEngine;
using TarnEngine.Lua;
using VeskFramework;

namespace Client.Tests.Render.PostFx;

/// <summary>The script facade, called from a script state as the game's scripts call it.</summary>
// Alone: one case removes every loaded uber shader, and shaders are found by name across the process.
[Collection(Tarn.Client.Tests.ProcessStaticsCollection.Name)]
public sealed class ImageEffectManagerTests : IDisposable
{
    private readonly EngineFixture fixture = new();
    private readonly LuaStateRef lua = new();

    public ImageEffectManagerTests()
    {
        // The stack switches itself off below level 2, and some effects count only from level 3,
        // so the tests start at a level where those gates are open.
        GameQualitySettings.SetGameQuality(3);
        lua.OpenNativeLibraries();
        lua.Start();
        // The null module is the global table, and the nested one makes the wrapper reachable as
        // LuaFacade.ImageEffectManager. Each BeginModule needs its own EndModule, or later
        // registrations would land in the wrong table.
        lua.BeginModule(null);
        lua.BeginModule("LuaFacade");
        LuaFacade_ImageEffectManagerWrap.Register(lua);
        lua.EndModule();
        lua.EndModule();
        lua.DoString("M = LuaFacade.ImageEffectManager");
    }

    public void Dispose()
    {
        // The Lua state closes first, while the engine its wrapped objects belong to is still
        // running.
        lua.Dispose();
        fixture.Dispose();
    }

    /// <summary>
    /// A failure inside the called C# method reaches the test as an exception from DoString; any
    /// exception type is accepted, and only the message is checked.
    /// </summary>
    private string Error(string script)
    {
        var e = Assert.ThrowsAny<Exception>(() => lua.DoString(script));
        return e.Message;
    }

    [Theory]
    [InlineData("M.startRadialBlur(1, 2)", "no overload for method takes '2' arguments")]
    [InlineData("M.startTintColor('red', false)", "Color")]
    [InlineData("M.fadeInRadialBlur(3, 1, false)", "table")]
    [InlineData("M.SetForceDisabled()", "no overload for method takes '0' arguments")]
    [InlineData("M.stopLUT()", "no main camera")]
    public void Wrong_arguments_and_a_missing_camera_are_script_errors(string script, string message)
    {
        // The expected message decides the setup: only the stopLUT row speaks of a camera and runs
        // without one. The others get a camera, so that their error comes from the arguments and
        // not from its absence.
        if (!message.Contains("camera", StringComparison.Ordinal))
            PostFxScene.MainCamera();
        Assert.Contains(message, Error(script), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Scene_occlusion_needs_no_camera_and_passes_its_backdrop_through()
    {
        // The rig's own sink with no rig: nothing to occlude, and no error.
        lua.DoString("M.startSceneOcclusion(Color.New(1, 0, 0, 1)) M.stopSceneOcclusion()");

        var sink = new RecordingOcclusion();
        // The service is looked up on each call, so a sink set after the first script line
        // receives the later ones. Stopping passes black as the backdrop.
        fixture.World.Set<ISceneOcclusion>(sink);
        lua.DoString("M.startSceneOcclusion(Color.New(1, 0, 0, 1))");
        Assert.Equal([(true, Color.red)], sink.Calls);
        lua.DoString("M.stopSceneOcclusion()");
        Assert.Equal([(true, Color.red), (false, Color.black)], sink.Calls);
    }

    private sealed class RecordingOcclusion : ISceneOcclusion
    {
        public List<(bool Enable, Color BackColor)> Calls { get; } = [];

        public void SetSceneOcclusion(bool enable, Color backColor) => Calls.Add((enable, backColor));
    }

    [Fact]
    public void Without_its_shaders_the_stack_stays_off_and_says_once_what_to_load()
    {
        var (_, pp) = PostFxScene.MainCamera();
        var errors = new List<(string Message, LogType Type)>();
        var flow = new FlowMark();
        void Record(string message, string stack, LogType type)
        {
            // The word "or" belongs to the type pattern, so this reads as: on this flow, and
            // either Error or Exception. The log event is static and would otherwise bring in
            // messages from other work.
            if (flow.IsHere && type is LogType.Error or LogType.Exception)
                errors.Add((message, type));
        }

        // Several shaders with this name may be loaded, so the search repeats until none is found.
        // DestroyImmediate matters: with a delayed destroy, Find would keep returning the same
        // shader and the loop would not end.
        while (Shader.Find(PostEffectBehaviour.uberShaderName) is { } uber)
            TarnEngine.Object.DestroyImmediate(uber);
        Application.logMessageReceived += Record;
        try
        {
            lua.DoString("M.startRadialBlur(3, 0.2, 0.5, 0.5, false)");
            // Ten frames with the effect on and no shader must log one error, not ten.
            fixture.Frames(10);
            var e = Assert.Single(errors);
            Assert.Equal(LogType.Error, e.Type);
            Assert.Contains(PostEffectBehaviour.uberShaderName, e.Message, StringComparison.Ordinal);
            Assert.Contains("shaders/imagefx_", e.Message, StringComparison.Ordinal);

            // Once the shaders are there, the same call draws through the stack.
            PostFxScene.LoadShaders();
            errors.Clear();
            fixture.Frames(3);
            Assert.Empty(errors);
            Assert.True(pp.profile!.radialBlur.enabled);
        }
        finally
        {
            Application.logMessageReceived -= Record;
            // Shaders are found by name across the process, so they are put back even when an
            // assertion fails, or later tests would run without them.
            PostFxScene.LoadShaders();
        }
    }

    [Fact]
    public void startRadialBlur_takes_the_strength_first_and_the_centre_last()
    {
        var (_, pp) = PostFxScene.MainCamera();
        // The four numbers differ from one another, so a swapped pair of arguments would show in
        // the comparison.
        lua.DoString("M.startRadialBlur(3, 0.2, 0.1, 0.9, true)");
        var m = pp.profile!.radialBlur;
        Assert.True(m.enabled && m.excludeActors);
        Assert.Equal((3f, 0.2f, 0.1f, 0.9f), (m.settings.blurStrength, m.settings.sampleDist, m.settings.blurCenterU, m.settings.blurCenterV));
    }

    [Fact]
    public void A_radial_fade_in_with_only_a_strength_grows_it_from_nothing_and_keeps_the_centre()
    {
        var (_, pp) = PostFxScene.MainCamera();
        var s = pp.profile!.radialBlur.settings;
        // Only BlurStrength is given, so the other three settings keep their value of 0.5
        // throughout the fade.
        lua.DoString("M.fadeInRadialBlur({BlurStrength = 6}, 1, false)");
        fixture.Frames(30);
        // The wide range only shows that the fade is under way at frame 30, whatever its curve. By
        // frame 70 it has reached 6, and the cleared blendParams show that it has ended.
        Assert.InRange(s.blurStrength, 0.5f, 5.9f);
        Assert.Equal((0.5f, 0.5f, 0.5f), (s.blurCenterU, s.blurCenterV, s.sampleDist));
        fixture.Frames(40);
        Assert.Equal(6f, s.blurStrength, 4);
        Assert.Null(pp.GetEffectComponent<RadialBlurComponent>()!.blendParams);

        lua.DoString("M.fadeOutRadialBlur(0.5, false)");
        fixture.Frames(40);
        Assert.False(pp.profile.radialBlur.enabled);
    }

    [Fact]
    public void A_tint_fades_in_from_white_and_fading_out_a_disabled_tint_does_nothing()
    {
        var (_, pp) = PostFxScene.MainCamera();
        var tint = pp.profile!.colorTint;
        // Nothing is shown, so there is nothing to fade: the call neither enables the tint nor
        // sets up a blend.
        lua.DoString("M.fadeOutTintColor(1, false)");
        Assert.False(tint.enabled);
        Assert.Null(pp.GetEffectComponent<ColorTintComponent>()!.blendParams);

        lua.DoString("M.fadeInTintColor(Color.New(0, 0, 1, 1), 1, false)");
        fixture.Frames(1);
        Assert.True(tint.enabled);
        // After one frame red has barely left white's 1 on its way to 0, so the fade does not jump
        // to its target.
        Assert.InRange(tint.settings.tintColor.r, 0.9f, 1f);
        fixture.Frames(70);
        Assert.Equal(new Color(0f, 0f, 1f, 1f), tint.settings.tintColor);

        lua.DoString("M.fadeOutTintColor(0.5, false)");
        fixture.Frames(40);
        Assert.False(tint.enabled);
        // The fade-out leaves white behind, which tints nothing.
        Assert.Equal(Color.white, tint.settings.tintColor);
    }

    [Fact]
    public void A_lut_fade_out_ends_with_the_model_off_on_the_built_in_lut()
    {
        var (_, pp) = PostFxScene.MainCamera();
        var lut = pp.profile!.userLut;
        // A texture of its own, so the check at the end proves that the fade swapped it for the
        // built-in one.
        lut.settings.lut = new Texture2D(256, 16);
        lut.enabled = true;
        lua.DoString("M.fadeOutLUT(0.5, false)");
        fixture.Frames(40);
        Assert.False(lut.enabled);
        Assert.Same(UserLutComponent.GetDefaultLut(), lut.settings.lut);
    }

    [Fact]
    public void stopDoF_during_a_fade_completes_it_and_leaves_the_model_off()
    {
        var (_, pp) = PostFxScene.MainCamera();
        var dof = pp.profile!.depthOfField;
        lua.DoString("M.fadeInDoF(2, 2.8, 85, 1)");
        Assert.True(dof.enabled);
        // Right after the call the model is on, but the focus distance still reads its default of
        // 10.
        Assert.Equal(10f, dof.settings.focusDistance);
        fixture.Frames(20);
        lua.DoString("M.stopDoF()");
        Assert.False(dof.enabled);
        Assert.False(pp.GetEffectComponent<DepthOfFieldComponent>()!.hasFadeTween);
        // More frames than the fade had left: a tween that outlived stopDoF would switch the model
        // on again here.
        fixture.Frames(60);
        Assert.False(dof.enabled);

        // With the model already off, a fade-out starts no tween.
        lua.DoString("M.fadeOutDoF(2, 2.8, 85, 1)");
        Assert.False(pp.GetEffectComponent<DepthOfFieldComponent>()!.hasFadeTween);
    }

    /// <summary>
    /// Knows the single name "night"; the null for other names is what makes the facade install an
    /// empty profile and return false.
    /// </summary>
    private sealed class Profiles(PostEffectProfile night) : IScenePostFxProfiles
    {
        public PostEffectProfile? GetPostFxProfile(string name) => name == "night" ? night : null;
    }

    [Fact]
    public void A_scene_profile_is_applied_by_name_and_an_unknown_name_installs_an_empty_one()
    {
        var (_, pp) = PostFxScene.MainCamera();
        var night = new PostEffectProfile();
        night.bloom.enabled = true;
        fixture.World.Set<IScenePostFxProfiles>(new Profiles(night));
        Assert.Equal(true, lua.DoString("return M.applyScenePostFxProfile('night')")[0]);
        Assert.Same(night, pp.profile);
        Assert.Equal(false, lua.DoString("return M.applyScenePostFxProfile('dawn')")[0]);
        Assert.NotSame(night, pp.profile);
        Assert.False(pp.profile!.bloom.enabled);
    }

    [Fact]
    public void After_clearAllImageEffect_with_a_spent_checker_only_SetForceDisabled_false_brings_the_stack_back()
    {
        var (_, pp) = PostFxScene.MainCamera();
        pp.profile!.colorTint.enabled = true;
        pp.enabled = false;
        // Uses up the checker: this hint adds one, which switches the stack back on and then goes
        // idle.
        pp.HintEnableAndScheduleChecker();
        fixture.Frames(2);
        Assert.True(pp.enabled);

        // startTintColor enables an effect again, but the idle checker ignores its hint, so the
        // stack stays off for the three frames.
        lua.DoString("M.clearAllImageEffect() M.startTintColor(Color.New(1, 0, 0, 1), false)");
        fixture.Frames(3);
        Assert.False(pp.enabled);
        // Unlike a hint, this wakes the checker that already exists, which finds the tint enabled
        // and restores the stack.
        lua.DoString("M.SetForceDisabled(false)");
        fixture.Frames(2);
        Assert.True(pp.enabled);
    }
}
