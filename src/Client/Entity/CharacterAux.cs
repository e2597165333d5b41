using System.Collections;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.Navigation;

namespace VeskFramework;

/// <summary>
/// The character component beside an entity's navigation agent: timed turning and facing, pausing, and the
/// script forwards to the model's component. Main thread only.
/// </summary>
// Stand-in: entities fill the navigation moves, the time line, the camera forwards and the audio listener
[LuaClass]
public sealed class CharacterAux : ScriptBehaviour
{
    // Resuming always restores this speed; the speed before the pause is not kept.
    private const float ResumeSpeed = 5f;
    private const float Pi = 3.1415927f;

    private NavMeshAgent? navComponent;
    private SceneObject? _model;
    private Animator? _modelAnimator;
    private ModelAux? _modelAux;
    private Routine? _turnFunc;

    private NavMeshAgent? _nav => navComponent != null ? navComponent : navComponent = GetComponent<NavMeshAgent>();

    /// <summary>The entity's bound model; none until the entity binds one.</summary>
    public SceneObject? model => _model;

    public void SetModel(SceneObject modelObject)
    {
        _model = modelObject;
        _modelAnimator = modelObject != null ? modelObject.GetComponentInChildren<Animator>(true) : null;
        _modelAux = modelObject != null ? modelObject.GetComponentInChildren<ModelAux>(true) : null;
    }

    /// <summary>The agent is still under way.</summary>
    public bool IsMoving()
    {
        var nav = _nav;
        if (nav == null || !nav!.isOnNavMesh)
            return false;
        if (nav.pathPending)
            return true;
        if (nav.remainingDistance > nav.stoppingDistance)
            return true;
        if (!nav.hasPath)
            return false;
        return nav.velocity != Vector3.zero;
    }

    /// <summary>Turns to the heading (0 = +z, 90 = +x) the shorter way over <paramref name="time"/> seconds, easing out.</summary>
    public void TurnToDir(float dir, float time)
    {
        float h = transform.eulerAngles.y;
        float d = dir - h - 360f * MathF.Floor((dir - h + 180f) / 360f);
        if (_turnFunc != null)
            StopRoutine(_turnFunc);
        _turnFunc = StartRoutine(TurnStopHelper(d, time));
    }

    public void TurnToPos(float x, float z, float time)
    {
        var p = transform.position;
        TurnToDir(MathF.Atan2(x - p.x, z - p.z) * 180f / Pi, time);
    }

    /// <summary>Faces the point at once about the vertical axis only.</summary>
    public void FaceTo(Vector3 lookPoint) =>
        transform.LookAt(new Vector3(lookPoint.x, transform.position.y, lookPoint.z));

    public void FactToTarget(SceneObject targetObj)
    {
        ArgumentNullException.ThrowIfNull(targetObj);
        FaceTo(targetObj.transform.position);
    }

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

    public void PlayAnimator(string name) => _modelAux?.PlayAnimator(name);

    public void PlayAnimatorByCondition(string cond) => _modelAux?.PlayAnimatorByCondition(cond);

    public void SetFloatParameter(string param, float value) => _modelAux?.SetFloatParam(param, value);

    public float GetFloatParameter(string param) => _modelAux != null ? _modelAux.GetFloatParam(param) : 0f;

    public void SetBoolParameter(string param, bool value) => _modelAux?.SetBoolParam(param, value);

    public bool GetBoolParameter(string param) => _modelAux != null && _modelAux.GetBoolParam(param);

    public void SetIntParameter(string param, int value) => _modelAux?.SetIntParam(param, value);

    public int GetIntParameter(string param) => _modelAux != null ? _modelAux.GetIntParam(param) : 0;

    public bool HasParam(string name) => _modelAux != null && _modelAux.HasParam(name);

    public void HideModel(bool includeNoSkinned) => _modelAux?.HideModel(includeNoSkinned);

    public void ReshowModel() => _modelAux?.ReshowModel();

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
