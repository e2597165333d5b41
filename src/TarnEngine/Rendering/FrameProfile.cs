using System.Diagnostics;
using System.Globalization;
using System.Text;
using TarnEngine.Hosting;

namespace TarnEngine.Rendering;

/// <summary>One row of the frame profile: a pass, where it ran, and its cost per profiled frame.</summary>
/// <param name="Kind">what the pass is: "frame", "camera", "shadow map", "post effect", "canvas", ...</param>
/// <param name="Name">which one (a camera's or light's object name); empty for passes of their own kind only</param>
/// <param name="Depth">nesting: 0 for the frame, 1 for its parts, deeper for passes run inside others</param>
/// <param name="Calls">times the pass ran, per frame</param>
/// <param name="CpuMs">main-thread time per frame, the passes inside included</param>
/// <param name="CpuMedianMs">the median frame's main-thread time</param>
/// <param name="GpuMs">GPU time per frame from timer queries; NaN when the device has none</param>
public readonly record struct FramePass(string Kind, string Name, int Depth, double Calls, double CpuMs, double CpuMedianMs, double GpuMs)
{
    public string Label => Name.Length == 0 ? Kind : Kind + " " + Name;
}

/// <summary>
/// Per-pass times of the frames drawn while it runs: every camera, shadow map, depth texture and canvas
/// the engine draws, and the passes the client marks (previews, reflections, captures, post effects),
/// nested as they ran. CPU time by the main thread's clock; GPU time by timestamps where the device
/// has timer queries. Off it costs one check per pass. One profile per engine.
/// </summary>
public static class FrameProfile
{
    private const int MaxDepth = 24;

    private static FrameProfileState S => EngineWorld.Current.State<FrameProfileState>();

    public static bool isRunning => Engine.Current is not null && S.running;

    /// <summary>Frames measured since <see cref="Start"/>.</summary>
    public static int frames => Engine.Current is null ? 0 : S.frames;

    /// <summary>Whether the last run had GPU times (the device had timer queries).</summary>
    public static bool hasGpuTimes => Engine.Current is not null && S.gpu is not null;

    /// <summary>Starts measuring afresh from the next frame.</summary>
    public static void Start()
    {
        var s = S;
        s.Clear();
        s.running = true;
        s.gpu = Engine.Current?.Host.Graphics is IGpuTimerDevice { HasGpuTimer: true } timer ? timer : null;
    }

    /// <summary>Stops measuring; the rows stay readable until the next start.</summary>
    public static void Stop()
    {
        var s = S;
        if (s.inFrame)
            s.depth = 0;
        s.inFrame = false;
        s.running = false;
        s.gpu?.ReleaseTimestamps();
        s.marks.Clear();
    }

    /// <summary>The rows in the order the passes first ran, each pass under the one it ran in.</summary>
    public static IReadOnlyList<FramePass> Passes()
    {
        var s = S;
        var rows = new List<FramePass>(s.nodes.Count);
        if (s.frames == 0)
            return rows;
        Add(s, 0, 0, rows);
        return rows;
    }

    private static void Add(FrameProfileState s, int index, int depth, List<FramePass> rows)
    {
        var n = s.nodes[index];
        var f = (double)s.frames;
        rows.Add(new FramePass(n.kind, n.name, depth, n.calls / f, n.cpuTicks * 1000.0 / Stopwatch.Frequency / f,
            Median(n.perFrame, s.frames), s.gpu is null ? double.NaN : n.gpuNs / 1e6 / f));
        for (var i = 0; i < s.nodes.Count; i++)
        {
            if (s.nodes[i].parent == index && i != index)
                Add(s, i, depth + 1, rows);
        }
    }

    private static double Median(List<float> perFrame, int frames)
    {
        // Frames in which the pass did not run count as 0.
        var all = new float[frames];
        perFrame.CopyTo(0, all, frames - perFrame.Count, Math.Min(perFrame.Count, frames));
        Array.Sort(all);
        return frames % 2 == 1 ? all[frames / 2] : (all[frames / 2 - 1] + all[frames / 2]) / 2.0;
    }

    /// <summary>The rows as a text table, for a log or a file.</summary>
    public static string Report()
    {
        var rows = Passes();
        var sb = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        var gpu = hasGpuTimes;
        sb.Append(c, $"Frame profile over {frames} frames; times in ms per frame, inner passes included in outer ones; GPU {(gpu ? "by timer queries" : "not measured (no timer queries)")}").AppendLine();
        sb.Append(c, $"{"pass",-48} {"calls",6} {"CPU",8} {"median",8} {"GPU",8}").AppendLine();
        foreach (var r in rows)
        {
            var label = new string(' ', r.Depth * 2) + r.Label;
            if (label.Length > 48)
                label = label[..48];
            sb.Append(c, $"{label,-48} {r.Calls,6:F2} {r.CpuMs,8:F3} {r.CpuMedianMs,8:F3} {(double.IsNaN(r.GpuMs) ? "-" : r.GpuMs.ToString("F3", c)),8}").AppendLine();
        }
        return sb.ToString();
    }

    internal static void BeginFrame()
    {
        if (Engine.Current is null)
            return;
        var s = S;
        if (!s.running)
            return;
        s.inFrame = true;
        s.depth = 0;
        Open(s, "frame", "");
    }

    internal static void EndFrame()
    {
        if (Engine.Current is null)
            return;
        var s = S;
        if (!s.running || !s.inFrame)
            return;
        while (s.depth > 0)
            Close(s);
        s.inFrame = false;
        s.frames++;
        if (s.gpu is { } gpu)
        {
            foreach (var (node, begin, end) in s.marks)
            {
                if (begin >= 0 && end >= 0 && gpu.ReadTimestamp(begin, out var b) && gpu.ReadTimestamp(end, out var e) && e >= b)
                    s.nodes[node].gpuNs += e - b;
            }
            s.marks.Clear();
            gpu.ReleaseTimestamps();
        }
        foreach (var n in s.nodes)
        {
            if (n.frameTicks > 0 || n.frameCalls > 0)
                n.perFrame.Add((float)(n.frameTicks * 1000.0 / Stopwatch.Frequency));
            n.frameTicks = 0;
            n.frameCalls = 0;
        }
    }

    /// <summary>Marks the start of a pass inside the current frame; pair each with <see cref="End"/>.</summary>
    public static void Begin(string kind, string name)
    {
        if (Engine.Current is null)
            return;
        var s = S;
        if (!s.inFrame)
            return;
        Open(s, kind, name ?? "");
    }

    public static void End()
    {
        if (Engine.Current is null)
            return;
        var s = S;
        if (!s.inFrame || s.depth <= 1)
            return;
        Close(s);
    }

    private static void Open(FrameProfileState s, string kind, string name)
    {
        if (s.depth == MaxDepth)
        {
            s.overflow++;
            return;
        }
        var parent = s.depth == 0 ? -1 : s.stack[s.depth - 1].node;
        var node = Find(s, parent, kind, name);
        var mark = -1;
        if (s.gpu is { } gpu)
        {
            s.marks.Add((node, gpu.QueueTimestamp(), -1));
            mark = s.marks.Count - 1;
        }
        s.stack[s.depth++] = (node, Stopwatch.GetTimestamp(), mark);
    }

    private static void Close(FrameProfileState s)
    {
        if (s.overflow > 0)
        {
            s.overflow--;
            return;
        }
        var (node, start, mark) = s.stack[--s.depth];
        var ticks = Stopwatch.GetTimestamp() - start;
        var n = s.nodes[node];
        n.cpuTicks += ticks;
        n.frameTicks += ticks;
        n.calls++;
        n.frameCalls++;
        if (mark >= 0 && s.gpu is { } gpu)
            s.marks[mark] = s.marks[mark] with { end = gpu.QueueTimestamp() };
    }

    private static int Find(FrameProfileState s, int parent, string kind, string name)
    {
        for (var i = 0; i < s.nodes.Count; i++)
        {
            var n = s.nodes[i];
            if (n.parent == parent && string.Equals(n.kind, kind, StringComparison.Ordinal) && string.Equals(n.name, name, StringComparison.Ordinal))
                return i;
        }
        s.nodes.Add(new FrameProfileState.Node(kind, name, parent));
        return s.nodes.Count - 1;
    }
}

/// <summary>One engine's frame profile: the pass tree with its sums, the open passes, the frame's GPU stamps.</summary>
internal sealed class FrameProfileState
{
    internal sealed class Node(string kind, string name, int parent)
    {
        internal readonly string kind = kind;
        internal readonly string name = name;
        internal readonly int parent = parent;
        internal long cpuTicks;
        internal long frameTicks;
        internal long gpuNs;
        internal int calls;
        internal int frameCalls;
        internal readonly List<float> perFrame = new(1024);
    }

    internal readonly List<Node> nodes = [];
    internal readonly (int node, long start, int mark)[] stack = new (int, long, int)[24];
    internal readonly List<(int node, int begin, int end)> marks = new(256);
    internal int depth;
    internal int overflow;
    internal int frames;
    internal bool running;
    internal bool inFrame;
    internal IGpuTimerDevice? gpu;

    internal void Clear()
    {
        nodes.Clear();
        marks.Clear();
        depth = 0;
        overflow = 0;
        frames = 0;
        inFrame = false;
    }
}
