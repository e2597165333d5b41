using Quarnel;
using System.Text;
using LuaEngine;

namespace TarnEngine.Lua;

/// <summary>
/// The one reader of every script the state runs: an in-memory map filled from script bundles, and
/// search patterns for loose files ("?" stands for the name). Which wins depends on the build type:
/// only a development build lets a loose file override a bundled script. Main thread only.
/// </summary>
public class LuaFileUtils : ILuaScriptReader, ILuaSearchPaths, IDisposable
{
    private const string BundlePrefix = "assets/bundleresources/lua/";
    private const string BundledSuffix = ".lua.bytes";

    private static SingletonSlot<LuaFileUtils> Slot => SingletonSlot<LuaFileUtils>.Current;

    protected LuaFileUtils(bool beZip) => BeZip = beZip;

    /// <summary>The reader, created at first use with the bundle switch of that moment.</summary>
    public static LuaFileUtils Instance
    {
        get => Slot.Value ??= new LuaFileUtils(GameConst.IsLoadFromBundle());
    }

    /// <summary>Scripts come from script bundles (taken once, when the reader is made).</summary>
    public bool BeZip { get; }

    public List<string> SearchPaths { get; } = [];

    public Dictionary<string, LuaBuffer> ZipMap { get; } = new(StringComparer.Ordinal);

    /// <summary>A fresh reader for a given bundle switch, installed as the instance.</summary>
    internal static LuaFileUtils Create(bool beZip) => Slot.Value = new LuaFileUtils(beZip);

    public bool AddSearchPath(string path, bool front)
    {
        if (SearchPaths.Contains(path))
        {
            return false;
        }

        SearchPaths.Insert(front ? 0 : SearchPaths.Count, path);
        return true;
    }

    public bool RemoveSearchPath(string path) => SearchPaths.Remove(path);

    /// <summary>Stores a script under its key, unless the entry there is marked newest and this one is not.</summary>
    public void AddLuaFileBuffer(string luaPath, byte[] fileBuffer, bool isNewest)
    {
        if (ZipMap.TryGetValue(luaPath, out var old) && old.isNewest && !isNewest)
        {
            return;
        }

        ZipMap[luaPath] = new LuaBuffer(fileBuffer, isNewest);
    }

    /// <summary>The map key of a bundle asset name: lower case, without the bundle folder prefix and ".lua.bytes".</summary>
    public static string AssetNameToKey(string assetName)
    {
        var key = assetName.ToLowerInvariant();
        if (key.StartsWith(BundlePrefix, StringComparison.Ordinal))
        {
            key = key[BundlePrefix.Length..];
        }

        if (key.EndsWith(BundledSuffix, StringComparison.Ordinal))
        {
            key = key[..^BundledSuffix.Length];
        }

        return key;
    }

    /// <summary>The map key of a name scripts use: lower case, without ".lua".</summary>
    public static string NameToKey(string fileName) => StripLua(fileName.ToLowerInvariant());

    /// <summary>The loose file for a name: a rooted path as it is (with ".lua"), else the first search hit, else the precompiled copy.</summary>
    public virtual string? FindFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            return string.Empty;
        }

        if (Path.IsPathRooted(fileName))
        {
            return fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
        }

        var name = StripLua(fileName);
        foreach (var pattern in SearchPaths)
        {
            var path = pattern.Replace("?", name, StringComparison.Ordinal);
            if (File.Exists(path))
            {
                return path;
            }
        }

        var byteCode = LuaConst.luaBrDirRule.Replace("?", name, StringComparison.Ordinal);
        return File.Exists(byteCode) ? byteCode : null;
    }

    public virtual byte[]? ReadFile(string fileName)
    {
        if (GameConst.IsPublishVersion)
        {
            // A published build with bundles never reads loose files: a download could have dropped them.
            return BeZip ? ReadZipFile(fileName) : ReadLoose(fileName);
        }

        return ReadLoose(fileName) ?? ReadZipFile(fileName);
    }

    private byte[]? ReadLoose(string fileName)
    {
        var path = FindFile(fileName);
        return !string.IsNullOrEmpty(path) && File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    public byte[]? ReadZipFile(string fileName) =>
        ZipMap.TryGetValue(NameToKey(fileName), out var buffer) ? buffer.buffer : null;

    public virtual string FindFileError(string fileName)
    {
        if (Path.IsPathRooted(fileName))
        {
            return fileName;
        }

        var name = StripLua(fileName);
        var report = new StringBuilder();
        foreach (var pattern in SearchPaths)
        {
            report.Append("\n\tno file '").Append(pattern).Append('\'');
        }

        report.Replace("?", name);
        if (BeZip)
        {
            report.Append("\n\tno file '").Append(name).Append("' in ").Append(Path.GetFileName(BundleOf(fileName)));
        }

        return report.ToString();
    }

    /// <summary>Forgets the instance and empties the search paths and the map.</summary>
    public virtual void Dispose()
    {
        if (Slot.Value == this)
        {
            Slot.Value = null;
        }

        SearchPaths.Clear();
        ZipMap.Clear();
        GC.SuppressFinalize(this);
    }

    /// <summary>The script bundle that holds a script, relative to the bundle folder: "lua/lua_logic.luabundle.k" for "Logic/Game".</summary>
    public static string BundleOf(string fileName)
    {
        var name = StripLua(fileName).ToLowerInvariant();
        var slash = name.LastIndexOf('/');
        return "lua/" + (slash < 0 ? "lua" : "lua_" + name[..slash].Replace('/', '_')) + ".luabundle.k";
    }

    private static string StripLua(string fileName) =>
        fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;

    /// <summary>One script taken from a bundle: its bytes (source or precompiled, handed over unchanged).</summary>
    public sealed class LuaBuffer
    {
        public LuaBuffer(byte[] buffer, bool isNewest)
        {
            this.buffer = buffer;
            this.isNewest = isNewest;
        }

#pragma warning disable CA1051, IDE1006 // the reader's record fields
        public readonly byte[] buffer;
        public readonly bool isNewest;
#pragma warning restore CA1051, IDE1006
    }
}
