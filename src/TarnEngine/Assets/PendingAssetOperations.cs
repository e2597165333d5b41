namespace TarnEngine;

/// <summary>
/// Asynchronous bundle and asset requests waiting for their next frame. The engine steps them once
/// per frame, so a request never finishes inside the call that made it.
/// </summary>
internal static class PendingAssetOperations
{
    private static readonly List<Func<bool>> Pending = [];
    private static readonly List<Func<bool>> Added = [];

    public static int count => Pending.Count + Added.Count;

    /// <summary>Queues a step that returns true once its operation is finished; first stepped next frame.</summary>
    public static void Add(Func<bool> step) => Added.Add(step);

    public static void Clear()
    {
        Pending.Clear();
        Added.Clear();
    }

    /// <summary>Runs every queued step once; called by the engine each frame on the main thread.</summary>
    public static void Step()
    {
        Pending.AddRange(Added);
        Added.Clear();
        for (var i = 0; i < Pending.Count; i++)
        {
            bool done;
            try
            {
                done = Pending[i]();
            }
            catch (Exception e)
            {
                EngineLog.LogError("Asset operation failed: " + e);
                done = true;
            }
            if (done)
                Pending.RemoveAt(i--);
        }
    }
}
