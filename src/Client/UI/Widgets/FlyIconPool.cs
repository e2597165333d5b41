using TarnEngine;
using TarnEngine.Lua;
using VeskFramework.EffectSystem;

namespace Quarnel.UI;

/// <summary>
/// Plays a queue of flights one after another with pooled cells cloned from a sample. A flight may start
/// once the previous one's cell says so (a set time after it started), so flights overlap in a stream.
/// </summary>
[LuaClass]
public class FlyIconPool : ScriptBehaviour
{
    private readonly List<LuaTableRef> flyDataList = [];
    // Insertion order is the walking order; a dictionary keeps it while nothing is removed.
    private readonly Dictionary<BaseFlyCell, bool> cellPool = [];
    private ResetCallback? onReady;
    private FlyIconCallback? onEnd;

    public bool readyForNext { get; set; }
    public bool poolHasCell { get; set; }
    [SerializeField] public Transform? contentRoot { get; set; }
    [SerializeField] public SceneObject? cellSample { get; set; }
    [SerializeField] [LuaIgnore] public FLY_ITEM_TYPE flyType { get; set; }
    [LuaIgnore] public int MaxPoolSize { get; set; } = 10;

    /// <summary>Flights waiting to start.</summary>
    [LuaIgnore] public int Waiting => flyDataList.Count;

    /// <summary>Cells made so far.</summary>
    [LuaIgnore] public int CellCount => cellPool.Count;

    public void Init(int flycellType) => flyType = (FLY_ITEM_TYPE)flycellType;

    public void ShowFlyItem(LuaTableRef data)
    {
        ArgumentNullException.ThrowIfNull(data);
        flyDataList.Add(data);
    }

    protected override void Start()
    {
        readyForNext = true;
        poolHasCell = true;
    }

    protected override void Update()
    {
        if (!readyForNext || flyDataList.Count == 0 || !poolHasCell)
            return;
        var cell = GetCell(flyType == FLY_ITEM_TYPE.Icon ? typeof(FlyIconCell) : typeof(FlyEffectCell));
        if (cell == null)
            return;
        var data = flyDataList[0];
        flyDataList.RemoveAt(0);
        readyForNext = false;
        // The effect is created at once when the cell's object is activated below.
        if (cell.GetComponent<LazyEffectPlayer>() is { } effect)
            effect.IsSync = true;
        cell.sceneObject.SetActive(true);
        cell.setFlyData(data);
        cell.startFly(onReady ??= () => readyForNext = true, onEnd ??= ReturnCell);
    }

    protected override void OnDestroy()
    {
        foreach (var data in flyDataList)
            data.Dispose();
        flyDataList.Clear();
    }

    private BaseFlyCell? GetCell(Type kind)
    {
        foreach (var (cell, idle) in cellPool)
        {
            if (!idle)
                continue;
            if (kind.IsInstanceOfType(cell))
            {
                cellPool[cell] = false;
                return cell;
            }
            break;
        }
        if (cellPool.Count < MaxPoolSize && cellSample != null)
        {
            var copy = Instantiate(cellSample, contentRoot);
            if (copy.GetComponent(kind) is BaseFlyCell made)
            {
                made.Init();
                cellPool[made] = false;
                return made;
            }
            Destroy(copy);
            return null;
        }
        poolHasCell = false;
        return null;
    }

    private void ReturnCell(BaseFlyCell cell)
    {
        cell.sceneObject.SetActive(false);
        cellPool[cell] = true;
        poolHasCell = true;
    }
}
