/*
 * Checks the desktop host against a real raylib window: its size and clock, the mouse position it
 * reports, and a resize asked for through the engine. The window comes from the collection's
 * shared fixture, so a test that changes its size must restore it before it ends. The first test
 * reaches through to the wrapped window host, while the other two drive the fixed-clock host
 * around it.
 */
using Raylib_cs;

namespace TarnEngine.Tests.Desktop;

[Collection(WindowCollection.Name)]
public sealed class DesktopHostTests(WindowFixture window)
{
    [WindowFact]
    public void Window_reports_its_size_a_running_clock_and_stays_open()
    {
        // Takes the inner host, because the fixture's outer one advances by a fixed step and could
        // not show that the real clock runs.
        var host = window.Host.Window;
        var before = host.RealtimeSinceStartup;
        host.BeginFrame();
        host.EndFrame();

        Assert.False(host.IsHeadless);
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (host.ScreenWidth, host.ScreenHeight));
        Assert.True(host.RealtimeSinceStartup > before);
        Assert.False(host.CloseRequested);
        Assert.True(host.Graphics.IsAvailable);
        Assert.NotNull(host.Audio);
    }

    /// <summary>
    /// The expected y is flipped from raylib's top-left origin to a bottom-left one: 120 - 1 - 30 =
    /// 89. The position is read only after one frame has ended and the next has begun.
    /// </summary>
    [WindowFact]
    public void Mouse_position_arrives_in_the_engine_frame()
    {
        var host = window.Host;
        Raylib.SetMousePosition(20, 30);
        host.EndFrame();
        host.BeginFrame();

        Assert.True(host.Input.PointerCount >= 1);
        var mouse = host.Input.GetPointer(0);
        Assert.Equal(0, mouse.Id);
        Assert.Equal(new Vector2(20, WindowFixture.Height - 1 - 30), mouse.Position);
    }

    [WindowFact]
    public void Screen_set_resolution_resizes_the_window()
    {
        var host = window.Host;
        var engine = Engine.Start(host);
        try
        {
            Screen.SetResolution(200, 150, false);
            Assert.True(FramesUntil(() => (Screen.width, Screen.height) == (200, 150)), $"the window is {Screen.width} x {Screen.height}");
            Assert.False(Raylib.IsWindowFullscreen());
        }
        finally
        {
            // Runs even when an assertion above fails, since later tests in the collection share
            // this window. The wait's result is dropped here; the assertion after the block checks
            // the restored size.
            host.SetScreenSize(WindowFixture.Width, WindowFixture.Height, false);
            FramesUntil(() => (host.ScreenWidth, host.ScreenHeight) == (WindowFixture.Width, WindowFixture.Height));
            engine.Shutdown();
        }
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (host.ScreenWidth, host.ScreenHeight));

        // Tests the condition before drawing, so one that already holds costs no frame, and gives
        // up after 60 frames. The last evaluation lets a change made by the 60th frame count.
        bool FramesUntil(Func<bool> condition)
        {
            // The window system answers a resize with an event that the next frames' polls pick up.
            for (var i = 0; i < 60 && !condition(); i++)
            {
                host.BeginFrame();
                host.EndFrame();
            }
            return condition();
        }
    }
}
