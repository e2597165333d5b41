using Tarn.Platform.Gestures;

namespace VeskFramework;

/// <summary>
/// The gesture handler made for each script touch-up handler, so that handing the same script function
/// again removes what it added: callbacks made from one function compare equal. One map per client world.
/// </summary>
internal sealed class TouchUpHandlers
{
    private readonly Dictionary<TouchGestures.TouchUpHandler, GestureHandler> made = [];

    private static Dictionary<TouchGestures.TouchUpHandler, GestureHandler> Made =>
        Quarnel.ClientWorld.Current.Get(static () => new TouchUpHandlers()).made;

    public static GestureHandler For(TouchGestures.TouchUpHandler handler)
    {
        var map = Made;
        if (map.TryGetValue(handler, out var h))
            return h;
        h = Wrap(handler);
        map[handler] = h;
        return h;
    }

    public static GestureHandler Wrap(TouchGestures.TouchUpHandler handler) => g => handler(g);

    /// <summary>Forgets the handler; what was added for it, or none.</summary>
    public static GestureHandler? Forget(TouchGestures.TouchUpHandler handler) =>
        Made.Remove(handler, out var h) ? h : null;
}
