/*
 * Loads a shader from the bundle that the url itself names. CoLoad waits for that bundle, looks
 * the shader up in it by a name derived from the url, at once or over frames depending on the
 * mode, and finishes with the shader, or with null if the bundle or the shader is missing.
 */
using System.Collections;
using TarnEngine;

namespace Quarnel;

/// <summary>
/// A shader out of a shader bundle named directly by the url. The bundle stays referenced for good,
/// so a shader once used stays loaded.
/// </summary>
public sealed class LoaderShader : LoaderBase
{
    public Shader? ShaderAsset => ResultObject as Shader;

    protected override IEnumerator CoLoad()
    {
        var bundleLoader = Pool.LoadBundle(Url, mode, null);
        while (!bundleLoader.IsCompleted)
        {
            Progress = bundleLoader.Progress;
            yield return null;
        }

        // Only the last extension is dropped: "fx/Glow.ab" looks up "glow", but
        // "fx/Glow.shader.ab" looks up "glow.shader".
        var shaderName = Path.GetFileNameWithoutExtension(Url).ToLowerInvariant();
        Shader? shader = null;
        var bundle = bundleLoader.IsSuccess ? bundleLoader.Bundle : null;
        if (bundle != null)
        {
            if (mode == LoaderMode.Sync)
            {
                shader = bundle.LoadAsset<Shader>(shaderName);
            }
            else
            {
                var request = bundle.LoadAssetAsync<Shader>(shaderName);
                while (!request.isDone)
                    yield return null;
                shader = request.asset as Shader;
            }
        }

        if (shader == null)
        {
            OnFinish(null);
            yield break;
        }
        // Set before OnFinish, so the description is in place when completion is reported.
        Desc = shader.name;
        OnFinish(shader);
    }

    protected override void DoDispose()
    {
        EngineUtils.Destroy(ResultObject as Shader);
        base.DoDispose();
    }
}
