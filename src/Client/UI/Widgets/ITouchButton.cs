using TarnEngine.UI;

namespace Quarnel.UI;

/// <summary>What the window controller uses of the touch library's on-screen button: its down and up events.</summary>
public interface ITouchButton
{
    UIEvent onDown { get; }

    UIEvent onUp { get; }
}
