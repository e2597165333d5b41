using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using TarnEngine;
using TarnEngine.EventSystems;
using TarnEngine.Fonts;
using TarnEngine.Hosting;
using TarnEngine.UI;
using Image = TarnEngine.UI.Image;

namespace Tarn.Benchmarks.UI;

/// <summary>
/// A vertical recycling list of 10,000 rows of 40 (an image each) in a 300-high view, scrolled at a steady
/// 2,400 units a second on a headless engine: the cost and the managed bytes of a frame, and how many cells
/// the listener had to make.
/// </summary>
[MemoryDiagnoser]
public class ScrollListBenchmarks
{
    public const int Rows = 10_000;
    public const int Frames = 600;
    private static readonly Vector2 Speed = new(0, 2400);

    private Engine engine = null!;
    private ScrollRectLoopVertical list = null!;

    public int CellsCreated { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = Engine.Start(new HeadlessHost(new RaylibGlyphRasteriser()));
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var root = new SceneObject("canvas", typeof(RectTransform));
        var rt = (RectTransform)root.transform;
        rt.sizeDelta = new Vector2(640, 480);
        rt.position = new Vector3(320, 240, 0);
        root.AddComponent<Canvas>();
        var view = new SceneObject("list", typeof(RectTransform));
        view.transform.SetParent(root.transform, false);
        ((RectTransform)view.transform).sizeDelta = new Vector2(300, 300);
        var content = new SceneObject("content", typeof(RectTransform));
        content.transform.SetParent(view.transform, false);
        var crt = (RectTransform)content.transform;
        crt.anchorMin = new Vector2(0, 1);
        crt.anchorMax = Vector2.one;
        crt.pivot = new Vector2(0.5f, 1);
        crt.sizeDelta = Vector2.zero;
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.childControlHeight = true;
        group.childForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        list = view.AddComponent<ScrollRectLoopVertical>();
        list.content = crt;
        list.horizontal = false;
        list.decelerationRate = 1f;
        list.onCellChanged.AddListener(Bind);
        list.totalCount = Rows;
        for (int i = 0; i < 10; i++)
            engine.Step();
    }

    private void Bind(int index, SceneObject? cell)
    {
        if (cell is null)
        {
            cell = new SceneObject("row", typeof(RectTransform));
            cell.AddComponent<LayoutElement>().preferredHeight = 40;
            cell.AddComponent<Image>();
            list.tempNewCell = cell;
            CellsCreated++;
        }
        cell.GetComponent<Image>()!.color = (index & 1) == 0 ? Color.white : Color.grey;
    }

    /// <summary>One frame of steady scrolling; the list wraps back to the top before it reaches the end.</summary>
    public void Frame()
    {
        if (list.itemTypeEnd >= Rows - 20)
            list.RefillCells(0);
        list.velocity = Speed;
        engine.Step();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void ScrollFrames()
    {
        for (int i = 0; i < Frames; i++)
            Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Shutdown();

    /// <summary>The figures of RESULTS.md without the harness: per-frame time and bytes over <see cref="Frames"/> steady frames.</summary>
    public static void Run()
    {
        var bench = new ScrollListBenchmarks();
        bench.Setup();
        for (int i = 0; i < Frames; i++)
            bench.Frame();
        int created = bench.CellsCreated;
        // Timestamps, not a Stopwatch object: the measurement itself must not count as a frame's allocation.
        long start = Stopwatch.GetTimestamp();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
            bench.Frame();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var elapsed = Stopwatch.GetElapsedTime(start);
        Console.WriteLine($"frames {Frames}: {elapsed.TotalMilliseconds / Frames:F4} ms/frame, {bytes / (double)Frames:F1} B/frame ({bytes} B in all), " +
            $"cells created {bench.CellsCreated} (all in warm-up: {created == bench.CellsCreated}), first index reached {bench.list.itemTypeStart}");
        bench.Cleanup();
    }
}
