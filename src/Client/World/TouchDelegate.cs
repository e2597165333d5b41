using Quarnel;
using Quarnel.Entity;
using Tarn.Platform.Gestures;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.Navigation;
using TarnEngine.Rendering;
using TarnEngine.UI;

namespace VeskFramework;

/// <summary>
/// The bridge between the gesture layer and the scripts for touches on the world: forwards gestures to
/// the bound table's functions, gives new fingers the joystick or the camera-rotation role, keeps pinches
/// apart from both, and answers picks of entities and of the navigation mesh. Main thread only.
/// </summary>
[LuaClass]
public sealed class TouchDelegate
{
    public const int OnObjectSelected = 1;
    public const int OnObjectLongTap = 5;

    private const float PickDistance = 100f;
    private const int MaxSamples = 10000;

    private static TouchDelegateState S => ClientWorld.Current.Get(static () => new TouchDelegateState());

    private LuaFunctionRef? _SimpleTapFunc, _LongTapFunc, _TouchDownFunc, _PinchInFunc, _PinchOutFunc, _SwipeFunc, _DragStartFunc;
    private int _TriggerEjFinger = -1;
    private int _CameraRotateFinger = -1;
    private LuaFunctionRef? _TouchUpFunc;
    private int mPinchingTouch;
    private bool isRegist;
    private static readonly int[] _sampleNumArray = [1, 8, 6, 5, 4];
    private static readonly float[] _devRatioArray = [0f, 1f, 0.75f, 0.5f, 0.3f];
    private GestureHandler? refineTouchUpFunc;

    private readonly GestureHandler onTouchStart, onTouchUp, onSimpleTap, onPinchIn, onPinchOut, onSwipe, onDragStart, onLongTap, onDrift;

    private TouchDelegate(LuaTableRef? table)
    {
        TouchManager = table;
        onTouchStart = g => Call(_TouchDownFunc, g);
        onTouchUp = OnTouchUp;
        onSimpleTap = g => Call(_SimpleTapFunc, g);
        onPinchIn = g =>
        {
            OnPinchRaise(g);
            Call(_PinchInFunc, g);
        };
        onPinchOut = g =>
        {
            OnPinchRaise(g);
            Call(_PinchOutFunc, g);
        };
        onSwipe = g => Call(_SwipeFunc, g);
        onDragStart = g => Call(_DragStartFunc, g);
        onLongTap = g => Call(_LongTapFunc, g);
        onDrift = MoveTowardsDest;
    }

    /// <summary>The bound script table.</summary>
    public LuaTableRef? TouchManager { get; set; }

    /// <summary>The on-screen joystick; scripts set it, and from then on the dispatcher assigns its fingers.</summary>
    public static VirtualJoystick? touchJoystick
    {
        get => S.Joystick;
        set
        {
            S.Joystick = value;
            if (value != null)
                value.takesRegionTouches = false;
        }
    }

    /// <summary>Raises an entity's script event (event id, name of the entity's object).</summary>
    [LuaIgnore]
    public static Action<EntityController, int, string>? EntityEvent
    {
        get => S.EntityEvent;
        set => S.EntityEvent = value;
    }

    /// <summary>Where the joystick finger is on the joystick's canvas.</summary>
    [LuaIgnore]
    public Vector2 destPos { get; private set; }

    [LuaIgnore]
    public int joystickFinger => _TriggerEjFinger;

    [LuaIgnore]
    public int cameraRotateFinger => _CameraRotateFinger;

    [LuaIgnore]
    public int pinchingTouch => mPinchingTouch;

    [LuaIgnore]
    public static TouchDelegate? Instance => S.Instance;

    /// <summary>A detached instance bound to the table: no callbacks loaded, not the singleton.</summary>
    public static TouchDelegate New(LuaTableRef? table) => new(table);

    /// <summary>The singleton, made on the first call; binds the table and reloads the callbacks from it.</summary>
    public static TouchDelegate GetInstance(LuaTableRef? table)
    {
        var d = S.Instance ??= new TouchDelegate(table);
        d.TouchManager = table;
        d._SimpleTapFunc = Take(table, "OnSimpleTap");
        d._LongTapFunc = Take(table, "OnLongTap");
        d._TouchDownFunc = Take(table, "On_TouchStart");
        d._PinchInFunc = Take(table, "OnPinchIn");
        d._PinchOutFunc = Take(table, "OnPinchOut");
        d._SwipeFunc = Take(table, "OnSwipe");
        d._DragStartFunc = Take(table, "OnDragStart");
        d._TouchUpFunc = Take(table, "OnTouchUp");
        return d;
    }

    private static LuaFunctionRef? Take(LuaTableRef? table, string key) => table?[key] as LuaFunctionRef;

    private static void Call(LuaFunctionRef? fn, Gesture g)
    {
        if (fn is null)
            return;
        fn.BeginPCall();
        fn.PushObject(g);
        fn.PCall();
        fn.EndPCall();
    }

    public void SetEnable(bool on)
    {
        TouchGestures.enabled = on;
        if (!on || isRegist)
            return;
        TouchGestures.Attach();
        TouchGestures.OnTouchStart.AddListener(onTouchStart);
        TouchGestures.OnTouchUp.AddListener(onTouchUp);
        TouchGestures.OnSimpleTap.AddListener(onSimpleTap);
        TouchGestures.OnPinchIn.AddListener(onPinchIn);
        TouchGestures.OnPinchOut.AddListener(onPinchOut);
        TouchGestures.OnSwipe.AddListener(onSwipe);
        TouchGestures.OnDragStart.AddListener(onDragStart);
        TouchGestures.OnLongTapStart.AddListener(onLongTap);
        TouchGestures.longTapTime = 0.5f;
        isRegist = true;
    }

    /// <summary>Unsubscribes the handlers; the next switch-on subscribes them again.</summary>
    public void unregistEvent()
    {
        TouchGestures.OnTouchStart.RemoveListener(onTouchStart);
        TouchGestures.OnTouchUp.RemoveListener(onTouchUp);
        TouchGestures.OnSimpleTap.RemoveListener(onSimpleTap);
        TouchGestures.OnPinchIn.RemoveListener(onPinchIn);
        TouchGestures.OnPinchOut.RemoveListener(onPinchOut);
        TouchGestures.OnSwipe.RemoveListener(onSwipe);
        TouchGestures.OnDragStart.RemoveListener(onDragStart);
        TouchGestures.OnLongTapStart.RemoveListener(onLongTap);
        TouchGestures.OnTouchDown.RemoveListener(onDrift);
        isRegist = false;
    }

    public float GetTimeSinceLastTouch() => Time.time - TouchGestures.lastTouchTime;

    public float GetLastTouchTime() => TouchGestures.lastTouchTime;

    public void OnPinchRaise(Gesture g)
    {
        if (_TriggerEjFinger >= 0)
            return;
        if (mPinchingTouch <= 0)
        {
            if (_CameraRotateFinger >= 0)
            {
                _CameraRotateFinger = -1;
                VeskCameraManager.UnRegEvent();
            }
            VeskCameraManager.RegEvent(-1);
        }
        mPinchingTouch = g.touchCount;
    }

    private void OnTouchUp(Gesture g)
    {
        int f = g.fingerIndex;
        if (f >= 0 && f == _TriggerEjFinger)
        {
            if (touchJoystick != null && touchJoystick.visible)
                touchJoystick.visible = false;
            touchJoystick?.Release();
            TouchGestures.OnTouchDown.RemoveListener(onDrift);
            _TriggerEjFinger = -1;
        }
        else if (f >= 0 && f == _CameraRotateFinger)
        {
            VeskCameraManager.UnRegEvent();
            _CameraRotateFinger = -1;
        }
        else if (mPinchingTouch > 0)
        {
            if (--mPinchingTouch == 0)
                VeskCameraManager.UnRegEvent();
        }
        else if (_TriggerEjFinger < 0 && _TouchUpFunc is not null)
        {
            Call(_TouchUpFunc, g);
            refineTouchUpFunc?.Invoke(g);
        }
    }

    /// <summary>Gives a new touch the joystick (lower-left region) or the camera rotation (elsewhere).</summary>
    public void OnCheckDragOpera(Gesture g)
    {
        // A finger an on-screen control holds is the control's.
        if (mPinchingTouch > 0 || TouchGestures.GetFingerRole(g.fingerIndex) == FingerRole.Control)
            return;
        if (VirtualJoystick.IsInRegion(g.position))
        {
            if (Input.touchCount >= 1 && _TriggerEjFinger >= 0)
                return;
            var stick = touchJoystick;
            if (stick == null || stick.rootCanvas == null)
                return;
            if (!stick.Hold(g.fingerIndex, g.position))
                return;
            if (stick.rectTransform is { } rect)
                destPos = rect.anchoredPosition;
            TouchGestures.OnTouchDown.AddListener(onDrift);
            _TriggerEjFinger = g.fingerIndex;
            return;
        }
        _CameraRotateFinger = g.fingerIndex;
        VeskCameraManager.RegEvent(g.fingerIndex);
    }

    /// <summary>
    /// The joystick finger's frame: the joystick control itself drifts its base after a finger that left
    /// its radius, so this only records where the finger is on the canvas.
    /// </summary>
    public void MoveTowardsDest(Gesture g)
    {
        if (g.fingerIndex != _TriggerEjFinger || _TriggerEjFinger < 0)
            return;
        if (touchJoystick is not { } stick || stick.rootCanvas is not { } canvas || canvas.transform is not RectTransform canvasRect)
            return;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(canvasRect, g.position, canvas.worldCamera, out var local))
            destPos = local;
    }

    /// <summary>Releases the joystick finger through a made-up touch up, so every touch-up handler hears it.</summary>
    [LuaIgnore]
    public static void ForceReleaseJoystick()
    {
        if (S.Instance is not { _TriggerEjFinger: >= 0 } d)
            return;
        TouchGestures.RaiseTouchUp(new Gesture { fingerIndex = d._TriggerEjFinger });
    }

    /// <summary>Adds (opFlag ≥ 0) or removes (opFlag &lt; 0) a handler of every touch up; the same script function removes what it added.</summary>
    public static void DelegateTouchUpEvent(TouchGestures.TouchUpHandler? handler, int opFlag)
    {
        if (handler is null)
            return;
        if (opFlag >= 0)
        {
            TouchGestures.Attach();
            TouchGestures.OnTouchUp.AddListener(TouchUpHandlers.For(handler));
        }
        else if (TouchUpHandlers.Forget(handler) is { } added)
        {
            TouchGestures.OnTouchUp.RemoveListener(added);
        }
    }

    /// <summary>Sets (opFlag ≥ 0) or clears the handler run after the bound table's filtered touch up.</summary>
    public static void DelegateRefineTouchUpEvent(TouchGestures.TouchUpHandler? handler, int opFlag)
    {
        if (S.Instance is not { } d)
            return;
        d.refineTouchUpFunc = opFlag >= 0 && handler is not null ? TouchUpHandlers.Wrap(handler) : null;
    }

    // ---- picks ----

    [LuaIgnore]
    public static void RegisterGestureCamera(Camera? camera)
    {
        if (camera != null && !S.GestureCameras.Contains(camera))
            S.GestureCameras.Add(camera);
    }

    [LuaIgnore]
    public static void UnregisterGestureCamera(Camera? camera)
    {
        if (camera != null)
            S.GestureCameras.Remove(camera);
    }

    /// <summary>The camera picks go through: the main camera, else the last registered scene camera still enabled.</summary>
    private static Camera? PickCamera()
    {
        if (VeskCameraManager.GetMainCamera() is { } main && main != null)
            return main;
        var cameras = S.GestureCameras;
        for (int i = cameras.Count - 1; i >= 0; i--)
        {
            var c = cameras[i];
            if (c != null && c.isActiveAndEnabled)
                return c;
        }
        return null;
    }

    private static int PickLayers => LayerMask.GetMask("Default", "Player", "NPC");

    private static bool TouchRay(Gesture g, out Ray ray)
    {
        if (PickCamera() is not { } cam)
        {
            ray = default;
            return false;
        }
        ray = cam.ScreenPointToRay(new Vector3(g.position.x, g.position.y, 0f));
        return true;
    }

    private static EntityController? EntityOf(Collider? c)
    {
        if (c == null)
            return null;
        var t = c.transform;
        var e = t.GetComponent<EntityController>();
        if (e == null && t.parent is { } p)
            e = p.GetComponent<EntityController>();
        return e == null ? null : e;
    }

    /// <summary>Raises the entity's selected or long-tap event; on ground, the navigation-mesh point (index 1 also starts camera rotation).</summary>
    public Vector3 RayTarget(Gesture g, int index)
    {
        if (mPinchingTouch > 0 || !TouchRay(g, out var ray))
            return Vector3.zero;
        if (Physics.Raycast(ray, out var hit, PickDistance, PickLayers) && EntityOf(hit.collider) is { } entity)
        {
            EntityEvent?.Invoke(entity, index == 2 ? OnObjectLongTap : OnObjectSelected, entity.sceneObject.name);
            return Vector3.zero;
        }
        if (index == 1)
        {
            _CameraRotateFinger = g.fingerIndex;
            VeskCameraManager.RegEvent(g.fingerIndex);
        }
        NavMeshRaycast(ray, PickDistance, 1f, out var point, NavMesh.AllAreas, 0f);
        return point;
    }

    public static void RayTargetInWorld(Gesture g, out int id, out float x, out float y, out float z)
    {
        id = 0;
        x = y = z = 0f;
        if (!TouchRay(g, out var ray))
            return;
        if (Physics.Raycast(ray, out var hit, PickDistance, PickLayers) && EntityOf(hit.collider) is { } entity)
        {
            id = entity.entityId;
            var p = hit.collider!.transform.position;
            (x, y, z) = (p.x, p.y, p.z);
        }
        if (id != 0)
            return;
        NavMeshRaycast(ray, PickDistance, 1f, out var point, NavMesh.AllAreas, 0f);
        (x, y, z) = (point.x, point.y, point.z);
    }

    public static int[] GetEntitiesInWorld(Gesture g)
    {
        var ids = new List<int>();
        if (!TouchRay(g, out var ray))
            return [];
        foreach (var hit in Physics.RaycastAll(ray, PickDistance, PickLayers))
        {
            if (EntityOf(hit.collider) is { } e)
                ids.Add(e.entityId);
        }
        return [.. ids];
    }

    public static int[] GetCapsuleTargetsInWorld(float x, float z, float height, float r)
    {
        int ix = (int)x, iz = (int)z;
        var ids = new List<int>();
        foreach (var hit in Physics.CapsuleCastAll(new Vector3(ix, height, iz), new Vector3(ix, -height, iz), r, Vector3.up, 2f * height, PickLayers))
        {
            if (EntityOf(hit.collider) is { } e)
                ids.Add(e.entityId);
        }
        return [.. ids];
    }

    // ---- navigation mesh ----

    /// <summary>Measures the mesh's height band; false (arguments unchanged) on an empty mesh.</summary>
    public static bool UpdateNavMeshBound(float min, float max, out float outMin, out float outMax)
    {
        bool ok = UpdateNavMeshBound(ref min, ref max);
        (outMin, outMax) = (min, max);
        return ok;
    }

    [LuaIgnore]
    public static bool UpdateNavMeshBound(ref float min, ref float max)
    {
        var tri = NavMesh.CalculateTriangulation();
        var v = tri.vertices;
        if (v.Length == 0)
        {
            S.HasBand = false;
            return false;
        }
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        foreach (var p in v)
        {
            lo = System.Math.Min(lo, p.y);
            hi = System.Math.Max(hi, p.y);
        }
        var state = S;
        state.BandBottom = min = lo;
        state.BandTop = max = hi;
        state.HasBand = true;
        return true;
    }

    public static void SetNavMeshBound(float min, float max)
    {
        var state = S;
        state.BandBottom = min;
        state.BandTop = max;
        state.HasBand = true;
    }

    public static void revokeNavMeshBound() => S.HasBand = false;

    /// <summary>The ray's segment, clipped to the height band when one is known.</summary>
    [LuaIgnore]
    public static void RaySegment(Ray ray, float distance, out Vector3 from, out Vector3 to)
    {
        var u = ray.direction;
        from = ray.origin;
        to = from + u * distance;
        float d = u.y;
        var state = S;
        if (!state.HasBand || System.Math.Abs(d) < 0.001f)
            return;
        float top = state.BandTop, bottom = state.BandBottom;
        if (to.y < from.y)
        {
            if (from.y > top)
                from = AtHeight(from, u, d, top);
            to = AtHeight(to, u, d, bottom);
        }
        else
        {
            if (from.y < bottom)
                from = AtHeight(from, u, d, bottom);
            if (to.y > top)
                to = AtHeight(to, u, d, top);
        }
    }

    private static Vector3 AtHeight(Vector3 p, Vector3 u, float d, float h) => p - u * ((p.y - h) / d);

    /// <summary>Samples the ray's segment in steps of the diameter; the first sample within reach of the mesh gives the hit.</summary>
    [LuaIgnore]
    public static bool NavMeshSingleRaycast(Ray ray, float distance, float radius, out Vector3 hitPoint, int areaMask)
    {
        hitPoint = Vector3.zero;
        if (!(radius > 0f))
            return false;
        RaySegment(ray, distance, out var from, out var to);
        double steps = System.Math.Ceiling((to - from).magnitude / (2.0 * radius)) + 1.0;
        if (!(steps <= MaxSamples))
            return false;
        int count = (int)steps;
        for (int i = 0; i <= count; i++)
        {
            float t = (float)i / count;
            if (NavMesh.SamplePosition(from * (1f - t) + to * t, out var hit, radius, areaMask))
            {
                hitPoint = hit.position;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The straight ray, then rings of rays tilted by shrinking shares of the tolerance: the hit of the
    /// last ring reached that hit, which is the one nearest in angle to the straight ray.
    /// </summary>
    [LuaIgnore]
    public static bool NavMeshRaycast(Ray ray, float distance, float radius, out Vector3 hitPoint, int areaMask, float rayDirTolerance)
    {
        if (NavMeshSingleRaycast(ray, distance, radius, out hitPoint, areaMask))
            return true;
        if (rayDirTolerance == 0f)
            return false;
        var u = ray.direction.normalized;
        var axis = System.Math.Abs(u.x - 1f) <= 0.001f ? Vector3.Cross(u, new Vector3(0f, 0f, 1f)) : Vector3.Cross(u, new Vector3(1f, 0f, 0f));
        axis = axis.normalized;
        bool found = false;
        var best = Vector3.zero;
        for (int k = 1; k < _sampleNumArray.Length; k++)
        {
            var tilted = Quaternion.AngleAxis(_devRatioArray[k] * rayDirTolerance, axis) * u;
            int n = _sampleNumArray[k];
            bool ringHit = false;
            for (int j = 0; j < n; j++)
            {
                var dir = Quaternion.AngleAxis(j * 360f / n, u) * tilted;
                if (NavMeshSingleRaycast(new Ray(ray.origin, dir), distance, radius, out var p, areaMask))
                {
                    best = p;
                    ringHit = found = true;
                    break;
                }
            }
            if (!ringHit)
                break;
        }
        hitPoint = best;
        return found;
    }

    public static void GetHitPosByNavmeshRay(float x, float z, float height, float radius, int areaMask, out float x1, out float y1, out float z1)
    {
        NavMeshRaycast(new Ray(new Vector3(x, height, z), Vector3.down), height, radius, out var p, areaMask, 0f);
        (x1, y1, z1) = (p.x, p.y, p.z);
    }

    /// <summary>The script form: the point comes back after the result, unchanged on a miss.</summary>
    public static bool GetDownwardHitOnNav(float x1, float y1, float z1, float height, float radius, int areaMask, float dirSearchLimit, out float x, out float y, out float z)
    {
        bool ok = GetDownwardHitOnNav(ref x1, ref y1, ref z1, height, radius, areaMask, dirSearchLimit);
        (x, y, z) = (x1, y1, z1);
        return ok;
    }

    [LuaIgnore]
    public static bool GetDownwardHitOnNav(ref float x1, ref float y1, ref float z1, float height, float radius, int areaMask, float dirSearchLimit)
    {
        if (NavMesh.SamplePosition(new Vector3(x1, y1, z1), out var near, radius, NavMesh.AllAreas))
        {
            (x1, y1, z1) = (near.position.x, near.position.y, near.position.z);
            return true;
        }
        if (!NavMeshRaycast(new Ray(new Vector3(x1, height, z1), Vector3.down), PickDistance, radius, out var p, areaMask, dirSearchLimit))
            return false;
        (x1, y1, z1) = (p.x, p.y, p.z);
        return true;
    }

    public static bool RayPositionInWorld(Gesture g, float radius, out float x, out float y, out float z, float dirSearchLimit)
    {
        var p = Vector3.zero;
        bool ok = TouchRay(g, out var ray) && NavMeshRaycast(ray, PickDistance, radius, out p, NavMesh.AllAreas, dirSearchLimit);
        (x, y, z) = (p.x, p.y, p.z);
        return ok;
    }
}

/// <summary>
/// A world's touch dispatcher: the singleton, the joystick, the scene cameras picks may use, the
/// navigation mesh's height band and the entity-event hook. Disposing it unsubscribes the singleton
/// from the gesture layer.
/// </summary>
internal sealed class TouchDelegateState : IDisposable
{
    public TouchDelegate? Instance;
    public VirtualJoystick? Joystick;
    public readonly List<Camera> GestureCameras = [];
    public float BandTop, BandBottom;
    public bool HasBand;
    public Action<EntityController, int, string>? EntityEvent = RaiseEntityEvent;

    private static void RaiseEntityEvent(EntityController entity, int eventId, string name) => entity.TriggerDelegateEvent(eventId, name);

    public void Dispose()
    {
        Instance?.unregistEvent();
        Instance = null;
    }
}
