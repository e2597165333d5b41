/*
 * Runs one visual effect from its placement to its return to the pool. The placement methods
 * position it, and the normal, animation, fly and link ones also set the mode that Update follows;
 * TurnOn then stamps the start time and plays. Update moves fly and link effects and, once the
 * effective length has passed, either stops the effect or calls TurnOffAndDespawn, which undoes
 * the holder's changes before EffectFactory takes the instance back. Awake has to come first,
 * because it creates the PlayControl used for playing, sorting and render queues. The length is
 * kept both unscaled and scaled, so a new time scale is worked out from the unscaled value.
 */
using Quarnel.UI;
using Tarn.Platform.TimeScale;
using Tarn.Platform.Tweening;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.Rendering;
using VeskFramework.EffectSystem;
using System.Diagnostics.CodeAnalysis;

namespace VeskFramework;

/// <summary>
/// The component of every effect template and pooled instance: places the effect relative to a target,
/// turns it on and off through its <see cref="PlayControl"/>, ends it when its length has run out and
/// hands it back to the pool, and owns its layers, sorting, quality, scale and distortion count.
/// </summary>
[LuaClass]
public class EffectController : ScriptBehaviour
{
    /// <summary>Bone paths below a model's root, indexed by <see cref="MOUNTPOS"/>.</summary>
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static string[] MOUNTMAP =
    [
        "", "Bip001 L Hand/ST_LHand", "Bip001 R Hand/ST_RHand", "Bip001 Prop_L", "Bip001 Prop_R", "Bip001 Head",
        "Bip001 Spine", "Bip001 L Foot", "Bip001 R Foot", "Bip001 Spine/ST_Chest", "Bip001 Prop_R/ST_AxeEffect",
    ];

    private const string DistortionShaderMark = "PostProcessDistortion";
    private const string ModelRaiseId = "modelRaise";

    [SerializeField] public float playDelay;
    [SerializeField] public string effectPath = string.Empty;
    [SerializeField] public MOUNTPOS mountPos;
    [SerializeField] public Vector3 mountOffest;
    [SerializeField] public Vector3 mountRotate;
    [SerializeField] public MOUNTTYPE mountType = MOUNTTYPE.StaticWorld;
    [SerializeField] public bool mountStatic = true;
    [SerializeField] public float lifeTime;
    [SerializeField] public int renderQueue = 3000;

    /// <summary>
    /// Stays -1 until Awake records the object's own layer, which TurnOffAndDespawn restores.
    /// </summary>
    public int prefabLayer = -1;
    public PlayControl? playControl;
    public bool turnOn;
    /// <summary>
    /// Decides what Update does when the length has run out: true returns the instance to the pool,
    /// false only stops it and leaves it with its holder. The first Awake sets it to true, so a
    /// holder must change it after that.
    /// </summary>
    public bool despawnWhenEnd;
    public bool preInit;
    public int awakenTime;
    public int qualityLevel;
    /// <summary>
    /// A value of -1 means that no level is forced and AdaptToGameQuality follows the game's
    /// setting.
    /// </summary>
    public int forceQualityLevel = -1;
    public bool HasDistortionEffect;
    public Transform? linkNodeStart;
    public Transform? linkNodeEnd;
    public LineRenderer? linkRender;

    private bool initFlag;
    private int effectLayer = -1;
    private int distortionFXLayer = -1;
    /// <summary>
    /// The shift already contained in the renderers' sorting orders; SetSortingOrder needs it to
    /// work out the difference to add.
    /// </summary>
    private int exSortingOrder;
    private bool isScaled;
    private UIModelMask? uiModelMaskComp;
    private float start;
    private float loops = 1f;

    // The length at time scale 1; the effective length follows the scale it is registered under.
    private float baseLength;
    private float appliedTimeScale = 1f;
    private float effectiveLength;

    private Sequence? modelRaiseSeq;
    private SceneObject? slotObject;
    private SceneObject? modelObject;
    private readonly List<Renderer> layerScratch = [];
    private readonly List<LocalTimeline> timelineScratch = [];

    /// <summary>The effect's length in seconds; at or below 0 it never ends by itself.</summary>
    public float length
    {
        get => effectiveLength;
        set
        {
            // Keeps the unscaled value as well, so that ApplyTimeScale can work from it later.
            // With an applied scale of 0.5, setting 2 stores 2 and gives an effective length of 4
            // seconds.
            baseLength = value;
            effectiveLength = Scaled(value, appliedTimeScale);
        }
    }

    /// <summary>The number of loops; setting it multiplies the length by the new value.</summary>
    [LuaMember("loopTimes")]
    public float loopTimes
    {
        get => loops;
        set
        {
            loops = value;
            // Multiplies the unscaled length, because the setter applies the time scale itself. A
            // base of 2 with 3 loops at scale 0.5 becomes a base of 6 and an effective length of
            // 12; starting from the effective 4 would count the scale twice.
            length = baseLength * value;
        }
    }

    public string mount { get; set; } = string.Empty;

    /// <summary>Placement mode: 0 normal, 1 fly, 2 link.</summary>
    public int mode { get; set; }

    public Vector3 startPos { get; set; }

    public Vector3 endPos { get; set; }

    public float curveHeight { get; set; }

    public float curveRadian { get; set; }

    /// <summary>The game time at which the effect was turned on.</summary>
    public float startTime => start;

    public int sortingOrderShift => exSortingOrder;

    /// <summary>The time scale the effect's length follows (1 unless the global effect time scale holds it).</summary>
    public float timeScaleApplied => appliedTimeScale;

    private static float Scaled(float value, float scale)
    {
        // A length at or below 0 means endless, so it passes through unchanged at any scale.
        if (value <= 0f)
            return value;
        // A frozen effect never runs out while frozen.
        return scale > 0f ? value / scale : float.PositiveInfinity;
    }

    internal void ApplyTimeScale(float scale)
    {
        appliedTimeScale = scale;
        // Starts from baseLength, not from the previous result, so repeated calls do not build up:
        // a base of 2 gives 4 at scale 0.5 and 2 again at scale 1.
        effectiveLength = Scaled(baseLength, scale);
    }

    protected override void Awake()
    {
        effectLayer = EffectLayers.EffectLayer;
        distortionFXLayer = EffectLayers.DistortionFXLayer;
        // The setup in this block runs once per controller, while the distortion scan and the
        // length reset below run on every call.
        if (!initFlag)
        {
            initFlag = true;
            despawnWhenEnd = true;
            prefabLayer = sceneObject.layer;
            // A template with mountStatic off is placed as Dynamic, whatever mount type it was
            // saved with.
            if (!mountStatic)
                mountType = MOUNTTYPE.Dynamic;
            playControl = GetComponent<PlayControl>() ?? sceneObject.AddComponent<PlayControl>();
            // The delay is handed over before Init, so that it is in place when Init runs.
            playControl.playDelay = playDelay;
            playControl.Init();
            // Needs the PlayControl made above, since the renderers come from its childMeshList.
            SetRenderQueue();
            AdaptToGameQuality();
            turnOn = false;
        }
        HasDistortionEffect = false;
        sceneObject.GetComponentsInChildren(true, layerScratch);
        foreach (var r in layerScratch)
        {
            // Recognises distortion by a part of the shader's name. Renderers without a material
            // or shader are passed over, and matching ones move to the distortion layer only if
            // that layer has a valid index.
            if (r.sharedMaterial?.shader is { } shader && shader.name.Contains(DistortionShaderMark, StringComparison.Ordinal))
            {
                HasDistortionEffect = true;
                if (distortionFXLayer >= 0)
                    r.sceneObject.layer = distortionFXLayer;
            }
        }
        layerScratch.Clear();
        float l = playControl!.ParticleSystemLength();
        // A positive lifeTime caps the particle length, or replaces it when the particles report
        // none: 3 against 5 gives 3, and 3 against 0 gives 3. Without a lifeTime the particle
        // length stands, and if that is 0 or less the effect runs until someone ends it.
        if (lifeTime > 0f)
            l = l <= 0f ? lifeTime : Math.Min(lifeTime, l);
        baseLength = l;
        appliedTimeScale = 1f;
        effectiveLength = l;
        loops = 1f;
        turnOn = false;
        Stop();
    }

    protected override void OnEnable()
    {
        // HasDistortionEffect must keep its value between enabling and disabling; otherwise the
        // increments here and the decrements in OnDisable no longer match.
        if (HasDistortionEffect)
            PostEffectBehaviour.IncRefDistortion();
    }

    protected override void OnDisable()
    {
        if (HasDistortionEffect)
            PostEffectBehaviour.DecRefDistortion();
    }

    protected override void Update()
    {
        if (turnOn)
        {
            if (mode == 2)
            {
                // The line is redrawn each frame, because both ends may have moved.
                calcLinkPosition();
            }
            else if (mode == 1)
            {
                var p = FlyPosition(Time.time);
                // The turn comes before the move, so the effect faces the point it is about to
                // reach. It is skipped when the two points are equal, as there is then no
                // direction to face.
                if (p != transform.position)
                    transform.LookAt(p);
                transform.position = p;
            }
        }
        // Measured from the start time set by TurnOn, and only while turned on. An infinite
        // length, as for a frozen effect, never passes this test, and neither does a length of 0
        // or less.
        if (effectiveLength > 0f && turnOn && Time.time - start > effectiveLength)
        {
            if (despawnWhenEnd)
            {
                TurnOffAndDespawn();
            }
            else
            {
                turnOn = false;
                Stop();
            }
        }
    }

    /// <summary>The point of the fly curve at game time <paramref name="time"/>.</summary>
    public Vector3 FlyPosition(float time)
    {
        // The share of the flight that is done, held between 0 and 1, so a late frame cannot
        // overshoot the end. Without a positive length the effect counts as arrived and sits at
        // endPos.
        float t = effectiveLength > 0f ? Mathf.Clamp01((time - start) / effectiveLength) : 1f;
        var p = startPos * (1f - t) + endPos * t;
        if (curveRadian != 0f)
        {
            // The arc is curveHeight times (t - t²) raised to 1 / curveRadian^0.2, and it is zero
            // at both ends. Halfway, t - t² is 0.25: with height 4, a radian of 1 gives exponent 1
            // and a rise of 1, while a radian of 32 gives exponent 0.5 and a rise of 2. A radian
            // of 0 skips this step and leaves a straight line.
            double rise = curveHeight * Math.Pow(t - (double)t * t, 1.0 / Math.Pow(curveRadian, 0.2));
            p += Vector3.up * (float)rise;
        }
        return p;
    }

    public static Transform? _getMountTransform(Transform? target, string? mount)
    {
        if (target == null)
            return null;
        if (string.IsNullOrEmpty(mount))
            return target;
        // A mount that is not found falls back to the target itself, so the result is null only
        // when the target is null.
        return target.Find(mount) ?? target;
    }

    public static Vector3 _getMountPos(Transform? target, string? mount) =>
        _getMountTransform(target, mount) is { } t ? t.position : Vector3.zero;

    /// <exception cref="ArgumentNullException">No target object.</exception>
    public void SetNormalEffect(SceneObject target, string mount, Vector3 offset, Vector3 rotate, MOUNTTYPE mountType)
    {
        ArgumentNullException.ThrowIfNull(target);
        // The mountType parameter hides the field of the same name here, so the controller's saved
        // mount type neither matters nor changes.
        mode = 0;
        var t = target.transform;
        switch (mountType)
        {
            case MOUNTTYPE.Dynamic:
            case MOUNTTYPE.StaticLocal:
                // Parenting without keeping the world pose makes offset and rotate relative to the
                // mount. StaticLocal uses the parent only to work out that pose and then detaches,
                // so the effect stays where it was placed while a Dynamic one follows the mount.
                transform.SetParent(string.IsNullOrEmpty(mount) ? t : _getMountTransform(t, mount), false);
                transform.localPosition = offset;
                transform.localRotation = Quaternion.Euler(rotate);
                if (mountType == MOUNTTYPE.StaticLocal)
                    DetachParent();
                break;
            case MOUNTTYPE.StaticWorld:
                // The offset is added along the world axes, and the rotation is the target's own;
                // the rotate argument is not used in this case.
                transform.position = (string.IsNullOrEmpty(mount) ? t.position : _getMountPos(t, mount)) + offset;
                transform.rotation = t.rotation;
                break;
            case MOUNTTYPE.WorldPoint:
                // The offset holds grid coordinates in this case, cut to whole numbers, so 3.7
                // means cell 3. The target's position plays no part.
                transform.position = BattleAux.Grid2Pos((int)offset.x, (int)offset.y);
                transform.localRotation = Quaternion.Euler(rotate);
                break;
            case MOUNTTYPE.DynamicNoRotate:
                transform.position = (string.IsNullOrEmpty(mount) ? t.position : _getMountPos(t, mount)) + offset;
                transform.rotation = Quaternion.identity;
                break;
            default:
                return;
        }
        // A scale set through ScaleTheEffect before placement is kept; otherwise the scale goes
        // back to one, which also undoes a scale left by an earlier parent.
        if (!isScaled)
            transform.localScale = Vector3.one;
    }

    /// <summary>Places the effect by its own mount settings (animation-event effects).</summary>
    public void SetAnimationEffect(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        mode = 0;
        // Turns the saved mount position into a bone path, so index 5 gives "Bip001 Head". None,
        // or an index past the end of MOUNTMAP, leaves the path null and the target itself is
        // used.
        string? bone = mountPos != MOUNTPOS.None && (int)mountPos < MOUNTMAP.Length ? MOUNTMAP[(int)mountPos] : null;
        var mountTransform = bone is null ? target : _getMountTransform(target, bone);
        // WorldPoint and DynamicNoRotate have no case here, so with those types the effect keeps
        // its present pose.
        switch (mountType)
        {
            case MOUNTTYPE.Dynamic:
            case MOUNTTYPE.StaticLocal:
                transform.SetParent(mountTransform, false);
                transform.localPosition = mountOffest;
                transform.localRotation = Quaternion.Euler(mountRotate);
                if (mountType == MOUNTTYPE.StaticLocal)
                    DetachParent();
                break;
            case MOUNTTYPE.StaticWorld:
                transform.position = (bone is null ? target.position : _getMountPos(target, bone)) + mountOffest;
                transform.rotation = target.rotation;
                break;
        }
    }

    public void SetFreedomEffect(Vector3 position, Vector3 rotate)
    {
        transform.position = position;
        transform.rotation = Quaternion.Euler(rotate);
    }

    /// <exception cref="ArgumentNullException">No object to start from or fly to.</exception>
    public void SetFlyEffect(SceneObject selfObj, SceneObject targetObj, string startMount, string endMount, float height, float radian, float flyTime)
    {
        ArgumentNullException.ThrowIfNull(selfObj);
        ArgumentNullException.ThrowIfNull(targetObj);
        mode = 1;
        // The lookup cannot return null, because selfObj was checked above and a missing mount
        // falls back to its transform. Both ends are read once, so a target that moves later is
        // not followed.
        startPos = _getMountTransform(selfObj.transform, startMount)!.position;
        endPos = _getMountPos(targetObj.transform, endMount);
        curveHeight = height;
        curveRadian = radian;
        // Replaces the length found in Awake, so the flight time also decides when the effect
        // ends. The flight itself begins at TurnOn, which sets the start time; until then the
        // effect waits at startPos.
        length = flyTime;
        transform.position = startPos;
        transform.rotation = selfObj.transform.rotation;
    }

    public void SetLinkEffect(SceneObject startObj, SceneObject endObj, string mount)
    {
        ArgumentNullException.ThrowIfNull(startObj);
        ArgumentNullException.ThrowIfNull(endObj);
        mode = 2;
        linkNodeStart = _getMountTransform(startObj.transform, mount);
        linkNodeEnd = _getMountTransform(endObj.transform, mount);
        linkRender = GetComponent<LineRenderer>();
        if (linkRender is null)
            return;
        // calcLinkPosition writes world positions, so the line must not be read in local space.
        // Its two points are the two linked nodes.
        linkRender.useWorldSpace = true;
        linkRender.positionCount = 2;
        calcLinkPosition();
    }

    public void calcLinkPosition()
    {
        // Covers a linked object that has gone as well as an effect without a LineRenderer; the
        // line then keeps its last points.
        if (linkNodeStart == null || linkNodeEnd == null || linkRender == null)
            return;
        linkRender.SetPosition(0, linkNodeStart.position);
        linkRender.SetPosition(1, linkNodeEnd.position);
    }

    /// <summary>
    /// Keeps the world pose, so the effect does not jump when it leaves its parent.
    /// </summary>
    public void DetachParent() => transform.SetParent(null, true);

    public void TurnOn()
    {
        turnOn = true;
        // Restarts the clock for both the flight and the end test, so turning on a running effect
        // gives it its full length again.
        start = Time.time;
        Play();
    }

    public void _playTheEffect() => TurnOn();

    public void PlayEffectInEditor() => TurnOn();

    public void Play()
    {
        if (playControl is null)
            return;
        // The level is passed on just before playing, so a change to qualityLevel reaches the
        // PlayControl at the next Play.
        playControl.setQuality(qualityLevel);
        playControl.Play();
    }

    public void Stop() => playControl?.Stop();

    public void TurnOff()
    {
        turnOn = false;
        Stop();
    }

    public void StopEffectInEditor() => TurnOff();

    /// <summary>Ends the effect, undoes what its holder changed and hands it back to the pool.</summary>
    public void TurnOffAndDespawn()
    {
        // Everything is undone before the release in the last line, because the next taker of the
        // pooled instance relies on finding it in its normal state.
        turnOn = false;
        Stop();
        RestScale();
        ClearForceQualityLevel();
        if (prefabLayer != -1)
            SetLayer(prefabLayer);
        if (exSortingOrder != 0)
            SetSortingOrder(0);
        ClearUIModelMask();
        sceneObject.GetComponentsInChildren(false, timelineScratch);
        foreach (var timeline in timelineScratch)
        {
            // Takes the timeline out of the global set and resets its speed; otherwise a later
            // ScaleEffect would still act on an instance lying in the pool.
            EffectFactory.scaleEffectDict.Remove(timeline);
            timeline.individualTimeScale = 1f;
        }
        timelineScratch.Clear();
        ApplyTimeScale(1f);
        EffectFactory.ReleaseEffect(this);
    }

    public void SetLayer(string layer) => SetLayer(LayerMask.NameToLayer(layer));

    public void SetLayer(int layerId)
    {
        // One unsigned comparison rejects negative ids along with those above 31, since -1 becomes
        // 4294967295 as a uint.
        if ((uint)layerId > 31)
            return;
        sceneObject.layer = layerId;
        bool special = layerId == effectLayer || layerId == distortionFXLayer;
        SetChildLayers(transform, layerId, special);
    }

    private void SetChildLayers(Transform parent, int layerId, bool special)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            var go = child.sceneObject;
            // Skips the inactive child and everything below it.
            if (!go.activeSelf)
                continue;
            int l = go.layer;
            // Moving to the effect or distortion layer changes only children that are on neither,
            // which keeps distortion renderers on their own layer. Moving to another layer takes
            // along only children on the effect layer, so those on the distortion layer or any
            // other keep theirs.
            if (special ? l != effectLayer && l != distortionFXLayer : l == effectLayer)
                go.layer = layerId;
            SetChildLayers(child, layerId, special);
        }
    }

    public int GetLayer() => sceneObject.layer;

    public void SetRenderQueue()
    {
        // 3000 counts as "not set", so the materials keep their own queues.
        if (renderQueue == 3000 || playControl is null)
            return;
        foreach (var r in playControl.childMeshList)
        {
            if (r != null && r.material is { } m)
                m.renderQueue = renderQueue;
        }
    }

    public void SetSortingOrder(int order)
    {
        if (playControl is null)
            return;
        foreach (var r in playControl.childMeshList)
        {
            if (r != null)
                r.sortingOrder += order - exSortingOrder;
        }
        // Stored after the loop, because each renderer still needs the old shift.
        exSortingOrder = order;
    }

    public void ResetSortingOrder()
    {
        if (exSortingOrder != 0)
            SetSortingOrder(0);
    }

    public void AddUIModelMask()
    {
        // Adds a mask only if the object has none. A mask that was there already is not remembered
        // in the field, so neither this method nor ClearUIModelMask switches it.
        if (uiModelMaskComp is null && GetComponent<UIModelMask>() is null)
            uiModelMaskComp = sceneObject.AddComponent<UIModelMask>();
        if (uiModelMaskComp is not null)
            uiModelMaskComp.enabled = true;
    }

    public void ClearUIModelMask()
    {
        // Disables the mask but keeps the component, so that AddUIModelMask can switch the same
        // one on again.
        if (uiModelMaskComp != null)
            uiModelMaskComp.enabled = false;
    }

    public void ScaleTheEffect(float scaleX, float scaleY, float scaleZ)
    {
        transform.localScale = new Vector3(scaleX, scaleY, scaleZ);
        // Hierarchy mode makes the particles follow the scale of their parents; the transform's
        // scale alone might not reach them.
        foreach (var ps in sceneObject.GetComponentsInChildren<ParticleSystem>(false))
            ps.scalingMode = ParticleSystemScalingMode.Hierarchy;
        isScaled = true;
    }

    public void RestScale()
    {
        if (!isScaled)
            return;
        transform.localScale = Vector3.one;
        isScaled = false;
    }

    /// <summary>
    /// Sets both fields, so the level counts at the next Play and AdaptToGameQuality keeps it
    /// later.
    /// </summary>
    public void SetForceQualityLevel(int forceLevel) => qualityLevel = forceQualityLevel = forceLevel;

    public void ClearForceQualityLevel()
    {
        forceQualityLevel = -1;
        qualityLevel = GameQualitySettings.qualityLevel;
    }

    public void AdaptToGameQuality() =>
        qualityLevel = forceQualityLevel != -1 ? forceQualityLevel : GameQualitySettings.qualityLevel;

    /// <summary>Lifts a model on the effect: the model rides a "Slot" child that rises from startPosY to endPosY.</summary>
    public void SetPlayWithModelEffect(SceneObject? model, float startPosY, float endPosY, float duration)
    {
        if (duration <= 0f || model == null)
            return;
        // The slot is made once and reused by later calls, which only reset its pose.
        if (slotObject == null)
        {
            slotObject = new SceneObject("Slot");
            slotObject.transform.SetParent(transform, false);
        }
        var slot = slotObject.transform;
        slot.localPosition = Vector3.zero;
        slot.localRotation = Quaternion.identity;
        slot.localScale = Vector3.one;
        slot.localPosition = new Vector3(0f, startPosY, 0f);
        modelObject = model;
        model.transform.SetParent(slot, false);
        model.transform.localPosition = Vector3.zero;
        model.transform.localRotation = Quaternion.identity;
        // Ends an earlier rise first, so that two sequences do not move the same slot.
        modelRaiseSeq?.Kill();
        var seq = Tweens.Sequence();
        seq.Append(slot.TweenLocalMove(new Vector3(0f, endPosY, 0f), 6f).SetId(ModelRaiseId));
        modelRaiseSeq = seq;
    }

    public void ClearModelEffect()
    {
        modelRaiseSeq?.Kill();
        modelRaiseSeq = null;
        // Detaches the model where it stands, so it does not stay under an effect that goes back
        // to the pool. The model is not destroyed; it remains with its holder.
        if (modelObject != null)
            modelObject.transform.SetParent(null, true);
        modelObject = null;
    }

    /// <summary>
    /// Finds the rises by their shared tween id, so it is not limited to one controller, and
    /// completes them at their end position.
    /// </summary>
    public static void WithModelEffectForceToEnd() => Tweens.Kill(ModelRaiseId, complete: true);

    /// <summary>
    /// Sets one of the controller's script parameters by name: <c>length</c>, <c>loopTimes</c>, <c>mount</c>,
    /// <c>mode</c>, <c>startPos</c>, <c>endPos</c>, <c>curveHeight</c>, <c>curveRadian</c>. Other names do nothing.
    /// </summary>
    /// <exception cref="ArgumentException">The value is not of the parameter's kind.</exception>
    public void SetParam(string key, object? value)
    {
        // The values go through the properties, so order matters: length 2 and then loopTimes 3
        // gives 6 seconds, while the reverse order ends at 2. Names are case-sensitive.
        switch (key)
        {
            case "length": length = Number(key, value); break;
            case "loopTimes": loopTimes = Number(key, value); break;
            case "mount": mount = value as string ?? throw Mismatch(key, "a string", value); break;
            case "mode": mode = (int)Number(key, value); break;
            case "startPos": startPos = Vector(key, value); break;
            case "endPos": endPos = Vector(key, value); break;
            case "curveHeight": curveHeight = Number(key, value); break;
            case "curveRadian": curveRadian = Number(key, value); break;
        }
    }

    /// <summary>
    /// Accepts the four numeric types listed and narrows them to float; nil, strings and booleans
    /// raise the exception.
    /// </summary>
    private static float Number(string key, object? value) => value switch
    {
        double d => (float)d,
        float f => f,
        int i => i,
        long l => l,
        _ => throw Mismatch(key, "a number", value),
    };

    private static Vector3 Vector(string key, object? value) => value switch
    {
        Vector3 v => v,
        _ => throw Mismatch(key, "a vector", value),
    };

    private static ArgumentException Mismatch(string key, string kind, object? value) =>
        new($"The effect parameter \"{key}\" takes {kind}, not {(value is null ? "nil" : value.GetType().Name)}.", nameof(value));

    /// <summary>
    /// Asks the particles directly, so lifeTime, loops and time scale do not count here; before
    /// Awake has made the PlayControl it gives 0.
    /// </summary>
    public float ParticleSystemLength() => playControl?.ParticleSystemLength() ?? 0f;
}
