/*
 * Runs whole frames of the render pipeline against a device that records instead of drawing, then
 * checks what reached it. Tests build cameras, renderers, materials and canvases with shared scene
 * helpers, step the engine or call a camera directly, and read the device's list of draws or its
 * text log of clears, draws and UI. A draw record holds the mesh, sub-mesh, shader, keywords,
 * uniforms and pass state as they were when drawn, so scene settings may change afterwards. Errors
 * logged by the engine are collected on the test engine.
 */
using Tarn.Tests.Shared;
using TarnEngine.Rendering;
using TarnEngine.UI;
using TarnEngine.Tests.Kernel;

namespace TarnEngine.Tests.Rendering;

public sealed class PipelineTests : IDisposable
{
    private readonly TestEngine engine = new();
    /// <summary>
    /// The draws are listed in the order they arrive, which lets tests compare whole sequences. The
    /// list grows from frame to frame, so a test that steps twice has to slice it or clear it.
    /// </summary>
    private readonly RecordingRenderDevice device = new();

    /// <summary>
    /// The device goes in before a test creates shaders or renderers, so whatever they compile or
    /// draw is recorded.
    /// </summary>
    public PipelineTests() => engine.Host.Graphics = device;

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Makes a one-line shader that outputs its colour. The header takes comment lines such as "//
    /// keywords:", "// tags:" or "// state:", which the shader parser reads as settings.
    /// </summary>
    private static Shader Plain(string name, string header = "") => RenderScene.Shader(name, "fragColor = _Color;", header);

    /// <summary>
    /// The cameras are created out of order, with depths 5, -1 and 9, so the log can only match if
    /// they are sorted. Three cameras draw the box but only two clears appear: the first clears
    /// with its background colour, the second depth only and the third nothing.
    /// </summary>
    [Fact]
    public void Cameras_draw_in_depth_order_with_their_clear_flags()
    {
        var shader = Plain("T/Plain");
        RenderScene.Renderer("box", RenderScene.Quad("box"), Vector3.zero, RenderScene.Material(shader, Color.white));
        var late = RenderScene.Camera("late", depth: 5f);
        late.clearFlags = CameraClearFlags.Depth;
        var early = RenderScene.Camera("early", depth: -1f);
        early.backgroundColor = new Color(0f, 0f, 0f, 0f);
        var none = RenderScene.Camera("none", depth: 9f);
        none.clearFlags = CameraClearFlags.Nothing;

        engine.Step();

        var clears = device.Log.Where(l => l.StartsWith("clear", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["clear " + new Color(0f, 0f, 0f, 0f), "clear depth"], clears);
        Assert.Equal(3, device.Draws.Count(d => d.Mesh == "box"));
    }

    /// <summary>
    /// Each unwanted object fails for one reason of its own, so a wrong extra name in the result
    /// points to the broken check: behind the camera, outside the frustum, on a masked layer, past
    /// its layer's distance, or disabled.
    /// </summary>
    [Fact]
    public void Culling_mask_frustum_and_layer_distance_decide_what_draws()
    {
        var shader = Plain("T/Plain");
        var m = RenderScene.Material(shader, Color.white);
        RenderScene.Renderer("seen", RenderScene.Quad("seen"), Vector3.zero, m);
        RenderScene.Renderer("behind", RenderScene.Quad("behind"), new Vector3(0f, 0f, -20f), m);
        RenderScene.Renderer("wide", RenderScene.Quad("wide"), new Vector3(50f, 0f, 0f), m);
        var hidden = RenderScene.Renderer("hidden layer", RenderScene.Quad("hidden layer"), Vector3.zero, m);
        hidden.sceneObject.layer = 8;
        var far = RenderScene.Renderer("far", RenderScene.Quad("far"), new Vector3(0f, 0f, 100f), m);
        far.sceneObject.layer = 9;
        var off = RenderScene.Renderer("disabled", RenderScene.Quad("disabled"), Vector3.zero, m);
        off.enabled = false;
        var camera = RenderScene.Camera();
        // Sets the bits of all layers except 8, the layer of the hidden object.
        camera.cullingMask = ~(1 << 8);
        // One entry per layer, 32 in total. Only layer 9 gets a limit. An entry left at 0 must
        // mean no limit of its own, or "seen" would vanish as well.
        var distances = new float[32];
        distances[9] = 50f;
        camera.layerCullDistances = distances;

        engine.Step();

        Assert.Equal(["seen"], device.Draws.Select(d => d.Mesh));
    }

    /// <summary>
    /// The renderers are added in a mixed order. The mask and the ground share the same depth, so
    /// only their queues, 1998 and 2000, can separate them. The two glass quads share queue 3000
    /// and go far before near. The overlay is farther away than both yet comes last, which shows
    /// that the queue counts before the distance.
    /// </summary>
    [Fact]
    public void Opaque_queues_draw_first_and_transparent_ones_back_to_front()
    {
        var shader = Plain("T/Plain");
        Material Queue(int q, string name)
        {
            var mat = RenderScene.Material(shader, Color.white, name);
            mat.renderQueue = q;
            return mat;
        }
        RenderScene.Renderer("glass near", RenderScene.Quad("glass near"), new Vector3(0f, 0f, 1f), Queue(3000, "glass"));
        RenderScene.Renderer("glass far", RenderScene.Quad("glass far"), new Vector3(0f, 0f, 8f), Queue(3000, "glass"));
        RenderScene.Renderer("edge", RenderScene.Quad("edge"), new Vector3(0f, 0f, 3f), Queue(2201, "edge"));
        RenderScene.Renderer("ground", RenderScene.Quad("ground"), new Vector3(0f, 0f, 2f), Queue(2000, "ground"));
        RenderScene.Renderer("mask", RenderScene.Quad("mask"), new Vector3(0f, 0f, 2f), Queue(1998, "mask"));
        RenderScene.Renderer("overlay", RenderScene.Quad("overlay"), new Vector3(0f, 0f, 9f), Queue(4000, "overlay"));
        RenderScene.Camera();

        engine.Step();

        Assert.Equal(["mask", "ground", "edge", "glass far", "glass near", "overlay"], device.Draws.Select(d => d.Mesh));
    }

    /// <summary>
    /// Material i draws sub-mesh i while there is one. With two sub-meshes and three materials the
    /// third falls back to the last, index 1, which lays an extra pass over that part.
    /// </summary>
    [Fact]
    public void Materials_past_the_sub_meshes_draw_the_last_sub_mesh_again()
    {
        var mesh = RenderScene.Quad("two parts");
        mesh.subMeshCount = 2;
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([2, 3, 0], 1);
        var body = RenderScene.Material(Plain("T/Body"), Color.white);
        var trim = RenderScene.Material(Plain("T/Trim"), Color.white);
        var xray = RenderScene.Material(Plain("T/XRay"), Color.white);
        RenderScene.Renderer("model", mesh, Vector3.zero, body, trim, xray);
        RenderScene.Camera();

        engine.Step();

        // Sorting the result keeps the test independent of the order in which the draws arrive:
        // false sorts before true, so the extra material goes last and the others follow by
        // sub-mesh.
        Assert.Equal([("T/Body", 0), ("T/Trim", 1), ("T/XRay", 1)],
            device.Draws.Select(d => (d.Shader, d.SubMesh)).OrderBy(d => d.Shader == "T/XRay").ThenBy(d => d.SubMesh));
    }

    /// <summary>
    /// Reading material makes a private copy on first use and puts it in the renderer's shared
    /// slot, so later reads of either property return that copy. Changing it leaves the source
    /// material and other renderers alone.
    /// </summary>
    [Fact]
    public void Own_materials_are_copies_marked_as_instances_and_made_once()
    {
        var shared = RenderScene.Material(Plain("T/Plain"), Color.white, "Hero");
        var a = RenderScene.Renderer("a", RenderScene.Quad(), Vector3.zero, shared);
        var b = RenderScene.Renderer("b", RenderScene.Quad(), Vector3.zero, shared);

        var own = a.material!;

        Assert.Equal("Hero (Instance)", own.name);
        Assert.Same(own, a.material);
        Assert.Same(own, a.sharedMaterial);
        Assert.Same(shared, b.sharedMaterial);
        own.color = Color.red;
        Assert.Equal(Color.white, shared.color);
        // Reading the materials array copies too, so b gets an instance of its own, with the same
        // name but not the same object as a's.
        Assert.Equal("Hero (Instance)", b.materials[0]!.name);
        Assert.NotSame(own, b.materials[0]);
    }

    /// <summary>
    /// The tint is set at all three levels, blue in the block, green in the material and yellow
    /// globally, and blue must win. The wind and gain exist only as globals and must still reach
    /// the draw, while the colour and the matrices come from the material.
    /// </summary>
    [Fact]
    public void Values_come_from_the_block_then_the_material_then_the_globals()
    {
        var shader = RenderScene.Shader("T/Values", "fragColor = _Color * _Tint + _WindParams * _Gain;",
            uniforms: "uniform vec4 _Color; uniform vec4 _Tint; uniform vec4 _WindParams; uniform float _Gain; uniform mat4 _MixingMatrices[8];");
        var material = RenderScene.Material(shader, Color.red);
        material.SetColor("_Tint", Color.green);
        // Eight different scales, 0 to 7, so that a swapped or missing array element would show up
        // in the comparison.
        var matrices = Enumerable.Range(0, 8).Select(i => Matrix4x4.Scale(new Vector3(i, i, i))).ToArray();
        material.SetMatrixArray("_MixingMatrices", matrices);
        var r = RenderScene.Renderer("r", RenderScene.Quad(), Vector3.zero, material);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Tint", Color.blue);
        r.SetPropertyBlock(block);
        Shader.SetGlobalVector("_WindParams", new Vector4(1f, 2f, 3f, 4f));
        Shader.SetGlobalFloat("_Gain", 0.5f);
        Shader.SetGlobalColor("_Tint", Color.yellow);
        RenderScene.Camera();

        engine.Step();

        var u = device.Draws.Single().Uniforms;
        // Colours arrive at the device as plain vectors, hence the casts.
        Assert.Equal((Vector4)Color.red, u["_Color"]);
        Assert.Equal((Vector4)Color.blue, u["_Tint"]);
        Assert.Equal(new Vector4(1f, 2f, 3f, 4f), u["_WindParams"]);
        Assert.Equal(0.5f, u["_Gain"]);
        Assert.Equal(matrices, (Matrix4x4[])u["_MixingMatrices"]);
        Assert.Equal(new Vector4(1f, 2f, 3f, 4f), Shader.GetGlobalVector("_WindParams"));
        Assert.Equal(Color.yellow, Shader.GetGlobalColor("_Tint"));

        // The block is read back into an empty one, which must then hold the tint. Passing null
        // afterwards removes the renderer's block.
        var read = new MaterialPropertyBlock();
        r.GetPropertyBlock(read);
        Assert.Equal(Color.blue, read.GetColor("_Tint"));
        r.SetPropertyBlock(null);
        Assert.False(r.HasPropertyBlock());
    }

    /// <summary>
    /// A variant is the set of enabled keywords that the shader declares. NOT_DECLARED is ignored,
    /// so two materials need two variants, and the second frame must reuse them instead of
    /// compiling again.
    /// </summary>
    [Fact]
    public void Keyword_variants_compile_on_first_use_and_are_cached()
    {
        var shader = Plain("T/Keys", "// keywords: _RECOLOR_ON MAKE_COLOR_GRAY");
        var plain = RenderScene.Material(shader, Color.white);
        var recolour = RenderScene.Material(shader, Color.white);
        recolour.EnableKeyword("_RECOLOR_ON");
        recolour.EnableKeyword("NOT_DECLARED");
        RenderScene.Renderer("plain", RenderScene.Quad("plain"), Vector3.zero, plain);
        RenderScene.Renderer("recolour", RenderScene.Quad("recolour"), Vector3.zero, recolour);
        RenderScene.Camera();

        engine.Step();
        engine.Step();

        Assert.Equal(2, shader.programs.compiledCount);
        // Two objects make two draws a frame, so the first two records are the first frame. Each
        // is looked up by its mesh name, whatever the draw order.
        Assert.Empty(device.Draws[0..2].Single(d => d.Mesh == "plain").Defines);
        Assert.Equal(["_RECOLOR_ON"], device.Draws[0..2].Single(d => d.Mesh == "recolour").Defines);

        // A global keyword joins those of each material. That makes two new combinations beside
        // the two cached ones, hence 4, and the last two records belong to this frame.
        Shader.EnableKeyword("MAKE_COLOR_GRAY");
        engine.Step();
        Assert.Equal(4, shader.programs.compiledCount);
        Assert.Equal(["MAKE_COLOR_GRAY"], device.Draws[^2..].Single(d => d.Mesh == "plain").Defines);
        Assert.Equal(["_RECOLOR_ON", "MAKE_COLOR_GRAY"], device.Draws[^2..].Single(d => d.Mesh == "recolour").Defines);
    }

    /// <summary>
    /// A failing variant is replaced by the error shader, and the message is logged once although
    /// two frames draw it. The ON keyword is there to add a #define, so the reported line has to be
    /// mapped back to the shader's own text.
    /// </summary>
    [Fact]
    public void A_shader_that_does_not_compile_is_named_with_its_line_and_draws_as_the_error_shader()
    {
        var broken = RenderScene.Shader("T/Broken", "fragColor = BROKEN;", "// keywords: ON");
        var material = RenderScene.Material(broken, Color.white);
        material.EnableKeyword("ON");
        RenderScene.Renderer("r", RenderScene.Quad(), Vector3.zero, material);
        RenderScene.Camera();

        engine.Step();
        engine.Step();

        Assert.All(device.Draws, d => Assert.Equal("error", d.Shader));
        var error = Assert.Single(engine.Errors);
        
        // "fragColor = BROKEN" is line 17 of the shader text, whatever #defines the variant adds.
        Assert.Contains("Shader 'T/Broken' pass 'P' (fragment) does not compile at T/Broken line 17", error.Message);
        Assert.Contains(RenderBuiltInShaders.ErrorName, error.Message);
        Assert.False(broken.isSupported);
        Assert.Null(Shader.Find("T/NoSuchShader"));
    }

    /// <summary>
    /// The replacement shader has a pass for each of two RenderType values. An object is drawn with
    /// the pass whose tag value equals that of its own shader, and skipped if there is none, as
    /// with Background or no tag.
    /// </summary>
    [Fact]
    public void Replacement_shaders_pick_a_pass_by_tag_and_skip_objects_without_a_match()
    {
        var opaque = Plain("T/Opaque", "// tags: RenderType=Opaque");
        var cutout = Plain("T/Cutout", "// tags: RenderType=TransparentCutout");
        var sky = Plain("T/Sky", "// tags: RenderType=Background");
        var untagged = Plain("T/Untagged");
        RenderScene.Renderer("wall", RenderScene.Quad("wall"), Vector3.zero, RenderScene.Material(opaque, Color.white));
        RenderScene.Renderer("leaves", RenderScene.Quad("leaves"), Vector3.zero, RenderScene.Material(cutout, Color.white));
        RenderScene.Renderer("sky", RenderScene.Quad("sky"), Vector3.zero, RenderScene.Material(sky, Color.white));
        RenderScene.Renderer("odd", RenderScene.Quad("odd"), Vector3.zero, RenderScene.Material(untagged, Color.white));
        var depthShader = Shader.Parse("""
            // shader: Hidden/T/Depth
            // pass: Opaque
            // tags: RenderType=Opaque
            #vertex
            #version 330
            uniform mat4 u_mvp;
            void main() { gl_Position = u_mvp * vec4(0.0); }
            #fragment
            #version 330
            // name: depth-opaque
            out vec4 c;
            void main() { c = vec4(1.0); }
            // pass: Cutout
            // tags: RenderType=TransparentCutout
            #vertex
            #version 330
            uniform mat4 u_mvp;
            void main() { gl_Position = u_mvp * vec4(0.0); }
            #fragment
            #version 330
            // name: depth-cutout
            out vec4 c;
            void main() { c = vec4(1.0); }
            """, "depth");
        var camera = RenderScene.Camera();
        // A disabled camera takes no part in the engine's frames but can still be rendered by an
        // explicit call. No frame is stepped here, so the recorded draws come from that call
        // alone.
        camera.enabled = false;

        camera.RenderWithShader(depthShader, "RenderType");

        Assert.Equal([("wall", "depth-opaque"), ("leaves", "depth-cutout")], device.Draws.Select(d => (d.Mesh, d.Shader)));
    }

    /// <summary>
    /// Fixes the order within a camera: culling, then the visible renderers, then drawing, then the
    /// end of drawing. The first camera finishes completely before the second begins, and no camera
    /// stays current after the frame.
    /// </summary>
    [Fact]
    public void Camera_and_renderer_callbacks_run_once_per_camera_with_that_camera_current()
    {
        var calls = new List<string>();
        var r = RenderScene.Renderer("r", RenderScene.Quad(), Vector3.zero, RenderScene.Material(Plain("T/Plain"), Color.white));
        r.sceneObject.AddComponent<WillRender>().calls = calls;
        var a = RenderScene.Camera("a", 0f);
        a.sceneObject.AddComponent<CameraHooks>().calls = calls;
        var b = RenderScene.Camera("b", 1f);
        b.sceneObject.AddComponent<CameraHooks>().calls = calls;

        engine.Step();

        Assert.Equal(["precull a", "will r a", "prerender a", "postrender a", "precull b", "will r b", "prerender b", "postrender b"], calls);
        Assert.Null(Camera.current);
        Assert.True(r.isVisible);
    }

    /// <summary>
    /// State is written in the shader header. The stencil entry lists reference, comparison,
    /// operation, read mask and write mask, and a name in brackets is looked up in the material.
    /// Float and integer setters both serve for that.
    /// </summary>
    [Fact]
    public void Pass_state_comes_from_the_header_and_stencil_values_may_name_material_floats()
    {
        var shader = Plain("T/Masked", "// state: ZTest=LEqual ZWrite=Off Blend=SrcAlpha,OneMinusSrcAlpha Cull=Off ColorMask=RGB Stencil=[_Stencil],[_StencilComp],[_StencilOp],255,[_StencilWriteMask]");
        var material = RenderScene.Material(shader, Color.white);
        material.SetFloat("_Stencil", 128);
        material.SetFloat("_StencilComp", (float)CompareFunction.Equal);
        material.SetInt("_StencilOp", (int)StencilOp.Replace);
        RenderScene.Renderer("r", RenderScene.Quad(), Vector3.zero, material);
        RenderScene.Camera();

        engine.Step();

        var s = device.Draws.Single().State;
        Assert.Equal((CompareFunction.LessEqual, false, true, BlendMode.SrcAlpha, BlendMode.OneMinusSrcAlpha, CullMode.Off),
            (s.zTest, s.zWrite, s.blend, s.srcBlend, s.dstBlend, s.cull));
        Assert.Equal(ColorWriteMask.Red | ColorWriteMask.Green | ColorWriteMask.Blue, s.colorMask);
        // The unset write mask keeps the default of a full mask.
        Assert.Equal(new Hosting.StencilState(true, 128, CompareFunction.Equal, StencilOp.Replace, 255, 255, s.colorMask), s.stencil);
        // Bracketed values are looked up again when drawing, so a change on the material takes
        // effect in the next frame without parsing the shader again.
        material.SetFloat("_StencilWriteMask", 15);
        engine.Step();
        Assert.Equal(15, device.Draws[^1].State.stencil.writeMask);
    }

    /// <summary>
    /// Fog and ambient settings are static and would leak into other tests, so they are saved
    /// before the change and put back in the finally block even if the step throws. The skinned
    /// renderer has a mesh but no bones, and must still draw.
    /// </summary>
    [Fact]
    public void Scene_fog_and_ambient_reach_the_shaders_and_a_skin_draws_its_bind_pose()
    {
        var shader = RenderScene.Shader("T/Scene", "fragColor = u_ambientGround + u_fogParams;",
            uniforms: "uniform vec4 u_ambientSky; uniform vec4 u_ambientGround; uniform vec4 u_fogColor; uniform vec4 u_fogParams;");
        var skin = new SceneObject("skin").AddComponent<SkinnedMeshRenderer>();
        skin.sharedMesh = RenderScene.Quad("skin");
        skin.sharedMaterial = RenderScene.Material(shader, Color.white);
        RenderScene.Camera();
        var saved = (RenderSettings.fogMode, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.fogColor,
            RenderSettings.ambientSkyColor, RenderSettings.ambientGroundColor);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogStartDistance = 5f;
        RenderSettings.fogEndDistance = 50f;
        RenderSettings.fogColor = Color.gray;
        RenderSettings.ambientMode = AmbientMode.Trilight;
        RenderSettings.ambientSkyColor = Color.blue;
        RenderSettings.ambientGroundColor = Color.red;
        try
        {
            engine.Step();
        }
        finally
        {
            RenderSettings.fog = false;
            RenderSettings.ambientMode = AmbientMode.Skybox;
            (RenderSettings.fogMode, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.fogColor,
                RenderSettings.ambientSkyColor, RenderSettings.ambientGroundColor) = saved;
        }

        // Compared after the settings are restored, which works because the uniforms were recorded
        // during the step. The fog density is not changed by this test, so it can be read here,
        // while 5 and 50 are the start and end distances.
        var u = device.Draws.Single(d => d.Mesh == "skin").Uniforms;
        Assert.Equal(new Vector4(1f, RenderSettings.fogDensity, 5f, 50f), u["u_fogParams"]);
        Assert.Equal((Vector4)Color.gray, u["u_fogColor"]);
        Assert.Equal((Vector4)Color.blue, u["u_ambientSky"]);
        Assert.Equal((Vector4)Color.red, u["u_ambientGround"]);
    }

    /// <summary>
    /// A material whose shader was destroyed and a missing material each draw as the error shader,
    /// so the first renderer yields two draws. The mesh without geometry yields none. None of this
    /// may log an error, whereas bad sizes and an unknown state value throw at once.
    /// </summary>
    [Fact]
    public void Bad_input_is_refused_or_drawn_as_the_error_shader_without_crashing()
    {
        var noShader = RenderScene.Material(Plain("T/Gone"), Color.white);
        Object.DestroyImmediate(noShader.shader);
        RenderScene.Renderer("orphan", RenderScene.Quad("orphan"), Vector3.zero, noShader, null);
        RenderScene.Renderer("empty mesh", new Mesh { name = "empty mesh" }, Vector3.zero, noShader);
        RenderScene.Camera();

        engine.Step();

        Assert.Equal(["error", "error"], device.Draws.Select(d => d.Shader));
        Assert.Throws<ArgumentException>(() => new RenderTexture(0, 4, 0));
        Assert.Throws<ArgumentException>(() => new RenderTexture(4, 4, -1));
        Assert.Throws<FormatException>(() => Shader.Parse("// pass: P\n// state: ZTest=Sideways\n#vertex\nx\n#fragment\ny\n", "bad"));
        Assert.Empty(engine.Errors);
    }

    /// <summary>
    /// Canvas and renderers of one camera are merged by sorting order: -1 below, the canvas at 2,
    /// then 5 above. The solid object has order 0 but an opaque queue, so it comes before the
    /// effect at -1. The overlay canvas is last in spite of its order of -10, since it belongs to
    /// no camera.
    /// </summary>
    [Fact]
    public void Camera_canvases_draw_in_their_camera_turn_between_renderers_by_sorting_order_and_overlays_last()
    {
        var shader = Plain("T/Plain");
        Material Glass()
        {
            var m = RenderScene.Material(shader, Color.white);
            // Queue 3000 makes the effects transparent, the group in which a camera canvas takes
            // its place by sorting order.
            m.renderQueue = 3000;
            return m;
        }
        var camera = RenderScene.Camera("ui camera", 1f);
        camera.clearFlags = CameraClearFlags.Depth;
        // Sees no layers, so its turn adds only the black clear to the log, ahead of the UI
        // camera's depth clear.
        RenderScene.Camera("world camera", 0f).cullingMask = 0;
        RenderScene.Renderer("effect below", RenderScene.Quad("effect below"), Vector3.zero, Glass()).sortingOrder = -1;
        RenderScene.Renderer("effect above", RenderScene.Quad("effect above"), Vector3.zero, Glass()).sortingOrder = 5;
        RenderScene.Renderer("solid", RenderScene.Quad("solid"), Vector3.zero, RenderScene.Material(shader, Color.white));
        Canvas Ui(string name, RenderMode mode, int order, Color32 color)
        {
            var canvas = UIScene.Canvas(name, order, raycaster: false);
            canvas.renderMode = mode;
            if (mode == RenderMode.ScreenSpaceCamera)
            {
                canvas.worldCamera = camera;
                canvas.planeDistance = 3f;
            }
            // The colour serves as a label: UI draws are logged by colour, so 1 marks the camera
            // canvas and 2 the overlay.
            UIScene.Add<Image>(name + " image", canvas.transform, new Rect(0, 0, 50, 50)).color = color;
            return canvas;
        }
        Ui("hud", RenderMode.ScreenSpaceCamera, 2, new Color32(1, 1, 1, 255));
        Ui("overlay", RenderMode.ScreenSpaceOverlay, -10, new Color32(2, 2, 2, 255));

        engine.Step();

        var order = device.Log.Where(l => l.StartsWith("draw", StringComparison.Ordinal) || l.StartsWith("ui", StringComparison.Ordinal)
            || l.StartsWith("clear", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["clear " + Color.black, "clear depth", "draw solid", "draw effect below", "ui RGBA(1, 1, 1, 255)", "draw effect above",
            "ui RGBA(2, 2, 2, 255)"], order);
    }

    /// <summary>
    /// Swaps in a UI-only device in place of the one set by the constructor. The camera turn must
    /// not depend on 3D support, or a canvas bound to a camera would disappear on such a device.
    /// </summary>
    [Fact]
    public void A_device_without_3D_still_draws_a_camera_canvas_in_its_camera_turn()
    {
        var flat = new Tests.UI.RecordingDevice();
        engine.Host.Graphics = flat;
        var camera = RenderScene.Camera("ui camera");
        var canvas = UIScene.Canvas("hud", 0, raycaster: false);
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        UIScene.Add<Image>("image", canvas.transform, new Rect(0, 0, 50, 50));

        engine.Step();

        Assert.NotEmpty(flat.Draws);
    }

    /// <summary>
    /// A mesh queued through Graphics lasts for one frame and one camera. The first lies on layer
    /// 3, which camera a sees, and the second on layer 4, which it does not. Camera b must not draw
    /// either one, because both are bound to a.
    /// </summary>
    [Fact]
    public void A_one_frame_mesh_draws_once_for_its_camera_and_a_warm_up_compiles_and_draws_its_variant()
    {
        var shader = Plain("T/Warm", "// keywords: QUALITY_LOW QUALITY_HIGH");
        var a = RenderScene.Camera("a");
        var b = RenderScene.Camera("b", 1f);
        a.cullingMask = 1 << 3;

        Graphics.DrawMesh(RenderScene.Quad("once"), Matrix4x4.identity, RenderScene.Material(shader, Color.white), 3, a);
        Graphics.DrawMesh(RenderScene.Quad("hidden"), Matrix4x4.identity, RenderScene.Material(shader, Color.white), 4, a);
        engine.Step();
        // The second frame would add another "once" if the queue were not emptied after drawing.
        engine.Step();

        Assert.Equal(["once"], device.Draws.Select(d => d.Mesh));
        _ = b;

        device.Draws.Clear();
        // The frame above has already compiled the variant without keywords, so the warm-up is
        // measured as one more than the current count.
        var compiled = shader.programs.compiledCount;
        shader.WarmUp("QUALITY_LOW");
        Assert.Equal(compiled + 1, shader.programs.compiledCount);
        var warm = Assert.Single(device.Draws);
        Assert.Equal(["QUALITY_LOW"], warm.Defines);
        // The warm-up draw goes to a render target, so it does not touch the screen.
        Assert.NotNull(warm.Target);
    }

    /// <summary>
    /// Notes which camera is current at the callback, so the log shows the renderer being announced
    /// to each camera in turn. Tests replace the list with a shared one, so that these entries
    /// interleave with those of the camera hooks.
    /// </summary>
    private sealed class WillRender : ScriptBehaviour
    {
        public List<string> calls = [];
        protected override void OnWillRenderObject() => calls.Add($"will {name} {Camera.current!.name}");
    }

    /// <summary>
    /// Sits on the camera's own object, so the name it logs is the camera's. Sharing one list
    /// between both cameras is what makes their relative order visible.
    /// </summary>
    private sealed class CameraHooks : ScriptBehaviour
    {
        public List<string> calls = [];
        protected override void OnPreCull() => calls.Add($"precull {name}");
        protected override void OnPreRender() => calls.Add($"prerender {name}");
        protected override void OnPostRender() => calls.Add($"postrender {name}");
    }
}
