/*
 * Turns script calls into changes on the main camera's post-effect behaviour. A start call writes
 * the settings into an effect's model and enables it, while most fades create blend parameters,
 * set their ends, begin blending and let Fade drive them to 1. Depth of field differs, as its
 * component runs its own fades. Stop calls go through stopPostFx, which disables the model, and
 * then end any blend. No effect or behaviour is kept between calls, though load callbacks and
 * running fades hold on to theirs.
 */
using Quarnel;
using Tarn.Platform.Tweening;
using TarnEngine;
using TarnEngine.Lua;
using VeskFramework;

namespace LuaFacade;

/// <summary>
/// How scripts drive the main camera's post effects: apply a scene profile, start, fade and stop the
/// LUT, radial blur, tilt-shift, depth of field and tint, exclude actors per effect, force the stack off.
/// The behaviour is fetched afresh on every call; without a main camera a call is a script error.
/// Main thread only.
/// </summary>
[LuaClass]
public static class ImageEffectManager
{
    /// <summary>Where scene profiles are found by name: the world's, by default the current scene's configuration.</summary>
    private static IScenePostFxProfiles SceneProfiles => ClientWorld.Current.Get<IScenePostFxProfiles>(static () => SceneConfigPostFxProfiles.Instance);

    /// <summary>The world's scene occlusion, by default the camera rig's.</summary>
    private static ISceneOcclusion SceneOcclusion => ClientWorld.Current.Get<ISceneOcclusion>(static () => new CameraSceneOcclusion());

    /// <summary>
    /// Turns a missing camera into an exception, so callers can use the result without a null
    /// check.
    /// </summary>
    private static PostEffectBehaviour Behaviour() =>
        VeskCameraManager.ensurePostFX(false) ?? throw new InvalidOperationException("ImageEffectManager: there is no main camera to post-process.");

    /// <summary>
    /// For calls that are certain to show an effect. The fade-outs take Behaviour() instead and
    /// give the hint themselves, after checking that the effect is active.
    /// </summary>
    private static PostEffectBehaviour Hinted()
    {
        var pp = Behaviour();
        pp.HintEnableAndScheduleChecker();
        return pp;
    }

    // The behaviour makes every effect of its chain, so a missing one is a broken chain, not a script's mistake.
    private static T Effect<T>(PostEffectBehaviour pp, bool exclude) where T : PostEffectComponentBase =>
        pp.SetEffectComponentExcludeActors<T>(exclude) ?? throw new InvalidOperationException("ImageEffectManager: the post effects have no " + typeof(T).Name + ".");

    // An effect's model comes with the profile, which the behaviour applies once it sits on a camera.
    private static TModel Model<TModel>(PostEffectComponentRenderTexture<TModel> effect) where TModel : PostEffectModel =>
        effect.model ?? throw new InvalidOperationException("ImageEffectManager: the post effects have no profile applied yet.");

    [LuaIgnore]
    public static T? getPostFx<T>() where T : PostEffectComponentBase => Behaviour().GetEffectComponent<T>();

    [LuaIgnore]
    public static T? setPostFxExcludeActors<T>(bool exclude) where T : PostEffectComponentBase => Behaviour().SetEffectComponentExcludeActors<T>(exclude);

    /// <summary>Exclusion off and the model disabled.</summary>
    [LuaIgnore]
    public static T? stopPostFx<T>() where T : PostEffectComponentBase
    {
        var c = setPostFxExcludeActors<T>(false);
        // A model exists only once a profile is applied; without one there is nothing to disable,
        // and the effect is still returned so that callers can end its blending.
        if (c?.GetModel() is { } m)
            m.enabled = false;
        return c;
    }

    /// <summary>
    /// Switches off the whole behaviour; the enabled flags of the single effects are not changed
    /// here.
    /// </summary>
    public static void clearAllImageEffect() => Behaviour().enabled = false;

    public static void SetForceDisabled(bool doDisable) => Behaviour().SetForceDisabled(doDisable);

    public static bool applyScenePostFxProfile(string postFxProfileName)
    {
        var pp = Behaviour();
        if (SceneProfiles.GetPostFxProfile(postFxProfileName) is { } profile)
        {
            pp.SetProfile(profile);
            return true;
        }
        // An unknown name does not keep the previous profile: the empty one replaces it and the
        // caller gets false.
        pp.UseEmptyProfile();
        return false;
    }

    public static void startLUT(string lutTexture, bool exclude)
    {
        var pp = Hinted();
        var lut = Effect<UserLutComponent>(pp, exclude);
        // The callback may run after this method has returned, so it reads the model again and
        // gives up if there is none. A failed load sets a null texture and still enables the
        // model.
        LoaderFactory.LoadTexture(lutTexture, LoaderMode.Async, (isOk, loader) =>
        {
            if (lut.model is not { } m)
                return;
            m.settings.lut = isOk ? loader.ResultObject as Texture2D : null;
            m.enabled = true;
        });
    }

    public static void fadeInLUT(LuaTableRef config, float duration, bool exclude)
    {
        // A missing or non-text path ends the call before the post effects are touched.
        if (Text(config, "LutTexture") is not { } path)
            return;
        var pp = Hinted();
        var lut = Effect<UserLutComponent>(pp, exclude);
        // An inactive LUT may still hold an old texture; the default one gives the blend a defined
        // starting look.
        if (!lut.active && lut.model is { } model)
            model.settings.lut = UserLutComponent.GetDefaultLut();
        LoaderFactory.LoadTexture(path, LoaderMode.Async, (isOk, loader) =>
        {
            // Created when the texture arrives rather than when it is requested, so the blend
            // starts from the effect's state at that moment.
            var p = lut.CreateBlendParams();
            p.LutTexture = isOk ? loader.ResultObject as Texture2D : null;
            lut.StartBlending(p);
            // StartBlending can leave the parameters not blending, and then no tween is started.
            if (p.IsBlending)
                Fade(p.BlendFactor, duration, p.Update, () => p.IsBlending = false);
            if (lut.model is { } m)
                m.enabled = true;
        });
    }

    public static void fadeOutLUT(float duration, bool exclude)
    {
        var pp = Behaviour();
        var lut = Effect<UserLutComponent>(pp, exclude);
        // Nothing is showing, so there is nothing to fade; returning before the hint avoids waking
        // the effects for it. The exclusion flag has been set by now.
        if (!lut.active)
            return;
        pp.HintEnableAndScheduleChecker();
        var p = lut.CreateBlendParams();
        // Fading out means blending to the default LUT, with the parameters asked to disable the
        // effect at the end.
        p.AutoDisable = true;
        p.LutTexture = UserLutComponent.GetDefaultLut();
        lut.StartBlending(p);
        Fade(p.BlendFactor, duration, p.Update, () => p.IsBlending = false);
    }

    public static void stopLUT() => stopPostFx<UserLutComponent>()?.StopBlending();

    public static void startRadialBlur(float blurStrength, float sampleDist, float blurCenterU, float blurCenterV, bool exclude)
    {
        var rb = Effect<RadialBlurComponent>(Hinted(), exclude);
        var m = Model(rb);
        m.settings.blurStrength = blurStrength;
        m.settings.sampleDist = sampleDist;
        m.settings.blurCenterU = blurCenterU;
        m.settings.blurCenterV = blurCenterV;
        m.enabled = true;
    }

    public static void fadeInRadialBlur(LuaTableRef config, float duration, bool exclude)
    {
        // A key that is absent or not a number gives null, and the matching end value stays as
        // CreateBlendParams made it.
        var u = Number(config, "BlurCenterU");
        var v = Number(config, "BlurCenterV");
        var dist = Number(config, "SampleDist");
        var strength = Number(config, "BlurStrength");
        var rb = Effect<RadialBlurComponent>(Hinted(), exclude);
        var p = rb.CreateBlendParams();
        if (u is { } a)
            p.BlurCenterU.end = a;
        if (v is { } b)
            p.BlurCenterV.end = b;
        if (dist is { } c)
            p.SampleDist.end = c;
        if (strength is { } d)
            p.BlurStrength.end = d;
        // From an inactive state only the strength should grow. With a centre U of 0.3 and a
        // strength of 0.8, U runs from 0.3 to 0.3 and the strength from 0 to 0.8, so the blur does
        // not slide in from old values. An active blur keeps its begin values and moves on from
        // there.
        if (!rb.active)
        {
            p.BlurCenterU.begin = p.BlurCenterU.end;
            p.BlurCenterV.begin = p.BlurCenterV.end;
            p.SampleDist.begin = p.SampleDist.end;
            p.BlurStrength.begin = 0f;
        }
        // Model throws when no profile is applied, which stops the call before any blend has
        // begun.
        Model(rb).enabled = true;
        rb.StartBlending(p);
        Fade(p.BlendFactor, duration, p.Update, () => p.IsBlending = false);
    }

    public static void stopRadialBlur() => stopPostFx<RadialBlurComponent>()?.StopBlending();

    public static void fadeOutRadialBlur(float duration, bool exclude)
    {
        var pp = Behaviour();
        var rb = Effect<RadialBlurComponent>(pp, exclude);
        if (!rb.active)
            return;
        pp.HintEnableAndScheduleChecker();
        var p = rb.CreateBlendParams();
        p.AutoDisable = true;
        // Only the strength is sent to zero; centre and sample distance keep their created ends,
        // so the blur weakens in place.
        p.BlurStrength.end = 0f;
        Model(rb).enabled = true;
        rb.StartBlending(p);
        Fade(p.BlendFactor, duration, p.Update, () => p.IsBlending = false);
    }

    public static void startTiltShift(float blurArea, float maxBlurSize, bool exclude)
    {
        var ts = Effect<TiltShiftBlurComponent>(Hinted(), exclude);
        var m = Model(ts);
        m.settings.blurArea = blurArea;
        m.settings.maxBlurSize = maxBlurSize;
        m.enabled = true;
    }

    public static void fadeInTiltShift(LuaTableRef config, float duration, bool exclude)
    {
        var area = Number(config, "BlurArea");
        var size = Number(config, "MaxBlurSize");
        var ts = Effect<TiltShiftBlurComponent>(Hinted(), exclude);
        var p = ts.CreateBlendParams();
        if (area is { } a)
            p.BlurArea.end = a;
        if (size is { } b)
            p.MaxBlurSize.end = b;
        // The area opens from zero while the blur size holds its end value throughout, so an
        // inactive effect grows in area only.
        if (!ts.active)
        {
            p.BlurArea.begin = 0f;
            p.MaxBlurSize.begin = p.MaxBlurSize.end;
        }
        Model(ts).enabled = true;
        ts.StartBlending(p);
        Fade(p.BlendFactor, duration, p.Update, () => p.IsBlending = false);
    }

    public static void stopTiltShift() => stopPostFx<TiltShiftBlurComponent>()?.StopBlending();

    public static void fadeOutTiltShift(float duration, bool exclude)
    {
        var pp = Behaviour();
        var ts = Effect<TiltShiftBlurComponent>(pp, exclude);
        if (!ts.active)
            return;
        pp.HintEnableAndScheduleChecker();
        var p = ts.CreateBlendParams();
        p.AutoDisable = true;
        // The mirror of the fade-in: the area closes to zero and the blur size is left alone.
        p.BlurArea.end = 0f;
        Model(ts).enabled = true;
        ts.StartBlending(p);
        Fade(p.BlendFactor, duration, p.Update, () => p.IsBlending = false);
    }

    /// <summary>
    /// Takes no exclusion flag and starts no tween here: the component receives the end values and
    /// the duration and does the fading itself.
    /// </summary>
    public static void fadeInDoF(float endFD, float endApt, float endFL, float duration)
    {
        var pp = Behaviour();
        var dof = pp.GetEffectComponent<DepthOfFieldComponent>() ?? throw new InvalidOperationException("ImageEffectManager: the post effects have no DepthOfFieldComponent.");
        pp.HintEnableAndScheduleChecker();
        dof.FadeInDoF(endFD, endApt, endFL, duration);
    }

    public static void fadeOutDoF(float endFD, float endApt, float endFL, float duration)
    {
        var pp = Behaviour();
        var dof = pp.GetEffectComponent<DepthOfFieldComponent>() ?? throw new InvalidOperationException("ImageEffectManager: the post effects have no DepthOfFieldComponent.");
        pp.HintEnableAndScheduleChecker();
        dof.FadeOutDoF(endFD, endApt, endFL, duration);
    }

    /// <summary>
    /// Cancels the component's own fade, where the other effects stop a blend.
    /// </summary>
    public static void stopDoF() => stopPostFx<DepthOfFieldComponent>()?.CancelFading();

    public static void startTintColor(Color tintColor, bool exclude)
    {
        var tint = Effect<ColorTintComponent>(Hinted(), exclude);
        var m = Model(tint);
        m.settings.tintColor = tintColor;
        m.enabled = true;
    }

    public static void fadeInTintColor(Color tintColor, float duration, bool exclude)
    {
        var tint = Effect<ColorTintComponent>(Hinted(), exclude);
        // No separate case for an inactive tint: the begin colour is whatever CreateBlendParams
        // supplies.
        var p = tint.CreateBlendParams();
        p.TintColor.end = tintColor;
        Model(tint).enabled = true;
        tint.StartBlending(p);
        Fade(p.BlendFactor, duration, p.Update, () => p.IsBlending = false);
    }

    public static void fadeOutTintColor(float duration, bool exclude)
    {
        var pp = Behaviour();
        var tint = Effect<ColorTintComponent>(pp, exclude);
        if (!tint.active)
            return;
        pp.HintEnableAndScheduleChecker();
        var p = tint.CreateBlendParams();
        p.AutoDisable = true;
        // The fade-out ends on white, whichever tint was showing.
        p.TintColor.end = Color.white;
        Model(tint).enabled = true;
        tint.StartBlending(p);
        Fade(p.BlendFactor, duration, p.Update, () => p.IsBlending = false);
    }

    public static void stopTintColor() => stopPostFx<ColorTintComponent>()?.StopBlending();

    public static void startSceneOcclusion(Color backColor) => SceneOcclusion.SetSceneOcclusion(true, backColor);

    public static void stopSceneOcclusion() => SceneOcclusion.SetSceneOcclusion(false, Color.black);

    public static void clearActorExclusion() => Behaviour().ClearActorExclusion();

    /// <summary>
    /// Runs from the given factor to 1 over the full duration, however much is left: a blend factor
    /// of 0.25 covers the remaining 0.75 in the same time as a whole blend. The update receives
    /// each step, and done then marks the blend as finished.
    /// </summary>
    private static void Fade(float from, float duration, Action<float> update, Action done) =>
        Tweens.Value(from, 1f, duration, update).OnComplete(done);

    /// <summary>
    /// Accepts only a value that arrives as a double: 0.5 gives 0.5f, while the text "0.5" or a
    /// missing key gives null, which callers treat as not set.
    /// </summary>
    private static float? Number(LuaTableRef config, string key) => config[key] is double d ? (float)d : null;

    private static string? Text(LuaTableRef config, string key) => config[key] as string;
}
