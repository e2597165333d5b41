using System.Globalization;
using System.Text;

namespace TarnEngine;

/// <summary>
/// A shader from GLSL 330 text with a header of comment lines:
/// <code>
/// // shader: UI/Default
/// // tags: Queue=Transparent RenderType=Transparent
/// // keywords: CLIP_RECT GRAY
/// // properties: _MainTex=Texture _Color=Color _Cutoff=Range
/// // pass: Base
/// // state: ZTest=LEqual ZWrite=Off Blend=SrcAlpha,OneMinusSrcAlpha Cull=Off ColorMask=RGB
/// #vertex
/// ...GLSL...
/// #fragment
/// ...GLSL...
/// </code>
/// Each "// pass:" line starts a pass; "#vertex" and "#fragment" start its stages. Header lines may
/// come in any order before the first pass; a "// state:" line before the first pass sets every
/// pass's default, one after a "// pass:" line that pass's own (see <see cref="ShaderStateParser"/>).
/// A "// tags:" line after "// pass:" gives that pass's tags; a "// lod:" line gives every pass's level of
/// detail before the first pass, one pass's after it (0 when absent; see <see cref="globalMaximumLOD"/>). <see cref="Find"/> sees every loaded shader plus the
/// built-in "UI/Default" and "Unlit/Texture".
/// </summary>
public partial class Shader : Object
{
    private static AssetState S => EngineWorld.Current.State<AssetState>();

    private static readonly Dictionary<string, int> PropertyIds = new(StringComparer.Ordinal);
    // Shared by every engine, like the property ids: a shader parsed once (a client cache, a test's
    // static) is found by name in any engine. The lock keeps the list whole across parallel engines.
    private static readonly List<Shader> Loaded = [];

    private readonly Dictionary<string, string> tags;
    private readonly Dictionary<int, ShaderPropertyType> properties;

    private Shader(string name, IReadOnlyList<ShaderPass> passes, Dictionary<string, string> tags, string[] keywords, Dictionary<int, ShaderPropertyType> properties)
    {
        this.name = name;
        this.passes = passes;
        this.tags = tags;
        this.keywords = keywords;
        this.properties = properties;
        renderQueue = QueueFromTag(tags.TryGetValue("Queue", out var q) ? q : null);
        uniformIds = UniformIds(passes);
        foreach (var pass in passes)
            animatesWithTime |= pass.vertexSource.Contains("u_time", StringComparison.Ordinal) || pass.fragmentSource.Contains("u_time", StringComparison.Ordinal);
    }

    /// <summary>A pass reads the frame clock: what it draws can change from frame to frame with nothing else changed.</summary>
    internal bool animatesWithTime { get; }

    /// <summary>The property ids of every uniform the passes declare, which globals may feed (found at load, so a frame never allocates for them).</summary>
    internal int[] uniformIds { get; }

    private static int[] UniformIds(IReadOnlyList<ShaderPass> passes)
    {
        var ids = new HashSet<int>();
        foreach (var pass in passes)
        {
            foreach (var source in (ReadOnlySpan<string>)[pass.vertexSource, pass.fragmentSource])
            {
                foreach (System.Text.RegularExpressions.Match m in UniformPattern().Matches(source))
                    ids.Add(PropertyToID(m.Groups[1].Value));
            }
        }
        return [.. ids];
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"\buniform\s+\w+\s+(\w+)")]
    private static partial System.Text.RegularExpressions.Regex UniformPattern();

    public IReadOnlyList<ShaderPass> passes { get; }
    public int passCount => passes.Count;
    public IReadOnlyList<string> keywords { get; }
    public int renderQueue { get; }

    public string? GetTag(string tag) => tags.TryGetValue(tag, out var v) ? v : null;

    public bool HasProperty(int nameId) => properties.ContainsKey(nameId);
    public bool HasProperty(string name) => properties.ContainsKey(PropertyToID(name));

    public ShaderPropertyType? GetPropertyType(string name) => properties.TryGetValue(PropertyToID(name), out var t) ? t : null;

    /// <summary>A stable id per property name for this run.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (PropertyIds)
        {
            if (!PropertyIds.TryGetValue(name, out var id))
            {
                id = PropertyIds.Count + 1;
                PropertyIds[name] = id;
            }
            return id;
        }
    }

    /// <summary>Passes whose level of detail is above this are skipped by every shader.</summary>
    public static int globalMaximumLOD
    {
        get => S.globalMaximumLOD;
        set => S.globalMaximumLOD = value;
    }

    /// <summary>The compiled programs of this shader, one per pass and keyword set, made on first use.</summary>
    internal Rendering.ShaderPrograms programs => programsValue ??= new Rendering.ShaderPrograms(this);

    private Rendering.ShaderPrograms? programsValue;

    /// <summary>False once a pass of the variant last asked for failed to compile.</summary>
    public bool isSupported => programsValue?.failed != true;

    /// <summary>Compiles the variant of these keywords for every pass and draws it once off screen; the game calls it while loading.</summary>
    public void WarmUp(params string[] keywords) => Rendering.RenderPipeline.WarmUp(this, keywords ?? []);

    public static void SetGlobalFloat(string name, float value) => Rendering.ShaderGlobals.SetFloat(PropertyToID(name), value);
    public static void SetGlobalFloat(int nameId, float value) => Rendering.ShaderGlobals.SetFloat(nameId, value);
    public static float GetGlobalFloat(string name) => Rendering.ShaderGlobals.GetFloat(PropertyToID(name));
    public static void SetGlobalInt(string name, int value) => Rendering.ShaderGlobals.SetFloat(PropertyToID(name), value);
    public static int GetGlobalInt(string name) => (int)Rendering.ShaderGlobals.GetFloat(PropertyToID(name));
    public static void SetGlobalVector(string name, Vector4 value) => Rendering.ShaderGlobals.SetVector(PropertyToID(name), value);
    public static void SetGlobalVector(int nameId, Vector4 value) => Rendering.ShaderGlobals.SetVector(nameId, value);
    public static Vector4 GetGlobalVector(string name) => Rendering.ShaderGlobals.GetVector(PropertyToID(name));
    public static void SetGlobalColor(string name, Color value) => Rendering.ShaderGlobals.SetVector(PropertyToID(name), value);
    public static void SetGlobalColor(int nameId, Color value) => Rendering.ShaderGlobals.SetVector(nameId, value);
    public static Color GetGlobalColor(string name) => Rendering.ShaderGlobals.GetVector(PropertyToID(name));
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => Rendering.ShaderGlobals.SetMatrix(PropertyToID(name), value);
    public static void SetGlobalMatrix(int nameId, Matrix4x4 value) => Rendering.ShaderGlobals.SetMatrix(nameId, value);
    public static Matrix4x4 GetGlobalMatrix(string name) => Rendering.ShaderGlobals.GetMatrix(PropertyToID(name));
    public static void SetGlobalTexture(string name, Texture? value) => Rendering.ShaderGlobals.SetTexture(PropertyToID(name), value);
    public static void SetGlobalTexture(int nameId, Texture? value) => Rendering.ShaderGlobals.SetTexture(nameId, value);
    public static Texture? GetGlobalTexture(string name) => Rendering.ShaderGlobals.GetTexture(PropertyToID(name));

    public static void EnableKeyword(string keyword) => Rendering.ShaderGlobals.SetKeyword(keyword, true);
    public static void DisableKeyword(string keyword) => Rendering.ShaderGlobals.SetKeyword(keyword, false);
    public static bool IsKeywordEnabled(string keyword) => Rendering.ShaderGlobals.IsKeywordEnabled(keyword);

    /// <summary>The most recently loaded live shader of that name, else a built-in one, else null.</summary>
    public static Shader? Find(string name)
    {
        if (name is null)
            return null;
        lock (Loaded)
        {
            for (var i = Loaded.Count - 1; i >= 0; i--)
            {
                if (Loaded[i].name == name)
                    return Loaded[i];
            }
        }
        foreach (var s in BuiltIns)
        {
            if (s.name == name)
                return s;
        }
        return null;
    }

    /// <summary>Parses shader text; <paramref name="fallbackName"/> names it when the header does not.</summary>
    /// <exception cref="FormatException">The text has no pass or a pass lacks a stage; the message names the asset.</exception>
    public static Shader Parse(string source, string fallbackName, string assetPath = "")
    {
        var shader = ParseUnregistered(source, fallbackName, assetPath);
        lock (Loaded)
            Loaded.Add(shader);
        return shader;
    }

    private static Shader ParseUnregistered(string source, string fallbackName, string assetPath)
    {
        ArgumentNullException.ThrowIfNull(source);
        var where = string.IsNullOrEmpty(assetPath) ? fallbackName : assetPath;
        string? name = null;
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        var keywords = new List<string>();
        var props = new Dictionary<int, ShaderPropertyType>();
        var passes = new List<ShaderPass>();
        string? passName = null;
        StringBuilder? vertex = null, fragment = null, current = null;
        var lineNo = 0;
        var defaultState = Hosting.RenderState.Default;
        var passState = defaultState;
        int[]? defaultStencil = null, passStencil = null;
        Dictionary<string, string>? passTags = null;
        int vertexLine = 1, fragmentLine = 1;
        int defaultLod = 0, passLod = 0;

        void EndPass()
        {
            if (passName is null)
                return;
            if (vertex is null || fragment is null)
                throw new FormatException($"{where}: pass '{passName}' needs both #vertex and #fragment");
            passes.Add(new ShaderPass(passName, vertex.ToString(), fragment.ToString())
            {
                state = passState,
                tags = passTags ?? new Dictionary<string, string>(),
                vertexLine = vertexLine,
                fragmentLine = fragmentLine,
                assetPath = where,
                stencilProperties = passStencil,
                lod = passLod,
            });
        }

        foreach (var raw in source.Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd('\r');
            var t = line.Trim();
            if (current is null || t.StartsWith("// pass:", StringComparison.Ordinal))
            {
                if (Header(t, "shader") is { } n)
                    name = n;
                else if (Header(t, "tags") is { } tg)
                {
                    var into = passName is null ? tags : (passTags ??= new Dictionary<string, string>(StringComparer.Ordinal));
                    foreach (var kv in Words(tg))
                    {
                        var eq = kv.IndexOf('=', StringComparison.Ordinal);
                        if (eq > 0)
                            into[kv[..eq]] = kv[(eq + 1)..];
                    }
                }
                else if (Header(t, "state") is { } st)
                {
                    var parsed = Rendering.ShaderStateParser.Parse(st, passName is null ? defaultState : passState, where, lineNo, out var stencilRefs);
                    if (passName is null)
                    {
                        defaultState = parsed;
                        defaultStencil = stencilRefs ?? defaultStencil;
                    }
                    passState = parsed;
                    passStencil = stencilRefs ?? (passName is null ? defaultStencil : passStencil);
                }
                else if (Header(t, "lod") is { } lod)
                {
                    if (!int.TryParse(lod, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var value))
                        throw new FormatException($"{where}({lineNo}): the level of detail '{lod}' is not a whole number");
                    if (passName is null)
                        defaultLod = value;
                    passLod = value;
                }
                else if (Header(t, "keywords") is { } kw)
                    keywords.AddRange(Words(kw));
                else if (Header(t, "properties") is { } pr)
                {
                    foreach (var kv in Words(pr))
                    {
                        var eq = kv.IndexOf('=', StringComparison.Ordinal);
                        var pname = eq > 0 ? kv[..eq] : kv;
                        var type = eq > 0 && Enum.TryParse<ShaderPropertyType>(kv[(eq + 1)..], true, out var pt) ? pt : ShaderPropertyType.Float;
                        props[PropertyToID(pname)] = type;
                    }
                }
                else if (Header(t, "pass") is { } p)
                {
                    EndPass();
                    passName = p.Length == 0 ? $"Pass{passes.Count}" : p;
                    vertex = fragment = current = null;
                    passState = defaultState;
                    passStencil = defaultStencil;
                    passTags = null;
                    passLod = defaultLod;
                    continue;
                }
            }
            if (t == "#vertex" || t == "#fragment")
            {
                if (passName is null)
                    passName = "Pass0";
                if (t == "#vertex")
                    vertexLine = lineNo + 1;
                else
                    fragmentLine = lineNo + 1;
                current = t == "#vertex" ? (vertex = new StringBuilder()) : (fragment = new StringBuilder());
                continue;
            }
            current?.Append(line).Append('\n');
        }
        EndPass();
        if (passes.Count == 0)
            throw new FormatException($"{where}: no pass (a pass needs #vertex and #fragment sections)");
        return new Shader(name ?? fallbackName, passes, tags, [.. keywords], props);
    }

    private protected override void DestroyNow()
    {
        lock (Loaded)
            Loaded.Remove(this);
        programsValue?.Dispose();
        base.DestroyNow();
    }

    private static string? Header(string line, string key)
    {
        if (!line.StartsWith("//", StringComparison.Ordinal))
            return null;
        var body = line.AsSpan(2).TrimStart();
        if (!body.StartsWith(key, StringComparison.Ordinal) || body.Length <= key.Length || body[key.Length] != ':')
            return null;
        return body[(key.Length + 1)..].Trim().ToString();
    }

    private static string[] Words(string s) => s.Split((char[])[' ', '\t', ','], StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Queue names with an optional "+N" or "-N": Background 1000, Geometry 2000, AlphaTest 2450, Transparent 3000, Overlay 4000.</summary>
    internal static int QueueFromTag(string? tag)
    {
        if (string.IsNullOrEmpty(tag))
            return 2000;
        var sign = tag.IndexOfAny(['+', '-']);
        var baseName = sign > 0 ? tag[..sign] : tag;
        var offset = sign > 0 && int.TryParse(tag[sign..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var o) ? o : 0;
        if (int.TryParse(tag, NumberStyles.Integer, CultureInfo.InvariantCulture, out var plain))
            return plain;
        var b = baseName switch
        {
            "Background" => 1000,
            "Geometry" => 2000,
            "AlphaTest" => 2450,
            "Transparent" => 3000,
            "Overlay" => 4000,
            _ => 2000,
        };
        return b + offset;
    }

    // Per engine: a shader's variants keep per-device and per-frame state that engines must not share.
    private static Shader[] BuiltIns => S.builtIns ??=
    [
        ParseUnregistered(BuiltInShaders.UIDefault, "UI/Default", "built-in"),
        ParseUnregistered(BuiltInShaders.UnlitTexture, "Unlit/Texture", "built-in"),
        ParseUnregistered(Rendering.RenderBuiltInShaders.Error, Rendering.RenderBuiltInShaders.ErrorName, "built-in"),
        ParseUnregistered(Rendering.RenderBuiltInShaders.BlitCopy, Rendering.RenderBuiltInShaders.BlitCopyName, "built-in"),
        ParseUnregistered(Rendering.RenderBuiltInShaders.ShadowCaster, Rendering.RenderBuiltInShaders.ShadowCasterName, "built-in"),
        .. ModelShaders.All.Select(s => ParseUnregistered(s.Source, s.Name, "built-in")),
    ];
}
