/*
 * Turns a controller's layers, states and parameters into transform poses. Setting a controller
 * builds per-layer playback and parameter arrays; the next evaluation binds every clip to
 * transforms, each of which gets a slot whose index is shared by the rest pose and all working
 * poses. An evaluation then runs in fixed order: bind if stale, advance layers with events and
 * transitions, write the blended pose, run IK. Play and cross-fade calls change the same layer
 * playback between evaluations or from inside event handlers. Clearing the bound controller is how
 * other code asks for a new binding.
 */
using System.Text;
using TarnEngine.Rendering;

namespace TarnEngine;

/// <summary>
/// Plays a controller's state machines on the object's hierarchy. Each evaluation advances the
/// layers, fires the clip events of the states that play, takes transitions, blends cross-fades,
/// writes the pose to the bound transforms and runs the IK pass of every IK layer. The engine
/// evaluates enabled animators once a frame in its animation step; <see cref="Update"/> evaluates on demand.
/// </summary>
public sealed class Animator : ScriptBehaviour
{
    private RuntimeAnimatorController? controllerField;
    private AnimatorController? definition;
    /// <summary>
    /// Playback per layer, in the definition's layer order; Setup replaces the array whenever the
    /// controller changes.
    /// </summary>
    private LayerPlayback[] layers = [];
    /// <summary>
    /// The three value arrays are all as long as the parameter list, so one parameter index is
    /// valid in each; the parameter's type decides which one is read.
    /// </summary>
    private float[] floats = [];
    private int[] ints = [];
    private bool[] bools = [];

    /// <summary>
    /// Index in this list is the slot number that clip channels and poses use, and slotOf is its
    /// inverse. Slots are only appended until a rebind renumbers them, so bindings must be cleared
    /// whenever that happens.
    /// </summary>
    private readonly List<Transform> slots = [];
    private readonly Dictionary<Transform, int> slotOf = [];
    /// <summary>
    /// The rest pose holds the local values each transform had when it got its slot. The other four
    /// are scratch space, overwritten in ApplyPose, and must have the same length as the slot list.
    /// </summary>
    private readonly Pose rest = new(), sampleA = new(), sampleB = new(), layerPose = new(), output = new();
    /// <summary>
    /// Keyed by clip, so states that share a clip share one binding.
    /// </summary>
    private readonly Dictionary<AnimationClip, ClipBinding> bindings = [];
    private readonly Dictionary<HumanBodyBones, Transform?> humanBones = [];
    private readonly List<IAnimatorIKHandler> ikHandlers = [];
    private readonly List<Renderer> renderers = [];
    /// <summary>
    /// Together with the version below, records what the bindings were made for; null forces
    /// EnsureBound to bind again.
    /// </summary>
    private RuntimeAnimatorController? boundController;
    private int boundVersion = -1;
    private bool stopped;

    /// <summary>
    /// Only the overall weight is reset before each IK pass; the shares, the clamp and the position
    /// keep their last values until a handler sets them.
    /// </summary>
    private float lookWeight, lookBody, lookHead = 1f, lookEyes, lookClamp = 0.5f;
    private Vector3 lookPosition;

    [SerializeField]
    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => controllerField;
        set
        {
            if (ReferenceEquals(value, controllerField))
            {
                // Assigning again binds changed overrides and keeps the playback.
                boundController = null;
                // Returning before Setup is what keeps the layer times and parameter values.
                return;
            }
            controllerField = value;
            Setup();
        }
    }

    /// <summary>Names the humanoid bones; the skeleton is this object's hierarchy.</summary>
    [SerializeField]
    public Avatar? avatar
    {
        get => avatarField;
        set
        {
            avatarField = value;
            // Cached bones, including cached misses, were found through the old avatar's names.
            humanBones.Clear();
        }
    }

    private Avatar? avatarField;

    [SerializeField]
    public AnimatorCullingMode cullingMode { get; set; } = AnimatorCullingMode.AlwaysAnimate;

    /// <summary>Multiplies the playback rate; 0 pauses.</summary>
    public float speed { get; set; } = 1f;

    /// <summary>The per-object time scale of the objects above, set by the time-scale component; multiplies <see cref="speed"/>.</summary>
    public float localTimeScale { get; set; } = 1f;

    /// <summary>True after the first evaluation while active and enabled with a controller, until the controller changes or a rebind.</summary>
    public bool isInitialized { get; private set; }

    public bool isHuman => avatarField?.isHuman ?? false;

    public int layerCount => layers.Length;

    /// <summary>The controller's parameters in its order; empty without a controller.</summary>
    public AnimatorControllerParameter[] parameters => definition?.parameters ?? [];

    public int parameterCount => definition?.parameters.Length ?? 0;

    /// <summary>The hash states and parameters are found by: CRC-32 of the UTF-8 name.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Span<byte> buffer = stackalloc byte[256];
        // The worst-case size is tested, not the real one: UTF-8 allows (length + 1) * 3 bytes, so
        // a name of 84 characters (255) uses the stack buffer and one of 85 (258) takes the
        // allocating path.
        int n = Encoding.UTF8.GetMaxByteCount(name.Length) <= buffer.Length ? Encoding.UTF8.GetBytes(name, buffer) : -1;
        return (int)(n >= 0 ? Crc32.Compute(buffer[..n]) : Crc32.Compute(Encoding.UTF8.GetBytes(name)));
    }

    public string GetLayerName(int layerIndex) => Layer(layerIndex)?.layer.name ?? "";

    public float GetLayerWeight(int layerIndex) => Layer(layerIndex)?.weight ?? 0f;

    public void SetLayerWeight(int layerIndex, float weight)
    {
        // A missing layer logs a warning and changes nothing. Layer 0 stores the weight, but
        // ApplyPose applies that layer in full whatever its value.
        if (Layer(layerIndex) is { } lp)
            lp.weight = Mathf.Clamp01(weight);
    }

    // ---- playback ----

    /// <summary>
    /// Plays a state on <paramref name="layer"/> (−1: the first layer that has it) at a normalised
    /// time. Without a time, a state that already plays goes on; with one, it starts there.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime, stateName);

    /// <summary>
    /// With no name to hand, a warning about an unknown state shows the hash instead.
    /// </summary>
    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateNameHash, layer, normalizedTime, null);

    /// <summary>Cross-fades over a fraction of the current state's length; the target starts at a normalised time (0 by default).</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        CrossFade(StringToHash(stateName), normalizedTransitionDuration, layer, normalizedTimeOffset, stateName);

    public void CrossFade(int stateHashName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        CrossFade(stateHashName, normalizedTransitionDuration, layer, normalizedTimeOffset, null);

    /// <summary>Cross-fades over <paramref name="fixedTransitionDuration"/> seconds; the target starts <paramref name="fixedTimeOffset"/> seconds in.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f) =>
        CrossFadeInFixedTime(StringToHash(stateName), fixedTransitionDuration, layer, fixedTimeOffset, stateName);

    public void CrossFadeInFixedTime(int stateHashName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f) =>
        CrossFadeInFixedTime(stateHashName, fixedTransitionDuration, layer, fixedTimeOffset, null);

    /// <summary>Stops advancing every layer until the next play, cross-fade or rebind; the pose stays.</summary>
    public void StopPlayback() => stopped = true;

    /// <summary>The state a layer plays; empty (no name matches) without a controller or such a layer.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) =>
        Layer(layerIndex) is { } lp ? Info(lp.current, lp.currentBinding, lp.currentTime) : default;

    /// <summary>The state a cross-fade goes to; empty outside a cross-fade.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) =>
        Layer(layerIndex) is { } lp ? Info(lp.next, lp.nextBinding, lp.nextTime) : default;

    public bool IsInTransition(int layerIndex) => Layer(layerIndex)?.inTransition ?? false;

    /// <summary>Evaluates now by <paramref name="deltaTime"/> seconds (0 applies the pose without moving on).</summary>
    public void Update(float deltaTime) => Evaluate(deltaTime);

    /// <summary>
    /// Binds again to the hierarchy as it is now: the pose returns to the rest pose, every skinned
    /// mesh under this object takes its bones from this skeleton by bone name, and every layer goes
    /// back to its default state.
    /// </summary>
    public void Rebind()
    {
        // Transforms go back to rest first, while slots and rest pose still match by index.
        for (int s = 0; s < slots.Count; s++)
        {
            if (!slots[s].isDestroyed)
                Write(slots[s], rest, s);
        }
        // The old rest pose is carried over rather than read again from the transforms, so rest
        // values stay as first captured even across several rebinds.
        var keep = new Dictionary<Transform, (Vector3, Quaternion, Vector3)>();
        for (int s = 0; s < slots.Count; s++)
            keep[slots[s]] = (rest.position[s], rest.rotation[s], rest.scale[s]);
        slots.Clear();
        slotOf.Clear();
        rest.Resize(0);
        // Destroyed transforms drop out here, which moves later ones to lower slots; the bindings
        // cleared below still hold the old numbers.
        foreach (var (t, pose) in keep)
        {
            if (!t.isDestroyed)
                AddSlot(t, pose);
        }
        bindings.Clear();
        humanBones.Clear();
        boundController = null;
        foreach (var smr in GetComponentsInChildren<SkinnedMeshRenderer>(true))
            smr.BindBones(transform);
        // Parameter values are left alone, so a bool set before the rebind can start a transition
        // straight after it.
        ResetLayers();
        stopped = false;
        isInitialized = false;
    }

    /// <summary>The transform of a humanoid bone named by the avatar, or null.</summary>
    public Transform? GetBoneTransform(HumanBodyBones humanBoneId)
    {
        // A cached null counts as an answer and is not searched for again until the avatar changes
        // or a rebind; a bone destroyed since is looked up anew.
        if (humanBones.TryGetValue(humanBoneId, out var t) && (t is null || !t.isDestroyed))
            return t;
        var name = avatarField?.GetBoneName(humanBoneId);
        t = name is null ? null : FindByName(transform, name);
        humanBones[humanBoneId] = t;
        return t;
    }

    // ---- parameters ----

    public void SetTrigger(string name) => SetBoolValue(Index(name), true, AnimatorControllerParameterType.Trigger, name);
    /// <summary>
    /// The trigger stays set until a transition that tests it is taken or it is reset, so it can be
    /// raised before the state that waits for it is reached.
    /// </summary>
    public void SetTrigger(int id) => SetBoolValue(Index(id), true, AnimatorControllerParameterType.Trigger, null);
    public void ResetTrigger(string name) => SetBoolValue(Index(name), false, AnimatorControllerParameterType.Trigger, name);
    public void ResetTrigger(int id) => SetBoolValue(Index(id), false, AnimatorControllerParameterType.Trigger, null);
    public void SetBool(string name, bool value) => SetBoolValue(Index(name), value, AnimatorControllerParameterType.Bool, name);
    public void SetBool(int id, bool value) => SetBoolValue(Index(id), value, AnimatorControllerParameterType.Bool, null);
    /// <summary>
    /// Get yields an index only if the parameter exists and its type fits; otherwise the getters
    /// return false or 0. This one also reads triggers.
    /// </summary>
    public bool GetBool(string name) => Get(Index(name), AnimatorControllerParameterType.Bool, name) is int i && bools[i];
    public bool GetBool(int id) => Get(Index(id), AnimatorControllerParameterType.Bool, null) is int i && bools[i];
    public void SetFloat(string name, float value) => SetNumber(Index(name), value, AnimatorControllerParameterType.Float, name);
    public void SetFloat(int id, float value) => SetNumber(Index(id), value, AnimatorControllerParameterType.Float, null);
    public float GetFloat(string name) => Get(Index(name), AnimatorControllerParameterType.Float, name) is int i ? floats[i] : 0f;
    public float GetFloat(int id) => Get(Index(id), AnimatorControllerParameterType.Float, null) is int i ? floats[i] : 0f;
    public void SetInteger(string name, int value) => SetNumber(Index(name), value, AnimatorControllerParameterType.Int, name);
    public void SetInteger(int id, int value) => SetNumber(Index(id), value, AnimatorControllerParameterType.Int, null);
    public int GetInteger(string name) => Get(Index(name), AnimatorControllerParameterType.Int, name) is int i ? ints[i] : 0;
    public int GetInteger(int id) => Get(Index(id), AnimatorControllerParameterType.Int, null) is int i ? ints[i] : 0;

    // ---- look-at IK, set from IK handlers ----

    /// <summary>Look-at weights for this IK pass: overall, body share, head share, eyes share, clamp (0 free, 1 no turn).</summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        lookWeight = Mathf.Clamp01(weight);
        lookBody = Mathf.Clamp01(bodyWeight);
        lookHead = Mathf.Clamp01(headWeight);
        lookEyes = Mathf.Clamp01(eyesWeight);
        lookClamp = Mathf.Clamp01(clampWeight);
    }

    public void SetLookAtPosition(Vector3 lookAtPosition) => lookPosition = lookAtPosition;

    protected override void OnEnable() => AnimatorUpdater.Track(this);

    // ---- evaluation ----

    /// <summary>One evaluation; called by the engine's animation step with the scaled frame time.</summary>
    internal void Evaluate(float dt)
    {
        // Without a controller nothing is written, so the transforms keep the last pose.
        if (definition is null || isDestroyed)
            return;
        // Culling skips the whole evaluation, so time, events and transitions stand still too. A
        // step of 0 gets past it, so Update(0) applies the pose even with nothing visible.
        if (cullingMode != AnimatorCullingMode.AlwaysAnimate && dt > 0f && !HasVisibleRenderer())
            return;
        // Must come before advancing, because events, exit times and fade lengths need the bound
        // clips.
        EnsureBound();
        // While stopped, the step is 0 but the pose and IK are still applied. Otherwise the
        // factors multiply: 0.02 s at speed 0.5 under a time scale of 2 gives 0.02 s.
        float step = stopped ? 0f : dt * speed * localTimeScale;
        for (int i = 0; i < layers.Length; i++)
        {
            Advance(layers[i], step);
            // Event handlers run inside Advance and may destroy this animator or remove its
            // controller.
            if (isDestroyed || definition is null)
                return;
        }
        ApplyPose();
        RunIK();
        // Update can be called on an inactive or disabled animator; that poses it without marking
        // it initialised.
        if (isActiveAndEnabled)
            isInitialized = true;
    }

    /// <summary>
    /// Rebuilds all playback state for a new controller. Slots and rest pose survive, so transforms
    /// that only the old controller moved return to rest at the next evaluation with a controller.
    /// </summary>
    private void Setup()
    {
        definition = controllerField?.definition;
        isInitialized = false;
        boundController = null;
        bindings.Clear();
        var d = definition;
        if (d is null)
        {
            layers = [];
            floats = [];
            ints = [];
            bools = [];
            return;
        }
        layers = new LayerPlayback[d.layers.Length];
        // The base layer has full weight whatever its default says.
        for (int i = 0; i < layers.Length; i++)
            layers[i] = new LayerPlayback { layer = d.layers[i], weight = i == 0 ? 1f : d.layers[i].defaultWeight };
        floats = new float[d.parameters.Length];
        ints = new int[d.parameters.Length];
        bools = new bool[d.parameters.Length];
        for (int i = 0; i < d.parameters.Length; i++)
        {
            floats[i] = d.parameters[i].defaultFloat;
            ints[i] = d.parameters[i].defaultInt;
            bools[i] = d.parameters[i].defaultBool;
        }
        ResetLayers();
    }

    /// <summary>
    /// Puts every layer at the start of its default state and drops any running fade. Bindings are
    /// left null for EnsureBound to fill at the next evaluation.
    /// </summary>
    private void ResetLayers()
    {
        foreach (var lp in layers)
        {
            lp.current = lp.layer.defaultState;
            lp.currentTime = 0f;
            lp.currentBinding = null;
            lp.next = null;
            lp.nextBinding = null;
        }
        boundController = null;
    }

    private void EnsureBound()
    {
        // An override controller can swap clips while staying the same object, so its version is
        // compared as well; other controllers count as version 0.
        int version = controllerField is AnimatorOverrideController o ? o.version : 0;
        if (ReferenceEquals(boundController, controllerField) && boundVersion == version)
            return;
        boundController = controllerField;
        boundVersion = version;
        // The same state may now map to a different clip, so the old bindings cannot be kept.
        bindings.Clear();
        foreach (var lp in layers)
        {
            lp.currentBinding = Bind(lp.current);
            lp.nextBinding = Bind(lp.next);
        }
        // Binding every state up front gives their transforms slots, and so rest values, before
        // the first pose is written.
        foreach (var lp in layers)
        {
            foreach (var s in lp.layer.states)
                Bind(s);
        }
        // IK bones get slots even if no clip moves them. Every slot is written in ApplyPose, so
        // the turn left by the last IK pass is overwritten before the next one starts.
        foreach (var bone in IKBones)
        {
            if (GetBoneTransform(bone) is { } t && !slotOf.ContainsKey(t))
                AddSlot(t, (t.localPosition, t.localRotation, t.localScale));
        }
        ResizePoses();
    }

    private static readonly HumanBodyBones[] IKBones = [HumanBodyBones.Spine, HumanBodyBones.Chest, HumanBodyBones.Head, HumanBodyBones.LeftEye, HumanBodyBones.RightEye];

    /// <summary>
    /// Splits a clip's curves into transform channels, which are blended through poses, and other
    /// targets, which ApplyOthers sets directly. Returns null for no state or a state without a
    /// clip; callers treat that as length 0.
    /// </summary>
    private ClipBinding? Bind(AnimatorState? state)
    {
        if (state is null || controllerField?.ClipFor(state) is not { } clip)
            return null;
        if (bindings.TryGetValue(clip, out var b))
            return b;
        var channels = new List<TransformChannel>();
        var others = new List<CurveTarget>();
        foreach (var cb in clip.curves)
        {
            if (cb.type is "Transform" or "RectTransform" && Channel(cb.propertyName) is int channel and >= 0)
            {
                // An empty path means this object itself.
                var t = cb.path.Length == 0 ? transform : transform.Find(cb.path);
                // A curve whose transform is not in the hierarchy is left out, and the rest of the
                // clip still plays.
                if (t is null)
                    continue;
                // The rest value is taken only when a transform is first met; later clips reuse
                // its slot.
                if (!slotOf.TryGetValue(t, out var slot))
                    slot = AddSlot(t, (t.localPosition, t.localRotation, t.localScale));
                channels.Add(new TransformChannel(slot, channel, cb.curve));
            }
            else if (CurveBinder.Bind(transform, cb) is { } other)
            {
                others.Add(other);
            }
        }
        b = new ClipBinding(clip, [.. channels], [.. others]);
        bindings[clip] = b;
        // Needed here as well as in EnsureBound, since Play, CrossFade and Take may bind a clip
        // that adds slots after the poses were sized.
        ResizePoses();
        return b;
    }

    /// <summary>
    /// Grows only the rest pose. The caller must run ResizePoses before the working poses are used
    /// with the new slot.
    /// </summary>
    private int AddSlot(Transform t, (Vector3 Position, Quaternion Rotation, Vector3 Scale) pose)
    {
        int slot = slots.Count;
        slots.Add(t);
        slotOf[t] = slot;
        rest.Resize(slot + 1);
        rest.position[slot] = pose.Position;
        rest.rotation[slot] = pose.Rotation;
        rest.scale[slot] = pose.Scale;
        rest.mask[slot] = Pose.PositionBit | Pose.RotationBit | Pose.ScaleBit;
        return slot;
    }

    private void ResizePoses()
    {
        int n = slots.Count;
        sampleA.Resize(n);
        sampleB.Resize(n);
        layerPose.Resize(n);
        output.Resize(n);
    }

    /// <summary>"localPosition.x" and the like: the channel index, or −1.</summary>
    private static int Channel(string property)
    {
        // Only a one-letter suffix is accepted: "localPosition.x" has its dot at 13 and length 15,
        // so it passes, while ".x" or "localPosition.xy" does not.
        int dot = property.LastIndexOf('.');
        if (dot <= 0 || dot != property.Length - 2)
            return -1;
        var member = property.AsSpan(0, dot);
        if (member.StartsWith("m_"))
            member = member[2..];
        // Channels are numbered 0–2 for position, 3–6 for rotation and 7–9 for scale, so
        // "m_LocalScale.z" gives 9. The w suffix is valid only for rotation.
        int c = property[^1] switch { 'x' => 0, 'y' => 1, 'z' => 2, 'w' => 3, _ => -1 };
        if (c < 0)
            return -1;
        if (member.Equals("localPosition", StringComparison.OrdinalIgnoreCase))
            return c < 3 ? c : -1;
        if (member.Equals("localRotation", StringComparison.OrdinalIgnoreCase))
            return 3 + c;
        if (member.Equals("localScale", StringComparison.OrdinalIgnoreCase))
            return c < 3 ? 7 + c : -1;
        return -1;
    }

    /// <summary>
    /// Moves one layer on by the step. During a fade both states advance and no transitions are
    /// tested, not even in the evaluation that ends the fade; otherwise the first transition that
    /// passes is taken.
    /// </summary>
    private void Advance(LayerPlayback lp, float step)
    {
        if (lp.current is null)
            return;
        float prev = lp.currentTime;
        lp.currentTime += step * lp.current.speed;
        FireEvents(lp.current, lp.currentBinding, prev, lp.currentTime);
        if (lp.next is not null)
        {
            float nprev = lp.nextTime;
            lp.nextTime += step * lp.next.speed;
            FireEvents(lp.next, lp.nextBinding, nprev, lp.nextTime);
            // The absolute value lets a fade finish during backward playback. Fade time ignores
            // the states' own speeds.
            lp.fadeElapsed += MathF.Abs(step);
            // The target is tested again because an event handler just called may have ended the
            // fade through Play.
            if (lp.next is not null && lp.fadeElapsed >= lp.fadeDuration)
            {
                lp.current = lp.next;
                lp.currentBinding = lp.nextBinding;
                lp.currentTime = lp.nextTime;
                lp.next = null;
                lp.nextBinding = null;
            }
            return;
        }
        // Exit times are compared in clip lengths, with whole loops counted: 5 s into a 2 s clip
        // is 2.5. A state without a clip stays at 0 and so never reaches an exit time above 0.
        float len = Length(lp.currentBinding);
        float prevN = len > 0f ? prev / len : 0f;
        float nowN = len > 0f ? lp.currentTime / len : 0f;
        // These come before the state's own transitions, in list order, and skip those that lead
        // to the state already playing.
        foreach (var t in lp.layer.anyStateTransitions)
        {
            if (t.destinationState != lp.current && Passes(t, lp.current, prevN, nowN))
            {
                Take(lp, t, len);
                return;
            }
        }
        foreach (var t in lp.current.transitions)
        {
            if (Passes(t, lp.current, prevN, nowN))
            {
                Take(lp, t, len);
                return;
            }
        }
    }

    private bool Passes(AnimatorStateTransition t, AnimatorState source, float prevN, float nowN)
    {
        if (t.hasExitTime)
        {
            float e = t.exitTime;
            // In a looping state an exit time below 1 counts once per cycle, only in the
            // evaluation that crosses it. With 0.9, moving from 1.85 to 1.95 gives floor 1 over
            // floor 0 and passes; from 1.95 to 1.99 both are 1. Otherwise the test stays true once
            // reached, so conditions may be met later.
            bool crossed = source.loop && e < 1f
                ? MathF.Floor(nowN - e) > MathF.Floor(prevN - e)
                : nowN >= e;
            if (!crossed)
                return false;
        }
        foreach (var c in t.conditions)
        {
            int i = definition!.ParameterIndex(c.parameter);
            // A condition on an unknown parameter blocks the transition.
            if (i < 0)
                return false;
            // Greater and Less read the float array only for Float parameters and the int array
            // for the others. The equality modes compare ints with the threshold cut to a whole
            // number, so 2.9 counts as 2.
            bool holds = c.mode switch
            {
                AnimatorConditionMode.If => bools[i],
                AnimatorConditionMode.IfNot => !bools[i],
                AnimatorConditionMode.Greater => definition.parameters[i].type == AnimatorControllerParameterType.Float ? floats[i] > c.threshold : ints[i] > c.threshold,
                AnimatorConditionMode.Less => definition.parameters[i].type == AnimatorControllerParameterType.Float ? floats[i] < c.threshold : ints[i] < c.threshold,
                AnimatorConditionMode.Equals => ints[i] == (int)c.threshold,
                _ => ints[i] != (int)c.threshold,
            };
            if (!holds)
                return false;
        }
        // Reached with no conditions too, so a transition with neither exit time nor conditions
        // passes at once.
        return true;
    }

    /// <summary>
    /// Starts a transition that Passes has accepted, which guarantees that the parameter indices
    /// looked up here exist.
    /// </summary>
    private void Take(LayerPlayback lp, AnimatorStateTransition t, float sourceLength)
    {
        // Triggers are used up only when a transition is taken, not when it is tested, so a failed
        // test leaves them set for others.
        foreach (var c in t.conditions)
        {
            int i = definition!.ParameterIndex(c.parameter);
            if (definition.parameters[i].type == AnimatorControllerParameterType.Trigger)
                bools[i] = false;
        }
        var dest = t.destinationState;
        var destBinding = Bind(dest);
        // Without a fixed duration the value is a fraction of the source clip: 0.25 of 2 s fades
        // for 0.5 s. A source without a clip gives 0, which switches at once.
        float duration = t.hasFixedDuration ? t.duration : t.duration * sourceLength;
        BeginFade(lp, dest, destBinding, duration, t.offset * Length(destBinding));
    }

    /// <summary>
    /// Either switches at once or sets up a fade. A fade begun during another replaces its target
    /// and restarts the elapsed time, while the current state goes on as the source.
    /// </summary>
    private static void BeginFade(LayerPlayback lp, AnimatorState dest, ClipBinding? binding, float duration, float startTime)
    {
        if (duration <= 0f || lp.current is null)
        {
            lp.current = dest;
            lp.currentBinding = binding;
            lp.currentTime = startTime;
            lp.next = null;
            lp.nextBinding = null;
            return;
        }
        lp.next = dest;
        lp.nextBinding = binding;
        lp.nextTime = startTime;
        lp.fadeElapsed = 0f;
        lp.fadeDuration = duration;
    }

    /// <summary>
    /// Sends the events that lie between two playback times. Standing still or moving backward
    /// sends none.
    /// </summary>
    private void FireEvents(AnimatorState state, ClipBinding? binding, float prev, float now)
    {
        if (binding is null || now <= prev)
            return;
        var clip = binding.clip;
        var events = clip.sortedEvents;
        if (events.Length == 0)
            return;
        float len = clip.length;
        if (!state.loop || len <= 0f)
        {
            foreach (var e in events)
            {
                if (isDestroyed)
                    return;
                // The window includes its start and leaves out its end, so an event on the border
                // of two steps fires once. One at or past the clip's end would never fall inside,
                // so it fires when time crosses the length: for 2 s, the step from 1.99 to 2.01.
                bool inWindow = e.time < len ? e.time >= prev && e.time < now : prev < len && now >= len;
                if (inWindow)
                    AnimationEventDispatch.Send(sceneObject, clip, e);
            }
            return;
        }
        // Splits the step by cycle. For a 2 s clip, 1.9 to 2.1 covers 1.9–2 in cycle 0 and 0–0.1
        // in cycle 1. Floor also keeps the start within the clip for negative times.
        int first = (int)MathF.Floor(prev / len);
        int last = (int)MathF.Floor(now / len);
        float from = prev - first * len;
        // A long step replays at most a few whole cycles; more would only repeat the same calls.
        for (int cycle = first; cycle <= last && cycle - first < 4; cycle++)
        {
            float to = cycle == last ? now - cycle * len : len;
            bool whole = cycle != last;
            foreach (var e in events)
            {
                if (isDestroyed)
                    return;
                // A cycle that is completed includes its end, so an event placed exactly at the
                // clip's length still fires.
                if (e.time >= from && (e.time < to || (whole && e.time <= to)))
                    AnimationEventDispatch.Send(sceneObject, clip, e);
            }
            // Cycles after the first are covered from their beginning.
            from = 0f;
        }
    }

    private static float Length(ClipBinding? b) => b?.clip.length ?? 0f;

    /// <summary>
    /// Playback time is not limited, so it is mapped into the clip here: 2.5 s on a 2 s clip gives
    /// 0.5 when looping and 2 when not.
    /// </summary>
    private static float SampleTime(AnimatorState state, ClipBinding b, float time)
    {
        float len = b.clip.length;
        if (len <= 0f)
            return 0f;
        return state.loop ? Mathf.Repeat(time, len) : Mathf.Clamp(time, 0f, len);
    }

    /// <summary>
    /// Builds the output from rest at each evaluation, layer by layer, and only then touches the
    /// transforms. Nothing carries over from the last pose, so a part that no clip animates any
    /// more returns to rest.
    /// </summary>
    private void ApplyPose()
    {
        output.CopyFrom(rest);
        for (int i = 0; i < layers.Length; i++)
        {
            var lp = layers[i];
            // The weight test leaves out layer 0, which is the base the others blend onto.
            if (lp.current is null || (i > 0 && lp.weight <= 0f))
                continue;
            var target = i == 0 ? output : layerPose;
            if (lp.currentBinding is { } cb)
                sampleA.Sample(rest, cb, SampleTime(lp.current, cb, lp.currentTime));
            else
                sampleA.Sample(rest, EmptyBinding, 0f);
            if (lp.next is not null)
            {
                if (lp.nextBinding is { } nb)
                    sampleB.Sample(rest, nb, SampleTime(lp.next, nb, lp.nextTime));
                else
                    sampleB.Sample(rest, EmptyBinding, 0f);
                // Parts that only one side animates blend from the rest pose the other side keeps.
                OrMasks(sampleA, sampleB);
                sampleA.BlendToward(sampleB, lp.fadeWeight);
            }
            // The base layer replaces the output; higher layers blend over what the layers below
            // produced, in index order.
            if (i == 0)
                output.CopyFrom(sampleA);
            else
            {
                target.CopyFrom(sampleA);
                output.BlendToward(target, lp.weight);
            }
            // Runs within the loop, so when two layers drive the same property the higher one has
            // the last word. The layer's weight does not scale these values.
            ApplyOthers(lp);
        }
        for (int s = 0; s < slots.Count; s++)
        {
            var t = slots[s];
            if (!t.isDestroyed)
                Write(t, output, s);
        }
    }

    /// <summary>
    /// Widens only the second mask. Both poses have the same count because ResizePoses sizes them
    /// together.
    /// </summary>
    private static void OrMasks(Pose a, Pose b)
    {
        for (int s = 0; s < a.count; s++)
            b.mask[s] |= a.mask[s];
    }

    /// <summary>
    /// Shared by all animators as the clip of states that have none: it has no channels and no
    /// other targets.
    /// </summary>
    private static readonly ClipBinding EmptyBinding = new(new AnimationClip(), [], []);

    private void ApplyOthers(LayerPlayback lp)
    {
        // These targets are set, not blended, so a fade hands them over to the next state at its
        // midpoint.
        bool useNext = lp.next is not null && lp.fadeWeight >= 0.5f;
        var state = useNext ? lp.next : lp.current;
        var b = useNext ? lp.nextBinding : lp.currentBinding;
        if (b is null || b.others.Length == 0)
            return;
        float t = SampleTime(state!, b, useNext ? lp.nextTime : lp.currentTime);
        foreach (var o in b.others)
        {
            // The target was found at binding time and may have been destroyed since.
            if (!o.target.isDestroyed)
                o.apply(o.target, o.curve.Evaluate(t));
        }
    }

    private static void Write(Transform t, Pose p, int s)
    {
        t.localPosition = p.position[s];
        t.localRotation = p.rotation[s];
        t.localScale = p.scale[s];
    }

    /// <summary>
    /// Runs after the pose is written, so handlers and the solver work on the animated transforms.
    /// Each layer with an IK pass gets its own round of handlers and its own solve.
    /// </summary>
    private void RunIK()
    {
        for (int i = 0; i < layers.Length; i++)
        {
            if (!layers[i].layer.iKPass)
                continue;
            // A handler has to set the weight in every pass; a pass in which none does is solved
            // with weight 0.
            lookWeight = 0f;
            sceneObject.GetComponents(ikHandlers);
            foreach (var h in ikHandlers)
            {
                // Checked right before each call, since an earlier handler in the list may have
                // destroyed or disabled this one.
                if (h is Component { isDestroyed: true } || (h is Behaviour b && !b.isActiveAndEnabled))
                    continue;
                try
                {
                    h.OnAnimatorIK(i);
                }
                catch (Exception e)
                {
                    // One failing handler is logged, and the others and the solve still run.
                    EngineLog.LogException(e, this);
                }
            }
            // The list is reused to avoid allocation and emptied so that it does not keep handlers
            // alive.
            ikHandlers.Clear();
            if (isDestroyed)
                return;
            LookAtSolver.Solve(this, lookPosition, lookWeight, lookBody, lookHead, lookEyes, lookClamp);
        }
    }

    /// <summary>
    /// Visible means that an enabled renderer is found under this object, not that a camera sees
    /// it.
    /// </summary>
    private bool HasVisibleRenderer()
    {
        sceneObject.GetComponentsInChildren(false, renderers);
        bool any = false;
        foreach (var r in renderers)
            any |= r.enabled;
        renderers.Clear();
        return any;
    }

    // ---- helpers ----

    private void Play(int hash, int layer, float normalizedTime, string? name)
    {
        if (Find(hash, layer, name, "Play") is not var (lp, state))
            return;
        // Cleared only once the state is found, so a call with an unknown name leaves a stopped
        // animator stopped.
        stopped = false;
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (lp.current == state && lp.next is null)
                return;
            // Playing the target of a running fade ends the fade at once and keeps the target's
            // time.
            if (lp.next == state)
            {
                lp.current = state;
                lp.currentBinding = lp.nextBinding;
                lp.currentTime = lp.nextTime;
                lp.next = null;
                lp.nextBinding = null;
                return;
            }
            // Also reached when the state is the source of a fade to another one; it then restarts
            // from 0.
            normalizedTime = 0f;
        }
        var b = Bind(state);
        // Duration 0 makes BeginFade switch at once. The start is a fraction of the clip: 0.25 of
        // 4 s starts at 1 s.
        BeginFade(lp, state, b, 0f, normalizedTime * Length(b));
    }

    private void CrossFade(int hash, float normalizedDuration, int layer, float normalizedOffset, string? name)
    {
        if (Find(hash, layer, name, "CrossFade") is not var (lp, state))
            return;
        stopped = false;
        var b = Bind(state);
        // A current state that has no clip, or is not bound yet after a reset, has length 0, so
        // the fade becomes an immediate switch.
        float sourceLength = Length(lp.currentBinding);
        float offset = float.IsNegativeInfinity(normalizedOffset) ? 0f : normalizedOffset;
        BeginFade(lp, state, b, normalizedDuration * sourceLength, offset * Length(b));
    }

    private void CrossFadeInFixedTime(int hash, float seconds, int layer, float offset, string? name)
    {
        if (Find(hash, layer, name, "CrossFadeInFixedTime") is not var (lp, state))
            return;
        stopped = false;
        // Both values are already in seconds, so no clip length is involved.
        BeginFade(lp, state, Bind(state), seconds, offset);
    }

    /// <summary>
    /// Finds a state by hash in one layer, or for −1 in the first layer that has it. No controller
    /// gives null silently; a bad layer or unknown state gives null with a warning that names the
    /// calling method.
    /// </summary>
    private (LayerPlayback, AnimatorState)? Find(int hash, int layer, string? name, string caller)
    {
        if (definition is null)
            return null;
        if (layer >= layers.Length || layer < -1)
        {
            EngineLog.LogWarning($"Animator.{caller} on '{this.name}': there is no layer {layer}.");
            return null;
        }
        for (int i = layer < 0 ? 0 : layer; i < (layer < 0 ? layers.Length : layer + 1); i++)
        {
            if (layers[i].layer.FindState(hash) is { } s)
                return (layers[i], s);
        }
        EngineLog.LogWarning($"Animator.{caller} on '{this.name}': the controller '{controllerField!.name}' has no state {(name is null ? hash.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"'{name}'")}.");
        return null;
    }

    // Scripts ask for layer 0 of animators that have no controller yet: that reads as nothing, with a warning.
    private LayerPlayback? Layer(int layerIndex)
    {
        // The unsigned comparison rejects negative indices as well, since −1 becomes the largest
        // value.
        if ((uint)layerIndex < (uint)layers.Length)
            return layers[layerIndex];
        EngineLog.LogWarning($"The animator on '{name}' has no layer {layerIndex}.");
        return null;
    }

    private static AnimatorStateInfo Info(AnimatorState? state, ClipBinding? b, float time)
    {
        float len = Length(b);
        // Whole loops are kept in the normalised time: 2.5 s on a 2 s clip reads 1.25. Without a
        // clip, time and length are 0.
        return new AnimatorStateInfo(state, len > 0f ? time / len : 0f, len, state?.speed ?? 0f);
    }

    private int Index(string name) => definition?.ParameterIndex(name) ?? -1;
    private int Index(int hash) => definition?.ParameterIndex(hash) ?? -1;

    /// <summary>
    /// Checks an index before any read or write of a value. A missing parameter is logged, while a
    /// missing controller or a wrong type gives null silently. A trigger passes as a bool, but a
    /// bool does not pass as a trigger.
    /// </summary>
    private int? Get(int index, AnimatorControllerParameterType type, string? name)
    {
        if (index < 0 || definition is null)
        {
            if (definition is not null)
                EngineLog.LogWarning($"Animator on '{this.name}': parameter '{name}' does not exist.");
            return null;
        }
        var actual = definition.parameters[index].type;
        bool fits = actual == type || (type == AnimatorControllerParameterType.Bool && actual == AnimatorControllerParameterType.Trigger);
        return fits ? index : null;
    }

    private void SetBoolValue(int index, bool value, AnimatorControllerParameterType type, string? name)
    {
        if (Get(index, type, name) is int i)
            bools[i] = value;
    }

    private void SetNumber(int index, float value, AnimatorControllerParameterType type, string? name)
    {
        if (Get(index, type, name) is not int i)
            return;
        // The requested type equals the parameter's own here, because Get accepts no other match
        // for numbers; setting an int on a Float parameter therefore does nothing.
        if (type == AnimatorControllerParameterType.Float)
            floats[i] = value;
        else
            ints[i] = (int)value;
    }

    /// <summary>
    /// Searches depth first, starting with the given transform itself, so among equal names the
    /// first in hierarchy order wins. The comparison is case-sensitive.
    /// </summary>
    private static Transform? FindByName(Transform t, string boneName)
    {
        if (t.name == boneName)
            return t;
        for (int i = 0; i < t.childCount; i++)
        {
            if (FindByName(t.GetChild(i), boneName) is { } hit)
                return hit;
        }
        return null;
    }
}
