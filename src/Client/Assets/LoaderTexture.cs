/*
 * Loads a texture through a LoaderFile, which it holds as its source, and passes that loader's
 * result on as its own, or null on error.
 */
using System.Collections;
using System.Globalization;
using TarnEngine;

namespace Quarnel;

/// <summary>A texture out of its bundle, described by its size and pixel format for diagnostics.</summary>
public sealed class LoaderTexture : LoaderBase
{
    public LoaderFile? loaderFile => Source as LoaderFile;

    public Texture? Asset => ResultObject as Texture;

    protected override IEnumerator CoLoad()
    {
        var file = Hold(Pool.Load<LoaderFile>(Url, mode, null));
        while (!file.IsCompleted)
            yield return null;
        if (file.IsError)
        {
            OnFinish(null);
            yield break;
        }
        // Other kinds of result still finish the load, only without a description. A 256 by 128
        // texture is described as "256*128-32768-" followed by its format.
        if (file.ResultObject is Texture2D texture)
        {
            Desc = string.Format(CultureInfo.InvariantCulture, "{0}*{1}-{2}-{3}",
                texture.width, texture.height, texture.width * texture.height, texture.format);
        }
        OnFinish(file.ResultObject);
    }
}
