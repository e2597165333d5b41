namespace Tarn.Platform.Tweening;

/// <summary>The free instances of one tween class. An instance is reset when it comes back, and comes back once.</summary>
internal static class TweenPool<TCore> where TCore : TweenCore, new()
{
    private static readonly Stack<TCore> Free = new();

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
