using TarnEngine;
using Object = TarnEngine.Object;

namespace Quarnel;

/// <summary>An object template that callers clone; loaded through a <see cref="LoaderFile"/>.</summary>
public sealed class LoaderObject : LoaderBase
{
    private Object? _asset;

    public LoaderFile? loaderFile => Source as LoaderFile;

    /// <summary>The loader's own clone of the template, made on first read and again after it was destroyed.</summary>
    /// <exception cref="InvalidOperationException">The template did not load.</exception>
    public Object Asset
    {
        get
        {
            if (ResultObject is not Object template || template == null)
                throw new InvalidOperationException($"The template \"{Url}\" is not loaded, so it can't be cloned.");
            if (_asset == null)
                _asset = Object.Instantiate(template);
            return _asset;
        }
    }

    public override void Load()
    {
        if (IsLoadStarted)
            return;
        base.Load();
        Hold(Pool.Load<LoaderFile>(Url, mode, OnFileLoaded));
    }

    private void OnFileLoaded(bool isOk, LoaderBase loader) => OnFinish(loader.ResultObject);

    protected override void DoDispose()
    {
        EngineUtils.Destroy(_asset);
        _asset = null;
        base.DoDispose();
    }
}
