/*
 * Measures GPU time: QueueTimestamp hands out slot numbers, ReadTimestamp turns a slot into
 * nanoseconds, and ReleaseTimestamps frees all slots for the next round. The first two go through
 * HasGpuTimer, which loads the GL entry points on first use, so a GL context must be current by
 * then. Slots index _queries, and only those below _queriesUsed can be read, so results must be
 * fetched before the release.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using TarnEngine.Hosting;

namespace TarnEngine.Desktop;

/// <summary>
/// Timestamps by GL timer queries (core since 3.3, else ARB_timer_query). Query objects are kept and
/// reused frame after frame; raylib's pending 2D batch is sent before each stamp so it counts before it.
/// </summary>
internal sealed unsafe partial class DesktopGraphicsDevice : IGpuTimerDevice
{
    private const int GlTimestamp = 0x8E28;
    private const int GlQueryResult = 0x8866;
    private const int GlMajorVersion = 0x821B;
    private const int GlMinorVersion = 0x821C;
    private const int GlExtensions = 0x1F03;
    private const int GlNumExtensions = 0x821D;

    private readonly List<uint> _queries = [];
    private int _queriesUsed;
    private int _timer; // 0 unknown, 1 present, -1 absent
    private delegate* unmanaged<int, uint*, void> _genQueries;
    private delegate* unmanaged<uint, int, void> _queryCounter;
    private delegate* unmanaged<uint, int, ulong*, void> _getQueryObjectui64v;

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    private static partial nint TimerProc(byte* name);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetStringi")]
    private static partial byte* GetStringi(int name, uint index);

    public bool HasGpuTimer
    {
        get
        {
            if (_timer == 0)
                _timer = LoadTimer() ? 1 : -1;
            return _timer > 0;
        }
    }

    private bool LoadTimer()
    {
        int major = 0, minor = 0;
        Gl3.GetIntegerv(GlMajorVersion, &major);
        Gl3.GetIntegerv(GlMinorVersion, &minor);
        // Version 3.2 gives 32 and needs the extension, 4.1 gives 41 and does not. This comes
        // before the lookups because glXGetProcAddressARB can return a pointer even for a function
        // the driver lacks.
        if (major * 10 + minor < 33 && !HasExtension("GL_ARB_timer_query"))
            return false;
        fixed (byte* g = "glGenQueries\0"u8)
            _genQueries = (delegate* unmanaged<int, uint*, void>)TimerProc(g);
        fixed (byte* q = "glQueryCounter\0"u8)
            _queryCounter = (delegate* unmanaged<uint, int, void>)TimerProc(q);
        fixed (byte* r = "glGetQueryObjectui64v\0"u8)
            _getQueryObjectui64v = (delegate* unmanaged<uint, int, ulong*, void>)TimerProc(r);
        return _genQueries != null && _queryCounter != null && _getQueryObjectui64v != null;
    }

    private static bool HasExtension(string name)
    {
        int count = 0;
        Gl3.GetIntegerv(GlNumExtensions, &count);
        for (var i = 0; i < count; i++)
        {
            var p = GetStringi(GlExtensions, (uint)i);
            if (p != null && Marshal.PtrToStringAnsi((nint)p) == name)
                return true;
        }
        return false;
    }

    public int QueueTimestamp()
    {
        if (!HasGpuTimer)
            return -1;
        Rlgl.DrawRenderBatchActive();
        // A query is created only when all existing ones are in use: three stamps in the first
        // round create three, and three in the next create none.
        if (_queriesUsed == _queries.Count)
        {
            uint id;
            _genQueries(1, &id);
            _queries.Add(id);
        }
        var slot = _queriesUsed++;
        _queryCounter(_queries[slot], GlTimestamp);
        return slot;
    }

    public bool ReadTimestamp(int slot, out long nanoseconds)
    {
        nanoseconds = 0;
        // The unsigned cast also rejects the -1 that QueueTimestamp returns when there is no
        // timer.
        if (!HasGpuTimer || (uint)slot >= (uint)_queriesUsed)
            return false;
        ulong value;
        // Waits until the GPU has reached the stamp, so an early read stalls the caller.
        _getQueryObjectui64v(_queries[slot], GlQueryResult, &value);
        nanoseconds = (long)value;
        return true;
    }

    public void ReleaseTimestamps() => _queriesUsed = 0;
}
