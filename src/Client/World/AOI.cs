/*
 * Turns registered positions into enter and leave reports. AddAOIEntity files each entity by id
 * and as a static or moving marker, and gives a watcher its own interest list. Update paces
 * OnUpdate, which refreshes positions, drops markers that are too far from each interest list,
 * then lets CheckEntityDistance add the near ones. Report hands each change to the event and the
 * script callback. A watcher's interest list and its interestSet hold the same markers and must be
 * changed together.
 */
using TarnEngine;
using TarnEngine.Lua;

namespace VeskFramework;

/// <summary>
/// Tells the scripts when a marker comes near a watcher on the horizontal plane, with squared enter and
/// leave radii per marker type so that a marker at the edge does not flicker. Static markers sit in a
/// square grid and a watcher re-reads only the nine cells around it after moving 2 units; moving markers
/// are followed through their transforms. Ticks every <see cref="UpdateInternal"/> seconds of game time.
/// </summary>
[LuaClass]
public sealed class AOI : SingletonManagerBehaviour<AOI>
{
    private const int GRID_OFFSET = 1000;
    private const int GRIDZ_OFFSET = 1000000;

    /// <summary>One registered id: every entity is a marker, a watcher also watches.</summary>
    public sealed class AOIEntity
    {
        public int Id;
        public int typeId;
        public bool IsWatcher;
        public bool IsStatic;
        /// <summary>
        /// Horizontal position: x is world x and y holds world z.
        /// </summary>
        public Vector2 CurPos;
        /// <summary>
        /// Where the watcher stood when it last read the grid, not at the last tick. Slow movement
        /// therefore adds up: at 0.5 units a tick in a straight line, the fourth tick reaches 2
        /// units and triggers a new read.
        /// </summary>
        public Vector2 PrePos;
        /// <summary>
        /// While this is null, the position stays as registered or as last given to
        /// OnUpdateEntityPos.
        /// </summary>
        public Transform? posTransform;

        // A watcher's interest list as a set, so the per-marker membership test does not walk the list.
        internal HashSet<AOIEntity>? interestSet;
    }

    public float UpdateInternal = 0.2f;

    private float preUpdateTime;
    private readonly Dictionary<int, AOIEntity> _entitiesMap = [];
    private readonly List<AOIEntity> _watchers = [];
    private readonly Dictionary<AOIEntity, List<AOIEntity>> _watcherInterestMap = new(ReferenceEqualityComparer.Instance);
    private float _staticGridSize = 50f;
    private readonly Dictionary<int, List<AOIEntity>> _staticMarkerGridMap = [];
    private readonly List<AOIEntity> _dynamicMarkers = [];
    private float _defaultEnterRadiusQuad = 2500f;
    private float _defaultLeaveRadiusQuad = 3000f;
    private readonly Dictionary<int, float> _type2EnterRadiusQuad = [];
    private readonly Dictionary<int, float> _type2LeaveRadiusQuad = [];
    private LuaFunctionRef? _luaAOICallback;
    /// <summary>
    /// Static markers added since the last tick. Watchers that have not moved check only these, as
    /// they do not read the grid again.
    /// </summary>
    private readonly List<AOIEntity> _candidaterStaticCache = [];

    /// <summary>Raised with each report as well as the script callback (isEnter, watcherId, typeId, markerId).</summary>
    internal event Action<bool, int, int, int>? Reported;

    /// <summary>The grid key of a cell; wraps in 32-bit arithmetic as the key always has.</summary>
    [LuaIgnore]
    public static int getGridIndex(int gx, int gz) => unchecked(((gz + GRID_OFFSET) % GRIDZ_OFFSET) + gx * GRIDZ_OFFSET + GRID_OFFSET * GRIDZ_OFFSET);

    /// <summary>
    /// The cast truncates toward zero. With a grid size of 50, position (120, -30) gives cell (2,
    /// 0) and key 1000 + 2000000 + 1000000000 = 1002001000.
    /// </summary>
    private int CellKey(Vector2 pos, int dx = 0, int dz = 0) =>
        getGridIndex((int)(pos.x / _staticGridSize) + dx, (int)(pos.y / _staticGridSize) + dz);

    /// <summary>
    /// An id that is already registered is left untouched and the other arguments are ignored. To
    /// change its type or kind, remove it first.
    /// </summary>
    public int AddAOIEntity(bool isWatcher, bool isStatic, int typeId, int entityId, float posX, float posZ)
    {
        if (_entitiesMap.ContainsKey(entityId))
            return entityId;
        var entity = new AOIEntity { Id = entityId, typeId = typeId, IsWatcher = isWatcher, IsStatic = isStatic, CurPos = new Vector2(posX, posZ) };
        _entitiesMap[entityId] = entity;
        if (isStatic)
        {
            int key = CellKey(entity.CurPos);
            if (!_staticMarkerGridMap.TryGetValue(key, out var cell))
                _staticMarkerGridMap[key] = cell = [];
            cell.Add(entity);
            _candidaterStaticCache.Add(entity);
        }
        else
        {
            _dynamicMarkers.Add(entity);
        }
        if (isWatcher)
        {
            _watchers.Add(entity);
            _watcherInterestMap[entity] = [];
            entity.interestSet = new HashSet<AOIEntity>(ReferenceEqualityComparer.Instance);
        }
        return entityId;
    }

    public void RemoveAOIEntity(int entityId)
    {
        if (!_entitiesMap.TryGetValue(entityId, out var entity))
            return;
        if (entity.IsStatic)
        {
            if (_staticMarkerGridMap.TryGetValue(CellKey(entity.CurPos), out var cell))
                cell.Remove(entity);
        }
        else
        {
            _dynamicMarkers.Remove(entity);
        }
        _candidaterStaticCache.Remove(entity);
        // Its watchers hear it leave now; a removed marker left in their lists would only leave once they walked away.
        for (int i = 0; i < _watchers.Count; i++)
        {
            var w = _watchers[i];
            // The set's Remove doubles as the membership test, so only watchers that had the
            // marker search their list and report. The removed entity's own list is dropped below
            // without reports.
            if (w != entity && w.interestSet!.Remove(entity) && _watcherInterestMap.TryGetValue(w, out var interest))
            {
                interest.Remove(entity);
                Report(false, w, entity);
            }
        }
        if (entity.IsWatcher)
        {
            _watchers.Remove(entity);
            _watcherInterestMap.Remove(entity);
        }
        _entitiesMap.Remove(entityId);
    }

    public void SetDynamicEntityTransform(int entityId, Transform? posTransform)
    {
        if (_entitiesMap.TryGetValue(entityId, out var entity) && !entity.IsStatic)
            entity.posTransform = posTransform;
    }

    /// <summary>
    /// For a moving entity with a transform, the next tick overwrites this position.
    /// </summary>
    public void OnUpdateEntityPos(int entityId, float x, float z)
    {
        if (_entitiesMap.TryGetValue(entityId, out var entity))
            entity.CurPos = new Vector2(x, z);
    }

    public void SetDefaultRadius(float enterRadius, float leaveRadius)
    {
        _defaultEnterRadiusQuad = enterRadius * enterRadius;
        // The leave radius is never below the enter radius; otherwise a marker between the two
        // would leave and enter again on every tick. Radii 50 and 40 are stored as 2500 and 2500,
        // 50 and 60 as 2500 and 3600.
        float leave = Math.Max(enterRadius, leaveRadius);
        _defaultLeaveRadiusQuad = leave * leave;
    }

    public void SetTypeRadius(int typeId, float enterRadius, float leaveRadius)
    {
        _type2EnterRadiusQuad[typeId] = enterRadius * enterRadius;
        _type2LeaveRadiusQuad[typeId] = enterRadius * leaveRadius;
    }

    /// <summary>
    /// The size is part of every cell key, so set it before adding static markers: those already
    /// filed keep their old keys, and look-ups use the new ones. Keep it at least as large as the
    /// largest enter radius, because a watcher sees only one cell beyond its own.
    /// </summary>
    public void SetStaticGridSize(float gSize) => _staticGridSize = gSize;

    public void SetLuaCallback(LuaFunctionRef? callback)
    {
        // This class owns the callback and disposes the one it replaces. Passing the same
        // reference again must not dispose it, since it stays in use. Null stops script reports.
        if (!ReferenceEquals(_luaAOICallback, callback))
            _luaAOICallback?.Dispose();
        _luaAOICallback = callback;
    }

    public void SetEnabled(bool flag) => enabled = flag;

    /// <summary>
    /// Drops the entities without any leave reports; radii, grid size and callback are kept.
    /// </summary>
    public void ClearAll()
    {
        _entitiesMap.Clear();
        _watchers.Clear();
        _watcherInterestMap.Clear();
        _staticMarkerGridMap.Clear();
        _dynamicMarkers.Clear();
        _candidaterStaticCache.Clear();
    }

    /// <summary>The markers inside a watcher's area, in order of entry (empty for an unknown id).</summary>
    [LuaIgnore]
    public IReadOnlyList<AOIEntity> InterestOf(int watcherId) =>
        _entitiesMap.TryGetValue(watcherId, out var w) && _watcherInterestMap.TryGetValue(w, out var list) ? list : [];

    protected override void Update()
    {
        float now = Time.time;
        if (now > preUpdateTime + UpdateInternal)
        {
            // Stores the actual time rather than the planned one, so a long frame leads to one
            // tick, not several to catch up.
            preUpdateTime = now;
            OnUpdate();
        }
    }

    public void OnUpdate()
    {
        // Lists are walked by index, re-reading their length: a callback may register entities.
        for (int i = 0; i < _dynamicMarkers.Count; i++)
        {
            var m = _dynamicMarkers[i];
            if (m.posTransform != null)
                m.CurPos = Horizontal(m.posTransform.position);
        }

        for (int i = 0; i < _watchers.Count; i++)
        {
            var w = _watchers[i];
            if (!w.IsStatic && w.posTransform != null)
                w.CurPos = Horizontal(w.posTransform.position);
            bool stayed = SquaredDistance(w.CurPos, w.PrePos) < 4f;
            if (!_watcherInterestMap.TryGetValue(w, out var interest))
                continue;

            // Walks backwards so that RemoveAt does not shift entries still to be visited.
            for (int k = interest.Count - 1; k >= 0; k--)
            {
                // A callback run by Report may have shortened the list below k, for example by
                // removing an entity.
                if (k >= interest.Count)
                    continue;
                var m = interest[k];
                float threshold = _type2LeaveRadiusQuad.TryGetValue(m.typeId, out float t) ? t : _defaultLeaveRadiusQuad;
                // Written as a negated comparison so that a NaN distance also counts as having
                // left. With the default radii a marker 52 units away (2704) neither enters, which
                // needs less than 2500, nor leaves, which needs at least 3000.
                if (!(SquaredDistance(w.CurPos, m.CurPos) < threshold))
                {
                    interest.RemoveAt(k);
                    w.interestSet!.Remove(m);
                    Report(false, w, m);
                }
            }

            if (stayed)
            {
                CheckEntityDistance(w, interest, _candidaterStaticCache);
            }
            else
            {
                w.PrePos = w.CurPos;
                for (int dx = -1; dx <= 1; dx++)
                {
                    for (int dz = -1; dz <= 1; dz++)
                    {
                        if (_staticMarkerGridMap.TryGetValue(CellKey(w.CurPos, dx, dz), out var cell))
                            CheckEntityDistance(w, interest, cell);
                    }
                }
            }
            // Moving markers are not in the grid, so every watcher checks them on each tick, moved
            // or not.
            CheckEntityDistance(w, interest, _dynamicMarkers);
        }
        // Cleared only after the loop, so that each watcher standing still gets to see the new
        // static markers.
        _candidaterStaticCache.Clear();
    }

    private void CheckEntityDistance(AOIEntity watcher, List<AOIEntity> interest, List<AOIEntity> markers)
    {
        for (int i = 0; i < markers.Count; i++)
        {
            var m = markers[i];
            // Keeps a marker already inside from being reported as entering again.
            if (watcher.interestSet!.Contains(m))
                continue;
            float threshold = _type2EnterRadiusQuad.TryGetValue(m.typeId, out float t) ? t : _defaultEnterRadiusQuad;
            if (SquaredDistance(watcher.CurPos, m.CurPos) < threshold)
            {
                // List and set are updated before the report, so a callback that asks InterestOf
                // already finds the marker.
                interest.Add(m);
                watcher.interestSet.Add(m);
                Report(true, watcher, m);
            }
        }
    }

    private void Report(bool isEnter, AOIEntity watcher, AOIEntity marker)
    {
        Reported?.Invoke(isEnter, watcher.Id, marker.typeId, marker.Id);
        if (_luaAOICallback is { } callback)
            ScriptCallback.Call(callback, isEnter, watcher.Id, marker.typeId, marker.Id);
    }

    private static Vector2 Horizontal(Vector3 p) => new(p.x, p.z);

    private static float SquaredDistance(Vector2 a, Vector2 b)
    {
        float dx = a.x - b.x, dz = a.y - b.y;
        return dx * dx + dz * dz;
    }
}
