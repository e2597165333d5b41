namespace TarnEngine;

/// <summary>
/// Work that finishes over frames (asset, scene and web loads). Routines can yield it; the
/// producer reports progress and calls <see cref="Finish"/> on the main thread.
/// </summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? completedHandlers;

    public bool isDone { get; private set; }

    /// <summary>0..1; 1 once done.</summary>
    public float progress { get; private set; }

    /// <summary>Load order hint for producers that queue work; higher runs first.</summary>
    public int priority { get; set; }

    /// <summary>For scene loads: when false, the load stops short of activating the scene.</summary>
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Raised once when the operation is done; a handler added afterwards is called at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone)
                Invoke(value);
            else
                completedHandlers += value;
        }
        remove => completedHandlers -= value;
    }

    protected void ReportProgress(float value)
    {
        if (!isDone)
            progress = System.Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Marks the operation done and raises <see cref="completed"/>. Later calls do nothing.</summary>
    protected void Finish()
    {
        if (isDone)
            return;
        isDone = true;
        progress = 1f;
        var handlers = completedHandlers;
        completedHandlers = null;
        if (handlers is null)
            return;
        foreach (var d in handlers.GetInvocationList())
            Invoke((Action<AsyncOperation>)d);
    }

    private void Invoke(Action<AsyncOperation>? handler)
    {
        try
        {
            handler?.Invoke(this);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }
}
