/*
 * Gives scripts and client code one place to drive a model: playing animator states, setting
 * parameters, walking, and reacting to animation events. Init must come first: it finds the
 * animator and starts a routine that reads the parameter names once the animator is ready; until
 * then parameter calls are refused. Animation events arrive by method name and go to the bound Lua
 * table or to ModelAuxServices. The component owns its Lua references, its routine and the
 * materials and loaders gathered by the appearance code, and OnDestroy lets go of them all.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using LuaEngine;
using Quarnel;
using Quarnel.Entity;
using Tarn.Platform.Tweening;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.Rendering;

namespace VeskFramework;

/// <summary>
/// The component on every assembled model's root: drives its animator, turns the animation events of its
/// clips into effects, sounds, camera runs and script calls, and keeps its appearance. Main thread only.
/// </summary>
[LuaClass]
public sealed partial class ModelAux : ScriptBehaviour
{
    private static readonly int ToIdleHash = Animator.StringToHash("toIdle");

    private int _modelId;
    private LuaTableRef? luaTable;
    /// <summary>
    /// Looked up in luaTable at the first effect event and kept, so later events skip the lookup;
    /// disposed in OnDestroy.
    /// </summary>
    private LuaFunctionRef? animEventEffectFunc;
    private LuaFunctionRef? animEventScreenEffectFunc;
    private readonly List<string> _footStepClips = [];
    private readonly List<string> _animatorParamList = [];
    /// <summary>
    /// Added to ten times the id in vocal to pick the audio group; Init sets it to 1.
    /// </summary>
    private int _gender;
    private Routine? checkAnimatorRoutine;
    /// <summary>
    /// The mode ResetCullingMode returns to, overwritten by each SetAnimatorNoCulling.
    /// </summary>
    private AnimatorCullingMode oriCullingMode = AnimatorCullingMode.AlwaysAnimate;
    private int wanderDestX;
    private int wanderDestY;
    private Action<int, int, float>? wanderRunFunc;

    /// <summary>The model's animator, taken from the model object by <see cref="Init"/>.</summary>
    public Animator? animator { get; set; }

    [LuaIgnore]
    public int ModelId => _modelId;

    [LuaIgnore]
    public int Gender => _gender;

    /// <summary>Names of the controller's parameters, read once the animator has initialised.</summary>
    [LuaIgnore]
    public IReadOnlyList<string> AnimatorParams => _animatorParamList;

    /// <summary>Called once by the model loader right after the model is assembled.</summary>
    public void Init(int modelId)
    {
        _modelId = modelId;
        // The player layer is what the shadow switches test, so a model responds to them from here
        // on.
        sceneObject.layer = GameConst.PlayerLayer;
        animator = GetComponent<Animator>();
        if (checkAnimatorRoutine is not null)
            LoaderFactory.Instance.RoutineHost?.StopRoutine(checkAnimatorRoutine);
        // On the loader pool's routine host, so the check runs whether or not the model object is active.
        var started = LoaderFactory.Instance.RequireRoutineHost().StartRoutine(CheckAnimatorInitialized());
        // If the animator is ready at once, the routine finishes inside StartRoutine and clears
        // the field before this assignment. The isDone test keeps a finished routine from being
        // stored again.
        checkAnimatorRoutine = started.isDone ? null : started;
        _gender = 1;
        ApplyShaderLOD(sceneObject);
        ApplyShadowReceive();
    }

    private IEnumerator CheckAnimatorInitialized()
    {
        // Also ends when the animator is gone, so the routine does not wait for ever on a
        // destroyed model; the names are then not read.
        while (animator != null && !animator.isInitialized)
            yield return null;
        checkAnimatorRoutine = null;
        if (animator != null && animator.runtimeAnimatorController is not null)
        {
            foreach (var p in animator.parameters)
                _animatorParamList.Add(p.name);
        }
    }

    public void SetVoiceGender(int gender)
    {
        // A negative value means no change and keeps the current gender.
        if (gender >= 0)
            _gender = gender;
    }

    /// <summary>
    /// Takes ownership of the table: it is disposed when another is bound or the model is
    /// destroyed. Null unbinds it, after which effect falls back to the built-in playback.
    /// </summary>
    public void BindLuaObj(LuaTableRef? luaObj)
    {
        luaTable?.Dispose();
        luaTable = luaObj;
    }

    // ---- playing states ----

    public void PlayAnimatorByDuration(string name, float duration) => animator?.CrossFadeInFixedTime(name, duration, -1, 0f);

    public void PlayAnimatorByDuration(int stateHash, float duration) => animator?.CrossFadeInFixedTime(stateHash, duration, -1, 0f);

    /// <summary>
    /// Starts the state from its beginning, even if it is already playing; PlayAnimatorIfNot avoids
    /// that restart.
    /// </summary>
    public void PlayAnimator(string name) => animator?.Play(name, -1, 0f);

    public void PlayAnimatorIfNot(string name)
    {
        if (animator == null)
            return;
        // Only layer 0 is looked at, so a state playing on another layer does not count as
        // current.
        if (!animator.GetCurrentAnimatorStateInfo(0).IsName(name))
            PlayAnimator(name);
    }

    public void PlayAnimatorWithNTime(string name, float normalizedTime) => animator?.Play(name, -1, normalizedTime);

    public void PlayAnimatorNow(string name)
    {
        if (animator == null)
            return;
        PlayAnimator(name);
        // The tiny step makes the animator evaluate the new state within this call, so the pose
        // does not wait for the next regular update.
        animator.Update(0.001f);
    }

    public float GetAnimationLength(string name)
    {
        if (animator == null)
            return 0f;
        var info = animator.GetCurrentAnimatorStateInfo(0);
        // The length is known only for the state current on layer 0, so any other name gives 0;
        // ask once the state is playing.
        return info.IsName(name) ? info.length : 0f;
    }

    public void SetAnimatorNoCulling()
    {
        if (animator == null)
            return;
        // Pair each call with ResetCullingMode before calling again, since the mode in force now
        // is taken as the one to restore.
        oriCullingMode = animator.cullingMode;
        animator.cullingMode = AnimatorCullingMode.AlwaysAnimate;
    }

    public void ResetCullingMode()
    {
        if (animator != null && animator.cullingMode != oriCullingMode)
            animator.cullingMode = oriCullingMode;
    }

    /// <summary>Wraps the controller in an override controller, on which clips can be replaced.</summary>
    public void AnimatorToOverride()
    {
        if (animator == null)
            return;
        var overrides = new AnimatorOverrideController(animator.runtimeAnimatorController!) { name = "runtimeController" };
        animator.runtimeAnimatorController = overrides;
    }

    public void PlayAnimatorByCondition(string cond) => animator?.SetTrigger(cond);

    // ---- parameters: refused until the controller's names are read ----

    public bool SetFloatParam(string param, float value)
    {
        // False means nothing was set, either because the name is unknown or because the names are
        // not read yet; a caller may try again later.
        if (!Known(param))
            return false;
        animator.SetFloat(param, value);
        return true;
    }

    public bool SetBoolParam(string param, bool value)
    {
        if (!Known(param))
            return false;
        animator.SetBool(param, value);
        return true;
    }

    public bool SetIntParam(string param, int value)
    {
        if (!Known(param))
            return false;
        animator.SetInteger(param, value);
        return true;
    }

    /// <summary>
    /// An unknown parameter also reads as 0, so use HasParam to tell it from a real zero; the
    /// getters for bool and int behave alike.
    /// </summary>
    public float GetFloatParam(string param) => Known(param) ? animator.GetFloat(param) : 0f;

    public bool GetBoolParam(string param) => Known(param) && animator.GetBool(param);

    public int GetIntParam(string param) => Known(param) ? animator.GetInteger(param) : 0;

    public bool HasParam(string param) => _animatorParamList.Contains(param);

    /// <summary>
    /// A true result also promises a non-null animator to the compiler, which is why callers use it
    /// without a check of their own.
    /// </summary>
    [MemberNotNullWhen(true, nameof(animator))]
    private bool Known(string param) => animator != null && _animatorParamList.Contains(param);

    // ---- footsteps, camera, wander, walk ----

    /// <summary>Replaces the footstep sounds; every element must be a string.</summary>
    /// <exception cref="ArgumentException">An element is not a string.</exception>
    public void SetFootStepList(LuaTableRef audioList)
    {
        ArgumentNullException.ThrowIfNull(audioList);
        object?[] items;
        try
        {
            items = audioList.ToArray();
        }
        finally
        {
            // The table is consumed even when reading it fails, so the caller must not use it
            // afterwards.
            audioList.Dispose();
        }
        SetFootStepClips(items);
    }

    /// <summary>Replaces the footstep sounds; every element must be a string.</summary>
    /// <exception cref="ArgumentException">An element is not a string.</exception>
    [LuaIgnore]
    public void SetFootStepClips(IReadOnlyList<object?> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        // Built in full before the old list is cleared, so a bad element throws and leaves the
        // previous sounds in place. An empty list silences footsteps.
        var paths = new List<string>(items.Count);
        foreach (var item in items)
            paths.Add(item as string ?? throw new ArgumentException($"A footstep sound path must be a string, not {item?.GetType().Name ?? "nil"}.", nameof(items)));
        _footStepClips.Clear();
        _footStepClips.AddRange(paths);
    }

    [LuaIgnore]
    public IReadOnlyList<string> FootStepClips => _footStepClips;

    public void PlayCamera(string cameraPath, Action? endCallbackAction) => ModelAuxServices.Current.MainCameraRunSpline(cameraPath, endCallbackAction, transform);

    public void StopCamera(float stopTime) => ModelAuxServices.Current.MainCameraStopSpline(stopTime);

    public void ShowAllParts()
    {
        // Only direct children are activated; deeper nodes keep their own active state.
        for (int i = 0; i < transform.childCount; i++)
            transform.GetChild(i).sceneObject.SetActive(true);
    }

    public void WaitForWanderStart(int targetX, int targetY, Action<int, int, float>? runFunc)
    {
        // Nothing moves yet: the destination and callback wait for the clip's startwander event. A
        // new call replaces them, and a null callback turns the event into a no-op.
        wanderDestX = targetX;
        wanderDestY = targetY;
        wanderRunFunc = runFunc;
    }

    public void WalkFromToWithAnim(float duration, Vector3 fromPos, Vector3 toPos, string walkState, string idleState)
    {
        transform.localPosition = fromPos;
        PlayAnimator(walkState);
        transform.TweenLocalMove(toPos, duration);
        // The return to idle is the controller's "toIdle" transition, a little before the move ends.
        Tweens.DelayedCall(duration - 0.2f, () =>
        {
            // The model may be destroyed during the delay, so both are checked again. For a 1.5
            // second walk the flag is set after 1.3 seconds of unscaled time.
            if (this != null && animator != null)
                animator.SetBool(ToIdleHash, true);
        }, ignoreTimeScale: true);
    }

    /// <summary>Half the largest skinned mesh's extent along the model's x axis, in the model's space; 0 without skinned meshes.</summary>
    public float GetModelHeight()
    {
        SkinnedMeshRenderer? best = null;
        var bestSize = Vector3.zero;
        foreach (var r in GetComponentsInChildren<SkinnedMeshRenderer>(true))
        {
            var size = r.sharedMesh?.bounds.size ?? Vector3.zero;
            // Largest means the longest bounds diagonal, compared squared. A mesh with zero size
            // never wins, so a model having only such meshes returns 0.
            if (size.sqrMagnitude > bestSize.sqrMagnitude)
            {
                best = r;
                bestSize = size;
            }
        }
        if (best is null)
            return 0f;
        // The size is carried as a direction, so positions drop out while rotation and scale
        // count. A mesh sized 0.5, 0.3, 1.8 whose z axis lies along the model's x axis gives 1.8;
        // Abs removes the sign a rotation can bring.
        var world = best.transform.localToWorldMatrix.MultiplyVector(bestSize);
        return Mathf.Abs(transform.worldToLocalMatrix.MultiplyVector(world).x);
    }

    public static void SetEnableExclusiveParts(int modelId, string partType, string pattern, bool enable)
    {
        if (ModelFactory.GetModelPartNodes(modelId, partType) is not { } nodes)
            return;
        foreach (var node in nodes)
        {
            // The match is case-sensitive and may be anywhere in the name: "hat" finds
            // "red_hat_01" but not "Hat_01". Nodes that do not match keep their state.
            if (node != null && node.name.Contains(pattern, StringComparison.Ordinal))
                node.SetActive(enable);
        }
    }

    // ---- for client code ----

    /// <summary>Stops the animator's playback and rebinds it; nothing without an animator.</summary>
    [LuaIgnore]
    public void RebindAnim()
    {
        if (GetComponent<Animator>() is not { } a || a == null)
            return;
        a.StopPlayback();
        a.Rebind();
    }

    /// <summary>Plays "idle" with the default offset, so an idle that plays already goes on.</summary>
    [LuaIgnore]
    public void PlayIdle() => GetComponent<Animator>()?.Play("idle", -1);

    // ---- animation events ----

    [AnimationEventCallable]
    [LuaIgnore]
    public void effect(string path)
    {
        // A bound table takes over completely: the built-in effect is not played even if the table
        // has no handler.
        if (luaTable is not null)
        {
            animEventEffectFunc ??= luaTable.GetLuaFunction("onAnimEventEffect");
            CallProtected(animEventEffectFunc, path);
            return;
        }
        if (!string.IsNullOrEmpty(path))
            ModelAuxServices.Current.PlayAnimationEffect(path, transform);
    }

    [AnimationEventCallable]
    [LuaIgnore]
    public void audio(string path) => ModelAuxServices.Current.PlaySFXByPath(path, 1f);

    [AnimationEventCallable]
    [LuaIgnore]
    public void footstep()
    {
        // Without clips there is no index to draw, so the event passes silently.
        if (_footStepClips.Count == 0)
            return;
        ModelAuxServices.Current.PlaySFXByPath(_footStepClips[TarnEngine.Random.Range(0, _footStepClips.Count)], 1f);
    }

    /// <summary>
    /// Each id covers a block of ten groups with the gender as the last digit: id 3 with gender 1
    /// plays group 31.
    /// </summary>
    [AnimationEventCallable]
    [LuaIgnore]
    public void vocal(int id) => ModelAuxServices.Current.RandomPlayInAudioGroup(_gender + 10 * id);

    [AnimationEventCallable]
    [LuaIgnore]
    public void directcamera(string cameraPath) => PlayCamera(cameraPath, null);

    [AnimationEventCallable]
    [LuaIgnore]
    public void screeneffect(int cueId)
    {
        // Unlike effect, this event has no built-in fallback, so without a table it does nothing.
        if (luaTable is null)
            return;
        animEventScreenEffectFunc ??= luaTable.GetLuaFunction("onAnimEventScreenEffect");
        CallProtected(animEventScreenEffectFunc, cueId);
    }

    [AnimationEventCallable]
    [LuaIgnore]
    public void startwander(float length)
    {
        // A negative length is ignored. The callback is kept after the call, so every later event
        // invokes it again with the same destination.
        if (length >= 0f)
            wanderRunFunc?.Invoke(wanderDestX, wanderDestY, length);
    }

    // A script error is the script host's to report; the event handler returns normally.
    private void CallProtected(LuaFunctionRef? func, object arg)
    {
        if (func is null)
            return;
        try
        {
            // The table goes first as the handler's self argument. Only script errors are caught;
            // any other exception reaches the event's caller.
            func.Call(luaTable, arg);
        }
        catch (LuaException e)
        {
            EngineLog.LogException(e, this);
        }
    }

    // Events a clip may carry that mean nothing to the model.
    [AnimationEventCallable][LuaIgnore] public void atk(int _) { }
    [AnimationEventCallable][LuaIgnore] public void offset(int _) { }
    [AnimationEventCallable][LuaIgnore] public void camera(int _) { }
    [AnimationEventCallable][LuaIgnore] public void cue(int _) { }
    [AnimationEventCallable][LuaIgnore] public void floattag(int _) { }
    [AnimationEventCallable][LuaIgnore] public void supercancel(int _) { }
    [AnimationEventCallable][LuaIgnore] public void comeback(float _) { }
    [AnimationEventCallable][LuaIgnore] public void chase(float _) { }
    [AnimationEventCallable][LuaIgnore] public void showmodel() { }

    protected override void OnDestroy()
    {
        luaTable?.Dispose();
        luaTable = null;
        animEventEffectFunc?.Dispose();
        animEventEffectFunc = null;
        animEventScreenEffectFunc?.Dispose();
        animEventScreenEffectFunc = null;
        // Destroys the material copies recorded by the appearance code, and does nothing if the
        // model never had its materials instanced.
        DestroyOwnMaterials();
        if (checkAnimatorRoutine is not null)
        {
            // The routine runs on the loader's host and would outlive this component, so it has to
            // be stopped by hand.
            LoaderFactory.Instance.RoutineHost?.StopRoutine(checkAnimatorRoutine);
            checkAnimatorRoutine = null;
        }
        // Models destroyed without a RecoverMaterials call still hold these loaders, so they are
        // given back here.
        ReleaseAddedMaterialLoaders();
        DestroyFakeShadow();
    }
}
