using System.Text;
using System.Text.RegularExpressions;
using TarnEngine.Hosting;

namespace TarnEngine.Rendering;

/// <summary>
/// The programs of one shader: one per pass and set of the shader's declared keywords, compiled on
/// first use with a "#define" per keyword inserted after the "#version" line, and cached. A variant
/// that fails to compile is logged once, naming the shader, pass, stage and source line, and stays
/// null so the pipeline draws the error shader instead.
/// </summary>
internal sealed partial class ShaderPrograms(Shader shader)
{
    private readonly Dictionary<ulong, ShaderVariant?>[] variants = NewTables(shader.passCount);
    private IRenderDevice? device;

    /// <summary>True when the last variant compiled failed.</summary>
    internal bool failed;

    /// <summary>The bit of the "SKINNED" keyword, which the pipeline sets for skinned renderers; 0 when the shader has none.</summary>
    internal ulong skinnedMask { get; } = KeywordBit(shader, "SKINNED");

    private static ulong KeywordBit(Shader shader, string keyword)
    {
        for (var i = 0; i < System.Math.Min(shader.keywords.Count, 64); i++)
        {
            if (shader.keywords[i] == keyword)
                return 1UL << i;
        }
        return 0;
    }

    /// <summary>Variants compiled so far (for tests and statistics).</summary>
    internal int compiledCount;

    /// <summary>The keyword bits of a material's variant: bit i is the shader's keyword i, enabled on the material or globally.</summary>
    internal ulong MaskFor(Material? material)
    {
        var keywords = shader.keywords;
        if (keywords.Count == 0)
            return 0;
        if (material is not null && ReferenceEquals(material.keywordMaskShader, shader) && material.keywordMaskVersion == material.version
            && material.keywordMaskGlobals == ShaderGlobals.keywordVersion)
            return material.keywordMask;
        ulong mask = 0;
        var n = System.Math.Min(keywords.Count, 64);
        for (var i = 0; i < n; i++)
        {
            if ((material is not null && material.IsKeywordEnabled(keywords[i])) || ShaderGlobals.IsKeywordEnabled(keywords[i]))
                mask |= 1UL << i;
        }
        if (material is not null)
        {
            material.keywordMaskShader = shader;
            material.keywordMaskVersion = material.version;
            material.keywordMaskGlobals = ShaderGlobals.keywordVersion;
            material.keywordMask = mask;
        }
        return mask;
    }

    internal ulong MaskFor(IReadOnlyList<string> enabled)
    {
        ulong mask = 0;
        var keywords = shader.keywords;
        for (var i = 0; i < System.Math.Min(keywords.Count, 64); i++)
        {
            foreach (var k in enabled)
            {
                if (k == keywords[i])
                    mask |= 1UL << i;
            }
        }
        return mask;
    }

    /// <summary>The program of a pass and keyword set on the device, compiled now if it is new; null when it does not compile.</summary>
    internal ShaderVariant? Get(IRenderDevice renderDevice, int pass, ulong mask)
    {
        if ((uint)pass >= (uint)variants.Length)
            return null;
        if (!ReferenceEquals(device, renderDevice))
        {
            Dispose();
            device = renderDevice;
        }
        var table = variants[pass];
        if (table.TryGetValue(mask, out var variant))
            return variant;
        variant = Compile(renderDevice, pass, mask);
        table[mask] = variant;
        return variant;
    }

    /// <summary>Frees every program (the shader was destroyed, or the device changed).</summary>
    internal void Dispose()
    {
        foreach (var table in variants)
        {
            foreach (var v in table.Values)
                v?.program.Dispose();
            table.Clear();
        }
    }

    private ShaderVariant? Compile(IRenderDevice renderDevice, int passIndex, ulong mask)
    {
        var pass = shader.passes[passIndex];
        var defines = Defines(mask, out var defineLines);
        var vs = Insert(pass.vertexSource, defines);
        var fs = Insert(pass.fragmentSource, defines);
        var program = renderDevice.CompileProgram(vs, fs, out var log);
        compiledCount++;
        if (program is null)
        {
            failed = true;
            EngineLog.LogError(Describe(pass, log ?? "", vs, defineLines));
            return null;
        }
        failed = false;
        return new ShaderVariant(shader, pass, program);
    }

    private string Defines(ulong mask, out int lines)
    {
        lines = 0;
        if (mask == 0)
            return "";
        var sb = new StringBuilder();
        for (var i = 0; i < shader.keywords.Count && i < 64; i++)
        {
            if ((mask & (1UL << i)) != 0)
            {
                sb.Append("#define ").Append(shader.keywords[i]).Append(" 1\n");
                lines++;
            }
        }
        return sb.ToString();
    }

    private static string Insert(string source, string defines)
    {
        if (defines.Length == 0)
            return source;
        var at = source.IndexOf("#version", StringComparison.Ordinal);
        if (at < 0)
            return defines + source;
        var end = source.IndexOf('\n', at);
        return end < 0 ? source + "\n" + defines : source[..(end + 1)] + defines + source[(end + 1)..];
    }

    /// <summary>"Shader 'X' pass 'P' (fragment) does not compile: file line N: message", with lines mapped back to the source file.</summary>
    private string Describe(ShaderPass pass, string log, string vertexText, int defineLines)
    {
        var stage = log.Contains("fragment", StringComparison.OrdinalIgnoreCase) ? "fragment" : log.Contains("vertex", StringComparison.OrdinalIgnoreCase) ? "vertex" : null;
        var first = log.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .FirstOrDefault(l => l.Contains("error", StringComparison.OrdinalIgnoreCase)) ?? log.Trim();
        var where = pass.assetPath.Length > 0 ? pass.assetPath : shader.name;
        var m = LineNumber().Match(first);
        var text = new StringBuilder($"Shader '{shader.name}' pass '{pass.name}'");
        if (stage is not null)
            text.Append(" (").Append(stage).Append(')');
        text.Append(" does not compile");
        if (m.Success && int.TryParse(m.Groups[1].Value, out var reported))
        {
            var versionLine = VersionLine(stage == "fragment" ? pass.fragmentSource : vertexText);
            var inStage = reported > versionLine && defineLines > 0 ? reported - defineLines : reported;
            var fileLine = (stage == "fragment" ? pass.fragmentLine : pass.vertexLine) + inStage - 1;
            text.Append(" at ").Append(where).Append(" line ").Append(fileLine);
        }
        text.Append(": ").Append(first).Append("; drawing with ").Append(RenderBuiltInShaders.ErrorName);
        return text.ToString();
    }

    private static int VersionLine(string source)
    {
        var lines = source.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            if (lines[i].TrimStart().StartsWith("#version", StringComparison.Ordinal))
                return i + 1;
        }
        return 0;
    }

    private static Dictionary<ulong, ShaderVariant?>[] NewTables(int count)
    {
        var t = new Dictionary<ulong, ShaderVariant?>[count];
        for (var i = 0; i < count; i++)
            t[i] = [];
        return t;
    }

    // Mesa "0:12(5): error", NVIDIA "0(12) : error".
    [GeneratedRegex(@"^\s*\d+[:(](\d+)")]
    private static partial Regex LineNumber();
}
