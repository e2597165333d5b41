/*
 * Builds a throwaway content folder in the temp directory and runs the content builder on it, so
 * each test class instance works on files of its own. The constructor lays down a small valid tree
 * covering packs, Lua, tables and a prefab. Tests then add or overwrite files with the write
 * helpers, call Build, and compare the output through Snapshot or Times. Everything, output and
 * signing key included, lies under Root, so Dispose removes it with one recursive delete.
 */
using System.Text;

namespace Tarn.ContentBuilder.Tests;

/// <summary>A small content folder and a place to build it, deleted afterwards.</summary>
internal sealed class ContentFixture : IDisposable
{
    public ContentFixture()
    {
        Root = Directory.CreateTempSubdirectory("tarn-content-").FullName;
        Content = Path.Combine(Root, "content");
        // The prefab below asks for stone.png in lower case, so the default content includes a
        // reference that differs from its file in case.
        WritePng("textures/Stone.png", 2);
        Write("ui/panel.prefab.json", """{"name": "Panel", "components": [{"type": "Image", "texture": {"$asset": "textures/stone.png"}}]}""");
        Write("ui/a.txt", "a");
        Write("ui/b.txt", "b");
        Write("bundle_pack_info.txt", "ignored before the first pack\n::ui/pack.k\nui/a.txt\nui/b.txt\n\nui/panel.prefab.json\n");
        Write("lua/Main.lua", "print('main')");
        Write("lua/Logic/Game.lua", "return {}");
        Write("lua/Logic/readme.txt", "not a script");
        Write("package/Config/PatchTxt.txt", "key\ttext\nstring\tstring\ntipTitle\t提示\n");
        Write("Setting/Test.tsv", "Id\tValue\nstring\tstring\n1\tone\n");
        Write(".hidden", "skipped");
        Font = Path.Combine(Root, "tiny.ttf");
        File.WriteAllText(Font, "font bytes");
        // Only the path is set here; no key is written, so the first build starts without one.
        Key = Path.Combine(Root, "keys", "signing.pem");
    }

    public string Root { get; }
    public string Content { get; }
    public string Font { get; }
    public string Key { get; }

    public string Out(string name = "package") => Path.Combine(Root, name);

    public BuildOptions Options(string outName = "package") => new()
    {
        Content = Content,
        Out = Out(outName),
        Font = Font,
        SigningKey = Key,
    };

    public void Write(string rel, string text, string? under = null)
    {
        var path = Path.Combine(under ?? Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // UTF-8 without a byte order mark, so a file holds exactly the bytes of the given text.
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }

    /// <summary>A square PNG of <paramref name="size"/> pixels, grey by <paramref name="shade"/>.</summary>
    public void WritePng(string rel, int size, byte shade = 128)
    {
        var texture = new TarnEngine.Texture2D(size, size);
        texture.SetPixels32([.. Enumerable.Repeat(new TarnEngine.Color32(shade, shade, shade, 255), size * size)]);
        WriteBytes(rel, texture.EncodeToPNG());
        TarnEngine.Object.DestroyImmediate(texture);
    }

    public void WriteBytes(string rel, byte[] bytes)
    {
        var path = Path.Combine(Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public BuildReport Build(BuildOptions? options = null) => Builder.Run(options ?? Options(), TextWriter.Null);

    /// <summary>Every file below a folder, by relative path.</summary>
    public static SortedDictionary<string, byte[]> Snapshot(string folder) =>
        new(Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllBytes), StringComparer.Ordinal);

    /// <summary>
    /// Unlike Snapshot, the keys keep the platform's own separators, so on Windows the two sets of
    /// keys differ for files in subfolders.
    /// </summary>
    public static SortedDictionary<string, DateTime> Times(string folder) =>
        new(Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f), File.GetLastWriteTimeUtc), StringComparer.Ordinal);

    public void Dispose() => Directory.Delete(Root, true);
}
