using Quarnel.UI;
using TarnEngine;
using TarnEngine.Rendering;
using Object = TarnEngine.Object;

namespace Quarnel.Entity;

/// <summary>One occupied part slot of a model: its template path, its loader and the nodes spawned from it. Main thread only.</summary>
public sealed class PartLoadState
{
    private LoaderFile? loader;

    public PartLoadState(string partPath, Action<string>? loadCallback)
    {
        PartPath = partPath;
        LoadCallback = loadCallback;
    }

    /// <summary>Template path without the template suffix; also the name of the part's clone.</summary>
    public string PartPath { get; }

    public LoaderFile? Loader
    {
        get => loader;
        set => loader = value;
    }

    /// <summary>An assembly step has handled the part, whether or not its template loaded.</summary>
    public bool IsLoaded { get; set; }

    /// <summary>The part's clone and every skinned-mesh object taken out of it; the registry hands out this very list.</summary>
    public List<SceneObject> NodeList { get; private set; } = [];

    public Action<string>? LoadCallback { get; set; }

    public bool isDisposed { get; private set; }

    public void LoadPart(LoaderMode mode, LoaderDelgate callback)
    {
        if (isDisposed)
            return;
        LoaderFile? issued = null;
        issued = LoaderFactory.LoadFile(PartPath + ContentPaths.TemplateSuffix, mode, (isOk, reported) =>
        {
            // A superseded loader (the slot's state took another one) reports into nothing.
            if (isDisposed || (loader is not null && !ReferenceEquals(loader, reported)))
                return;
            loader = (LoaderFile)reported;
            callback(isOk, reported);
        });
        loader ??= issued;
    }

    /// <summary>Destroys every node that still exists, switching its own renderer off first when <paramref name="hide"/>.</summary>
    public void DestroyNodes(bool hide)
    {
        foreach (var node in NodeList)
        {
            if (node == null)
                continue;
            if (hide && node.GetComponent<Renderer>() is { } renderer)
                renderer.enabled = false;
            Object.Destroy(node);
        }
        NodeList.Clear();
    }

    /// <summary>Takes over the predecessor's nodes so they stay visible until this part attaches; returns its loader to release later.</summary>
    public LoaderFile? EmplaceFrom(PartLoadState predecessor)
    {
        ArgumentNullException.ThrowIfNull(predecessor);
        if (isDisposed || predecessor.isDisposed)
            return null;
        DestroyNodes(false);
        NodeList = predecessor.NodeList;
        predecessor.NodeList = [];
        predecessor.LoadCallback = null;
        var taken = predecessor.loader;
        predecessor.loader = null;
        return taken;
    }

    public void DoDispose()
    {
        if (isDisposed)
            return;
        isDisposed = true;
        DestroyNodes(false);
        LoaderFactory.ReleaseLoader(loader);
        loader = null;
        LoadCallback = null;
    }
}
