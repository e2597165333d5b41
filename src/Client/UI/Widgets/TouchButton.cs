using Tarn.Platform.Gestures;
using TarnEngine.Lua;
using TarnEngine.UI;

namespace Quarnel.UI;

/// <summary>The touch library's on-screen button: down when a finger goes down on it, up when that finger lets go.</summary>
[LuaClass(Module = "")]
public sealed class TouchButton : TouchControl, ITouchButton
{
    [LuaIgnore]
    public UIEvent onDown { get; } = new();

    [LuaIgnore]
    public UIEvent onUp { get; } = new();

    protected override void OnHeld(Gesture gesture) => onDown.Invoke();

    protected override void OnReleased() => onUp.Invoke();
}
