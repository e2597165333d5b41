using TarnEngine;

namespace Tarn.Platform.Tweening;

/// <summary>The free instances of one tween class. An instance is reset when it comes back, and comes back once.</summary>
internal static class TweenPool<TCore> where TCore : TweenCore, new()
{
    // Per engine: a tween of one engine is never handed to another.
    private static Stack<TCore> Free => Engine.CurrentState<Stack<TCore>>();

    internal static TCore Rent()
    {
        if (!Free.TryPop(out var core)) return new TCore();
        core.pooled = false;
        return core;
    }

    internal static void Return(TCore core)
    {
        if (core.pooled) return;
        core.Reset();
        core.pooled = true;
        Free.Push(core);
    }
}
