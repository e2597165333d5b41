using TarnEngine.UI;

namespace Quarnel.UI;

/// <summary>What the window controller uses of the touch library's on-screen button: its down and up events.</summary>
// Stand-in: the touch library's button class (camera and touch input) implements this and takes control id 24
public interface ITouchButton
{
    UIEvent onDown { get; }

    UIEvent onUp { get; }
}
