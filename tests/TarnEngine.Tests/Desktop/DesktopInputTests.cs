/*
 * Feeds made-up mouse states to DesktopInput.BuildPointers and compares the pointers it writes
 * with the expected samples. No window is needed, because position, buttons, Ctrl and screen size
 * are passed in as plain arguments.
 */
using TarnEngine.Desktop;
using TarnEngine.Hosting;

namespace TarnEngine.Tests.Desktop;

public sealed class DesktopInputTests
{
    /// <summary>
    /// Row y becomes 119 - y, so mouse (10, 20) gives (10, 99). With Ctrl, the second finger is
    /// (159 - x, 119 - y) of the flipped point: (149, 20). The last field of a sample is the lowest
    /// pressed button's index, or 0 when none is down.
    /// </summary>
    public static TheoryData<string, float, float, bool[], bool, PointerSample[]> Cases => new()
    {
        // 160x120 window; the mouse comes in raylib's top-left frame.
        { "top-left pixel is the engine's top row", 0, 0, [false, false, false], false,
            [new(0, new Vector2(0, 119), false, 0)] },
        { "bottom-right pixel is the engine's origin row", 159, 119, [false, false, false], false,
            [new(0, new Vector2(159, 0), false, 0)] },
        { "left button", 10, 20, [true, false, false], false,
            [new(0, new Vector2(10, 99), true, 0)] },
        { "right button alone", 10, 20, [false, true, false], false,
            [new(0, new Vector2(10, 99), true, 1)] },
        { "left and middle: the lowest wins", 10, 20, [true, false, true], false,
            [new(0, new Vector2(10, 99), true, 0)] },
        { "Ctrl mirrors a second finger around the centre", 10, 20, [true, false, false], true,
            [new(0, new Vector2(10, 99), true, 0), new(1, new Vector2(149, 20), true, 0)] },
        { "Ctrl at the centre puts both fingers together", 79.5f, 59.5f, [false, false, false], true,
            [new(0, new Vector2(79.5f, 59.5f), false, 0), new(1, new Vector2(79.5f, 59.5f), false, 0)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Mouse_becomes_engine_pointers(string what, float mouseX, float mouseY, bool[] buttons, bool ctrl,
        PointerSample[] expected)
    {
        // Two slots hold the largest case, the mouse and its Ctrl mirror.
        var into = new PointerSample[2];
        var count = DesktopInput.BuildPointers(new Vector2(mouseX, mouseY), buttons, ctrl, 160, 120, into);
        // Only the first count entries are compared, so a missing or extra pointer fails as surely
        // as a wrong one, and order matters.
        Assert.True(expected.AsSpan().SequenceEqual(into.AsSpan(0, count)), what);
    }
}
