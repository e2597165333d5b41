/*
 * Delegates the loading to a LoaderFile for the same Url and mode, copying its progress each frame
 * and finishing with its result, or null on error. The file loader is held until DoDispose.
 */
using System.Collections;
using System.Globalization;
using TarnEngine;

namespace Quarnel;

/// <summary>A texture out of its bundle, described by its size and pixel format for diagnostics.</summary>
public sealed class LoaderTexture : LoaderBase
{
    public LoaderFile? loaderFile { get; private set; }

    public Texture? Asset => ResultObject as Texture;

    protected override IEnumerator CoLoad()
    {
        var file = LoaderFactory.LoadFile(Url, mode, null);
        loaderFile = file;
        while (!file.IsCompleted)
        {
            Progress = file.Progress;
            yield return null;
        }
        if (file.IsError)
        {
            OnFinish(null);
            yield break;
        }
        if (file.ResultObject is Texture2D texture)
        {
            // A 256 by 128 texture gives 256*128-32768- followed by its format.
            Desc = string.Format(CultureInfo.InvariantCulture, "{0}*{1}-{2}-{3}",
                texture.width, texture.height, texture.width * texture.height, texture.format);
        }
        // Passed on whatever its kind; Asset reads as null when it is not a Texture.
        OnFinish(file.ResultObject);
    }

    protected override void DoDispose()
    {
        if (loaderFile is not null)
            LoaderFactory.ReleaseLoader(loaderFile);
        loaderFile = null;
        base.DoDispose();
    }
}
