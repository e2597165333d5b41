/*
 * Pins the translation from engine key codes to raylib keys by sampling letters, digits, keypad,
 * function, arrow and modifier keys.
 */
using Raylib_cs;
using TarnEngine.Desktop;

namespace TarnEngine.Tests.Desktop;

public sealed class DesktopKeyMapTests
{
    /// <summary>
    /// Several rows are the ends of a run (A and Z, 0 and 9, F1 and F12), where an offset error
    /// would show. F13, a mouse button and None must give Null, not a neighbouring key.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.A, KeyboardKey.A)]
    [InlineData(KeyCode.Z, KeyboardKey.Z)]
    [InlineData(KeyCode.Alpha0, KeyboardKey.Zero)]
    [InlineData(KeyCode.Alpha9, KeyboardKey.Nine)]
    [InlineData(KeyCode.Keypad7, KeyboardKey.Kp7)]
    [InlineData(KeyCode.F1, KeyboardKey.F1)]
    [InlineData(KeyCode.F12, KeyboardKey.F12)]
    [InlineData(KeyCode.Return, KeyboardKey.Enter)]
    [InlineData(KeyCode.Escape, KeyboardKey.Escape)]
    [InlineData(KeyCode.UpArrow, KeyboardKey.Up)]
    [InlineData(KeyCode.LeftArrow, KeyboardKey.Left)]
    [InlineData(KeyCode.LeftShift, KeyboardKey.LeftShift)]
    [InlineData(KeyCode.RightControl, KeyboardKey.RightControl)]
    [InlineData(KeyCode.F13, KeyboardKey.Null)]
    [InlineData(KeyCode.Mouse0, KeyboardKey.Null)]
    [InlineData(KeyCode.None, KeyboardKey.Null)]
    public void Engine_key_codes_name_the_same_raylib_key(KeyCode engine, KeyboardKey raylib) =>
        Assert.Equal(raylib, DesktopKeyMap.ToRaylib((int)engine));
}
