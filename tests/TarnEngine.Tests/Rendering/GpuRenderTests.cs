/*
 * Draws small scenes with a real GL context and checks chosen pixels, covering camera order and
 * depth, blits, canvases, shader variants and target formats. Each test goes through Run, which
 * starts an engine on the shared window and shuts it down even when the test fails. A test builds
 * its scene, steps the engine or blits, then reads pixels from a render texture or from the
 * window's frame. The classes that use the window share one xUnit collection, whose tests do not
 * run in parallel, so they do not meet on the same context.
 */
using Tarn.Tests.Shared;
using TarnEngine.UI;
using TarnEngine.Rendering;
using TarnEngine.Tests.Desktop;

namespace TarnEngine.Tests.Rendering;

/// <summary>Draws small scenes into render textures on the window's GL context and reads the pixels back.</summary>
[Collection(WindowCollection.Name)]
public sealed class GpuRenderTests(WindowFixture window)
{
    private const int Size = 64;

    /// <summary>
    /// The default tolerance of 3 levels absorbs rounding in the conversion between floats and
    /// bytes.
    /// </summary>
    private static void AssertColor(Color32 expected, Color32 actual, string what, int tolerance = 3) =>
        Pixels.AssertNear(expected, actual, what, tolerance);

    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 Black = new(0, 0, 0, 255);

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

    /// <summary>
    /// Writes the material's colour as it is, with no lighting, so the expected pixel equals the
    /// colour given to the material.
    /// </summary>
    private static Shader Unlit() => RenderScene.Shader("T/Unlit", "fragColor = _Color;");

    [WindowFact]
    public void Cameras_in_depth_order_clear_and_draw_with_the_depth_test()
    {
        Run(engine =>
        {
            var rt = new RenderTexture(Size, Size, 24) { name = "view" };
            var shader = Unlit();
            var near = RenderScene.Renderer("near", RenderScene.Quad("near", 1f), new Vector3(0f, 0f, -1f), RenderScene.Material(shader, Color.blue));
            RenderScene.Renderer("far", RenderScene.Quad("far", 3f), new Vector3(0f, 0f, 1f), RenderScene.Material(shader, Color.green));
            var first = RenderScene.Camera("first", 0f, rt);
            first.backgroundColor = Color.red;
            // An empty mask means this camera draws no objects; its whole effect is the red clear.
            first.cullingMask = 0;
            var second = RenderScene.Camera("second", 1f, rt);
            // Clearing only depth keeps the first camera's red wherever the second camera draws
            // nothing. A colour clear here would wipe it out.
            second.clearFlags = CameraClearFlags.Depth;
            near.sceneObject.layer = 3;

            engine.Step();

            AssertColor(Red, Pixels.Read(rt, 2, 2), "first camera's background, kept by the depth-only clear");
            AssertColor(Blue, Pixels.Read(rt, 32, 32), "the near quad in front, though the far one is larger");
            // Ten rows above the centre lies outside the near quad of size 1 but still inside the
            // far one of size 3.
            AssertColor(Green, Pixels.Read(rt, 32, 42), "the far quad around the near one");

            // The near quad is on layer 3, so this mask keeps every layer but that one and
            // uncovers the far quad.
            second.cullingMask = ~(1 << 3);
            engine.Step();
            AssertColor(Green, Pixels.Read(rt, 32, 32), "the near quad's layer is masked out");
            rt.Release();
        });
    }

    [WindowFact]
    public void A_camera_draws_into_one_colour_and_another_depth_and_a_later_camera_keeps_that_depth()
    {
        Run(engine =>
        {
            // The colour target has no depth bits of its own, so the depth test can only work
            // through the separate depth target.
            var color = new RenderTexture(Size, Size, 0) { name = "colour" };
            var depth = new RenderTexture(Size, Size, 24, RenderTextureFormat.Depth) { name = "depth" };
            var shader = Unlit();
            var near = RenderScene.Renderer("near", RenderScene.Quad("near", 1f), new Vector3(0f, 0f, -1f), RenderScene.Material(shader, Color.blue));
            near.sceneObject.layer = 1;
            var far = RenderScene.Renderer("far", RenderScene.Quad("far", 3f), new Vector3(0f, 0f, 1f), RenderScene.Material(shader, Color.green));
            far.sceneObject.layer = 2;
            var first = RenderScene.Camera("first", 0f);
            first.cullingMask = 1 << 1;
            first.SetTargetBuffers(color, depth);
            var second = RenderScene.Camera("second", 1f);
            second.cullingMask = 1 << 2;
            // Nothing is cleared, so the second camera meets both the colour and the depth that
            // the first one left. Were depth cleared, the far quad would pass the test and turn
            // the centre green.
            second.clearFlags = CameraClearFlags.Nothing;
            second.SetTargetBuffers(color, depth);

            engine.Step();

            AssertColor(Blue, Pixels.Read(color, 32, 32), "the far quad fails the depth the first camera left");
            AssertColor(Green, Pixels.Read(color, 32, 42), "the far quad around it");
            AssertColor(Black, Pixels.Read(color, 2, 2), "the first camera's clear");
            Assert.True(depth.IsCreated());
            // After a simulated loss the texture reports itself as not created, and the next step
            // that renders into it has to make it again without help from the test.
            depth.SimulateLoss();
            Assert.False(depth.IsCreated());
            engine.Step();
            Assert.True(depth.IsCreated());
            color.Release();
            depth.Release();
        });
    }

    [WindowFact]
    public void Blits_keep_rows_bottom_up_and_run_a_material_over_the_source()
    {
        Run(_ =>
        {
            // With point filtering, two source rows stretch over 64 target rows without blending:
            // rows 0 to 31 are green and 32 to 63 blue. Rows 5 and 60 lie well inside each half.
            var source = new Texture2D(1, 2) { filterMode = FilterMode.Point };
            source.SetPixel(0, 0, Color.green);
            source.SetPixel(0, 1, Color.blue);
            source.Apply();
            source.filterMode = FilterMode.Point;
            var copy = RenderTexture.GetTemporary(Size, Size);
            copy.filterMode = FilterMode.Point;
            var inverted = new RenderTexture(Size, Size, 0);
            var invert = new Material(RenderScene.Shader("T/Invert", "fragColor = vec4(1.0) - texture(_MainTex, v_uv);", uniforms: "uniform sampler2D _MainTex;"));

            Graphics.Blit(source, copy);
            // The copy, itself a render target, is now the source, so a flip in either direction
            // would show here: row 5 must still be the inverse of green, 1 − (0, 1, 0) = (1, 0,
            // 1).
            Graphics.Blit(copy, inverted, invert, 0);

            AssertColor(Green, Pixels.Read(copy, 10, 5), "bottom row of the image at the bottom of the target");
            AssertColor(Blue, Pixels.Read(copy, 10, 60), "top row at the top");
            AssertColor(new Color32(255, 0, 255, 255), Pixels.Read(inverted, 10, 5), "the material's pass inverted the green");
            RenderTexture.ReleaseTemporary(copy);
            // A released temporary goes back to a pool, and a request for the same size hands out
            // the same object.
            Assert.Same(copy, RenderTexture.GetTemporary(Size, Size));
            inverted.Release();
        });
    }

    [WindowFact]
    public void A_screen_camera_draws_into_its_pixel_rect_and_the_frame_reads_back_bottom_up()
    {
        Run(engine =>
        {
            var camera = RenderScene.Camera();
            camera.backgroundColor = Color.red;
            // The rect is in fractions of the window: x from 0.5 to 1 and the full height. The
            // clear is limited to it too, which is why the left half stays black.
            camera.rect = new Rect(0.5f, 0f, 0.5f, 1f);
            RenderScene.Renderer("quad", RenderScene.Quad("quad", 1f), Vector3.zero, RenderScene.Material(Unlit(), Color.green));

            engine.Step();

            var frame = new Texture2D(WindowFixture.Width, WindowFixture.Height);
            // With no active render texture, ReadPixels takes the window's frame instead of a
            // target.
            RenderTexture.active = null;
            frame.ReadPixels(new Rect(0, 0, frame.width, frame.height), 0, 0);
            AssertColor(Green, frame.GetPixel32(120, 60), "the quad in the middle of the right half");
            AssertColor(Red, frame.GetPixel32(150, 110), "the camera's clear, top right");
            AssertColor(Black, frame.GetPixel32(20, 60), "the left half outside the camera's rect");
            var path = TestSetup.ScreenshotPath(nameof(A_screen_camera_draws_into_its_pixel_rect_and_the_frame_reads_back_bottom_up));
            Assert.True(window.Host.Graphics.SaveScreenshot(path));
            // The frame counts rows from the bottom and the saved PNG from the top. With 120 rows,
            // row 110 from the bottom is 120 − 1 − 110 = 9 from the top.
            Screenshot.Load(path).AssertPixel(150, WindowFixture.Height - 1 - 110, (255, 0, 0), "the same pixel in the saved PNG");
        });
    }

    [WindowFact]
    public void A_camera_canvas_draws_into_its_cameras_texture_at_the_textures_size_and_overlays_stay_in_the_frame()
    {
        Run(engine =>
        {
            var rt = new RenderTexture(Size, Size, 24) { name = "ui view" };
            var camera = RenderScene.Camera("ui camera", 0f, rt);
            camera.backgroundColor = Color.red;
            var canvas = UIScene.Canvas("in texture", raycaster: false);
            // In this mode the canvas is drawn by its camera, so it follows that camera into the
            // texture and takes its size, 64 by 64, as its own.
            canvas.renderMode = RenderMode.ScreenSpaceCamera;
            canvas.worldCamera = camera;
            canvas.planeDistance = 3f;
            // The canvas covers the texture, not the window: its top-right corner is the texture's.
            UIScene.Add<Image>("corner", canvas.transform, new Rect(Size - 16, Size - 16, 16, 16)).color = Color.green;
            var own = UIScene.Add<Image>("own shader", canvas.transform, new Rect(0, Size - 16, 16, 16));
            own.color = Color.green;
            own.material = new Material(SecondUvShader());
            own.sceneObject.AddComponent<MarkSecondUv>();
            // The second uv reaches the shader only when the canvas asks for this channel. Without
            // it red would be 0 and the image would come out green instead of yellow.
            canvas.additionalShaderChannels = AdditionalCanvasShaderChannels.TexCoord1;
            // This canvas has no camera set, so it goes to the window and must not follow the
            // other one into the texture.
            var overlay = UIScene.Canvas("overlay", raycaster: false);
            UIScene.Add<Image>("frame image", overlay.transform, new Rect(0, 0, 16, 16)).color = Color.blue;

            engine.Step();

            AssertColor(Green, Pixels.Read(rt, Size - 8, Size - 8), "the canvas image at the texture's top-right");
            AssertColor(Red, Pixels.Read(rt, 8, 8), "the camera's clear where the canvas draws nothing");
            // The corner image starts at 48 in both directions, so pixel 44 lies 4 outside it,
            // while pixel 56 is its middle.
            AssertColor(Red, Pixels.Read(rt, Size - 20, Size - 20), "just outside the image");
            AssertColor(new Color32(255, 255, 0, 255), Pixels.Read(rt, 8, Size - 8), "a graphic through its own shader, top-left in the texture");
            AssertColor(Red, Pixels.Read(rt, 20, Size - 8), "just right of it");
            var frame = new Texture2D(WindowFixture.Width, WindowFixture.Height);
            RenderTexture.active = null;
            frame.ReadPixels(new Rect(0, 0, frame.width, frame.height), 0, 0);
            AssertColor(Blue, frame.GetPixel32(8, 8), "the overlay canvas still in the frame");
            // The same coordinates are green in the texture, so black here shows that the camera's
            // canvas was not drawn a second time into the window.
            AssertColor(Black, frame.GetPixel32(Size - 8, Size - 8), "nothing of the texture's canvas in the frame");
            rt.Release();
        });
    }

    /// <summary>Red from the second uv's x, green from the vertex colour.</summary>
    private static Shader SecondUvShader() =>
        Shader.Parse("""
            // shader: T/SecondUv
            // pass: P
            // state: ZTest=Always ZWrite=Off Cull=Off
            #vertex
            #version 330
            layout(location = 0) in vec3 a_position;
            layout(location = 2) in vec4 a_color;
            layout(location = 4) in vec2 a_uv2;
            uniform mat4 u_mvp;
            out vec4 v_color;
            out vec2 v_uv2;
            void main() { v_color = a_color; v_uv2 = a_uv2; gl_Position = u_mvp * vec4(a_position, 1.0); }
            #fragment
            #version 330
            in vec4 v_color;
            in vec2 v_uv2;
            out vec4 fragColor;
            void main() { fragColor = vec4(v_uv2.x, v_color.g, 0.0, 1.0); }
            """, "T/SecondUv");

    /// <summary>
    /// Sets the second uv to (1, 1) on each vertex, so that SecondUvShader gives full red wherever
    /// that channel gets through and none where it does not.
    /// </summary>
    private sealed class MarkSecondUv : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper verts)
        {
            // One vertex variable serves the whole loop: it is filled from index i, changed, and
            // written back to the same index, so position and colour stay as they were.
            var v = new UIVertex();
            for (var i = 0; i < verts.currentVertCount; i++)
            {
                verts.PopulateUIVertex(ref v, i);
                v.uv1 = Vector2.one;
                verts.SetUIVertex(v, i);
            }
        }
    }

    [WindowFact]
    public void Canvas_graphics_with_a_shader_of_their_own_draw_through_it_with_the_second_uv_only_where_the_canvas_asks()
    {
        Run(engine =>
        {
            var shader = SecondUvShader();
            var material = new Material(shader);
            // Each image is green and carries the second uv mark, so only the material and the
            // canvas's channels can make their pixels differ. A null material means the default
            // one.
            Image Add(Canvas canvas, string name, Rect rect, Material? mat)
            {
                var image = UIScene.Add<Image>(name, canvas.transform, rect);
                image.color = Color.green;
                image.material = mat;
                image.sceneObject.AddComponent<MarkSecondUv>();
                return image;
            }
            var asks = UIScene.Canvas("asks", raycaster: false);
            asks.additionalShaderChannels = AdditionalCanvasShaderChannels.TexCoord1;
            var own = Add(asks, "own shader", new Rect(10, 10, 20, 20), material);
            Add(asks, "default", new Rect(40, 10, 20, 20), null);
            // This canvas asks for no extra channel, so its image uses the same material as the
            // first but gets a red of 0 and stays green.
            var plain = UIScene.Canvas("plain", 1, raycaster: false);
            Add(plain, "own shader, no second uv", new Rect(70, 10, 20, 20), material);
            // A canvas inside one that does not ask draws its own graphics with what it asks for.
            var nested = UIScene.Canvas("nested, asks", parent: plain.transform, raycaster: false);
            // The request is made on the nested canvas alone; its parent still does not ask, so
            // the yellow at x = 110 shows that channels are taken from the nearest canvas.
            nested.additionalShaderChannels = AdditionalCanvasShaderChannels.TexCoord1;
            Add(nested, "own shader, nested", new Rect(100, 10, 20, 20), material);

            engine.Step();

            var frame = new Texture2D(WindowFixture.Width, WindowFixture.Height);
            RenderTexture.active = null;
            frame.ReadPixels(new Rect(0, 0, frame.width, frame.height), 0, 0);
            AssertColor(new Color32(255, 255, 0, 255), frame.GetPixel32(20, 20), "the shader's own output, with the second uv");
            AssertColor(Green, frame.GetPixel32(50, 20), "the default material keeps the 2D batch");
            AssertColor(Green, frame.GetPixel32(80, 20), "no second uv where the canvas does not ask for it");
            AssertColor(new Color32(255, 255, 0, 255), frame.GetPixel32(110, 20), "the second uv where the nearest canvas asks for it");
            AssertColor(Black, frame.GetPixel32(20, 40), "nothing outside the graphic");

            // A later frame with the same geometry refills the batch's vertices.
            own.color = Color.red;
            engine.Step();
            frame.ReadPixels(new Rect(0, 0, frame.width, frame.height), 0, 0);
            // The shader never outputs the vertex's red. This pixel keeps its red from the second
            // uv, and only the green falling from 1 to 0 shows that the new colour arrived.
            AssertColor(new Color32(255, 0, 0, 255), frame.GetPixel32(20, 20), "the new vertex colour in the next frame");
        });
    }

    [WindowFact]
    public void A_render_texture_shows_in_2D_draws_the_same_way_up_as_an_image()
    {
        Run(_ =>
        {
            var source = new Texture2D(1, 2) { filterMode = FilterMode.Point };
            source.SetPixel(0, 0, Color.green);
            source.SetPixel(0, 1, Color.blue);
            source.Apply();
            // The texture is filled by a blit and not from image data, so this covers the row
            // order of rendered textures in 2D drawing.
            var rt = new RenderTexture(8, 8, 0) { filterMode = FilterMode.Point };
            Graphics.Blit(source, rt);

            // The quad spans y from 10 to 50, so the colours meet at y = 30 and both samples are
            // well clear of that edge.
            var shot = window.Frame(Color.black, g => g.DrawQuad(rt, 10, 10, 40, 40, Color.white));

            // Engine y 15 and 45 are rows 104 and 74 from the top of the 120-row window.
            shot.AssertPixel(30, 104, (0, 255, 0), "bottom of the target at the bottom of the quad");
            shot.AssertPixel(30, 74, (0, 0, 255), "top of the target at the top");
            rt.Release();
        });
    }

    [WindowFact]
    public void Keyword_variants_and_the_error_shader_draw_on_the_gpu()
    {
        Run(engine =>
        {
            var rt = new RenderTexture(Size, Size, 16);
            // The line breaks are needed because a GLSL preprocessor directive has to stand on a
            // line of its own.
            var keyed = RenderScene.Shader("T/Keyed", "\n#ifdef MAKE_RED\n fragColor = vec4(1,0,0,1);\n#else\n fragColor = vec4(0,1,0,1);\n#endif\n",
                "// keywords: MAKE_RED");
            var material = new Material(keyed);
            // A quad of size 2 centred at -1.2 ends at -0.2, and its partner on the right starts
            // at 0.2, so neither can cover the other's sample pixel.
            RenderScene.Renderer("left", RenderScene.Quad("left", 2f), new Vector3(-1.2f, 0f, 0f), material);
            // The dangling plus is a syntax error on purpose. The object must still be drawn, in
            // the magenta of the error shader, and must not stop the left quad from drawing.
            var broken = RenderScene.Shader("T/Broken", "fragColor = vec4(1.0) +;");
            RenderScene.Renderer("right", RenderScene.Quad("right", 2f), new Vector3(1.2f, 0f, 0f), new Material(broken));
            RenderScene.Camera("camera", 0f, rt);
            var errors = new List<string>();
            void Log(string message, string stack, LogType type)
            {
                if (type == LogType.Error)
                    errors.Add(message);
            }
            // The event is static, so the handler is taken off in the finally block; left on, it
            // would go on collecting messages from later tests.
            Application.logMessageReceived += Log;
            try
            {
                engine.Step();
                AssertColor(Green, Pixels.Read(rt, 20, 32), "without the keyword");
                AssertColor(new Color32(255, 0, 255, 255), Pixels.Read(rt, 44, 32), "the error shader");
                material.EnableKeyword("MAKE_RED");
                engine.Step();
                AssertColor(Red, Pixels.Read(rt, 20, 32), "with the keyword");
            }
            finally
            {
                Application.logMessageReceived -= Log;
            }
            // Two frames were drawn with the broken shader but one error is expected, so a failed
            // compile must not be reported again each frame.
            var error = Assert.Single(errors);
            Assert.Contains("Shader 'T/Broken' pass 'P' (fragment) does not compile at T/Broken line 17", error);
            rt.Release();
        });
    }

    [WindowFact]
    public void Every_content_shader_compiles_with_no_keyword_each_keyword_and_all_of_them()
    {
        Run(_ =>
        {
            // The test runs from its build output folder, so the search climbs from there until a
            // parent holds content/shaders. Reaching the root leaves null, which the assertion
            // turns into a clear failure.
            var folder = new DirectoryInfo(AppContext.BaseDirectory);
            while (folder is not null && !Directory.Exists(Path.Combine(folder.FullName, "content", "shaders")))
                folder = folder.Parent;
            Assert.NotNull(folder);
            var device = (Hosting.IRenderDevice)window.Host.Graphics;
            // Compile errors arrive through the log and are gathered, so one run lists every
            // broken variant instead of ending at the first.
            var failures = new List<string>();
            void Log(string message, string stack, LogType type)
            {
                if (type == LogType.Error)
                    failures.Add(message);
            }
            Application.logMessageReceived += Log;
            try
            {
                foreach (var file in Directory.GetFiles(Path.Combine(folder.FullName, "content", "shaders"), "*.shader"))
                {
                    var shader = Shader.Parse(File.ReadAllText(file), Path.GetFileNameWithoutExtension(file), file);
                    // For keywords A and B the sets are none, A with B, A alone and B alone. With
                    // three or more keywords the pairs are not tried, which keeps the number of
                    // compiles growing in step with the keywords instead of doubling.
                    var sets = new List<string[]> { Array.Empty<string>(), shader.keywords.ToArray() };
                    sets.AddRange(shader.keywords.Select(k => new[] { k }));
                    foreach (var set in sets)
                    {
                        // Asking for a program is what makes it compile, so nothing has to be
                        // drawn. The mask stands for the set of keywords that are on.
                        for (var p = 0; p < shader.passCount; p++)
                            shader.programs.Get(device, p, shader.programs.MaskFor(set));
                    }
                    Object.DestroyImmediate(shader);
                }
            }
            finally
            {
                Application.logMessageReceived -= Log;
                device.EndDrawing3D();
            }
            Assert.Empty(failures);
        });
    }

    [WindowFact]
    public void Half_float_and_depth_targets_are_made_and_read()
    {
        Run(_ =>
        {
            // Three ways to get a depth or single-channel target: a half-float colour, a
            // depth-only format with 16 bits, and a default colour format with 24 depth bits.
            var half = new RenderTexture(8, 8, 0, RenderTextureFormat.RHalf);
            var depth16 = new RenderTexture(8, 8, 16, RenderTextureFormat.Depth);
            var depth24 = new RenderTexture(8, 8, 24);
            var write = new Material(RenderScene.Shader("T/Half", "fragColor = vec4(0.5, 0.9, 0.9, 1.0);"));

            Graphics.Blit(null, half, write, 0);

            // The blit has already created the first target; nothing draws into the other two, so
            // they are created by hand.
            Assert.True(half.IsCreated() && depth16.Create() && depth24.Create());
            var p = Pixels.Read(half, 4, 4);
            // A value of 0.5 reads back as 127 or 128, and the range allows one more on either
            // side. The shader also writes 0.9 to green, but this format stores red alone, so
            // green must read as 0.
            Assert.InRange(p.r, 126, 129);
            Assert.Equal(0, p.g);
            Assert.True(SystemInfo.SupportsRenderTextureFormat((int)RenderTextureFormat.RHalf));
            half.Release();
            depth16.Release();
            depth24.Release();
        });
    }
}
