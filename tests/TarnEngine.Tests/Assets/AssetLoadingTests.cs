/*
 * Checks the path from bundle bytes to live asset objects: opening from memory or file, at once or
 * over frames, loading by name and type, resolving references between assets, and unloading. The
 * tests build their bundles in code with Fixtures, mostly from the JSON and shader texts below,
 * whose numbers reappear in the assertions. Bundles and loaded objects are registered in
 * engine-wide state, so each test runs inside its own TestEngine and unloads what it opened.
 * Errors are expected in that engine's log rather than as exceptions, which is why many tests end
 * by checking it.
 */
using System.Text;
using TarnEngine.Tests.Kernel;

namespace TarnEngine.Tests.Assets;

public sealed class AssetLoadingTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Rects are in pixels and pivots are fractions of the rect. On the 8x4 texture, the button's
    /// pivot of 0.5 across a width of 4 becomes 2 pixels, and its far corner (4, 2) becomes UV
    /// (0.5, 0.5).
    /// </summary>
    private const string AtlasJson = """
        {"texture": {"$asset": "ui/atlas/common.png"},
         "sprites": [{"name": "button", "rect": [0, 0, 4, 2], "pivot": [0.5, 0], "border": [1, 1, 1, 1]},
                     {"name": "icon", "rect": [4, 0, 4, 4], "pixelsPerUnit": 50}]}
        """;

    /// <summary>
    /// The shader's name and settings are read from these leading comment lines, so editing them
    /// changes what the test sees. Transparent+1 comes out as render queue 3001.
    /// </summary>
    private const string ShaderText = """
        // shader: Test/Tinted
        // tags: Queue=Transparent+1
        // keywords: A B
        // properties: _MainTex=Texture _Color=Color _Glow=Range
        // pass: Base
        #vertex
        void main() {}
        #fragment
        void main() {}
        """;

    /// <summary>
    /// The shader and texture are named by path, so loading the material has to resolve both to the
    /// objects of the same bundle.
    /// </summary>
    private const string MaterialJson = """
        {"name": "Hero", "shader": {"$asset": "shaders/tinted.shader"}, "keywords": ["A"],
         "floats": {"_Glow": 0.25}, "colors": {"_Color": [1, 0.5, 0, 1]},
         "textures": {"_MainTex": {"$asset": "ui/atlas/common.png", "scale": [2, 2], "offset": [0.5, 0]}}}
        """;

    /// <summary>
    /// A key is time, value, in-tangent, out-tangent. The first key leaves with slope 2 and the
    /// second arrives with slope 0, which bends the curve away from a straight line.
    /// </summary>
    private const string ClipJson = """
        {"name": "bob", "wrapMode": "Loop", "curves": [{"path": "body", "property": "localPosition.y", "keys": [[0, 0, 0, 2], [1, 1, 0, 0]]}],
         "events": [{"time": 0.5, "function": "OnStep", "int": 3}]}
        """;

    /// <summary>
    /// One entry for each kind of asset, eight in all; a later assertion counts them. The WAV holds
    /// eight data bytes, which as 16-bit stereo make two frames: little-endian 0x4000, 0xC000,
    /// 0x7FFF and 0x8000, or 0.5, -0.5, almost 1 and -1.
    /// </summary>
    private static byte[] KitchenSink() => Fixtures.Bundle("kitchen.k",
        ("ui/atlas/common.png", Fixtures.Png(8, 4)),
        ("ui/atlas/common.spriteatlas.json", Fixtures.Json(AtlasJson)),
        ("config/items.tsv", Fixtures.Json("id\tname\n1\tsword\n")),
        ("data/blob.bytes", [0, 1, 2, 255]),
        ("sound/beep.wav", Fixtures.Wav(1, 2, 22050, 16, [0x00, 0x40, 0x00, 0xC0, 0xFF, 0x7F, 0x00, 0x80])),
        ("shaders/tinted.shader", Fixtures.Json(ShaderText)),
        ("materials/hero.mat.json", Fixtures.Json(MaterialJson)),
        ("anim/bob.anim.json", Fixtures.Json(ClipJson)));

    [Fact]
    public void Every_asset_kind_loads_back_from_a_bundle()
    {
        var bundle = AssetBundle.LoadFromMemory(KitchenSink())!;
        Assert.NotNull(bundle);

        // The short names used from here on leave out the folder, and some the ending as well, so
        // this also exercises the loose name lookup.
        var tsv = bundle.LoadAsset<TextAsset>("items.tsv")!;
        Assert.Equal("id\tname\n1\tsword\n", tsv.text);
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, bundle.LoadAsset<TextAsset>("blob")!.bytes);

        var tex = bundle.LoadAsset<Texture2D>("ui/atlas/common.png")!;
        Assert.Equal((8, 4), (tex.width, tex.height));
        // Fixtures.Png colours pixel (x, y) as (10x, 10y, 200), so (3, 2) must read (30, 20, 200);
        // a flipped or shifted image would give other numbers.
        Assert.Equal(new Color32(30, 20, 200, 255), tex.GetPixel32(3, 2));
        // Asking again, without a type and by the short name, must return the object already
        // loaded and not a second copy.
        Assert.Same(tex, bundle.LoadAsset("common.png"));

        var atlas = bundle.LoadAsset<SpriteAtlas>("common.spriteatlas.json")!;
        // Joining the messages and comparing with an empty text makes a failure print what was
        // logged. It covers plain logs and warnings too, not just errors.
        Assert.Equal("", string.Join("|", engine.Logs.Select(l => l.Message)));
        var button = atlas.GetSprite("button")!;
        Assert.Same(tex, button.texture);
        Assert.Equal(new Vector2(2, 0), button.pivot);
        Assert.Equal(new Vector4(1, 1, 1, 1), button.border);
        Assert.Equal(new Vector2(0.5f, 0.5f), button.uv[3]);
        // Sprite names are matched by exact case, unlike the asset names of a bundle.
        Assert.Null(atlas.GetSprite("Button"));
        // The sprites of a texture are the ones its atlases cut from it.
        var sprites = bundle.LoadAssetWithSubAssets<Sprite>("common.png");
        // Sorted first, because the order in which the sprites come back is not part of the check.
        Assert.Equal(["button", "icon"], sprites.Select(s => s.name).Order());

        var clip = bundle.LoadAsset<AudioClip>("beep.wav")!;
        // The sample count is per channel: four values in two channels are 2 samples, so the
        // buffer below needs samples times channels, which is 4.
        Assert.Equal((2, 22050, 2), (clip.channels, clip.frequency, clip.samples));
        var samples = new float[4];
        Assert.True(clip.GetData(samples, 0));
        Assert.Equal([0.5f, -0.5f, 32767 / 32768f, -1f], samples);

        var shader = bundle.LoadAsset<Shader>("tinted.shader")!;
        Assert.Equal("Test/Tinted", shader.name);
        Assert.Equal(3001, shader.renderQueue);
        // Loading a shader from a bundle also registers it under its declared name, and unloading
        // with its objects takes it out again, as the last assertion shows.
        Assert.Same(shader, Shader.Find("Test/Tinted"));

        var mat = bundle.LoadAsset<Material>("hero.mat.json")!;
        // The material must point at the very objects loaded above, not at equal copies.
        Assert.Same(shader, mat.shader);
        Assert.Equal(0.25f, mat.GetFloat("_Glow"));
        Assert.Equal(new Color(1, 0.5f, 0, 1), mat.color);
        Assert.Same(tex, mat.mainTexture);
        Assert.Equal(new Vector2(2, 2), mat.mainTextureScale);
        Assert.Equal(new Vector2(0.5f, 0), mat.mainTextureOffset);
        Assert.True(mat.IsKeywordEnabled("A"));
        Assert.False(mat.HasProperty("_Missing"));

        var anim = bundle.LoadAsset<AnimationClip>("bob")!;
        Assert.Equal(1f, anim.length);
        Assert.True(anim.isLooping);
        Assert.Equal("OnStep", anim.events.Single().functionName);
        var curve = anim.curves.Single().curve;
        // At the midpoint the end values blend to 0.5 and the out-tangent 2 is weighted by 0.125,
        // giving 0.75.
        Assert.Equal(0.5f + (0.125f * 2f), curve.Evaluate(0.5f), 4); // Hermite: h10 * out-tangent adds to the straight blend

        // The two sprites cut from the texture are not counted, so the total equals the number of
        // entries.
        Assert.Equal(8, bundle.LoadAllAssets().Length);
        Assert.Empty(engine.Errors);
        bundle.Unload(true);
        // The variable still holds a reference; the engine's own == reports a destroyed object as
        // null, which Assert.Null, a plain reference check, would not.
        Assert.True(tex == null);
        Assert.Null(Shader.Find("Test/Tinted"));
    }

    [Fact]
    public void Jpeg_images_and_ogg_sounds_decode_from_bundles()
    {
        // Left half red, right half blue. The pixels compared later, at x = 2 and x = 13, stand
        // clear of the edge at x = 8, where JPEG compression blurs the colours into each other.
        var source = new Texture2D(16, 8);
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 16; x++)
                source.SetPixel(x, y, x < 8 ? new Color32(220, 40, 30, 255) : new Color32(20, 60, 230, 255));
        }
        // Read from the repository's own content, so this test depends on that sound staying about
        // a quarter of a second long, mono and at 22050 Hz.
        var ogg = File.ReadAllBytes(Fixtures.RepositoryFile("content/Audios/SFX/click.ogg"));
        var bundle = AssetBundle.LoadFromMemory(Fixtures.Bundle("media.k", ("photos/flag.jpg", source.EncodeToJPG(95)), ("sounds/click.ogg", ogg)))!;

        var photo = bundle.LoadAsset<Texture2D>("flag")!;
        Assert.Equal((16, 8, TextureFormat.RGB24), (photo.width, photo.height, photo.format));
        // Lossy, but each half keeps its colour, the right way up.
        foreach (var (x, y, expected) in new[] { (2, 1, source.GetPixel32(2, 1)), (13, 6, source.GetPixel32(13, 6)) })
        {
            var got = photo.GetPixel32(x, y);
            // The differences of red, green and blue are added together and must stay under 30.
            // Alpha is left out, since JPEG does not store it.
            Assert.True(System.Math.Abs(got.r - expected.r) + System.Math.Abs(got.g - expected.g) + System.Math.Abs(got.b - expected.b) < 30, $"({x},{y}) is {got}");
        }
        // Forty bytes end long before the image data, and the failure comes back as false, not as
        // an exception.
        Assert.False(new Texture2D(1, 1).LoadImage(source.EncodeToJPG()[..40]));

        var click = bundle.LoadAsset<AudioClip>("click")!;
        Assert.Equal((1, 22050), (click.channels, click.frequency));
        Assert.InRange(click.length, 0.24f, 0.26f);
        // With one channel, the sample count is also the buffer length.
        var samples = new float[click.samples];
        click.GetData(samples, 0);
        Assert.InRange(samples.Max(), 0.2f, 0.5f); // the source tone peaks at 12000 / 32768
        Assert.Empty(engine.Errors);
        bundle.Unload(true);
    }

    [Fact]
    public void Unload_without_objects_keeps_loaded_assets_and_frees_the_name()
    {
        // The same bytes are opened three times: while the first bundle is open the name is taken
        // and the second attempt is refused with an error; once it is unloaded the third succeeds.
        var bytes = KitchenSink();
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        var tex = bundle.LoadAsset<Texture2D>("common.png");
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        Assert.Contains(engine.Errors, e => e.Message.Contains("another AssetBundle with the same name 'kitchen.k'", StringComparison.Ordinal));

        // With false, only the bundle object goes; the texture loaded from it lives on.
        bundle.Unload(false);
        Assert.True(tex != null);
        Assert.True(bundle == null);
        var again = AssetBundle.LoadFromMemory(bytes)!;
        // The new bundle does not know the texture kept from the old one and makes its own, so
        // code that reloads this way ends up with two.
        Assert.NotSame(tex, again.LoadAsset<Texture2D>("common.png"));
        again.Unload(true);
    }

    [Fact]
    public void Assets_kept_after_unload_survive_the_next_bundle_reading_into_the_same_buffer()
    {
        // Every entry stored, so every payload lies in the bundle's own (pooled) bytes, as bundles of other builders may.
        var font = FontFile.ExtractFirstFont(File.ReadAllBytes(Font.SystemCjkFontPath));
        // Noise hardly compresses, so the PNG of the pixels and that of their complement come out
        // equally long, while every byte of the pixels differs. The fixed seed repeats the same
        // noise on each run.
        var pixels = new byte[64 * 64 * 4];
        new System.Random(5).NextBytes(pixels);
        var otherPixels = pixels.Select(b => (byte)~b).ToArray();
        // Builds the same layout from one fill byte: 'a' makes the bundle whose assets are kept
        // and 'z' the one that overwrites. Each entry has the same length in both, so an asset
        // still looking into the shared buffer would show the other bundle's content.
        byte[] Bundle(string name, byte fill) => AllStored(Fixtures.Bundle(name,
            ("data/notes.txt", Fixtures.Json(new string((char)fill, 3000))),
            ("data/blob.bytes", Enumerable.Repeat(fill, 5000).ToArray()),
            ("fonts/sans.ttf", fill == 'a' ? font : new byte[font.Length]),
            ("sound/beep.wav", Fixtures.Wav(1, 1, 8000, 16, Enumerable.Repeat(fill, 4000).ToArray())),
            ("textures/noise.png", fill == 'a' ? TextureFile.Encode(pixels, 64, 64, TextureFormat.RGBA32) : TextureFile.Encode(otherPixels, 64, 64, TextureFormat.RGBA32))));
        var first = Path.Combine(engine.DataRoot, "first.k");
        var second = Path.Combine(engine.DataRoot, "other.k");
        File.WriteAllBytes(first, Bundle("first.k", (byte)'a'));
        File.WriteAllBytes(second, Bundle("other.k", (byte)'z'));
        // Equal lengths make it likely that the second bundle is read into the buffer the first
        // gave back; without them the test could pass without proving anything.
        Assert.Equal(new FileInfo(first).Length, new FileInfo(second).Length);

        var bundle = AssetBundle.LoadFromFile(first)!;
        var text = bundle.LoadAsset<TextAsset>("notes")!;
        var blob = bundle.LoadAsset<TextAsset>("blob")!;
        var sans = bundle.LoadAsset<Font>("sans")!;
        var clip = bundle.LoadAsset<AudioClip>("beep")!;
        var texture = bundle.LoadAsset<Texture2D>("noise")!;
        // Must come before the second open, because this is what releases the first bundle's
        // buffer while its assets stay alive.
        bundle.Unload(false);

        var other = AssetBundle.LoadFromFile(second)!;
        // Shows that the second bundle really was read, so the checks on the first one's assets
        // mean something.
        Assert.Equal(new string('z', 3000), other.LoadAsset<TextAsset>("notes")!.text);
        Assert.Equal(Enumerable.Repeat((byte)'z', 5000), other.LoadAsset<TextAsset>("blob")!.bytes);

        Assert.Equal(new string('a', 3000), text.text);
        Assert.Equal(Enumerable.Repeat((byte)'a', 5000), blob.bytes);
        var samples = new float[2000];
        Assert.True(clip.GetData(samples, 0));
        // The WAV data is all 'a' bytes, 0x61, so each 16-bit sample is 0x6161 = 24929, or about
        // 0.76.
        Assert.All(samples, v => Assert.Equal(0x6161 / 32768f, v));
        Assert.Equal(pixels, texture.GetRawTextureData().ToArray());
        // The font rasterises from the bytes it kept, after both bundles were read.
        sans.RequestCharactersInTexture("A", 20);
        Assert.True(sans.GetCharacterInfo('A', out var glyph, 20));
        var reference = Font.FromBytes("reference", font);
        reference.RequestCharactersInTexture("A", 20);
        Assert.True(reference.GetCharacterInfo('A', out var expected, 20));
        Assert.Equal((expected.advance, expected.glyphWidth, expected.glyphHeight), (glyph.advance, glyph.glyphWidth, glyph.glyphHeight));
        Assert.Empty(engine.Errors);
        other.Unload(true);
        // These assets no longer belong to a bundle, and the reference font never did, so no
        // unload reaches them and they are destroyed one by one.
        foreach (var o in new Object[] { text, blob, sans, clip, texture, reference })
            Object.DestroyImmediate(o);
    }

    /// <summary>
    /// Copies a bundle, which is a ZIP archive, entry by entry without compression. The inner block
    /// has to close before the result is taken, because the ZIP directory is written only when the
    /// archive is disposed.
    /// </summary>
    private static byte[] AllStored(byte[] bundle)
    {
        using var output = new MemoryStream();
        using (var source = new System.IO.Compression.ZipArchive(new MemoryStream(bundle), System.IO.Compression.ZipArchiveMode.Read))
        using (var zip = new System.IO.Compression.ZipArchive(output, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var entry in source.Entries)
            {
                var copy = zip.CreateEntry(entry.FullName, System.IO.Compression.CompressionLevel.NoCompression);
                // Has to be set before the entry is opened for writing; afterwards ZipArchive
                // refuses the change. Without it the copy would carry the current time.
                copy.LastWriteTime = entry.LastWriteTime;
                // Both streams close at the end of each pass, as ZipArchive allows just one entry
                // open for writing at a time while creating.
                using var from = entry.Open();
                using var to = copy.Open();
                from.CopyTo(to);
            }
        }
        return output.ToArray();
    }

    [Fact]
    public void Damaged_bundles_and_assets_fail_with_a_logged_error()
    {
        var bytes = KitchenSink();
        // Cut in half, a ZIP loses the directory at its end. This, the missing file and the plain
        // text must each log one error, hence the count of 3.
        Assert.Null(AssetBundle.LoadFromMemory(bytes[..(bytes.Length / 2)]));
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(engine.DataRoot, "missing.k")));
        Assert.Null(AssetBundle.LoadFromMemory(Encoding.UTF8.GetBytes("not a bundle at all")));
        Assert.Equal(3, engine.Errors.Count());

        // The bundle itself is sound, so it opens; the damage shows only when each asset is
        // decoded. The key [0] has a time but no value, and the error gives its place as a JSON
        // path.
        var bad = AssetBundle.LoadFromMemory(Fixtures.Bundle("bad.k", ("t/broken.png", [1, 2, 3]), ("t/broken.anim.json", Fixtures.Json("{\"curves\": [{\"keys\": [[0]]}]}"))))!;
        Assert.Null(bad.LoadAsset("broken.png"));
        Assert.Null(bad.LoadAsset("broken.anim.json"));
        Assert.Contains(engine.Errors, e => e.Message.Contains("t/broken.png: not a readable PNG", StringComparison.Ordinal));
        Assert.Contains(engine.Errors, e => e.Message.Contains("t/broken.anim.json: $.curves[0]", StringComparison.Ordinal));
        bad.Unload(true);
    }

    [Fact]
    public void Async_opens_and_loads_finish_in_a_later_frame()
    {
        var file = Path.Combine(engine.DataRoot, "kitchen.k");
        File.WriteAllBytes(file, KitchenSink());
        var open = AssetBundle.LoadFromFileAsync(file);
        // Holds even if the read is already over, since completion is reported only by a later
        // step.
        Assert.False(open.isDone);
        // The file is read off the main thread: step until it is in (the limit only guards a hang).
        for (var i = 0; i < 100_000 && !open.isDone; i++)
            engine.Step();
        Assert.True(open.isDone);
        var bundle = open.assetBundle!;

        // With the bundle open, a load takes one step, so no waiting loop is needed here.
        var load = bundle.LoadAssetAsync<Texture2D>("common.png");
        Assert.False(load.isDone);
        engine.Step();
        Assert.True(load.isDone);
        Assert.IsType<Texture2D>(load.asset);

        // Failure also completes the operation: isDone turns true, the bundle is null and one
        // error is logged, so callers must check the result and not just isDone.
        var failed = AssetBundle.LoadFromMemoryAsync([1, 2, 3]);
        Assert.False(failed.isDone);
        engine.Step();
        Assert.True(failed.isDone);
        Assert.Null(failed.assetBundle);
        Assert.Single(engine.Errors);
        bundle.Unload(true);
    }

    [Fact]
    public void Dependencies_come_from_the_manifest_and_references_resolve_across_bundles()
    {
        var textures = Fixtures.Bundle("ui/atlas/common.png.k", ("ui/atlas/common.png", Fixtures.Png(8, 4)), ("ui/atlas/common.spriteatlas.json", Fixtures.Json(AtlasJson)));
        var template = """{"name": "Icon", "components": [{"type": "TarnEngine.Tests.Assets.Gadget", "sprite": {"$asset": "ui/atlas/common.spriteatlas.json", "name": "icon"}}]}""";
        var windows = Fixtures.Bundle("ui/icon.prefab.json.k", ("ui/icon.prefab.json", Fixtures.Json(template)));
        // Only the asset's path is a dependency; the sprite name "icon" inside it is not listed.
        Assert.Equal(["ui/atlas/common.spriteatlas.json"], AssetReferences.Extract("ui/icon.prefab.json", Fixtures.Json(template)));

        using var ms = new MemoryStream();
        // The entries are written with the prefab first, yet the manifest lists its bundles in
        // name order.
        AssetBundleWriter.WriteManifest(ms, "Linux",
        [
            new AssetBundleManifestEntry("ui/icon.prefab.json.k", Hash128.Compute(windows), ["ui/atlas/common.png.k"]),
            new AssetBundleManifestEntry("ui/atlas/common.png.k", Hash128.Compute(textures), []),
        ]);
        var manifestBundle = AssetBundle.LoadFromMemory(ms.ToArray())!;
        var manifest = manifestBundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(["ui/atlas/common.png.k", "ui/icon.prefab.json.k"], manifest.GetAllAssetBundles());
        Assert.Equal(["ui/atlas/common.png.k"], manifest.GetAllDependencies("ui/icon.prefab.json.k"));
        Assert.Equal(Hash128.Compute(windows), manifest.GetAssetBundleHash("ui/icon.prefab.json.k"));
        // An unknown bundle name gives an empty list, not an error.
        Assert.Empty(manifest.GetDirectDependencies("nothing.k"));

        // Without its dependency the reference fails with the path named.
        var w = AssetBundle.LoadFromMemory(windows)!;
        Assert.Null(w.LoadAsset("icon.prefab.json"));
        Assert.Contains(engine.Errors, e => e.Message.Contains("$.components[0].sprite: asset 'ui/atlas/common.spriteatlas.json' sub-asset 'icon' is not loaded", StringComparison.Ordinal));

        // The manifest's names are the names the bundles carry, which lets a loader go from one to
        // the other. The failed load above is not remembered: once the atlas bundle is open, the
        // same call on the same bundle succeeds.
        foreach (var dep in manifest.GetDirectDependencies("ui/icon.prefab.json.k"))
            Assert.Equal(dep, AssetBundle.LoadFromMemory(textures)!.name);
        var icon = w.LoadAsset<SceneObject>("icon.prefab.json")!;
        Assert.Equal("icon", icon.GetComponent<Gadget>()!.sprite!.name);
        // Three bundles are open by now, the manifest's included, and this closes them together.
        AssetBundle.UnloadAllAssetBundles(true);
    }
}
