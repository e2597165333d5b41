using TarnEngine.Hosting;

namespace TarnEngine.Rendering;

/// <summary>
/// Screenshots of the frame being built: a request made during the frame is written once the frame has
/// been drawn. A second request for the same file in one frame replaces the first.
/// </summary>
public static class ScreenCapture
{
    private static List<string> Pending => EngineWorld.Current.rendering.screenshots;

    public static void CaptureScreenshot(string filename)
    {
        ArgumentException.ThrowIfNullOrEmpty(filename);
        if (!Pending.Contains(filename))
            Pending.Add(filename);
    }

    /// <summary>Requests not yet written (they are written at the end of this frame's drawing).</summary>
    public static int pendingCount => Pending.Count;

    internal static void WritePending(IGraphicsDevice graphics, List<string> pending)
    {
        if (pending.Count == 0)
            return;
        for (int i = 0; i < pending.Count; i++)
        {
            string path = pending[i];
            try
            {
                // A device without pixels (headless) writes nothing.
                graphics.SaveScreenshot(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.LogWarning("The screenshot " + path + " could not be written: " + e.Message);
            }
        }
        pending.Clear();
    }
}
