/*
 * Checks how animator controllers and override controllers are validated and packed, by building
 * real content through ContentFixture. Each test writes a model with one clip and a separate walk
 * clip, then a controller made from the shared template, and builds. The good case reads the
 * bundles back as zip archives; the bad cases expect a BuildException whose message names the
 * asset at fault.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tarn.ContentBuilder.Tests;

public sealed class ControllerPackingTests : IDisposable
{
    private readonly ContentFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// %TO% is the transition's target state and must be replaced before the text is written:
    /// "walk" gives a valid controller, "fly" one that points at no state. The leading comment is
    /// deliberate input, since the packed form is expected to begin straight at the JSON.
    /// </summary>
    private const string Controller = """
        // states play clips of the model
        {"parameters": [{"name": "ToWalk", "type": "Trigger"}],
         "layers": [{"name": "Base Layer", "states": [
            {"name": "idle", "clip": {"$asset": "models/hero.glb", "name": "idle"}},
            {"name": "walk", "clip": {"$asset": "anim/walk.anim.json"}}],
          "transitions": [{"from": "idle", "to": "%TO%", "conditions": [{"parameter": "ToWalk"}]}]}]}
        """;

    private void WriteModel()
    {
        var json = Encoding.UTF8.GetBytes("""{"asset": {"version": "2.0"}, "animations": [{"name": "idle", "channels": [], "samplers": []}]}  """);
        // A binary glTF starts with a 12-byte file header and an 8-byte chunk header, so the JSON
        // begins at byte 20. This model has no binary chunk, as its only clip has no channels or
        // samplers.
        var glb = new byte[20 + json.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(glb, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(4), 2);
        // The file length counts the headers too, while the chunk length below counts the JSON
        // alone.
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(8), (uint)glb.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(12), (uint)json.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(16), 0x4E4F534A);
        json.CopyTo(glb, 20);
        var path = Path.Combine(_fx.Content, "models/hero.glb");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, glb);
        _fx.Write("anim/walk.anim.json", """{"name": "walk", "length": 1}""");
    }

    [Fact]
    public void A_controller_is_checked_and_packed_with_its_clip_bundles_as_dependencies()
    {
        WriteModel();
        _fx.Write("anim/hero.controller", Controller.Replace("%TO%", "walk", StringComparison.Ordinal));
        _fx.Write("anim/hero.overridecontroller", """{"base": {"$asset": "anim/hero.controller"}, "overrides": {"walk": {"$asset": "models/hero.glb", "name": "idle"}}}""");
        var report = _fx.Build();

        // The manifest is itself packed, as an entry of the bundle named after the platform.
        var manifest = Encoding.UTF8.GetString(EntryBytes(Path.Combine(report.BundleFolder, "linux"), "a/assetbundlemanifest"));
        Assert.Contains("\"name\":\"anim/hero.controller.k\",", manifest, StringComparison.Ordinal);
        Assert.Contains("\"dependencies\":[\"anim/walk.anim.json.k\",\"models/hero.glb.k\"]", manifest, StringComparison.Ordinal);
        // The packed text has lost the template's comment and its spacing, which shows the
        // controller was parsed and rewritten rather than copied.
        var packed = Encoding.UTF8.GetString(EntryBytes(Path.Combine(report.BundleFolder, "anim/hero.controller.k"), "a/anim/hero.controller"));
        Assert.StartsWith("{\"parameters\":[{\"name\":\"ToWalk\"", packed, StringComparison.Ordinal);
    }

    [Fact]
    public void A_controller_naming_a_missing_state_is_a_build_error_naming_it()
    {
        WriteModel();
        _fx.Write("anim/hero.controller", Controller.Replace("%TO%", "fly", StringComparison.Ordinal));
        var e = Assert.Throws<BuildException>(() => _fx.Build());
        Assert.Contains("anim/hero.controller", e.Message, StringComparison.Ordinal);
        Assert.Contains("no state named 'fly'", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("anim/hero.controller", "{\"$asset\": \"models/hero.glb\", \"name\": \"idle\"}", "{\"$asset\": \"models/hero.glb\", \"name\": \"jump\"}", "the clip 'jump' of 'models/hero.glb' is missing")]
    [InlineData("anim/hero.overridecontroller", "", "", "plays no clip named 'run'")]
    public void A_missing_clip_is_a_build_error_naming_the_asset(string path, string from, string to, string message)
    {
        WriteModel();
        var controller = Controller.Replace("%TO%", "walk", StringComparison.Ordinal);
        // An empty search text means the controller stays valid, as string.Replace throws on an
        // empty old value.
        _fx.Write("anim/hero.controller", from.Length > 0 ? controller.Replace(from, to, StringComparison.Ordinal) : controller);
        // The override case needs this second file: its base plays "idle" and "walk", so replacing
        // "run" matches nothing.
        if (path.EndsWith("override" + "controller", StringComparison.Ordinal))
            _fx.Write(path, """{"base": {"$asset": "anim/hero.controller"}, "overrides": {"run": {"$asset": "anim/walk.anim.json"}}}""");
        var e = Assert.Throws<BuildException>(() => _fx.Build());
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    private static byte[] EntryBytes(string bundle, string entry)
    {
        using var zip = System.IO.Compression.ZipFile.OpenRead(bundle);
        // GetEntry returns null for an absent entry, so a wrong name ends the test with a
        // NullReferenceException.
        using var s = zip.GetEntry(entry)!.Open();
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }
}
