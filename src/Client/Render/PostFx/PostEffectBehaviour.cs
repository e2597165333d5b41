/*
 * Runs the post-effect chain of one camera, one frame at a time. OnPreCull binds the profile and
 * trims the culling mask, OnPreRender calls SetupCamRT to redirect the camera, and OnPostRender
 * sends the result through OnRenderImageEx, which calls RenderPostFxPass once, or twice when
 * actors are kept out of an effect. OnPostRender then restores the mask, targets and player
 * shadows, and an end-of-frame step returns the camera targets. The steps share savedCullingMask,
 * needResetActorShadow and releaseAtEndOfFrame, so they must run in this order.
 */
using Quarnel;
using TarnEngine;
using TarnEngine.Rendering;
using VeskFramework;
using System.Diagnostics.CodeAnalysis;

/// <summary>
/// Post-processes what the camera on its scene object renders. Before the camera draws it points it
/// at temporary colour and depth targets of its own; after the camera has drawn it runs the effect
/// chain into <see cref="targetRT"/> (the screen when none), every screen effect in one uber pass.
/// It switches itself off at low quality and after three frames without an active effect; a
/// <see cref="PostEffectChecker"/> then brings it back. Main thread only.
/// </summary>
public class PostEffectBehaviour : ScriptBehaviour
{
    /// <summary>
    /// Must stay declared above s_EffectShaders, which reads it: static initialisers run in the
    /// order of the text.
    /// </summary>
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static string uberShaderName = "Hidden/VeskShader/ImageEffect/UberShader";

    /// <summary>
    /// FirstPass lets distortion and bloom in, FinalPass the vignette. ExcludeActors selects the
    /// effects whose model has excludeActors set, and its absence those that do not. An ordinary
    /// frame is one pass with FirstPass and FinalPass together.
    /// </summary>
    [Flags]
    public enum RenderFlags
    {
        FirstPass = 1,
        FinalPass = 2,
        ExcludeActors = 4,
    }

    /// <summary>
    /// What a component was last told. CheckComponentState compares it with the model's flag, so
    /// OnEnable and OnDisable are called on a change and not every frame.
    /// </summary>
    public sealed class ComponentState
    {
        public bool enabled;
    }

    private sealed class EndOfFrameRelease(PostEffectBehaviour owner) : IFrameStep
    {
        public void Run() => owner.CheckReleaseCamRT();
    }

    /// <summary>The uber pass keeps the source alpha.</summary>
    public bool keepAlpha;

    /// <summary>The profile being rendered.</summary>
    public PostEffectProfile? profile;

    /// <summary>The final target of an off-screen render; none means the screen.</summary>
    public RenderTexture? targetRT;

    /// <summary>How player shadows are switched during actor exclusion: the world's, by default the entity registry's.</summary>
    internal static IPlayerShadowModes PlayerShadows => ClientWorld.Current.Get<IPlayerShadowModes>(static () => Quarnel.Entity.EntityPlayerShadowModes.Instance);

    // The chain and its factories are made with the behaviour and live as long as it does.
    private readonly List<PostEffectComponentBase> m_Components = [];
    /// <summary>
    /// Has an entry for each item of m_Components from the constructor until OnDestroy; the loops
    /// index it without a check.
    /// </summary>
    private readonly Dictionary<PostEffectComponentBase, ComponentState> m_ComponentStates = [];
    private bool hasInited;
    private Camera? m_Camera;
    private Camera? m_PostFXCam;
    private readonly PostEffectContext m_Context = new();
    private readonly MaterialFactory m_MaterialFactory = new();
    private readonly RenderTextureFactory m_RenderTextureFactory = new();
    private PostEffectProfile? m_PreviousProfile;

    private readonly DepthOfFieldComponent m_DepthOfField;
    private readonly DistortionComponent m_Distortion;
    private readonly BloomComponent m_Bloom;
    private readonly UserLutComponent m_UserLut;
    private readonly VignetteComponent m_Vignette;
    private readonly RadialBlurComponent m_RadialBlur;
    private readonly TiltShiftBlurComponent m_TiltShiftBlur;
    private readonly ColorTintComponent m_ColorTint;

    private bool forceDisabled;
    private bool supportFormatRHalf;
    private int savedCullingMask;
    private int m_ActorLayers;
    private int m_EffectLayers;
    /// <summary>
    /// True while player shadows are switched for this frame. Whoever puts them back clears it,
    /// either the actor branch of OnRenderImageEx or OnPostRender.
    /// </summary>
    private bool needResetActorShadow;
    private RenderTexture? tmpCamRT;
    private RenderTexture? tmpCamDepthRT;
    private bool releaseAtEndOfFrame;
    private IFrameStep? endOfFrameStep;
    private int inActiveFrameCount;

    public static bool IsQualityDisable => GameQualitySettings.qualityLevel < 2;

    public static bool IsQualityGEMid => GameQualitySettings.qualityLevel > 1;

    public static bool IsQualityGEHigh => GameQualitySettings.qualityLevel > 2;

    public static bool distortionEnabled => S.s_Distortion_Enabled;

    public bool isForceDisabled => forceDisabled;

    internal RenderTexture? cameraColorTarget => tmpCamRT;

    internal RenderTextureFactory renderTextureFactory => m_RenderTextureFactory;

    internal Camera? actorCamera => m_PostFXCam;

    /// <summary>
    /// The order here decides the order of the OnEnable and OnDisable calls; the drawing order is
    /// fixed in RenderPostFxPass.
    /// </summary>
    public PostEffectBehaviour()
    {
        m_DepthOfField = AddEffectComponent(new DepthOfFieldComponent());
        m_Distortion = AddEffectComponent(new DistortionComponent());
        m_Bloom = AddEffectComponent(new BloomComponent());
        m_UserLut = AddEffectComponent(new UserLutComponent());
        m_Vignette = AddEffectComponent(new VignetteComponent());
        m_RadialBlur = AddEffectComponent(new RadialBlurComponent());
        m_TiltShiftBlur = AddEffectComponent(new TiltShiftBlurComponent());
        m_ColorTint = AddEffectComponent(new ColorTintComponent());
    }

    protected override void Awake() => EnsureInit();

    private void EnsureInit()
    {
        if (hasInited)
            return;
        // Set before the profile is applied, because ApplyProfile calls EnsureInit again and would
        // otherwise recurse without end.
        hasInited = true;
        supportFormatRHalf = SystemInfo.SupportsRenderTextureFormat((int)RenderTextureFormat.RHalf);
        EnsureAndApplyProfile();
        // Depth of field starts off whatever the profile says. If it was on, the next ApplyProfile
        // notices the change and calls the component's OnDisable.
        if (profile != null)
            profile.depthOfField.enabled = false;
        m_ActorLayers = LayerBit("Player") | LayerBit("Effect");
        m_EffectLayers = LayerBit("Effect");
    }

    private static int LayerBit(string name) => 1 << (LayerMask.NameToLayer(name) & 31);

    private T AddEffectComponent<T>(T component) where T : PostEffectComponentBase
    {
        m_Components.Add(component);
        m_ComponentStates[component] = new ComponentState();
        return component;
    }

    private void EnsureAndApplyProfile()
    {
        if (profile == null)
            UseEmptyProfile();
        else
            ApplyProfile();
    }

    public void SetProfile(PostEffectProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        // The exclusion flags live in the profile's models, so flags left by an earlier user of
        // this profile are cleared here.
        profile.ClearActorExclusion();
        this.profile = profile;
        // Before initialisation the profile is just stored; EnsureInit applies it later.
        if (hasInited)
        {
            ApplyProfile();
            profile.depthOfField.enabled = false;
        }
    }

    public void UseEmptyProfile() => SetProfile(new PostEffectProfile());

    /// <summary>Bloom uses its night parameter set.</summary>
    public void SetUseNightProfile(bool useNight)
    {
        EnsureInit();
        m_Bloom.useNightProfile = useNight;
    }

    public void SetForceDisabled(bool disabled)
    {
        // The checker is switched along with the flag, or it would wake the behaviour again.
        // Passing false re-enables the checker but does not enable the behaviour itself.
        if (GetComponent<PostEffectChecker>() is { } checker)
            checker.enabled = !disabled;
        if (disabled && enabled)
            enabled = false;
        forceDisabled = disabled;
    }

    /// <summary>A behaviour switched off gets a checker, unless it has one already (a disabled checker stays disabled).</summary>
    public void HintEnableAndScheduleChecker()
    {
        if (!enabled && GetComponent<PostEffectChecker>() == null)
            sceneObject.AddComponent<PostEffectChecker>();
    }

    public void ClearActorExclusion()
    {
        profile?.ClearActorExclusion();
    }

    /// <summary>The effect component whose exact type is <typeparamref name="T"/>.</summary>
    public T? GetEffectComponent<T>() where T : class
    {
        EnsureInit();
        foreach (var c in m_Components)
        {
            if (c.GetType() == typeof(T))
                return (T)(object)c;
        }
        return null;
    }

    public T? SetEffectComponentExcludeActors<T>(bool exclude) where T : PostEffectComponentBase
    {
        // The flag goes into the current profile's model and is lost when SetProfile clears or
        // replaces it. A component without a model is returned with nothing set.
        var c = GetEffectComponent<T>();
        if (c?.GetModel() is { } m)
            m.excludeActors = exclude;
        return c;
    }

    public static void IncRefDistortion()
    {
        // Calls must come in pairs. After two increments one decrement leaves the count at 1 and
        // distortion on; the second turns it off. The count may go negative: from -1 one increment
        // gives 0, and distortion stays off.
        S.s_Distortion_RefCount++;
        if (S.s_Distortion_RefCount > 0 && !S.s_Distortion_Enabled)
            S.s_Distortion_Enabled = true;
    }

    public static void DecRefDistortion()
    {
        S.s_Distortion_RefCount--;
        if (S.s_Distortion_RefCount < 1 && S.s_Distortion_Enabled)
            S.s_Distortion_Enabled = false;
    }

    /// <summary>Forgets the process-wide distortion count; for a new engine run.</summary>
    internal static void ResetDistortionCount()
    {
        S.s_Distortion_RefCount = 0;
        S.s_Distortion_Enabled = false;
    }

    protected override void OnEnable()
    {
        EnsureInit();
        m_Camera = GetComponent<Camera>();
        if (m_Camera != null)
        {
            if (m_Camera.allowHDR)
                Debug.LogError("FXH: found camera.allowHDR=true, disabled because not supported");
            m_Camera.allowHDR = false;
        }
        if (m_PostFXCam == null)
        {
            var so = new SceneObject("__PostFxCam");
            so.transform.SetParent(transform, false);
            m_PostFXCam = so.AddComponent<Camera>();
            // Stays disabled so that the engine does not draw it; OnRenderImageEx calls Render
            // when actors need a draw of their own.
            m_PostFXCam.enabled = false;
        }
        // Registered once and removed in OnDisable. If no engine is running yet, the next OnEnable
        // tries again.
        if (endOfFrameStep is null && Engine.Current is { } engine)
        {
            endOfFrameStep = new EndOfFrameRelease(this);
            engine.AddStep(FrameStage.EndOfFrame, endOfFrameStep);
        }
    }

    /// <summary>
    /// Called from OnPreCull in each frame, so a profile assigned straight to the public field, or
    /// a model a script has switched, takes effect there without a further call.
    /// </summary>
    private void ApplyProfile()
    {
        m_Camera = GetComponent<Camera>();
        if (profile == null || m_Camera == null)
            return;
        EnsureInit();
        var ctx = m_Context.Reset();
        ctx.camera = m_Camera;
        ctx.profile = profile;
        ctx.renderTextureFactory = m_RenderTextureFactory;
        ctx.materialFactory = m_MaterialFactory;
        m_DepthOfField.Init(ctx, profile.depthOfField);
        m_Distortion.Init(ctx, profile.distortion);
        m_Bloom.Init(ctx, profile.bloom);
        m_UserLut.Init(ctx, profile.userLut);
        m_Vignette.Init(ctx, profile.vignette);
        m_RadialBlur.Init(ctx, profile.radialBlur);
        m_TiltShiftBlur.Init(ctx, profile.tiltShiftBlur);
        m_ColorTint.Init(ctx, profile.colorTint);
        // With a new profile the components already hold the new models here. They are all taken
        // down first, and CheckComponentState then starts those that are on, so an effect enabled
        // in both profiles gets OnDisable followed by OnEnable.
        if (!ReferenceEquals(profile, m_PreviousProfile))
        {
            DisableComponents();
            m_PreviousProfile = profile;
        }
        CheckComponentState();
    }

    private void DisableComponents()
    {
        foreach (var c in m_Components)
        {
            var state = m_ComponentStates[c];
            // Either flag is enough: the state covers an effect that ran under the old profile,
            // the model one that is on in the new.
            if (c.GetModel() is { } m && (m.enabled || state.enabled))
            {
                state.enabled = false;
                c.OnDisable();
            }
        }
    }

    private void CheckComponentState()
    {
        foreach (var c in m_Components)
        {
            if (c.GetModel() is not { } m)
                continue;
            var state = m_ComponentStates[c];
            if (m.enabled == state.enabled)
                continue;
            state.enabled = m.enabled;
            if (m.enabled)
                c.OnEnable();
            else
                c.OnDisable();
        }
    }

    /// <summary>Whether any effect would draw this frame; the third idle frame in a row answers false.</summary>
    public bool CheckIfPostEffectActive()
    {
        // Before initialisation the answer is yes, so that the behaviour is not switched off
        // before it has a profile to judge.
        if (!hasInited)
            return true;
        if (IsQualityDisable)
            return false;
        // These quality tests mirror the ones in RenderPostFxPass. Change both together, or the
        // stack keeps running for an effect that is not drawn, or stops while one still is.
        var distortion = (m_Distortion.active || (S.s_Distortion_Enabled && m_Distortion.activeIfEnabled)) && IsQualityGEMid;
        var any = distortion
            || (m_DepthOfField.active && supportFormatRHalf && IsQualityGEHigh)
            || (m_Bloom.active && IsQualityGEHigh)
            || (m_RadialBlur.active && IsQualityGEMid)
            || (m_TiltShiftBlur.active && IsQualityGEHigh)
            || m_UserLut.active || m_ColorTint.active || m_Vignette.active;
        if (any)
        {
            inActiveFrameCount = 0;
            return true;
        }
        // The call itself does the counting, so ask once per frame. Idle calls one and two still
        // answer true and the third false; an active effect sets the count back to 0.
        inActiveFrameCount++;
        return inActiveFrameCount < 3;
    }

    private bool HasFxExcludeActors() =>
        (m_UserLut.active && m_UserLut.model!.excludeActors)
        || (m_RadialBlur.active && m_RadialBlur.model!.excludeActors && IsQualityGEMid)
        || (m_TiltShiftBlur.active && m_TiltShiftBlur.model!.excludeActors && IsQualityGEHigh)
        || (m_ColorTint.active && m_ColorTint.model!.excludeActors);

    private bool DoExcludeActors()
    {
        if (!HasFxExcludeActors() || m_Camera == null)
            return false;
        // A separate actor pass makes sense when the camera sees both actor layers and something
        // else. With the Player layer alone, or with no actor layer, one pass does. The answer
        // depends on the current mask, which OnPreCull changes.
        var mask = m_Camera.cullingMask;
        return (mask & m_ActorLayers) != 0 && (mask & ~m_ActorLayers) != 0;
    }

    /// <summary>
    /// Actor exclusion takes precedence: while it applies, depth of field is left out of the frame.
    /// </summary>
    private bool IsDepthOfFieldEnabled() =>
        m_DepthOfField.active && supportFormatRHalf && IsQualityGEHigh && !DoExcludeActors();

    protected override void OnPreCull()
    {
        ApplyProfile();
        if (m_Camera == null)
            return;
        // Saved before the two changes below, so OnPostRender can restore the mask as the camera's
        // owner set it.
        savedCullingMask = m_Camera.cullingMask;
        // What the effects on the distortion layer draw is the distortion pass's input, not part of the picture.
        // The layer is named at run time, so no camera's stored mask can leave it out: the post-processed
        // camera does for its frame.
        if (VeskFramework.EffectLayers.DistortionFXLayer is var distortionLayer and >= 0)
            m_Camera.cullingMask &= ~(1 << distortionLayer);
        // The camera now draws players for their shadows and skips the Effect layer.
        // OnRenderImageEx draws both later, over the image that the excluding effects have already
        // changed.
        if (DoExcludeActors())
        {
            needResetActorShadow = true;
            PlayerShadows.SetPlayersShadowOnly();
            m_Camera.cullingMask &= ~m_EffectLayers;
        }
    }

    protected override void OnPreRender() => SetupCamRT();

    /// <summary>Points the camera at the temporary colour and depth targets of the final target's size.</summary>
    public void SetupCamRT()
    {
        m_Camera ??= GetComponent<Camera>();
        if (m_Camera == null)
            return;
        // A size of 0 from a screen without area becomes 1, so a texture can still be made.
        int w = targetRT != null ? targetRT.width : Math.Max(1, Screen.width);
        int h = targetRT != null ? targetRT.height : Math.Max(1, Screen.height);
        if (tmpCamRT == null || tmpCamRT.width != w || tmpCamRT.height != h)
        {
            ReleaseCamRT();
            tmpCamRT = RenderTexture.GetTemporary(w, h, 0);
            tmpCamRT.name = "PostFxCamRT";
            // Depth is a texture of its own, because depth of field samples it and the actor
            // camera draws against it.
            tmpCamDepthRT = RenderTexture.GetTemporary(w, h, 24, RenderTextureFormat.Depth);
            tmpCamDepthRT.name = "PostFxCamDepthRT";
        }
        tmpCamRT.DiscardContents();
        tmpCamDepthRT!.DiscardContents();
        m_Camera.SetTargetBuffers(tmpCamRT, tmpCamDepthRT);
        // Withdraws a release requested by an earlier render in the same frame, as the targets are
        // in use again.
        releaseAtEndOfFrame = false;
    }

    protected override void OnPostRender()
    {
        if (m_Camera == null)
            return;
        // Skipped when the final target is the temporary itself, since the chain would then read
        // and write one texture.
        if (tmpCamRT != null && !ReferenceEquals(tmpCamRT, targetRT))
        {
            FrameProfile.Begin("post effect", sceneObject.name);
            try
            {
                OnRenderImageEx(tmpCamRT, targetRT);
            }
            finally
            {
                FrameProfile.End();
            }
        }
        m_Camera.SetTargetBuffers(null, null);
        m_Camera.targetTexture = null;
        m_Camera.cullingMask = savedCullingMask;
        // Still set when the chain did not take the actor branch, for instance after a plain copy;
        // without this the players would stay as shadows.
        if (needResetActorShadow)
        {
            needResetActorShadow = false;
            PlayerShadows.ResetPlayersShadowType();
        }
        // The textures are kept until the end of the frame, so another render in this frame can
        // use them again.
        releaseAtEndOfFrame = true;
    }

    private void CheckReleaseCamRT()
    {
        if (!releaseAtEndOfFrame)
            return;
        releaseAtEndOfFrame = false;
        ReleaseCamRT();
    }

    private void ReleaseCamRT()
    {
        if (tmpCamRT != null)
            RenderTexture.ReleaseTemporary(tmpCamRT);
        if (tmpCamDepthRT != null)
            RenderTexture.ReleaseTemporary(tmpCamDepthRT);
        tmpCamRT = null;
        tmpCamDepthRT = null;
    }

    // The image-effect shaders; a missing one leaves the stack off, reported once per name and camera, not every frame.
    private static readonly string[] s_EffectShaders =
    [
        uberShaderName, BloomComponent.bloomShaderName, DepthOfFieldComponent.dofShaderName, UserLutComponent.lutBlendShaderName,
        RadialBlurComponent.shaderName, TiltShiftBlurComponent.shaderName,
    ];

    private readonly HashSet<string> m_ReportedMissing = new(StringComparer.Ordinal);
    private bool m_ShadersFound;

    private bool ShadersFound()
    {
        // Success is remembered, while a failure is looked up again next frame, so the effects
        // come on once the shaders have arrived.
        if (m_ShadersFound)
            return true;
        foreach (var name in s_EffectShaders)
        {
            if (Shader.Find(name) != null)
                continue;
            // Shaders still on their way are no error, so nothing is reported yet.
            if (VeskShaderModule.Instance?.ShadersPending == true)
                return false;
            if (m_ReportedMissing.Add(name))
                EngineLog.LogError($"Post effects stay off: the shader {name} is not loaded; it comes with the shader bundle (res/shaders/shaderbundle) that the start-up's shader warm-up reads, or from its \"shaders/imagefx_*.shader\" asset");
            return false;
        }

        return m_ShadersFound = true;
    }

    private void OnRenderImageEx(RenderTexture source, RenderTexture? destination)
    {
        if (profile == null || m_Camera == null || forceDisabled || IsQualityDisable || !ShadersFound())
        {
            // The camera drew into the temporary target, so without this copy the final target
            // would get no picture.
            Graphics.Blit(source, destination);
            // Repeats the switch-off in case something has enabled the behaviour or its checker
            // since.
            if (forceDisabled)
                SetForceDisabled(true);
            if (!CheckIfPostEffectActive())
                DisableAndScheduleChecker();
            return;
        }
        var factory = m_RenderTextureFactory;
        try
        {
            if (DoExcludeActors())
            {
                // A pass cannot read and write the same texture, so the first pass draws into tmp
                // and is copied back. The actors then have to go into source, where the scene's
                // depth still applies.
                var tmp = factory.Get(source);
                RenderPostFxPass(source, tmp, RenderFlags.FirstPass | RenderFlags.ExcludeActors);
                FrameProfile.Begin("copy back", "");
                Graphics.Blit(tmp, source);
                FrameProfile.End();
                // The scene pass has already taken the players' shadows; now the players
                // themselves are drawn.
                if (needResetActorShadow)
                    PlayerShadows.SetPlayersShadowOff();
                var cam = m_PostFXCam!;
                cam.CopyFrom(m_Camera);
                cam.ResetWorldToCameraMatrix();
                // Clearing would wipe the processed image and the depth that hides actors behind
                // the scenery.
                cam.clearFlags = CameraClearFlags.Nothing;
                cam.cullingMask = m_ActorLayers;
                cam.targetTexture = null;
                cam.SetTargetBuffers(source, tmpCamDepthRT);
                cam.Render();
                cam.SetTargetBuffers(null, null);
                // Adds what the first pass left out, now with the actors in the picture. If the
                // LUT excludes actors and the tint does not, the LUT is applied in the first pass
                // and the tint here.
                RenderPostFxPass(source, destination, RenderFlags.FinalPass);
                if (needResetActorShadow)
                {
                    needResetActorShadow = false;
                    PlayerShadows.ResetPlayersShadowType();
                }
            }
            else if (IsDepthOfFieldEnabled())
            {
                // The combine runs in the uber pass, over the sharp image.
                FrameProfile.Begin("depth of field", "");
                // Has to come before RenderPostFxPass, where bloom reads these textures back from
                // the uber material.
                m_DepthOfField.Prepare(source, tmpCamDepthRT!, m_MaterialFactory.Get(uberShaderName));
                FrameProfile.End();
                RenderPostFxPass(source, destination, RenderFlags.FirstPass | RenderFlags.FinalPass, dofCombined: true);
            }
            else
            {
                RenderPostFxPass(source, destination, RenderFlags.FirstPass | RenderFlags.FinalPass);
            }
        }
        finally
        {
            // The effects' result textures are bound to the uber material until the last blit, so
            // they are returned together here, also after an exception.
            factory.ReleaseAll();
        }
        if (!CheckIfPostEffectActive())
            DisableAndScheduleChecker();
    }

    private void RenderPostFxPass(RenderTexture source, RenderTexture? destination, RenderFlags flags, bool dofCombined = false)
    {
        var uber = m_MaterialFactory.Get(uberShaderName);
        // Set before any effect is prepared, because bloom checks this keyword on the uber
        // material to decide what image it starts from.
        SetKeyword(uber, "DEPTH_OF_FIELD", dofCombined);
        var ex = (flags & RenderFlags.ExcludeActors) != 0;
        var first = (flags & RenderFlags.FirstPass) != 0;
        var dof = IsDepthOfFieldEnabled();
        bool distortion = false, bloom = false, radial = false, tilt = false, lutUsed = false, tintUsed = false, vignette = false;
        if ((m_Distortion.active || (S.s_Distortion_Enabled && m_Distortion.activeIfEnabled)) && first && IsQualityGEMid && !dof)
        {
            FrameProfile.Begin("distortion", "");
            distortion = TryPrepareUberImageEffect(m_Distortion, uber);
            FrameProfile.End();
        }
        if (m_Bloom.active && IsQualityGEHigh && first)
        {
            FrameProfile.Begin("bloom", "");
            m_Bloom.Prepare(source, uber);
            FrameProfile.End();
            bloom = true;
        }
        // Radial blur wins over tilt-shift. While it is active at this quality, tilt-shift is not
        // tried, even in the pass that radial blur itself sits out because of its actor flag.
        if (m_RadialBlur.active && IsQualityGEMid && !dof)
        {
            if (m_RadialBlur.model!.excludeActors == ex)
            {
                FrameProfile.Begin("radial blur", "");
                m_RadialBlur.Prepare(source, uber);
                FrameProfile.End();
                radial = true;
            }
        }
        else if (m_TiltShiftBlur.active && IsQualityGEHigh && !dof && m_TiltShiftBlur.model!.excludeActors == ex)
        {
            FrameProfile.Begin("tilt-shift blur", "");
            m_TiltShiftBlur.Prepare(source, uber);
            FrameProfile.End();
            tilt = true;
        }
        // Takes part in the pass that matches its flag: an excluding LUT runs in the pass with
        // ExcludeActors, any other in the pass without it.
        if (m_UserLut.model is { } lut && lut.excludeActors == ex)
            lutUsed = TryPrepareUberImageEffect(m_UserLut, uber);
        if (m_ColorTint.model is { } tint && tint.excludeActors == ex)
            tintUsed = TryPrepareUberImageEffect(m_ColorTint, uber);
        if ((flags & RenderFlags.FinalPass) != 0)
            vignette = TryPrepareUberImageEffect(m_Vignette, uber);
        var used = dofCombined || distortion || bloom || radial || tilt || lutUsed || tintUsed || vignette;
        // The pass's keywords are exactly the prepared effects'. Switching only what changed keeps a
        // steady frame from rebuilding the material's keyword set, which allocates.
        SetKeyword(uber, "DISTORTION", distortion);
        SetKeyword(uber, "BLOOM", bloom);
        SetKeyword(uber, "RADIAL_BLUR", radial);
        SetKeyword(uber, "TILT_SHIFT_BLUR", tilt);
        SetKeyword(uber, "USER_LUT", lutUsed);
        SetKeyword(uber, "COLOR_TINT", tintUsed);
        SetKeyword(uber, "VIGNETTE", vignette);
        // A plain copy does not go through the uber shader, so the keyword matters just when some
        // effect is used.
        SetKeyword(uber, "KEEP_ALPHA", used && keepAlpha);
        FrameProfile.Begin(used ? "uber pass" : "copy", "");
        if (used)
        {
            Graphics.Blit(source, destination, uber, 0);
        }
        else
        {
            Graphics.Blit(source, destination);
        }
        FrameProfile.End();
    }

    internal static void SetKeyword(Material material, string keyword, bool on)
    {
        if (on)
            material.EnableKeyword(keyword);
        else
            material.DisableKeyword(keyword);
    }

    private static bool TryPrepareUberImageEffect<T>(PostEffectComponentRenderTexture<T> component, Material uber) where T : PostEffectModel
    {
        if (!component.active)
            return false;
        component.Prepare(uber);
        return true;
    }

    /// <summary>
    /// Unlike HintEnableAndScheduleChecker, this also turns a disabled checker back on, since
    /// nothing else here would bring the behaviour back.
    /// </summary>
    private void DisableAndScheduleChecker()
    {
        enabled = false;
        var checker = GetComponent<PostEffectChecker>() ?? sceneObject.AddComponent<PostEffectChecker>();
        checker.enabled = true;
    }

    /// <summary>
    /// Undoes OnEnable and frees what the frames built up. The factories stay usable: materials and
    /// textures are made again on the next request. m_Camera is kept, because OnPostRender still
    /// restores its mask after the chain has switched the behaviour off.
    /// </summary>
    protected override void OnDisable()
    {
        if (profile != null && hasInited)
            DisableComponents();
        if (m_Camera != null)
        {
            // Detached before ReleaseCamRT, so the camera is not left pointing at textures that
            // have been returned.
            m_Camera.SetTargetBuffers(null, null);
            m_Camera.targetTexture = null;
        }
        m_MaterialFactory.Dispose();
        m_RenderTextureFactory.ReleaseAll();
        ReleaseCamRT();
        releaseAtEndOfFrame = false;
        if (m_PostFXCam != null)
            EngineUtils.Destroy(m_PostFXCam.sceneObject);
        m_PostFXCam = null;
        // The engine's step list holds a reference to this behaviour and would go on calling it.
        if (endOfFrameStep is not null)
        {
            Engine.Current?.RemoveStep(FrameStage.EndOfFrame, endOfFrameStep);
            endOfFrameStep = null;
        }
    }

    /// <summary>
    /// After this ApplyProfile would fail on the missing entries, so the behaviour cannot be used
    /// again.
    /// </summary>
    protected override void OnDestroy() => m_ComponentStates.Clear();

    /// <summary>
    /// Made on first use and kept by the current client world, so behaviours in the same world
    /// share one count.
    /// </summary>
    private static DistortionState S => Quarnel.ClientWorld.Current.Get(static () => new DistortionState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class DistortionState
    {
        public bool s_Distortion_Enabled;
        public int s_Distortion_RefCount;
    }
}
