using System.Globalization;
using Quarnel.UI;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.Navigation;
using VeskFramework;
using Object = TarnEngine.Object;

namespace Quarnel.Entity;

/// <summary>
/// The component on an entity's own object and the scripts' handle on it: binds its model, makes the HUD
/// anchor, holds one script callback per event and raises them, moves, turns and hides the entity, and
/// passes the local-player and X-ray flags to the model component. Main thread only.
/// </summary>
[LuaClass]
public sealed class EntityController : KController, IWorldCrawlPlayer, ILogoHolder
{
    private const string HeadBoneName = "Bip001 Head";
    private const float DefaultTopHeight = 2f;
    private const float TopAboveHead = 0.3f;

    private bool _isLocalPlayer;
    private bool _isEnabledXRay;
    private bool _canTrigger;

    public int entityId { get; set; }

    /// <summary>The HUD anchor under the entity object; none until <see cref="CreateTopRoot"/>.</summary>
    public Transform? topRoot { get; private set; }

    public string groupName { get; set; } = "";

    /// <summary>The uid of the HUD label that follows this entity; 0 when there is none.</summary>
    public int LogoID { get; set; }

    [LuaIgnore]
    public Dictionary<ENTITY_DELEGATE_EVENT, Action<string?>> callbackDict { get; } = [];

    /// <summary>Live combined battle numbers on this entity, by attacker and skill.</summary>
    [LuaIgnore]
    public Dictionary<int, Dictionary<int, NumController>> nums { get; } = [];

    /// <summary>The model's component, found when a model is bound; none before.</summary>
    public ModelAux? modelAux { get; private set; }

    [LuaIgnore]
    public Rigidbody? triggerBody { get; private set; }

    [LuaIgnore]
    public BoxCollider? triggerBox { get; private set; }

    public bool isLocalPlayer
    {
        get => _isLocalPlayer;
        set
        {
            if (_isLocalPlayer == value)
                return;
            _isLocalPlayer = value;
            if (value)
            {
                var fog = GetComponent<FogProxy>() ?? sceneObject.AddComponent<FogProxy>();
                fog.enabled = true;
            }
            else if (GetComponent<FogProxy>() is { } fog)
            {
                Object.Destroy(fog);
            }
            if (modelAux != null)
                modelAux.isLocalPlayer = value;
        }
    }

    public bool isEnabledXRay
    {
        get => _isEnabledXRay;
        set
        {
            if (_isEnabledXRay == value)
                return;
            _isEnabledXRay = value;
            if (modelAux != null)
                modelAux.isEnabledXRay = value;
        }
    }

    /// <summary>Whether the entity object is on the NPC layer; writing moves the object itself (not its children) to "NPC" or "Player".</summary>
    public bool IsNpc
    {
        get => sceneObject.layer == LayerMask.NameToLayer("NPC");
        set => sceneObject.layer = LayerMask.NameToLayer(value ? "NPC" : "Player");
    }

    /// <summary>Whether the entity reports script triggers; true gives it a trigger body without gravity and a box collider.</summary>
    public bool CanTrigger
    {
        get => _canTrigger;
        set
        {
            _canTrigger = value;
            if (value)
            {
                if (triggerBody == null)
                {
                    triggerBody = sceneObject.AddComponent<Rigidbody>();
                    triggerBody.useGravity = false;
                }
                triggerBox = AddBoxCollider();
            }
            else if (triggerBody != null)
            {
                Object.Destroy(triggerBody);
                triggerBody = null;
            }
        }
    }

    public void SetEnableXRayEffect(bool isEnable) => isEnabledXRay = isEnable;

    /// <summary>Puts the model under the entity, makes the HUD anchor and lets the model component read this entity's flags.</summary>
    public void InitModelAfterLoaded(SceneObject modelObject)
    {
        ArgumentNullException.ThrowIfNull(modelObject);
        modelObject.transform.SetParent(transform, false);
        modelObject.transform.localPosition = Vector3.zero;
        modelObject.transform.localRotation = Quaternion.identity;
        CreateTopRoot(modelObject);
        GetComponent<CharacterAux>()?.SetModel(modelObject);
        modelAux = GetComponentInChildren<ModelAux>(true);
        modelAux?.InitAfterLoaded(this);
    }

    /// <summary>Makes the HUD anchor once: over the model's head bone when it has one, else at height 2.</summary>
    public void CreateTopRoot(SceneObject? modelObject)
    {
        if (topRoot != null)
            return;
        float height = DefaultTopHeight;
        if (modelObject != null)
        {
            var model = modelObject.transform;
            for (int i = 0; i < model.childCount; i++)
            {
                var child = model.GetChild(i);
                if (child.name == HeadBoneName)
                {
                    height = child.localPosition.y * model.localScale.y + TopAboveHead;
                    break;
                }
            }
        }
        var node = new SceneObject("topRoot").transform;
        node.SetParent(transform, false);
        node.localPosition = new Vector3(0f, height, 0f);
        topRoot = node;
    }

    public void OnModelReleased()
    {
    }

    /// <summary>Sets the event's callback, replacing an earlier one; nil leaves the event without one.</summary>
    public void RegisterDelegate(int eventID, Action<string?>? func)
    {
        if (func is null)
            callbackDict.Remove((ENTITY_DELEGATE_EVENT)eventID);
        else
            callbackDict[(ENTITY_DELEGATE_EVENT)eventID] = func;
    }

    public void CancelDelegate(int eventID) => callbackDict.Remove((ENTITY_DELEGATE_EVENT)eventID);

    public void ClearDelegate() => callbackDict.Clear();

    /// <summary>Calls the event's callback, if one is registered, with <paramref name="param"/>.</summary>
    public void TriggerDelegateEvent(int eventID, string? param) => TriggerDelegateEvent((ENTITY_DELEGATE_EVENT)eventID, param);

    [LuaIgnore]
    public void TriggerDelegateEvent(ENTITY_DELEGATE_EVENT e, string? param)
    {
        if (callbackDict.TryGetValue(e, out var callback))
            callback(param);
    }

    /// <summary>The entity's navigation agent, added if missing, with obstacle avoidance off.</summary>
    public NavMeshAgent AddNavmeshAgent()
    {
        var agent = GetComponent<NavMeshAgent>() ?? sceneObject.AddComponent<NavMeshAgent>();
        agent.obstacleAvoidanceType = ObstacleAvoidanceType.NoObstacleAvoidance;
        return agent;
    }

    public BoxCollider AddBoxCollider() => GetComponent<BoxCollider>() ?? sceneObject.AddComponent<BoxCollider>();

    public CharacterAux AddCharacterAux() => GetComponent<CharacterAux>() ?? sceneObject.AddComponent<CharacterAux>();

    public void GetPosition(out float x, out float y, out float z)
    {
        var p = transform.position;
        (x, y, z) = (p.x, p.y, p.z);
    }

    /// <summary>The world rotation's Euler angles, each in [0, 360).</summary>
    public void GetRotation(out float x, out float y, out float z)
    {
        var e = transform.eulerAngles;
        (x, y, z) = (Wrap360(e.x), Wrap360(e.y), Wrap360(e.z));
    }

    /// <summary>Moves the entity through its navigation agent's warp when it has one, else directly.</summary>
    public void Teleport(float x, float y, float z) => Teleport(new Vector3(x, y, z));

    [LuaIgnore]
    public void Teleport(Vector3 position)
    {
        var agent = GetComponent<NavMeshAgent>();
        if (agent != null)
            agent.Warp(position);
        else
            transform.position = position;
    }

    /// <summary>Turns about the entity's own up axis so that an upright entity ends with yaw y; x and z are not used.</summary>
    public void Rotate(float x, float y, float z) => transform.Rotate(0f, y - transform.eulerAngles.y, 0f, Space.Self);

    public void SetRotation(float x, float y, float z) => transform.rotation = Quaternion.Euler(x, y, z);

    public void SetVisible(bool isVisible) => sceneObject.SetActive(isVisible);

    public bool GetVisible() => sceneObject.activeSelf;

    /// <summary>
    /// Shows a battle number over the entity. Combined numbers (<paramref name="isSp"/>) of one attacker's
    /// skill update a single pop-up until it ends or <paramref name="isNew"/> restarts it.
    /// </summary>
    public void ShowNum(int i, int numType, bool isSp, int attackerID, int skillID, bool isNew)
    {
        if (isSp && TryGetNum(attackerID, skillID, out var held))
        {
            if (!isNew)
            {
                Update(held, numType, i);
                return;
            }
            held.clear();
        }
        UIModule.GetNum(numObject =>
        {
            var num = numObject.GetComponentInChildren<NumController>(true);
            if (num == null)
                return;
            Action? clearCallback = null;
            if (isSp)
            {
                if (!nums.TryGetValue(attackerID, out var bySkill))
                    nums[attackerID] = bySkill = [];
                if (TryGetNum(attackerID, skillID, out var current))
                {
                    num.clear();
                    Update(current, numType, i);
                    return;
                }
                bySkill[skillID] = num;
                clearCallback = () =>
                {
                    if (bySkill.TryGetValue(skillID, out var entry) && ReferenceEquals(entry, num))
                        bySkill.Remove(skillID);
                };
            }
            num.InitNum(numType, this, i, clearCallback);
            num.PlayAni(true);
        });
    }

    // Pop-ups destroyed by a pool clear never run their clear callback: such entries are dropped here.
    private bool TryGetNum(int attackerID, int skillID, out NumController num)
    {
        num = null!;
        if (!nums.TryGetValue(attackerID, out var bySkill) || !bySkill.TryGetValue(skillID, out var found))
            return false;
        if (found == null)
        {
            bySkill.Remove(skillID);
            return false;
        }
        num = found;
        return true;
    }

    private static void Update(NumController num, int numType, int value)
    {
        num.showNum(numType, value, false);
        num.PlayAni(false);
    }

    /// <summary>Turns both entities to face each other and places the battle centre between them, looking at this one.</summary>
    public void SetupPairDanceWithOther(EntityController other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var p = transform.position;
        var q = other.transform.position;
        var m = (p + q) * 0.5f;
        transform.LookAt(new Vector3(q.x, p.y, q.z), Vector3.up);
        other.transform.LookAt(new Vector3(p.x, q.y, p.z), Vector3.up);
        if (VeskCameraManager.BattleCenter is { } center)
        {
            center.position = m;
            center.LookAt(new Vector3(p.x, m.y, p.z), Vector3.up);
        }
    }

    /// <summary>Moves "Player" and "Effect" objects of the hierarchy to their auxiliary layers, or back.</summary>
    public void SetInAuxLayer(bool isInAuxLayer)
    {
        int player = LayerMask.NameToLayer("Player");
        int player2 = LayerMask.NameToLayer("Player2");
        int effect = LayerMask.NameToLayer("Effect");
        int effect2 = LayerMask.NameToLayer("Effect2");
        if (isInAuxLayer)
            SwapLayers(transform, player, player2, effect, effect2);
        else
            SwapLayers(transform, player2, player, effect2, effect);
    }

    protected override void OnDisable() => TriggerDelegateEvent(ENTITY_DELEGATE_EVENT.OnDisable, null);

    protected override void OnTriggerEnter(Collider other) => ReportTrigger(other, ENTITY_DELEGATE_EVENT.OnEnterTrigger);

    protected override void OnTriggerExit(Collider other) => ReportTrigger(other, ENTITY_DELEGATE_EVENT.OnExitTrigger);

    private void ReportTrigger(Collider other, ENTITY_DELEGATE_EVENT e)
    {
        if (!_canTrigger || other == null)
            return;
        var seed = other.GetComponent<TriggerSeed>();
        if (seed != null)
            TriggerDelegateEvent(e, seed.TriggerID.ToString(CultureInfo.InvariantCulture));
    }

    private static void SwapLayers(Transform t, int fromA, int toA, int fromB, int toB)
    {
        int layer = t.sceneObject.layer;
        if (layer == fromA)
            t.sceneObject.layer = toA;
        else if (layer == fromB)
            t.sceneObject.layer = toB;
        for (int i = 0; i < t.childCount; i++)
            SwapLayers(t.GetChild(i), fromA, toA, fromB, toB);
    }

    private static float Wrap360(float angle)
    {
        angle %= 360f;
        if (angle < 0f)
            angle += 360f;
        return angle >= 360f ? 0f : angle;
    }
}
