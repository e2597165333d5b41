/*
 * Shares out rows among comments by means of coroutines. Awake lays out the rows and creates the
 * cache and queue, so it must run before a comment can be shown or kept. AddBullet either takes a
 * row through ChooseRow and ShowInRow or queues the text. Each shown comment starts a Release
 * routine, which frees the row, lets ShowWaiting pull in one queued comment and later returns the
 * text object to the cache. Disabling the component resets all of this through Clear.
 */
using Quarnel.UI;
using System.Collections;
using TarnEngine;
using TarnEngine.Lua;
using VeskUtils;

namespace VeskFramework;

/// <summary>
/// A band of scrolling player comments in horizontal rows. Each comment goes into a free row chosen at
/// random and is scrolled by its material's shader; its row is blocked long enough for the next comment not
/// to run into it. Comments that find no free row, or arrive while the band is hidden, wait in a ring queue
/// that drops its oldest entry when full. Comments are other players' text and are shown literally.
/// </summary>
[LuaClass]
public class BulletScreen : ScriptBehaviour
{
    private const float ReferenceHeight = 1080f;

    private static readonly int StartTimeId = Shader.PropertyToID("_StartTime");
    private static readonly int UVSpeedId = Shader.PropertyToID("_UVSpeed");

    private static readonly string[] BulletsTest =
    [
        "Anyone up for the dungeon?", "Nice drop!", "Where is the blacksmith?", "gg", "That boss hits hard",
        "Selling ore, cheap", "Looking for a guild", "First time here, hi all", "Who won the arena?", "lol",
        "The bridge event starts soon", "Need a healer", "Thanks for the help!", "How do I get to the coast?",
        "Lag again...", "Great music in this town", "Party of four, one spot left", "brb", "Happy new year!", "Let's go!",
    ];

    /// <summary>
    /// Seconds a comment stays up in each row, with the same index as RowPosY and RowAvaliable.
    /// Awake picks them once, so comments following each other in a row share one duration.
    /// </summary>
    private float[] RowSpeeds = [];
    private int[] RowPosY = [];
    private bool[] RowAvaliable = [];
    /// <summary>
    /// Must equal the number of true entries in RowAvaliable, because ChooseRow draws its random
    /// pick from this count. Awake replaces the starting value.
    /// </summary>
    private int AvaliableRawNum = 15;
    private BulletsCache? bCache;
    private CircularStringQueue? textQueue;
    private int testIndex;

    [SerializeField] public int TotalRowCount { get; set; } = 12;
    [SerializeField] public float DefaultDuartion { get; set; } = 15f;
    [SerializeField] public float SpeedRandomRatio { get; set; } = 0.2f;
    [SerializeField] public int TextQueueCapacity { get; set; } = 100;
    [SerializeField] public float MaxTextLength { get; set; } = 40f;
    [SerializeField] public float HeightScale { get; set; } = 0.9f;
    [SerializeField] public SceneObject? BulletPrefab { get; set; }

    [LuaIgnore] public IReadOnlyList<int> RowPositions => RowPosY;
    [LuaIgnore] public IReadOnlyList<float> RowDurations => RowSpeeds;
    [LuaIgnore] public IReadOnlyList<bool> RowsFree => RowAvaliable;
    [LuaIgnore] public int FreeRows => AvaliableRawNum;
    [LuaIgnore] public CircularStringQueue? Queue => textQueue;

    protected override void Awake()
    {
        int rows = Math.Max(0, TotalRowCount);
        RowSpeeds = new float[rows];
        RowPosY = new int[rows];
        RowAvaliable = new bool[rows];
        // Rows run downward, with the height left over by HeightScale split between both edges: at
        // 0.9 and 12 rows, step is -81 and top is -54, so the last row lies at -945.
        int step = (int)(HeightScale * -ReferenceHeight / Math.Max(1, rows));
        int top = (int)((1f - HeightScale) * -ReferenceHeight * 0.5f);
        for (int i = 0; i < rows; i++)
        {
            RowPosY[i] = top + i * step;
            RowAvaliable[i] = true;
            // The default values give roughly 12 to 18 seconds.
            RowSpeeds[i] = DefaultDuartion + TarnEngine.Random.Range(-SpeedRandomRatio, SpeedRandomRatio) * DefaultDuartion;
        }
        AvaliableRawNum = rows;
        bCache = new BulletsCache(BulletPrefab);
        textQueue = new CircularStringQueue(Math.Max(1, TextQueueCapacity), true);
    }

    protected override void OnDisable() => Clear();

    public void AddBullet(string text, int type)
    {
        if (string.IsNullOrEmpty(text))
            return;
        if (AvaliableRawNum <= 0 || !isActiveAndEnabled)
        {
            textQueue?.EnQueue(text, type);
            return;
        }
        int row = ChooseRow();
        if (row >= 0)
            ShowInRow(row, text);
    }

    public void ClearByType(int type) => textQueue?.ClearByType(type);

    public void ClearAll() => Clear();

    [LuaIgnore]
    public void Clear()
    {
        // Routines stop first, as a pending Release would otherwise go on to free rows and return
        // text objects destroyed below.
        StopAllRoutines();
        bCache?.Clear();
        textQueue?.Clear();
        for (int i = transform.childCount - 1; i >= 0; i--)
            TarnEngine.Object.Destroy(transform.GetChild(i).sceneObject);
        for (int i = 0; i < RowAvaliable.Length; i++)
            RowAvaliable[i] = true;
        AvaliableRawNum = RowAvaliable.Length;
    }

    /// <summary>Adds 50 sample comments at random intervals.</summary>
    public void TestBullet() => StartRoutine(TestRoutine());

    /// <summary>Removes the waiting comments of a random type.</summary>
    [LuaIgnore]
    public void TestClear() => ClearByType(TarnEngine.Random.Range(0, 4));

    private IEnumerator TestRoutine()
    {
        for (int i = 0; i < 50; i++)
        {
            AddBullet($"{testIndex + i}  {TarnEngine.Random.Range(0, 4)}  {BulletsTest[TarnEngine.Random.Range(0, BulletsTest.Length)]}", 0);
            yield return Yielders.GetWaitForSeconds(TarnEngine.Random.Range(0.1f, 5f));
        }
        // Advances only after a full run, so a run stopped by Clear leaves the numbering where it
        // began.
        testIndex += 50;
    }

    private int ChooseRow()
    {
        // Takes the a-th free row, counting from zero: with rows 0, 2 and 5 free and a = 1, row 2
        // is taken.
        int a = TarnEngine.Random.Range(0, AvaliableRawNum);
        int seen = 0;
        for (int i = 0; i < RowAvaliable.Length; i++)
        {
            if (!RowAvaliable[i])
                continue;
            if (seen++ == a)
            {
                RowAvaliable[i] = false;
                AvaliableRawNum--;
                return i;
            }
        }
        return -1;
    }

    private void FreeRow(int row)
    {
        // A row that is already free is left alone, so the count can't rise twice for it.
        if (RowAvaliable[row])
            return;
        RowAvaliable[row] = true;
        AvaliableRawNum++;
    }

    private void ShowInRow(int row, string text)
    {
        var bullet = bCache?.Fetch(transform);
        if (bullet == null)
        {
            // Nothing can be shown in it, so the row goes back at once rather than staying taken.
            FreeRow(row);
            return;
        }
        float d = RowSpeeds[row];
        bullet.text = text;
        if (bullet.material is { } mat)
        {
            mat.SetFloat(StartTimeId, Time.timeSinceLevelLoad);
            mat.SetFloat(UVSpeedId, d);
        }
        var p = bullet.transform.localPosition;
        bullet.transform.localPosition = new Vector3(p.x, RowPosY[row], p.z);
        // The row is blocked for the share of its duration that the text length takes of
        // MaxTextLength, but at least one second. With d = 15 and 20 characters that is 7.5
        // seconds, and the text object goes back after another 7.4.
        float rowTime = MathF.Max(1f, d * MathF.Min(text.Length, MaxTextLength) / MaxTextLength);
        StartRoutine(Release(row, bullet, rowTime, d - rowTime - 0.1f));
    }

    private IEnumerator Release(int row, EmojiText bullet, float rowTime, float rest)
    {
        yield return Yielders.GetWaitForSeconds(rowTime);
        FreeRow(row);
        ShowWaiting();
        yield return Yielders.GetWaitForSeconds(rest);
        bCache?.Return(bullet);
    }

    private void ShowWaiting()
    {
        // Takes one waiting comment per release. Release calls this right after FreeRow, so at
        // least one row is free when the text leaves the queue.
        var next = textQueue?.DeQueue();
        if (next == null || AvaliableRawNum <= 0)
            return;
        int row = ChooseRow();
        if (row >= 0)
            ShowInRow(row, next);
    }
}
