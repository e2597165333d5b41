/*
 * Checks what each kind of loader delivers on top of the bundle layer: raw bytes, files,
 * templates, scenes, textures, shaders, materials, atlases and animation clips. The constructor
 * writes one small bundle per asset and then the manifest, and xUnit builds a new instance for
 * each test case, so no files or pooled loaders carry over. Tests request a loader, step frames
 * where the load needs them, and inspect the typed result. Several then release the loader and run
 * a collection pass to see that the objects and inner loaders it held are gone too.
 */
using Quarnel;
using TarnEngine;

namespace Tarn.Client.Tests.Assets;

public sealed class LoaderKindTests : IDisposable
{
    /// <summary>
    /// The header comments give the shader its name and its properties. The material test also sets
    /// names that are not declared here, such as _Missing.
    /// </summary>
    private const string ShaderText = """
        // shader: Test/Tinted
        // properties: _MainTex=Texture _Color=Color _Glow=Range _Vec=Vector
        // pass: Base
        #vertex
        void main() {}
        #fragment
        void main() {}
        """;

    /// <summary>
    /// The sprite rectangles must fit the 8 by 4 sheet written in the constructor: button covers x
    /// 0 to 4, icon x 4 to 8.
    /// </summary>
    private const string AtlasJson = """
        {"texture": {"$asset": "ui/atlas/common.png"},
         "sprites": [{"name": "button", "rect": [0, 0, 4, 2]}, {"name": "icon", "rect": [4, 0, 4, 4]}]}
        """;

    private const string ClipJson = """
        {"name": "bob", "curves": [{"path": "body", "property": "localPosition.y", "keys": [[0, 0, 0, 0], [1, 1, 0, 0]]}]}
        """;

    private readonly LoaderEnvironment env = new();

    /// <summary>
    /// Each bundle is named after its asset path plus .k, because WriteManifest is called with an
    /// empty pack list and that is the name an unlisted asset resolves to. All names are lower
    /// case, as bundle requests are lowered before the file is opened.
    /// </summary>
    public LoaderKindTests()
    {
        env.AddBundle("ui/logo.png.k", [], ("ui/logo.png", LoaderEnvironment.Png(256, 128)));
        env.AddBundle("ui/atlas/common.png.k", [], ("ui/atlas/common.png", LoaderEnvironment.Png(8, 4)), ("ui/atlas/common.spriteatlas.json", LoaderEnvironment.Text(AtlasJson)));
        // Lists the logo bundle as a dependency, so loading this template also exercises a
        // dependency lookup.
        env.AddBundle("ui/icon.prefab.json.k", ["ui/logo.png.k"], ("ui/icon.prefab.json", LoaderEnvironment.Text("""{"name": "Icon", "children": [{"name": "Label"}]}""")));
        env.AddBundle("anim/bob.anim.json.k", [], ("anim/bob.anim.json", LoaderEnvironment.Text(ClipJson)));
        env.AddBundle("shaders/tinted.shader.k", [], ("shaders/tinted.shader", LoaderEnvironment.Text(ShaderText)));
        env.AddBundle("scenes/town.scene.json.k", [], ("scenes/town.scene.json", LoaderEnvironment.Text(
            """{"roots": [{"name": "Ground"}, {"name": "Gizmo", "tag": "EditorOnly"}]}""")));
        // A plain file rather than a bundle, for the byte loader to read directly.
        File.WriteAllText(Path.Combine(env.PackageFolder, "patch_version"), "package");
        env.WriteManifest();
    }

    public void Dispose() => env.Dispose();

    /// <summary>
    /// The manifest is not written again, so these bundles have no entry in it. They still open,
    /// and they have no dependencies that an entry would need to supply.
    /// </summary>
    private void AddMaterial(string name, string json) =>
        env.AddBundle(name + ".k", [], (name, LoaderEnvironment.Text(json)));

    [Fact]
    public void Bytes_come_from_the_persistent_copy_when_there_is_one()
    {
        var package = LoaderFactory.LoadBytes("patch_version", LoaderMode.Async, null);
        Assert.True(package.IsCompleted); // always read inside the call
        Assert.Equal("package"u8.ToArray(), package.Bytes);
        // The pooled loader has to go before the patched copy is written, or the second request
        // could return the bytes already read.
        LoaderFactory.ReleaseLoader(package);
        env.Collect();

        env.WritePersistent("patch_version", "patched"u8.ToArray());
        Assert.Equal("patched"u8.ToArray(), LoaderFactory.LoadBytes("patch_version", LoaderMode.Sync, null).Bytes);

        bool? isOk = null;
        var missing = LoaderFactory.LoadBytes("nothing_here", LoaderMode.Sync, (ok, l) => isOk = ok);
        Assert.True(missing.IsError);
        Assert.Null(missing.Bytes);
        Assert.False(isOk);
    }

    [Fact]
    public void Files_are_opened_by_their_own_case_while_bundles_are_opened_lower_case()
    {
        // File names are case-sensitive here: the pool may match any case, but must open the name as given.
        Directory.CreateDirectory(Path.Combine(env.PackageFolder, "Config"));
        File.WriteAllText(Path.Combine(env.PackageFolder, "Config", "PatchTxt.txt"), "package texts");
        var texts = LoaderFactory.LoadBytes("Config/PatchTxt.txt", LoaderMode.Sync, null);
        Assert.Equal("package texts"u8.ToArray(), texts.Bytes);
        // No file has this lower-case name. The request succeeds because the pool ignores case and
        // hands back the loader it already holds.
        Assert.Same(texts, LoaderFactory.LoadBytes("config/patchtxt.txt", LoaderMode.Sync, null));
        // Drops the loader at once, without a release and a collection pass, so that the next
        // request reads from disk again.
        texts.ForceDispose();

        env.WritePersistent("Config/PatchTxt.txt", "patched texts"u8.ToArray());
        Assert.Equal("patched texts"u8.ToArray(), LoaderFactory.LoadBytes("Config/PatchTxt.txt", LoaderMode.Sync, null).Bytes);

        // Bundles are built lower case, so a mixed-case request still finds its bundle and its dependencies.
        Assert.NotNull(LoaderFactory.LoadAsset("UI/Logo.PNG.k", LoaderMode.Sync, null).Bundle);
        Assert.NotNull(LoaderFactory.LoadObject("UI/Icon.prefab.json", LoaderMode.Sync, null).Asset);
        Assert.Empty(env.Errors);
    }

    [Fact]
    public void A_file_is_asked_of_its_bundle_by_lower_case_file_name_and_fails_when_missing()
    {
        var file = LoaderFactory.LoadFile("UI/Logo.PNG", LoaderMode.Sync, null);
        Assert.Same(file, LoaderFactory.LoadFile("ui/logo.png", LoaderMode.Sync, null));
        Assert.IsType<Texture2D>(file.Asset);

        var missing = LoaderFactory.LoadFile("ui/nothing.png", LoaderMode.Sync, null);
        Assert.True(missing.IsError);
        // The bundle itself could not be opened, so the failed file loader keeps no bundle loader.
        Assert.Null(missing.loaderAsset);

        var wrongName = LoaderFactory.LoadFile("ui/logo.png.k/other.png", LoaderMode.Async, null);
        env.StepUntil(() => wrongName.IsCompleted);
        Assert.True(wrongName.IsError);
    }

    [Fact]
    public void A_synchronous_template_load_completes_in_the_call_and_clones_on_demand()
    {
        bool? isOk = null;
        var loader = LoaderFactory.LoadObject("UI/Icon.prefab.json", LoaderMode.Sync, (ok, l) => isOk = ok);
        Assert.True(loader.IsCompleted);
        Assert.True(isOk);
        var template = Assert.IsType<SceneObject>(loader.ResultObject);

        // ResultObject is the shared template. The first read of Asset makes a clone and later
        // reads return that same one, while GetClone makes a further copy.
        var clone = Assert.IsType<SceneObject>(loader.Asset);
        Assert.NotSame(template, clone);
        Assert.Same(clone, loader.Asset);
        Assert.NotNull(clone.transform.Find("Label"));
        var extra = loader.GetClone();
        Assert.NotNull(extra);

        LoaderFactory.ReleaseLoader(loader);
        env.Collect();
        env.Step();
        // The locals still hold their references. Comparing with null is true because a destroyed
        // engine object counts as equal to null, so this shows that the loader destroyed both
        // clones.
        Assert.True(clone == null);
        Assert.True(extra == null);
        // Releasing the outer loader must also let go of the file and bundle loaders beneath it,
        // or these counts would stay above zero.
        Assert.Equal(0, LoaderFactory.Instance.GetCount<LoaderFile>());
        Assert.Equal(0, LoaderFactory.Instance.GetCount<LoaderAsset>());
    }

    [Fact]
    public void A_template_missing_from_its_bundle_fails_once_and_its_clone_is_an_error()
    {
        // The bundle opens but holds a different asset, so the failure comes from the lookup
        // inside it and not from the open.
        env.AddBundle("ui/empty.prefab.json.k", [], ("ui/other.prefab.json", LoaderEnvironment.Text("""{"name": "Other"}""")));
        var calls = new List<bool>();
        var loader = LoaderFactory.LoadObject("ui/empty.prefab.json", LoaderMode.Async, (ok, l) => calls.Add(ok));
        env.StepUntil(() => loader.IsCompleted);
        // Extra frames give a wrongly repeated callback the chance to show up in calls.
        env.Step(3);
        Assert.Equal([false], calls);
        Assert.True(loader.IsError);
        Assert.Throws<InvalidOperationException>(() => loader.Asset);
    }

    [Theory]
    [InlineData(LoaderMode.Sync)]
    [InlineData(LoaderMode.Async)]
    public void A_scene_loads_additively_over_frames_and_becomes_active(LoaderMode mode)
    {
        var loader = LoaderFactory.LoadScene("Scenes/Town.scene.json", mode, null);
        // The scene name is the file name in lower case without its extensions:
        // Scenes/Town.scene.json gives town.
        Assert.Equal("town", loader.SceneName);
        // Holds for Sync as well, since a scene always needs frames to load.
        Assert.False(loader.IsCompleted);
        env.StepUntil(() => loader.IsCompleted);
        Assert.True(loader.IsSuccess);
        var scene = SceneManager.GetActiveScene();
        Assert.Equal("town", scene.name);
        env.Step();
        // Gizmo is tagged EditorOnly and is gone after the extra frame, leaving only Ground.
        Assert.Equal(["Ground"], scene.GetRootSceneObjects().Select(o => o.name));
        // A scene has no single asset to return, so Asset is a placeholder object named ~ plus the
        // lower-case url and parented to the resource module.
        var placeholder = Assert.IsType<SceneObject>(loader.Asset);
        Assert.Equal("~scenes/town.scene.json", placeholder.name);
        Assert.Same(env.Module.transform, placeholder.transform.parent);

        bool unloaded = false;
        // This one call both unloads the scene and disposes the loader, so no separate release is
        // needed.
        LoaderFactory.UnloadSceneAsync(loader, () => unloaded = true);
        env.StepUntil(() => unloaded);
        Assert.True(loader.IsDisposed);
        Assert.False(SceneManager.GetSceneByName("town").IsValid());
    }

    [Fact]
    public void A_texture_is_described_by_its_size_and_format()
    {
        var loader = LoaderFactory.LoadTexture("ui/logo.png", LoaderMode.Sync, null);
        Assert.IsType<Texture2D>(loader.Asset);
        // The description starts with width, height and their product: 256 * 128 = 32768.
        Assert.StartsWith("256*128-32768-", loader.Desc, StringComparison.Ordinal);
        Assert.True(LoaderFactory.LoadTexture("ui/none.png", LoaderMode.Sync, null).IsError);
    }

    [Fact]
    public void A_shader_comes_from_the_bundle_the_url_names()
    {
        // The url is the bundle name itself, ending in .k, where the texture and template loaders
        // take an asset path.
        var loader = LoaderFactory.LoadShader("shaders/tinted.shader.k", LoaderMode.Async, null);
        env.StepUntil(() => loader.IsCompleted);
        // The name comes from the shader's header comment, not from its file name.
        Assert.Equal("Test/Tinted", loader.ShaderAsset!.name);
        Assert.Equal("Test/Tinted", loader.Desc);
        Assert.True(LoaderFactory.LoadShader("shaders/none.shader.k", LoaderMode.Sync, null).IsError);
    }

    [Fact]
    public void A_material_is_built_from_its_description()
    {
        // Mixes good entries with bad ones to show that a bad property is passed over without
        // failing the material. A texture value reads as path, scale x, scale y, offset x, offset
        // y, so ui/logo.png|2|2|0.5|0 gives scale (2, 2) and offset (0.5, 0). A bare path keeps
        // scale one and offset zero, and a path with only one number sets no texture.
        AddMaterial("materials/hero.json", """
            {"MaterialName": "Hero", "ShaderName": "Test/Tinted", "ShaderPath": "shaders/tinted.shader.k", "Props": [
              {"Type": "Color", "PropName": "_Color", "PropValue": "RGBA(1, 0.5, 0, 1)"},
              {"Type": "Range", "PropName": "_Glow", "PropValue": "0.25"},
              {"Type": "Vector", "PropName": "_Vec", "PropValue": "(1, 2, 3, 4)"},
              {"Type": "Texture", "PropName": "_MainTex", "PropValue": "ui/logo.png|2|2|0.5|0"},
              {"Type": "Texture", "PropName": "_Detail", "PropValue": "ui/logo.png"},
              {"Type": "Color", "PropName": "_Missing", "PropValue": "RGBA(1, 1, 1, 1)"},
              {"Type": "Range", "PropName": "_Glow", "PropValue": "not a number"},
              {"Type": "Texture", "PropName": "_Bump", "PropValue": "ui/logo.png|2"},
              {"Type": "RenderTexture", "PropName": "_Rt", "PropValue": "x"}]}
            """);
        var loader = LoaderFactory.LoadMaterial("materials/hero.json", LoaderMode.Sync, null);
        Assert.False(loader.IsCompleted); // shader and textures always load over frames
        env.StepUntil(() => loader.IsCompleted);

        var mat = loader.Mat!;
        Assert.True(loader.IsSuccess);
        Assert.Equal("Hero", mat.name);
        Assert.Equal("Test/Tinted", mat.shader.name);
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), mat.GetColor("_Color"));
        // The later _Glow entry is not a number, so the 0.25 set before it stays.
        Assert.Equal(0.25f, mat.GetFloat("_Glow"));
        Assert.Equal(new Vector4(1, 2, 3, 4), mat.GetVector("_Vec"));
        Assert.IsType<Texture2D>(mat.GetTexture("_MainTex"));
        Assert.Equal(new Vector2(2, 2), mat.GetTextureScale("_MainTex"));
        Assert.Equal(new Vector2(0.5f, 0), mat.GetTextureOffset("_MainTex"));
        Assert.Equal(Vector2.one, mat.GetTextureScale("_Detail"));
        Assert.Equal(Vector2.zero, mat.GetTextureOffset("_Detail"));
        Assert.Null(mat.GetTexture("_Bump"));

        // Both texture properties share one pooled loader, counted twice and released twice.
        Assert.Equal(2, loader.TextureLoaders.Count);
        Assert.Same(loader.TextureLoaders[0], loader.TextureLoaders[1]);
        var texture = loader.TextureLoaders[0];
        Assert.Equal(2, texture.RefCount);
        // The loader of the description file is no longer held once the material is built.
        Assert.Null(loader.loaderFile);
        LoaderFactory.ReleaseLoader(loader);
        env.Collect();
        // Releasing the material once must give back both counts. With only one returned, the
        // texture would keep a count of 1 and survive the pass.
        Assert.True(texture.IsDisposed);
        Assert.True(mat == null);
    }

    /// <summary>
    /// The shader bundle is missing in both cases, so ShaderName decides. Unlit/Texture is known to
    /// the engine and the material is built with it, while No/Such is not, which leaves Mat null
    /// and the loader in error.
    /// </summary>
    [Theory]
    [InlineData("shaders/none.shader.k", "Unlit/Texture", "Unlit/Texture")]
    [InlineData("shaders/none.shader.k", "No/Such", null)]
    public void A_material_falls_back_to_an_engine_shader_by_name(string shaderPath, string shaderName, string? expected)
    {
        AddMaterial("materials/plain.json", $$"""{"MaterialName": "Plain", "ShaderName": "{{shaderName}}", "ShaderPath": "{{shaderPath}}", "Props": []}""");
        var loader = LoaderFactory.LoadMaterial("materials/plain.json", LoaderMode.Async, null);
        env.StepUntil(() => loader.IsCompleted);
        Assert.Equal(expected, loader.Mat?.shader.name);
        Assert.Equal(expected is null, loader.IsError);
    }

    [Fact]
    public void Atlas_sprites_and_animation_clips_are_found_by_exact_name()
    {
        var atlas = LoaderFactory.LoadAtlas("ui/atlas/common.png", LoaderMode.Async, null);
        // Asking before the atlas has loaded gives null rather than an exception.
        Assert.Null(atlas.GetSprite("icon"));
        env.StepUntil(() => atlas.IsCompleted);
        Assert.Equal("icon", atlas.GetSprite("icon")!.name);
        // Names inside an asset are matched with their case, unlike the urls that loaders are
        // requested by.
        Assert.Null(atlas.GetSprite("Icon"));

        var clips = LoaderFactory.LoadAnimClip("anim/bob.anim.json", LoaderMode.Sync, null);
        Assert.Equal("bob", clips.GetAnimClip("bob")!.name);
        Assert.Null(clips.GetAnimClip("BOB"));

        // A sheet without sprites still succeeds, with none.
        var empty = LoaderFactory.LoadAtlas("ui/logo.png", LoaderMode.Sync, null);
        Assert.True(empty.IsSuccess);
        Assert.Null(empty.GetSprite("icon"));
        // Here the bundle is missing altogether, which is an error, unlike a texture that merely
        // has no sprites.
        Assert.True(LoaderFactory.LoadAtlas("ui/none.png", LoaderMode.Sync, null).IsError);
    }
}
