/*
 * Checks how JSON templates and scenes in bundles become live objects, using Gadget as the
 * component whose members get filled. Open packs a template beside a small texture; the tests load
 * it, clone it with Instantiate and follow the references inside. Faulty templates must leave a
 * null asset, an error naming the place, and no objects behind. Scene tests put the texture in a
 * bundle of its own and then load scenes at once or over frames, where engine.Step advances time.
 * Dispose unloads the bundles for all of them.
 */
using TarnEngine.Tests.Kernel;

namespace TarnEngine.Tests.Assets;

public sealed class TemplateTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose()
    {
        // Bundles belong to the engine's world, so they are unloaded while it still exists.
        AssetBundle.UnloadAllAssetBundles(true);
        engine.Dispose();
    }

    /// <summary>
    /// The two gadgets refer to each other, so one of the references must point to something not
    /// yet built when it is read. The target names an object although the field wants a Transform,
    /// and the tint ends in an alpha of 80 hex, which is 128 of 255.
    /// </summary>
    private const string Window = """
        {"name": "Window", "layer": 5, "transform": {"position": [1, 2, 3], "scale": [2, 2, 2]},
         "components": [{"type": "TarnEngine.Tests.Assets.Gadget", "id": "main", "label": "hello", "count": 3, "speed": 1.5,
                         "flag": true, "tint": "#FF000080", "offset": [1, 2, 3], "mode": "Warning", "Weight": 2,
                         "icon": {"$asset": "tex/logo.png"}, "buddy": {"$ref": "child"}, "target": {"$ref": "childObject"},
                         "numbers": [1, 2, 3], "sprites": [null]}],
         "children": [{"name": "Child", "id": "childObject", "active": false,
                       "rectTransform": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [10, 20], "anchoredPosition": [5, 6]},
                       "components": [{"type": "TarnEngine.Tests.Assets.Gadget", "id": "child", "label": "inner", "buddy": {"$ref": "main"}}]}]}
        """;

    /// <summary>
    /// The asset path is the same for every template, which is why the tests ask for "window" and
    /// the expected errors begin with ui/window.prefab.json.
    /// </summary>
    private static AssetBundle Open(string template) => AssetBundle.LoadFromMemory(Fixtures.Bundle("ui.k",
        ("tex/logo.png", Fixtures.Png(2, 2)), ("ui/window.prefab.json", Fixtures.Json(template))))!;

    [Fact]
    public void A_template_stays_asleep_and_its_clones_share_assets_and_remap_inner_references()
    {
        var bundle = Open(Window);
        var template = bundle.LoadAsset<SceneObject>("window")!;
        var logo = bundle.LoadAsset<Texture2D>("logo.png");
        Assert.False(template.activeInHierarchy);
        // The template belongs to no scene, so it neither wakes nor shows up among a scene's
        // roots.
        Assert.False(template.scene.IsValid());
        var g = template.GetComponent<Gadget>()!;
        // Null shows that Awake has not run, although label is already filled.
        Assert.Null(g.labelAtAwake);
        Assert.Equal((3, 1.5f, true, LogType.Warning, 2f), (g.count, g.speed, g.flag, g.mode, g.Weight));
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), g.tint);
        Assert.Same(logo, g.icon);
        Assert.Equal([1, 2, 3], g.numbers!);
        Assert.Equal("inner", g.buddy!.label);
        Assert.Same(template.transform.GetChild(0), g.target);

        var parent = new SceneObject("Parent");
        // An offset parent tells local from world placement: the clone keeps its local (1, 2, 3)
        // and so stands at (11, 2, 3).
        parent.transform.position = new Vector3(10, 0, 0);
        var a = Object.Instantiate(template, parent.transform);
        var b = Object.Instantiate(template);
        Assert.True(a.activeInHierarchy);
        Assert.True(a.scene.IsValid());
        var ga = a.GetComponent<Gadget>()!;
        Assert.Equal("hello", ga.labelAtAwake); // fields were set before it woke
        // Assets are shared between the template and its clones, while objects inside the template
        // are replaced by the clone's own.
        Assert.Same(logo, ga.icon);
        Assert.Same(logo, b.GetComponent<Gadget>()!.icon);
        Assert.Same(a.transform.GetChild(0).GetComponent<Gadget>(), ga.buddy);
        // Following the loop from parent to child and back must end at the same clone, not at the
        // template.
        Assert.Same(ga, ga.buddy!.buddy);
        Assert.Same(a.transform.GetChild(0), ga.target);
        // A shared list would let a change in one clone reach the template and the clones made
        // later.
        Assert.NotSame(g.numbers, ga.numbers);
        Assert.Equal(new Vector3(1, 2, 3), a.transform.localPosition);
        Assert.Equal(new Vector3(11, 2, 3), a.transform.position);
        Assert.Equal(5, a.layer);
        // The rectTransform key in the JSON gives the child a RectTransform in place of a plain
        // Transform, so the cast holds.
        var child = (RectTransform)a.transform.GetChild(0);
        // The child was switched off in the template, and waking the clone must not switch it on.
        Assert.False(child.sceneObject.activeSelf);
        Assert.Equal(new Vector2(10, 20), child.sizeDelta);
        Assert.Equal(new Vector2(5, 6), child.anchoredPosition);
        Assert.Empty(engine.Errors);
    }

    [Fact]
    public void Arrays_and_lists_of_references_hold_the_objects_and_clones_hold_their_own()
    {
        // "main" is defined after the child refers to it: children are built before their parent's components.
        var bundle = Open("""
            {"name": "Crew", "components": [{"type": "TarnEngine.Tests.Assets.Gadget", "id": "main",
                                              "crew": [{"$ref": "second"}, null, {"$ref": "firstObject"}],
                                              "marks": [{"$ref": "second"}, {"$ref": "firstObject"}]}],
             "children": [{"name": "First", "id": "firstObject", "components": [{"type": "TarnEngine.Tests.Assets.Gadget", "crew": [{"$ref": "main"}]}]},
                          {"name": "Second", "components": [{"type": "TarnEngine.Tests.Assets.Gadget", "id": "second"}]}]}
            """);
        var template = bundle.LoadAsset<SceneObject>("window")!;

        // Looks everything up from the root it is given, so the same checks prove that a clone
        // refers to its own objects.
        static void Check(SceneObject root)
        {
            var main = root.GetComponent<Gadget>()!;
            var first = root.transform.GetChild(0);
            var second = root.transform.GetChild(1);
            Assert.Equal(3, main.crew!.Length);
            Assert.Same(second.GetComponent<Gadget>(), main.crew[0]);
            // A null entry keeps its place in the array; dropping it would shift the ones after
            // it.
            Assert.Null(main.crew[1]);
            Assert.Same(first.GetComponent<Gadget>(), main.crew[2]); // an object where a component is wanted gives its component
            // The reverse also works: "second" is the id of a component, and a Transform list
            // receives that component's transform.
            Assert.Equal(new Transform?[] { second, first }, main.marks!);
            Assert.Same(main, first.GetComponent<Gadget>()!.crew!.Single());
        }

        Check(template);
        var clone = Object.Instantiate(template);
        Check(clone);
        Assert.NotSame(template.GetComponent<Gadget>()!.crew![0], clone.GetComponent<Gadget>()!.crew![0]);
        Assert.Empty(engine.Errors);
    }

    /// <summary>
    /// Each row pairs a template with text the error must contain: the file, the path from the root
    /// $, and the reason. Indices count from zero and include empty entries, so children[1] is the
    /// second child. Text that is not JSON at all has no path to give.
    /// </summary>
    [Theory]
    [InlineData("""{"components": [{"type": "TarnEngine.Tests.Assets.Gadget", "count": 1, "countt": 2}]}""", "ui/window.prefab.json: $.components[0].countt: unknown field of TarnEngine.Tests.Assets.Gadget")]
    [InlineData("""{"children": [{}, {"components": [{"type": "No.Such.Type"}]}]}""", "ui/window.prefab.json: $.children[1].components[0].type: unknown component type No.Such.Type")]
    [InlineData("""{"components": [{"type": "TarnEngine.Tests.Assets.Gadget", "count": "three"}]}""", "ui/window.prefab.json: $.components[0].count: expected an integer")]
    [InlineData("""{"components": [{"type": "TarnEngine.Tests.Assets.Gadget", "mode": "Loud"}]}""", "ui/window.prefab.json: $.components[0].mode: 'Loud' is not a value of TarnEngine.LogType")]
    [InlineData("""{"components": [{"type": "TarnEngine.Tests.Assets.Gadget", "buddy": {"$ref": "nobody"}}]}""", "ui/window.prefab.json: $.components[0].buddy: no object or component has the id 'nobody'")]
    [InlineData("""{"components": [{"type": "TarnEngine.Tests.Assets.Gadget", "crew": [null, {"$ref": "nobody"}]}]}""", "ui/window.prefab.json: $.components[0].crew[1]: no object or component has the id 'nobody'")]
    [InlineData("""{"components": [{"type": "TarnEngine.Tests.Assets.Gadget", "icon": {"$asset": "tex/none.png"}}]}""", "ui/window.prefab.json: $.components[0].icon: asset 'tex/none.png' is not loaded")]
    [InlineData("""{"components": [{"type": "TarnEngine.Tests.Assets.Gadget", "sprites": [{"$asset": "tex/logo.png"}]}]}""", "ui/window.prefab.json: $.components[0].sprites[0]: asset 'tex/logo.png' is a Texture2D, not a Sprite")]
    [InlineData("""{"transform": {"pivot": [0, 0]}}""", "ui/window.prefab.json: $.transform.pivot: unknown field of TarnEngine.Transform")]
    [InlineData("""{"nmae": "x"}""", "ui/window.prefab.json: $.nmae: unknown key of a scene object")]
    [InlineData("""{"name": "x",""", "ui/window.prefab.json: not valid JSON")]
    public void Bad_templates_name_the_file_and_the_json_path(string json, string expected)
    {
        var bundle = Open(json);
        // Counted before the load, so that the later comparison catches objects created ahead of
        // the error.
        var before = SceneManager.GetActiveScene().rootCount;
        Assert.Null(bundle.LoadAsset("window.prefab.json"));
        Assert.Contains(engine.Errors, e => e.Message.Contains(expected, StringComparison.Ordinal));
        Assert.Equal(before, SceneManager.GetActiveScene().rootCount); // nothing half-built left behind
    }

    [Fact]
    public void Scenes_load_from_a_scene_bundle_now_or_over_frames()
    {
        var scene = """
            {"roots": [{"name": "Hero", "components": [{"type": "TarnEngine.Tests.Assets.Gadget", "label": "hero", "icon": {"$asset": "tex/logo.png"}}]},
                       {"name": "Hidden", "active": false}]}
            """;
        // The scene's icon lives in this separate bundle, which has to be open before the scene
        // loads for the reference to resolve.
        AssetBundle.LoadFromMemory(Fixtures.Bundle("tex.k", ("tex/logo.png", Fixtures.Png(2, 2))));
        var bundle = AssetBundle.LoadFromMemory(Fixtures.Bundle("scenes/town.scene.json.k", ("scenes/town.scene.json", Fixtures.Json(scene))))!;
        Assert.True(bundle.isStreamedSceneAssetBundle);
        Assert.Equal(["scenes/town.scene.json"], bundle.GetAllScenePaths());
        // A scene bundle lists its content as scene paths only.
        Assert.Empty(bundle.GetAllAssetNames());
        var loaded = new List<string>();
        SceneManager.sceneLoaded += (s, _) => loaded.Add(s.name);

        SceneManager.LoadScene("town");
        // The plain load takes effect at once, with no engine step between the call and the check.
        Assert.Equal("town", SceneManager.GetActiveScene().name);
        var hero = SceneObject.Find("Hero")!;
        Assert.Equal("hero", hero.GetComponent<Gadget>()!.labelAtAwake);
        // Find skips inactive objects, so the root named Hidden is not found although the scene
        // defines it.
        Assert.Null(SceneObject.Find("Hidden"));

        var op = SceneManager.LoadSceneAsync("scenes/town.scene.json", LoadSceneMode.Additive)!;
        // Holds the scene back: however many frames pass, the operation stays unfinished and the
        // scene uncounted.
        op.allowSceneActivation = false;
        engine.Step(3);
        Assert.False(op.isDone);
        Assert.Equal(1, SceneManager.sceneCount);
        op.allowSceneActivation = true;
        // One frame is enough once activation is allowed.
        engine.Step();
        Assert.True(op.isDone);
        Assert.Equal(2, SceneManager.sceneCount);
        // A scene goes by the name it was asked for, so the same file appears first under its stem
        // and then under its full path.
        Assert.Equal(["town", "scenes/town.scene.json"], loaded);
        Assert.Empty(engine.Errors);
    }

    [Fact]
    public void Scenes_loaded_over_frames_get_their_assets_a_frame_before_their_objects_and_are_built_one_a_frame()
    {
        var textures = AssetBundle.LoadFromMemory(Fixtures.Bundle("tex.k", ("tex/logo.png", Fixtures.Png(2, 2))))!;
        foreach (var name in new[] { "town", "harbour" })
        {
            // Three braces mark an insertion here because the JSON itself contains runs of two
            // closing braces.
            var scene = $$$"""{"roots": [{"name": "{{{name}}} hero", "components": [{"type": "TarnEngine.Tests.Assets.Gadget", "icon": {"$asset": "tex/logo.png"}}]}]}""";
            AssetBundle.LoadFromMemory(Fixtures.Bundle($"scenes/{name}.scene.json.k", ($"scenes/{name}.scene.json", Fixtures.Json(scene))));
        }
        // Both loads are requested before any frame runs, so they wait in the queue together.
        var town = SceneManager.LoadSceneAsync("town", LoadSceneMode.Additive)!;
        var harbour = SceneManager.LoadSceneAsync("harbour", LoadSceneMode.Additive)!;

        var built = new List<string>();
        // Three frames would finish both loads; the other two show that the state then holds.
        for (var frame = 0; frame < 5; frame++)
        {
            engine.Step();
            built.Add($"{town.isDone} {harbour.isDone}");
        }
        // The first frame after the request loads the assets, the next builds the first scene, the one after the second.
        Assert.Equal(["False False", "True False", "True True", "True True", "True True"], built);
        // The icon is the very texture the bundle hands out, not a second copy made for the scene.
        Assert.Same(textures.LoadAsset<Texture2D>("logo.png"), SceneObject.Find("town hero")!.GetComponent<Gadget>()!.icon);
        Assert.Same(textures.LoadAsset<Texture2D>("logo.png"), SceneObject.Find("harbour hero")!.GetComponent<Gadget>()!.icon);
        Assert.Empty(engine.Errors);
    }
}
