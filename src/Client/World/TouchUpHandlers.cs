using Tarn.Platform.Gestures;

namespace VeskFramework;

/// <summary>
/// The gesture handler made for each script touch-up handler, so that handing the same script function
/// again removes what it added: callbacks made from one function compare equal.
/// </summary>
internal static class TouchUpHandlers
{
    private static readonly Dictionary<TouchGestures.TouchUpHandler, GestureHandler> made = [];

    public static GestureHandler For(TouchGestures.TouchUpHandler handler)
    {
        if (made.TryGetValue(handler, out var h))
            return h;
        h = Wrap(handler);
        made[handler] = h;
        return h;
    }

    public static GestureHandler Wrap(TouchGestures.TouchUpHandler handler) => g => handler(g);

    /// <summary>Forgets the handler; what was added for it, or none.</summary>
    public static GestureHandler? Forget(TouchGestures.TouchUpHandler handler) =>
        made.Remove(handler, out var h) ? h : null;
}
