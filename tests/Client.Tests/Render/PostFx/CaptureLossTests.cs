/*
 * Loses a capture's texture on purpose and counts how often the window's script hears of it. A Lua
 * table with an onRTInvalid function is hung on the root's UIController, and the SceneCaptureBg on
 * a child object reports to it. One capture goes through four phases in order: switch off, switch
 * on, captured again, and cleared. The Lua counter is never reset, so each expected number is the
 * running total.
 */
using Client.Tests.UI;
using Quarnel.UI;
using Quarnel;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.Rendering;
using TarnEngine.UI;
using VeskFramework;

namespace Client.Tests.Render.PostFx;

/// <summary>A capture the graphics device loses is reported to the window's script, on the GPU.</summary>
[Collection(DemoWindowCollection.Name)]
public sealed class CaptureLossTests(DemoWindowFixture window)
{
    [WindowFact]
    public void A_lost_capture_is_reported_every_frame_until_it_is_cleared_and_never_without_the_switch()
    {
        var world = ClientWorld.Create();
        var engine = Engine.Start(window.Host);
        using var lua = new LuaStateRef();
        try
        {
            lua.OpenNativeLibraries();
            lua.Start();
            var table = (LuaTableRef)lua.DoString("reports = 0 return { onRTInvalid = function(self) reports = reports + 1 end }")[0]!;
            PostFxScene.LoadShaders();
            var camera = new SceneObject("Main") { tag = "MainCamera" }.AddComponent<Camera>();
            camera.clearFlags = CameraClearFlags.SolidColor;
            var root = new SceneObject("Window");
            root.AddComponent<UIController>().luaTable = table;
            var bg = new SceneObject("Bg");
            bg.transform.SetParent(root.transform, false);
            var capture = bg.AddComponent<SceneCaptureBg>();
            capture.SetBgImage(bg.AddComponent<RawImage>());
            int Reports() => Convert.ToInt32(lua.DoString("return reports")[0]);

            // The texture exists only after a capture, and a frame runs before it is released, so
            // the loss hits a finished capture.
            capture.DoCapture();
            engine.Step();
            // The fault hook: the device drops the texture's GPU side.
            capture.captureTexture!.Release();
            engine.Step();
            engine.Step();
            Assert.Equal(0, Reports());

            // With the switch on, a fresh capture alone reports nothing, so the count is still 0
            // here.
            capture.notifyRTInvalid = true;
            capture.DoCapture();
            engine.Step();
            Assert.Equal(0, Reports());
            capture.captureTexture!.Release();
            engine.Step();
            engine.Step();
            // One release followed by two frames gives two reports: the loss is reported once per
            // frame, not once per loss.
            Assert.Equal(2, Reports());

            capture.DoCapture();
            engine.Step();
            Assert.Equal(2, Reports());
            // The texture is lost again but cleared before the next frame, so no frame finds a
            // lost capture and the total stays at 2.
            capture.captureTexture!.Release();
            capture.ClearCapture();
            engine.Step();
            Assert.Equal(2, Reports());
        }
        finally
        {
            engine.Shutdown();
            world.Dispose();
        }
    }
}
