/*
 * ShowMsg only queues; Update takes one notice per frame at most, and only while CanNext is set.
 * Starting a notice clears CanNext, and the cell sets it again when its rise ends. The cell's
 * hiding tweens call ReturnCell, which moves it from the cells list to the stack that GetCell
 * reuses. Stack then lines up the older cells above the newest, relying on cells being ordered
 * oldest first.
 */
using TarnEngine;
using TarnEngine.Lua;
using VeskFramework;

namespace Quarnel.UI;

/// <summary>
/// Short notices that rise from a fixed point one after another and stack upwards: at most one rises at a
/// time, at most <see cref="msgMaxCount"/> stay before the oldest is pushed out, and cells are recycled.
/// </summary>
[LuaClass]
public class MsgMovePool : ScriptBehaviour
{
    private readonly List<MsgObject> msgWaitList = [];
    private readonly List<MsgMoveCell> cells = [];
    private readonly Stack<MsgMoveCell> poolStack = new();
    private Transform? poolRoot;

    [SerializeField] public SceneObject? Cell { get; set; }
    [SerializeField] public int testMsgCount { get; set; }
    [SerializeField] public int msgMaxCount { get; set; } = 5;
    [SerializeField] public int cellHeight { get; set; } = 30;
    public bool CanNext { get; set; } = true;

    /// <summary>The cells on screen, oldest first.</summary>
    [LuaIgnore]
    public IReadOnlyList<MsgMoveCell> Shown => cells;

    /// <summary>Notices not shown yet.</summary>
    [LuaIgnore]
    public int Waiting => msgWaitList.Count;

    /// <summary>
    /// Null texts and paths become empty strings, so the later steps test only for empty.
    /// </summary>
    public void ShowMsg(string msg, string iconPath, string spriteName, string sfxPath) =>
        msgWaitList.Add(new MsgObject { msg = msg ?? "", iconPath = iconPath ?? "", spriteName = spriteName ?? "", sfxPath = sfxPath ?? "" });

    public void ReturnCell(MsgMoveCell cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        if (poolRoot == null)
        {
            var root = new SceneObject("PoolRoot");
            root.transform.SetParent(transform, false);
            root.transform.localPosition = Vector3.zero;
            // The root is inactive, so whatever is parented under it stays hidden.
            root.SetActive(false);
            poolRoot = root.transform;
        }
        cell.sceneObject.SetActive(false);
        cell.transform.SetParent(poolRoot, false);
        cells.Remove(cell);
        poolStack.Push(cell);
    }

    protected override void Update()
    {
        if (testMsgCount > 0)
        {
            for (int i = 0; i < testMsgCount; i++)
                ShowMsg(IntegerToString.GetStringValue(i), "", "", "");
            // Cleared so that a value set once queues its numbered notices a single time.
            testMsgCount = 0;
        }
        if (msgWaitList.Count > 0 && CanNext)
        {
            var next = msgWaitList[0];
            msgWaitList.RemoveAt(0);
            CanNext = false;
            if (GetCell() is { } cell)
            {
                cell.Show(next.msg, next.iconPath, next.spriteName);
                // The sound belongs to the moment the notice appears, not to when it was queued.
                if (!string.IsNullOrEmpty(next.sfxPath))
                    AudioHub.PlayUISfxByPath(next.sfxPath, 0, 1f);
                cells.Add(cell);
                // Checked after adding, so with a limit of 5 the sixth cell pushes out the first.
                // That cell stays in the list until its fade ends and ReturnCell removes it.
                if (cells.Count > msgMaxCount)
                    cells[0].ForceHide();
            }
        }
        Stack();
    }

    private void Stack()
    {
        int n = cells.Count;
        if (n == 0)
            return;
        // The newest cell is moved by its own rise tween and the others follow it: with cellHeight
        // 30 and the newest at 12, the older ones sit at 42 and 72. With a rise equal to
        // cellHeight, as the defaults have it, nothing jumps when a new cell enters at 0.
        float y0 = cells[n - 1].transform.localPosition.y;
        for (int k = 1; k < n; k++)
            cells[n - 1 - k].transform.localPosition = new Vector3(0f, y0 + k * cellHeight, 0f);
    }

    private MsgMoveCell? GetCell()
    {
        MsgMoveCell? cell;
        bool made = false;
        if (poolStack.Count > 0)
            cell = poolStack.Pop();
        else
        {
            if (Cell == null || Instantiate(Cell).GetComponent<MsgMoveCell>() is not { } c)
                return null;
            cell = c;
            cell.initControl();
            made = true;
        }
        // A reused cell still sits under the inactive pool root and would stay invisible there.
        cell.transform.SetParent(transform, false);
        // The rise starts from here, so the height left by the last use must be cleared.
        cell.transform.localPosition = Vector3.zero;
        if (made)
        {
            cell.transform.localScale = Vector3.one;
            // Only new cells need this; recycled ones keep their tweens.
            cell.initAni(this);
        }
        return cell;
    }

    /// <summary>A notice waiting to be shown.</summary>
    public sealed class MsgObject
    {
        public string msg { get; init; } = "";
        public string iconPath { get; init; } = "";
        public string spriteName { get; init; } = "";
        public string sfxPath { get; init; } = "";
    }
}
