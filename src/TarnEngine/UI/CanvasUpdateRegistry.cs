namespace TarnEngine.UI;

/// <summary>
/// The queues of the canvas rebuild: layout elements (parents before children) through the
/// prelayout, layout and post-layout stages, then graphics through the pre-render stages. The
/// rebuild runs once per frame in the engine's canvas rebuild step and touches only what was queued.
/// </summary>
public static class CanvasUpdateRegistry
{
    private static CanvasUpdateState S => EngineWorld.Current.State<CanvasUpdateState>();

    private static readonly Comparison<ICanvasElement> ByParentCount = static (a, b) => ParentCount(a).CompareTo(ParentCount(b));



    public static bool IsRebuildingLayout() => S.performingLayout;

    public static bool IsRebuildingGraphics() => S.performingGraphics;

    public static void RegisterCanvasElementForLayoutRebuild(ICanvasElement element) => TryRegisterCanvasElementForLayoutRebuild(element);

    public static bool TryRegisterCanvasElementForLayoutRebuild(ICanvasElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        CanvasSystem.EnsureHooked();
        if (Contains(S.LayoutQueue, element))
            return false;
        S.LayoutQueue.Add(element);
        return true;
    }

    public static void RegisterCanvasElementForGraphicRebuild(ICanvasElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        CanvasSystem.EnsureHooked();
        if (!Contains(S.GraphicQueue, element))
            S.GraphicQueue.Add(element);
    }

    public static void UnRegisterCanvasElementForRebuild(ICanvasElement element)
    {
        S.LayoutQueue.Remove(element);
        S.GraphicQueue.Remove(element);
    }

    /// <summary>Runs the whole rebuild now: screen rects and scalers, layout, meshes and materials, draw order.</summary>
    public static void PerformUpdate()
    {
        Canvas.SendWillRenderCanvases();
        CanvasSystem.UpdateScreenCanvases();

        S.performingLayout = true;
        try
        {
            // Children queued by their parents' layout go in as well; the sort keeps parents first.
            S.LayoutQueue.Sort(ByParentCount);
            for (var stage = CanvasUpdate.Prelayout; stage <= CanvasUpdate.PostLayout; stage++)
            {
                for (var i = 0; i < S.LayoutQueue.Count; i++)
                    Run(S.LayoutQueue[i], stage);
            }
            for (var i = 0; i < S.LayoutQueue.Count; i++)
                S.LayoutQueue[i].LayoutComplete();
            S.LayoutQueue.Clear();
        }
        finally
        {
            S.performingLayout = false;
        }

        CanvasSystem.RefreshOrder();

        S.performingGraphics = true;
        try
        {
            for (var stage = CanvasUpdate.PreRender; stage <= CanvasUpdate.LatePreRender; stage++)
            {
                for (var i = 0; i < S.GraphicQueue.Count; i++)
                    Run(S.GraphicQueue[i], stage);
            }
            for (var i = 0; i < S.GraphicQueue.Count; i++)
                S.GraphicQueue[i].GraphicUpdateComplete();
            S.GraphicQueue.Clear();
        }
        finally
        {
            S.performingGraphics = false;
        }
    }

    private static void Run(ICanvasElement element, CanvasUpdate stage)
    {
        if (element.IsDestroyed())
            return;
        try
        {
            element.Rebuild(stage);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    private static bool Contains(List<ICanvasElement> queue, ICanvasElement element)
    {
        for (var i = 0; i < queue.Count; i++)
        {
            if (ReferenceEquals(queue[i], element))
                return true;
        }
        return false;
    }

    private static int ParentCount(ICanvasElement element)
    {
        if (element.IsDestroyed())
            return 0;
        var count = 0;
        for (var t = element.transform.parent; t is not null; t = t.parent)
            count++;
        return count;
    }
}
