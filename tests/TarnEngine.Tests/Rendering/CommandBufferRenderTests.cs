/*
 * Renders small scenes into textures and reads pixels back to check command buffers, the camera
 * depth texture and projected shadows. Each test runs its body through Run, which starts an engine
 * on the shared window and shuts it down afterwards. Within a body the order is to build the
 * scene, step a frame and read the targets, then change one thing and step again.
 */
using Tarn.Tests.Shared;
using TarnEngine.Rendering;
using TarnEngine.Tests.Desktop;

namespace TarnEngine.Tests.Rendering;

/// <summary>Command buffers before the opaque queues and the camera depth texture, on the GPU.</summary>
[Collection(WindowCollection.Name)]
public sealed class CommandBufferRenderTests(WindowFixture window)
{
    private const int Size = 64;

    private static Color32 Read(RenderTexture rt, int x, int y) => Pixels.Read(rt, x, y);

    private static void AssertColor(Color32 expected, Color32 actual, string what) => LightingRenderTests.AssertColor(expected, actual, what);

    /// <summary>
    /// The finally block shuts the engine down even when an assertion throws, so a failed test does
    /// not leave its engine running on the window the other tests share.
    /// </summary>
    private void Run(Action<Engine> test)
    {
        var engine = Engine.Start(window.Host);
        try
        {
            test(engine);
        }
        finally
        {
            engine.Shutdown();
        }
    }

    [WindowFact]
    public void A_buffer_sets_a_target_clears_draws_a_renderer_and_sets_globals_every_frame_until_detached()
    {
        Run(engine =>
        {
            var view = new RenderTexture(Size, Size, 24) { name = "view" };
            var side = new RenderTexture(16, 16, 24) { name = "side" };
            // The quad's material is given no _Tint of its own, so the colour it shows has to come
            // from the global the buffer sets.
            var global = RenderScene.Shader("T/Global", "fragColor = _Tint;", uniforms: "uniform vec4 _Tint;");
            var quad = RenderScene.Renderer("quad", RenderScene.Quad("quad", 2f), Vector3.zero, new Material(global));
            var camera = RenderScene.Camera("camera", 0f, view);
            var green = RenderScene.Material(RenderScene.Shader("T/Unlit", "fragColor = _Color;"), Color.green);
            var buffer = new CommandBuffer { name = "side view" };
            // Commands run in the order recorded: the target must be set before the clear and the
            // draw that are meant for it.
            buffer.SetRenderTarget(side);
            buffer.ClearRenderTarget(true, true, Color.red);
            buffer.DrawRenderer(quad, green);
            buffer.SetGlobalVector("_Tint", new Vector4(0f, 0f, 1f, 1f));
            // Goes back to the camera's target last, so that the opaque draws that follow the
            // buffer land in view and not in side.
            buffer.SetRenderTarget(BuiltinRenderTextureType.CameraTarget);
            camera.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, buffer);

            engine.Step();
            // The quad covers only the middle of the picture, about a third of its height, so
            // pixel (8, 8) shows the draw and the corner (0, 0) shows the clear.
            AssertColor(new Color32(0, 255, 0, 255), Read(side, 8, 8), "the renderer drawn into the buffer's target with its material");
            AssertColor(new Color32(255, 0, 0, 255), Read(side, 0, 0), "the buffer's clear");
            AssertColor(new Color32(0, 0, 255, 255), Read(view, 32, 32), "the camera's quad with the global the buffer set");
            AssertColor(new Color32(0, 0, 0, 255), Read(view, 2, 2), "the camera's own clear, back on its target");

            camera.RemoveCommandBuffer(CameraEvent.BeforeForwardOpaque, buffer);
            Assert.Equal(0, camera.commandBufferCount);
            // The buffer is rewritten to clear to blue while detached. Side keeps its contents
            // between frames, so red after the next step proves that the new commands did not run.
            buffer.Clear();
            buffer.SetRenderTarget(side);
            buffer.ClearRenderTarget(true, true, Color.blue);
            engine.Step();
            AssertColor(new Color32(255, 0, 0, 255), Read(side, 0, 0), "detached: the buffer no longer runs");

            camera.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, buffer);
            engine.Step();
            AssertColor(new Color32(0, 0, 255, 255), Read(side, 8, 8), "attached again, the rewritten buffer runs");
            // The camera hands back the same buffer object, and only once, although it was added,
            // removed and added again.
            Assert.Same(buffer, Assert.Single(camera.GetCommandBuffers(CameraEvent.BeforeForwardOpaque)));
            view.Release();
            side.Release();
        });
    }

    [WindowFact]
    public void The_depth_texture_mode_gives_shaders_the_scene_window_depth()
    {
        Run(engine =>
        {
            var view = new RenderTexture(Size, Size, 24) { name = "view" };
            var unlit = RenderScene.Material(RenderScene.Shader("T/Unlit", "fragColor = _Color;"), Color.white);
            // Left half of the view at distance 5; nothing on the right.
            RenderScene.Renderer("quad", RenderScene.Quad("quad", 2f), new Vector3(-1f, 0f, 0f), unlit);
            var camera = RenderScene.Camera("camera", 0f, view);
            camera.orthographic = true;
            // Half the view height is 1 and the target is square, so x runs from -1 to 1; a quad 2
            // wide centred at x -1 ends exactly at the middle.
            camera.orthographicSize = 1f;
            camera.nearClipPlane = 0.3f;
            // Near 0.3 and far 10.3 lie exactly 10 apart, which keeps the expected depth simple.
            camera.farClipPlane = 10.3f;
            camera.depthTextureMode = DepthTextureMode.Depth;

            engine.Step();

            var show = new Material(RenderScene.Shader("T/ShowDepth", "float d = texture(_CameraDepthTexture, v_uv).r; fragColor = vec4(d, d, d, 1.0);",
                uniforms: "uniform sampler2D _CameraDepthTexture;"));
            var shown = new RenderTexture(Size, Size, 0) { name = "shown" };
            // Runs after the frame, since the depth texture is filled by the camera's render. The
            // source can be null because the shader samples only _CameraDepthTexture.
            Graphics.Blit(null, shown, show, 0);
            // Orthographic window depth is linear: (5 - near) / (far - near).
            var expected = (byte)MathF.Round((5f - 0.3f) / 10f * 255f);
            AssertColor(new Color32(expected, expected, expected, 255), Read(shown, 16, 32), "the quad's depth");
            // Depth is 1 where nothing was drawn, shown as 255.
            AssertColor(new Color32(255, 255, 255, 255), Read(shown, 48, 32), "nothing drawn: the far plane");
            view.Release();
            shown.Release();
        });
    }

    [WindowFact]
    public void A_projector_lays_its_targets_silhouette_onto_the_receivers_only()
    {
        Run(engine =>
        {
            var view = new RenderTexture(Size, Size, 24) { name = "view" };
            var unlit = RenderScene.Shader("T/Unlit", "fragColor = _Color;");
            var ground = RenderScene.Renderer("ground", RenderScene.Quad("ground", 4f), Vector3.zero, RenderScene.Material(unlit, Color.white));
            // The target stands in front of the ground on a layer the camera does not draw.
            var target = RenderScene.Renderer("target", RenderScene.Quad("target", 1f), new Vector3(0f, 0f, -1f), RenderScene.Material(unlit, Color.red));
            target.sceneObject.layer = 7;
            var camera = RenderScene.Camera("camera", 0f, view);
            // Leaves out layer 7, so the red target never appears in view itself and only its
            // silhouette can darken the ground.
            camera.cullingMask = ~(1 << 7);
            var projected = new Material(LightingRenderTests.ContentShader("projected_shadow.shader"));
            // Black at half alpha over the white ground leaves 0.5 * 255 = 127.5, read as 128.
            projected.SetColor("_Color", new Color(0f, 0f, 0f, 0.5f));
            var projector = new SceneObject("projector").AddComponent<LightProjector>();
            projector.material = projected;
            projector.target = target.transform;
            // A cube from -1 to 1 around the target, roomy enough for its quad, which reaches only
            // 0.5 from the centre.
            projector.targetBounds = new Bounds(Vector3.zero, new Vector3(2f, 2f, 2f));
            var receiver = ground.sceneObject.AddComponent<MeshShadowReceiver>();
            receiver.projector = projector;

            engine.Step();
            AssertColor(new Color32(128, 128, 128, 255), Read(view, 32, 32), "the silhouette at half darkness on the ground");
            // Pixel 49 meets the ground near x 1.6: outside the silhouette but still on the quad,
            // which ends at 2, so white here is ground and not background.
            AssertColor(new Color32(255, 255, 255, 255), Read(view, 49, 32), "the ground beside the silhouette");

            // The projector and its target stay active; switching off the receiver alone must
            // remove the shadow.
            receiver.enabled = false;
            engine.Step();
            AssertColor(new Color32(255, 255, 255, 255), Read(view, 32, 32), "no receiver: no projected shadow");
            view.Release();
        });
    }
}
