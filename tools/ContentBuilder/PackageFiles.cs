using System.Globalization;
using System.Text;

namespace Tarn.ContentBuilder;

/// <summary>The text formats of the package's small description files.</summary>
internal static class PackageFiles
{
    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>
    /// The version record: a tab-separated table of column names, column definitions and one row of
    /// values, UTF-8 without a byte-order mark.
    /// </summary>
    public static byte[] PatchVersion(PatchVersionRecord r)
    {
        (string Name, string Def, string Value)[] columns =
        [
            ("rvn", "int", Int(r.Rvn)),
            ("luaRvn", "int", Int(r.LuaRvn)),
            ("engineRvn", "int", Int(r.EngineRvn)),
            ("download", "string", Clean(r.Download)),
            ("spMark", "string", Clean(r.SpMark)),
            ("headMark", "string", Clean(r.HeadMark)),
            ("postfix", "string", Clean(r.Postfix)),
            ("version", "string", Clean(r.VersionPath)),
            ("minEngineRvn", "int", Int(r.MinEngineRvn)),
            ("patchCompressed", "int", Int(r.PatchCompressed)),
            ("baseRvn", "int", Int(r.BaseRvn)),
        ];
        var text = string.Join('\t', columns.Select(c => c.Name)) + "\n"
            + string.Join('\t', columns.Select(c => c.Def)) + "\n"
            + string.Join('\t', columns.Select(c => c.Value)) + "\n";
        return Utf8.GetBytes(text);

        static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The file list: "path|md5|size" triples joined by "|", no line breaks.</summary>
    public static byte[] PatchInfo(IEnumerable<PackageFile> files)
    {
        var text = new StringBuilder();
        foreach (var f in files)
        {
            if (text.Length > 0)
                text.Append('|');
            text.Append(f.Path).Append('|').Append(f.Md5).Append('|').Append(f.Size.ToString(CultureInfo.InvariantCulture));
        }
        return Utf8.GetBytes(text.ToString());
    }

    /// <summary>The installed-file list: one relative path per line, each ended by CR LF.</summary>
    public static byte[] CurFilesInfo(IEnumerable<string> paths) =>
        Utf8.GetBytes(string.Concat(paths.Select(p => p + "\r\n")));

    /// <summary>
    /// Reads the bundle pack list: a "::name" line starts a pack bundle, the lines after it are its
    /// asset paths; lines before the first "::" are ignored and the first empty line ends the list.
    /// </summary>
    public static Dictionary<string, string> ParsePackList(string text)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        string? current = null;
        using var reader = new StringReader(text);
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0)
                break;
            if (line.StartsWith("::", StringComparison.Ordinal))
                current = line[2..];
            else if (current is not null)
                map[line] = current;
        }
        return map;
    }

    // A tab or line break inside a value would shift the columns of the record.
    private static string Clean(string value)
    {
        if (value.AsSpan().IndexOfAny('\t', '\r', '\n') >= 0)
            throw new ArgumentException("A version record value may not contain tabs or line breaks: " + value);
        return value;
    }
}
