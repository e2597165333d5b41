/*
 * Keeps the triggers by id and remembers which ones held the player at the last test. When Update
 * finds a test due, it passes the player's x and z to OnUpdate, which compares inside now with
 * inside before and reports the differences as enters and exits. Nothing is tested until SetPlayer
 * has supplied a transform. Shapes come from two pools, one per kind, and go back there when a
 * trigger is removed.
 */
using Quarnel;
using TarnEngine;
using TarnEngine.Lua;

namespace VeskFramework;

/// <summary>
/// Tests the player's position on the horizontal plane against circles and turned rectangles, without
/// physics, at most every 0.2 s and only when the player moved or a trigger was added. Script triggers
/// have positive ids and report to two script callbacks; controller triggers get ids -1, -2, ... and
/// report to their controller.
/// </summary>
[LuaClass(StaticLibrary = true)]
public sealed class TriggerSystem : SingletonManagerBehaviour<TriggerSystem>
{
    public const int INVALID_TRIGGER_ID = 0;
    public const int TRIGGER_TYPE_CIRCLE = 1;
    public const int TRIGGER_TYPE_BOX_2D = 2;

    [LuaIgnore]
    public float UpdateInternal = 0.2f;

    /// <summary>
    /// Compared with the squared distance moved, so 0.1 stands for a move of about 0.32 units.
    /// </summary>
    [LuaIgnore]
    public float UpdateDis = 0.1f;

    /// <summary>
    /// Limits each pool separately: at 30, up to 30 circles and 30 boxes are kept.
    /// </summary>
    [LuaIgnore]
    public int PoolSize = 30;

    private readonly Dictionary<int, BaseTrigger> allTriggers = [];
    private float preUpdateTime;
    /// <summary>
    /// Ids that held the player at the last test; an id must leave this list whenever its trigger
    /// is removed, or a trigger added later under the same id would miss its enter.
    /// </summary>
    private readonly List<int> triggeringIds = [];
    private Transform? playerTrans;
    private bool hasNewTrigger;
    /// <summary>
    /// Far from any usual position, so the first test is not held back by the distance check.
    /// </summary>
    private Vector2 prePos = new(-10000f, -10000f);
    private ClientCallback<int>? enterCallback;
    private ClientCallback<int>? exitCallback;
    private readonly List<CircleTrigger> circleTriggersPool = new(30);
    private readonly List<Box2DTrigger> boxTriggerPool = new(30);
    private int curAutoID;
    /// <summary>
    /// Crossings are collected here first and reported after the loop over allTriggers, so a
    /// callback can add or remove triggers without changing the dictionary while it is enumerated.
    /// </summary>
    private readonly List<int> enterList = new(10);
    private readonly List<int> exitList = new(10);

    [LuaIgnore]
    public IReadOnlyList<int> TriggeringIds => triggeringIds;

    [LuaIgnore]
    public int PooledCount => circleTriggersPool.Count + boxTriggerPool.Count;

    public static void SetPlayer(Transform? trans) => Instance.playerTrans = trans;

    public static void SetEnabled(bool flag) => Instance.enabled = flag;

    public static void SetCallback(LuaFunctionRef? enterCB, LuaFunctionRef? exitCB)
    {
        var s = Instance;
        // The same script function handed again keeps its callback (and its handle).
        SetCallbacks(
            enterCB is not null && ReferenceEquals(s.enterCallback?.Handle, enterCB) ? s.enterCallback : ScriptCallback.OfInt(enterCB),
            exitCB is not null && ReferenceEquals(s.exitCallback?.Handle, exitCB) ? s.exitCallback : ScriptCallback.OfInt(exitCB));
    }

    /// <summary>What hears the script triggers (ids above 0) entered and left; a callback replaced is disposed.</summary>
    [LuaIgnore]
    public static void SetCallbacks(ClientCallback<int>? enter, ClientCallback<int>? exit)
    {
        var s = Instance;
        // Comparing by reference lets a caller replace one callback and pass the other back
        // without having it disposed.
        if (!ReferenceEquals(s.enterCallback, enter))
            s.enterCallback?.Dispose();
        if (!ReferenceEquals(s.exitCallback, exit))
            s.exitCallback?.Dispose();
        s.enterCallback = enter;
        s.exitCallback = exit;
    }

    /// <summary>
    /// An id already in use leaves the existing trigger as it is, and the refusal is not reported
    /// to the script.
    /// </summary>
    public static void AddCircleTrigger(int id, float centerX, float centerY, float radius) =>
        Instance.AddCircleTrigger(id, centerX, centerY, radius, null);

    public static void AddBox2DTrigger(int id, float centerX, float centerY, float width, float height, float angle) =>
        Instance.AddBox2DTrigger(id, centerX, centerY, width, height, angle, null);

    /// <summary>
    /// Removing a trigger the player stands in reports no exit, because the id is dropped from
    /// triggeringIds without a callback. An unknown id does nothing.
    /// </summary>
    public static void RemoveTrigger(int id)
    {
        var s = Instance;
        if (!s.allTriggers.Remove(id, out var trigger))
            return;
        s.ReturnTrigger(trigger);
        s.triggeringIds.Remove(id);
    }

    public static void ClearAllTriggers()
    {
        var s = Instance;
        foreach (var trigger in s.allTriggers.Values)
            s.ReturnTrigger(trigger);
        s.allTriggers.Clear();
        s.triggeringIds.Clear();
    }

    /// <summary>
    /// Returns the generated id, or INVALID_TRIGGER_ID if that id is still taken.
    /// </summary>
    [LuaIgnore]
    public int AddCircleTrigger(float centerX, float centerY, float radius, TriggerController ctrl)
    {
        int id = getAutoID();
        return AddCircleTrigger(id, centerX, centerY, radius, ctrl) ? id : INVALID_TRIGGER_ID;
    }

    [LuaIgnore]
    public int AddBox2DTrigger(float centerX, float centerY, float width, float height, float angle, TriggerController ctrl)
    {
        int id = getAutoID();
        return AddBox2DTrigger(id, centerX, centerY, width, height, angle, ctrl) ? id : INVALID_TRIGGER_ID;
    }

    [LuaIgnore]
    public bool AddCircleTrigger(int id, float centerX, float centerY, float radius, TriggerController? ctrl)
    {
        if (allTriggers.ContainsKey(id))
            return false;
        var trigger = GetCircleTrigger(id, centerX, centerY, radius);
        trigger.relateCtrl = ctrl;
        allTriggers[id] = trigger;
        // Makes the next due test run even if the player stands still, so a trigger placed around
        // the player is noticed.
        hasNewTrigger = true;
        return true;
    }

    [LuaIgnore]
    public bool AddBox2DTrigger(int id, float centerX, float centerY, float width, float height, float angle, TriggerController? ctrl)
    {
        if (allTriggers.ContainsKey(id))
            return false;
        var trigger = GetBoxTrigger(id, centerX, centerY, width, height, angle);
        trigger.relateCtrl = ctrl;
        allTriggers[id] = trigger;
        hasNewTrigger = true;
        return true;
    }

    /// <summary>
    /// Counts down from -1, keeping generated ids apart from the positive script ids. The lowest id
    /// given is -100000001; the call after it starts again at -1.
    /// </summary>
    [LuaIgnore]
    public int getAutoID()
    {
        if (curAutoID < -100000000)
            curAutoID = 0;
        return --curAutoID;
    }

    private CircleTrigger GetCircleTrigger(int id, float x, float y, float radius)
    {
        if (circleTriggersPool.Count == 0)
            return new CircleTrigger(id, x, y, radius);
        // Taking from the end moves no other elements. SetData overwrites the old shape, and the
        // caller sets the controller, which ReturnTrigger had cleared.
        var t = circleTriggersPool[^1];
        circleTriggersPool.RemoveAt(circleTriggersPool.Count - 1);
        t.SetData(id, x, y, radius);
        return t;
    }

    private Box2DTrigger GetBoxTrigger(int id, float x, float y, float width, float height, float angle)
    {
        if (boxTriggerPool.Count == 0)
            return new Box2DTrigger(id, x, y, width, height, angle);
        var t = boxTriggerPool[^1];
        boxTriggerPool.RemoveAt(boxTriggerPool.Count - 1);
        t.SetData(id, x, y, width, height, angle);
        return t;
    }

    private void ReturnTrigger(BaseTrigger trigger)
    {
        // Cleared even when the pool is full, so a returned shape does not hold on to its
        // controller. Shapes beyond the limit are simply dropped.
        trigger.relateCtrl = null;
        switch (trigger)
        {
            case CircleTrigger c when circleTriggersPool.Count < PoolSize:
                circleTriggersPool.Add(c);
                break;
            case Box2DTrigger b when boxTriggerPool.Count < PoolSize:
                boxTriggerPool.Add(b);
                break;
        }
    }

    protected override void Update()
    {
        if (playerTrans == null)
            return;
        float now = Time.time;
        if (!(now > preUpdateTime + UpdateInternal))
            return;
        var position = playerTrans.position;
        var p = new Vector2(position.x, position.z);
        float dx = p.x - prePos.x, dz = p.y - prePos.y;
        // Returning here leaves preUpdateTime alone, so once the interval has passed the distance
        // is checked every frame and a player who starts moving is tested without another wait.
        if (!hasNewTrigger && !(dx * dx + dz * dz > UpdateDis))
            return;
        OnUpdate(p.x, p.y);
        hasNewTrigger = false;
        preUpdateTime = now;
        prePos = p;
    }

    /// <summary>
    /// Takes world x and z as x and y, and applies neither the time nor the distance check. If the
    /// player was in trigger 3 and is now only in 4, triggeringIds goes from [3] to [4], and enter
    /// 4 is reported before exit 3.
    /// </summary>
    [LuaIgnore]
    public void OnUpdate(float x, float y)
    {
        enterList.Clear();
        exitList.Clear();
        foreach (var (id, trigger) in allTriggers)
        {
            bool inside = trigger.IsInTrigger(x, y);
            bool was = triggeringIds.Contains(id);
            if (was && !inside)
            {
                triggeringIds.Remove(id);
                exitList.Add(id);
            }
            else if (!was && inside)
            {
                triggeringIds.Add(id);
                enterList.Add(id);
            }
        }
        foreach (int id in enterList)
        {
            if (id <= 0)
            {
                // Looked up again because a callback earlier in this loop may have removed the
                // trigger. A trigger without a controller is passed over.
                if (allTriggers.TryGetValue(id, out var t) && t.relateCtrl != null)
                    t.relateCtrl.TriggerEnterCallback();
            }
            else
            {
                enterCallback?.Invoke(id);
            }
        }
        foreach (int id in exitList)
        {
            if (id <= 0)
            {
                // The enter callbacks have already run and may have removed this trigger, so it
                // too is looked up afresh.
                if (allTriggers.TryGetValue(id, out var t) && t.relateCtrl != null)
                    t.relateCtrl.TriggerExitCallback();
            }
            else
            {
                exitCallback?.Invoke(id);
            }
        }
    }
}
