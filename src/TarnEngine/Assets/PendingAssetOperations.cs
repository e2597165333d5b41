namespace TarnEngine;

/// <summary>
/// Asynchronous bundle and asset requests waiting for their next frame. The engine steps them once
/// per frame, so a request never finishes inside the call that made it.
/// </summary>
internal static class PendingAssetOperations
{
    private static PendingAssetState S => EngineWorld.Current.State<PendingAssetState>();

    public static int count => S.Pending.Count + S.Added.Count;

    /// <summary>Queues a step that returns true once its operation is finished; first stepped next frame.</summary>
    public static void Add(Func<bool> step) => S.Added.Add(step);

    public static void Clear()
    {
        S.Pending.Clear();
        S.Added.Clear();
    }

    /// <summary>Runs every queued step once; called by the engine each frame on the main thread.</summary>
    public static void Step()
    {
        var s = S;
        s.Pending.AddRange(s.Added);
        s.Added.Clear();
        for (var i = 0; i < s.Pending.Count; i++)
        {
            bool done;
            try
            {
                done = s.Pending[i]();
            }
            catch (Exception e)
            {
                EngineLog.LogError("Asset operation failed: " + e);
                done = true;
            }
            if (done)
                s.Pending.RemoveAt(i--);
        }
    }
}
