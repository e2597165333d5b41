/*
 * Builds a material from a description asset and keeps its textures referenced for as long as the
 * material lives. CoLoad fetches the description through a LoaderFile, then runs Build, which
 * picks a shader and applies the properties in order, waiting for each texture. Build hands its
 * result over through Mat, which CoLoad passes to OnFinish; it is null when there is no
 * description or no shader. DoDispose gives back the texture loaders gathered on the way and
 * destroys the material.
 */
using System.Collections;
using System.Globalization;
using TarnEngine;

namespace Quarnel;

/// <summary>
/// A material built at run time from a <see cref="SerializeMaterial"/> description. Its shader and
/// textures always load asynchronously, one texture after another, so it never completes inside the
/// call. A malformed property value is skipped with a warning; the material still completes.
/// </summary>
public sealed class LoaderMaterial : LoaderBase
{
    private const string FallbackShader = "Diffuse";

    private List<LoaderTexture> textureLoaders = [];

    public Material? Mat { get; private set; }

    public LoaderFile? loaderFile { get; private set; }

    internal IReadOnlyList<LoaderTexture> TextureLoaders => textureLoaders;

    protected override bool CompletesOverFrames => true;

    public override void Init(LoaderFactory? factory, string url, LoaderMode mode)
    {
        base.Init(factory, url, mode);
        textureLoaders = [];
    }

    protected override IEnumerator CoLoad()
    {
        var file = Pool.Load<LoaderFile>(Url, mode, null);
        loaderFile = file;
        while (!file.IsCompleted)
        {
            // Progress follows the description file only; the shader and texture waits in Build
            // don't move it.
            Progress = file.Progress;
            yield return null;
        }
        // An iterator can't return a value, so Build leaves its result in Mat, and this waits
        // until it has ended.
        yield return RoutineHost.StartRoutine(Build(file));
        // The description is needed only while building, so its loader goes back before completion
        // is reported.
        Pool.Release(file);
        loaderFile = null;
        OnFinish(Mat);
    }

    private IEnumerator Build(LoaderFile file)
    {
        var description = SerializeMaterial.FromAsset(file.ResultObject);
        if (description is null)
            yield break;
        Desc = description.ShaderName;

        Shader? shader = null;
        if (!string.IsNullOrEmpty(description.ShaderPath))
        {
            var shaderLoader = Pool.Load<LoaderShader>(description.ShaderPath, LoaderMode.Async, null);
            while (!shaderLoader.IsCompleted)
                yield return null;
            shader = shaderLoader.ShaderAsset;
        }
        // The shader is sought in three steps: the bundle path, then the name, then the fallback.
        // A failed shader bundle therefore still leaves two chances before the build gives up with
        // Mat null.
        if (shader == null)
            shader = KTool.FindShader(description.ShaderName);
        if (shader == null)
            shader = Shader.Find(FallbackShader);
        if (shader == null)
            yield break;

        var material = new Material(shader) { name = description.MaterialName };
        // Mat is set before the properties are applied, so a reader that doesn't wait for
        // completion can see a material still lacking textures.
        Mat = material;
        foreach (var prop in description.Props)
        {
            switch (prop.Type)
            {
                case SerializeMaterialProperty.ShaderType.Color:
                    // "RGBA(1, 0.5, 0, 1)" is stripped to "1, 0.5, 0, 1" and split at the commas;
                    // the blanks are trimmed when each number is parsed.
                    if (material.HasProperty(prop.PropName) && TryParseFour(prop.PropValue.Replace("RGBA(", "", StringComparison.Ordinal).Replace(")", "", StringComparison.Ordinal), out var c))
                        material.SetColor(prop.PropName, new Color(c.x, c.y, c.z, c.w));
                    else
                        WarnIfMalformed(prop, material);
                    break;
                case SerializeMaterialProperty.ShaderType.Range:
                    if (material.HasProperty(prop.PropName) && TryParseNumber(prop.PropValue, out var f))
                        material.SetFloat(prop.PropName, f);
                    else
                        WarnIfMalformed(prop, material);
                    break;
                case SerializeMaterialProperty.ShaderType.Vector:
                    if (material.HasProperty(prop.PropName) && TryParseFour(prop.PropValue.Trim('(', ')'), out var v))
                        material.SetVector(prop.PropName, v);
                    else
                        WarnIfMalformed(prop, material);
                    break;
                case SerializeMaterialProperty.ShaderType.Texture:
                    if (!TryParseTexture(prop.PropValue, out var path, out var tiling, out var offset))
                    {
                        EngineLog.LogWarning($"Material \"{Url}\": the texture value \"{prop.PropValue}\" of {prop.PropName} is malformed and skipped.");
                        // Leaves the switch only, so the loop goes on with the next property.
                        break;
                    }
                    var textureLoader = Pool.Load<LoaderTexture>(path, LoaderMode.Async, null);
                    // Listed before the wait, so that a disposal while the texture is still
                    // loading releases this loader too.
                    textureLoaders.Add(textureLoader);
                    while (!textureLoader.IsCompleted)
                        yield return null;
                    // A texture that didn't load leaves the property untouched, but its loader
                    // stays listed until disposal.
                    if (textureLoader.Asset != null)
                    {
                        material.SetTexture(prop.PropName, textureLoader.Asset);
                        material.SetTextureScale(prop.PropName, tiling);
                        material.SetTextureOffset(prop.PropName, offset);
                    }
                    break;
            }
        }
    }

    private void WarnIfMalformed(SerializeMaterialProperty prop, Material material)
    {
        // A property the shader lacks is skipped silently; only a bad value is worth a warning.
        if (material.HasProperty(prop.PropName))
            EngineLog.LogWarning($"Material \"{Url}\": the value \"{prop.PropValue}\" of {prop.PropName} is malformed and skipped.");
    }

    /// <summary>"path" alone, or "path|tiling x|tiling y|offset x|offset y" (an empty number reads as 0).</summary>
    internal static bool TryParseTexture(string value, out string path, out Vector2 tiling, out Vector2 offset)
    {
        // These defaults stand for a bare path and for every failure, since both vectors are
        // assigned only after all four numbers have parsed.
        tiling = Vector2.one;
        offset = Vector2.zero;
        var parts = value.Split('|');
        path = parts[0];
        if (parts.Length == 1)
            return path.Length > 0;
        // Only one or five parts are accepted. "a.png|2|2||0.5" gives tiling (2, 2) and offset (0,
        // 0.5), while "a.png|2|2" is refused.
        if (parts.Length != 5 || path.Length == 0)
            return false;
        if (!TryToFloat(parts[1], out var tx) || !TryToFloat(parts[2], out var ty) || !TryToFloat(parts[3], out var ox) || !TryToFloat(parts[4], out var oy))
            return false;
        tiling = new Vector2(tx, ty);
        offset = new Vector2(ox, oy);
        return true;
    }

    /// <summary>
    /// Blank counts as 0 here only; in colors, ranges and vectors a blank number is malformed. An
    /// empty tiling field thus means 0, not the default 1.
    /// </summary>
    private static bool TryToFloat(string text, out float value)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            value = 0f;
            return true;
        }
        return TryParseNumber(text, out value);
    }

    /// <summary>
    /// The invariant culture makes "0.5" read the same under any system language; a decimal comma
    /// is refused.
    /// </summary>
    private static bool TryParseNumber(string text, out float value) =>
        float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Needs exactly four numbers: "1,2,3" returns false and leaves the value all zero.
    /// </summary>
    internal static bool TryParseFour(string text, out Vector4 value)
    {
        value = default;
        var parts = text.Split(',');
        if (parts.Length != 4)
            return false;
        if (!TryParseNumber(parts[0], out var x) || !TryParseNumber(parts[1], out var y) || !TryParseNumber(parts[2], out var z) || !TryParseNumber(parts[3], out var w))
            return false;
        value = new Vector4(x, y, z, w);
        return true;
    }

    protected override void DoDispose()
    {
        foreach (var textureLoader in textureLoaders)
            Pool.Release(textureLoader);
        // Emptying the list keeps a repeated call from releasing the same loaders twice.
        textureLoaders.Clear();
        EngineUtils.Destroy(Mat);
        Mat = null;
        base.DoDispose();
    }
}
