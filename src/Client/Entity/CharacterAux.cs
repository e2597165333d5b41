using System.Collections;
using LuaEngine;
using Tarn.Platform.TimeScale;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.Navigation;

namespace VeskFramework;

/// <summary>
/// The character component beside an entity's navigation agent: navigation moves with their checks, timed
/// battle runs, distance recording, timed turning and facing, pausing, the time line, and the script
/// forwards to the model's component and the camera. Every routine runs on the component itself, so
/// destroying it stops them without calling back. Main thread only.
/// </summary>
[LuaClass]
public sealed partial class CharacterAux : ScriptBehaviour
{
    // Resuming always restores this speed; the speed before the pause is not kept.
    private const float ResumeSpeed = 5f;
    private const float Pi = 3.1415927f;

    private SceneObject? _model;
    private Animator? _modelAnimator;
    private ModelAux? _modelAux;
    private AudioSource? _audioSource;
    private NavMeshAgent? navComponent;
    private CharacterMoveRecorder? moveRecorder;
    private Routine? _turnFunc;
    private LocalTimeline? timeLine;
    private Action<int, int, float>? _runToPosition;

    /// <summary>Distance recording is on.</summary>
    [LuaIgnore]
    public bool recordMoveDistance { get; private set; }

    /// <summary>The character's time scale; divides the speed of a grid run.</summary>
    [LuaIgnore]
    public float timeScale { get; private set; } = 1f;

    /// <summary>The agent of the component's own object, taken (and prepared) on first need.</summary>
    private NavMeshAgent? _nav
    {
        get
        {
            if (navComponent == null)
                InitNav();
            return navComponent != null ? navComponent : null;
        }
        set => navComponent = value;
    }

    /// <summary>The entity's bound model; none until the entity binds one.</summary>
    public SceneObject? model => _model != null ? _model : null;

    /// <summary>Puts the object on the player layer, gives it a short-range audio source without a listener, and prepares the agent.</summary>
    public void Init()
    {
        sceneObject.layer = LuaEngine.GameConst.PlayerLayer;
        _audioSource = Util.VeskAddComponent<AudioSource>(sceneObject);
        _audioSource.maxDistance = 2f;
        SetAudioListener(false);
        InitNav();
    }

    /// <summary>Takes the agent of the own object, without obstacle avoidance, enabled, with a fresh path object.</summary>
    public void InitNav()
    {
        navComponent = GetComponent<NavMeshAgent>();
        if (navComponent == null)
            return;
        navComponent.obstacleAvoidanceType = ObstacleAvoidanceType.NoObstacleAvoidance;
        navComponent.enabled = true;
        _nmp = new NavMeshPath();
    }

    public void PostInitNavMesh()
    {
        if (_nav == null)
            InitNav();
    }

    public void SetModel(SceneObject modelObject)
    {
        _model = modelObject;
        _modelAnimator = modelObject != null ? modelObject.GetComponentInChildren<Animator>(true) : null;
        _modelAux = modelObject != null ? modelObject.GetComponentInChildren<ModelAux>(true) : null;
    }

    // ---- turning and facing ----

    /// <summary>Turns to the heading (0 = +z, 90 = +x) the shorter way over <paramref name="time"/> seconds, easing out.</summary>
    public void TurnToDir(float dir, float time)
    {
        float h = transform.eulerAngles.y;
        float d = dir - h - 360f * MathF.Floor((dir - h + 180f) / 360f);
        StopRoutine(_turnFunc);
        _turnFunc = StartRoutine(TurnStopHelper(d, time));
    }

    public void TurnToPos(float x, float z, float time)
    {
        var p = transform.position;
        TurnToDir(MathF.Atan2(x - p.x, z - p.z) * 180f / Pi, time);
    }

    /// <summary>Faces the point at once about the vertical axis only; a running turn keeps writing its heading.</summary>
    public void FaceTo(Vector3 lookPoint) =>
        transform.LookAt(new Vector3(lookPoint.x, transform.position.y, lookPoint.z));

    public void FactToTarget(SceneObject targetObj)
    {
        ArgumentNullException.ThrowIfNull(targetObj);
        FaceTo(targetObj.transform.position);
    }

    // ---- pausing ----

    /// <summary>Freezes the agent and the animator; the agent's path and stopped flag stay.</summary>
    public void PauseOn()
    {
        var nav = _nav;
        if (nav != null)
            nav.speed = 0f;
        if (_modelAnimator != null)
            _modelAnimator.speed = 0f;
    }

    /// <summary>Resumes the animator and the agent at speed 5, walking on when distance is left.</summary>
    public void PauseOff()
    {
        if (_modelAnimator != null)
            _modelAnimator.speed = 1f;
        var nav = _nav;
        if (nav == null)
            return;
        nav.speed = ResumeSpeed;
        if (nav.isOnNavMesh && nav.remainingDistance != 0f)
            nav.isStopped = false;
    }

    // ---- camera, listener and time line ----

    public void ScreenShake(string shakeName) => VeskCameraManager.ScreenShake(shakeName);

    /// <summary>Runs the main camera along the named spline with this character as its target point.</summary>
    public void PlayCamera(string cameraName, Action? endCallbackAction) =>
        VeskCameraManager.MainCameraRunSpline(cameraName, endCallbackAction, transform, false);

    /// <summary>Enabling adds a listener when there is none; disabling never adds one.</summary>
    public void SetAudioListener(bool enabled)
    {
        if (enabled)
        {
            Util.VeskAddComponent<AudioListener>(sceneObject).enabled = true;
            return;
        }
        var listener = GetComponent<AudioListener>();
        if (listener != null)
            listener.enabled = false;
    }

    public void AddTimeLine()
    {
        timeLine = sceneObject.AddComponent<LocalTimeline>();
        if (_model != null)
            _model.AddComponent<LocalTimeline>();
    }

    /// <summary>Scales the model's time line; the character's own one stays at 1. Ignored before <see cref="AddTimeLine"/>.</summary>
    public void SetTimeLineScale(float scale)
    {
        if (timeLine == null)
            return;
        if (_model != null)
        {
            var modelTimeLine = _model.GetComponent<LocalTimeline>();
            if (modelTimeLine != null)
                modelTimeLine.individualTimeScale = scale;
        }
        timeScale = scale;
    }

    // ---- forwards to the model component ----

    public void PlayAnimator(string name) => _modelAux?.PlayAnimator(name);

    public void PlayAnimatorByDuration(string name, float duration) => _modelAux?.PlayAnimatorByDuration(name, duration);

    public void PlayAnimatorByDuration(int aniNameHash, float duration) => _modelAux?.PlayAnimatorByDuration(aniNameHash, duration);

    public void PlayAnimatorByCondition(string cond) => _modelAux?.PlayAnimatorByCondition(cond);

    public void SetFloatParameter(string param, float value) => _modelAux?.SetFloatParam(param, value);

    public float GetFloatParameter(string param) => _modelAux != null ? _modelAux.GetFloatParam(param) : 0f;

    public void SetBoolParameter(string param, bool value) => _modelAux?.SetBoolParam(param, value);

    public bool GetBoolParameter(string param) => _modelAux != null && _modelAux.GetBoolParam(param);

    public void SetIntParameter(string param, int value) => _modelAux?.SetIntParam(param, value);

    public int GetIntParameter(string param) => _modelAux != null ? _modelAux.GetIntParam(param) : 0;

    public bool HasParam(string name) => _modelAux != null && _modelAux.HasParam(name);

    public void SetFootStep(LuaTableRef audioList) => _modelAux?.SetFootStepList(audioList);

    public void HideModel(bool includeNoSkinned) => _modelAux?.HideModel(includeNoSkinned);

    public void ReshowModel() => _modelAux?.ReshowModel();

    public void AddMaterial(int mid, string partType, string materialPath) => _modelAux?.AddMaterial(mid, partType, materialPath);

    public void RecoverMaterials(int uid) => _modelAux?.RecoverMaterials(uid);

    private IEnumerator TurnStopHelper(float devDir, float time)
    {
        yield return null;
        float startTime = Time.time;
        float startDir = transform.eulerAngles.y;
        float dstDir = startDir + devDir;
        while (true)
        {
            float durTime = Time.time - startTime;
            bool finish = durTime >= time || time <= 0f;
            float curDir = finish ? dstDir : Lerp(startDir, dstDir, MathF.Sin(durTime / time * Pi * 0.5f));
            var e = transform.eulerAngles;
            transform.eulerAngles = new Vector3(e.x, curDir, e.z);
            if (finish)
                yield break;
            yield return null;
        }
    }

    private static float Lerp(float from, float to, float ratio) => from * (1f - ratio) + ratio * to;
}
