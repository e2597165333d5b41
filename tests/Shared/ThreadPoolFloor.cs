using System.Runtime.CompilerServices;

namespace Tarn.Tests.Shared;

/// <summary>
/// Raises the thread pool's floor in test processes. Tests in parallel collections block pool threads
/// (sockets, the session bus); with the floor at the core count, a two-core machine leaves a bundle
/// open queued behind them for as long as the pool takes to grow, while the frames waiting for it run out.
/// </summary>
internal static class ThreadPoolFloor
{
    private const int Threads = 32;

    [ModuleInitializer]
    internal static void Raise()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, Threads), Math.Max(io, Threads));
    }
}
