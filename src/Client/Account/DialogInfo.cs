using Quarnel;
using TarnEngine;
using Object = TarnEngine.Object;

namespace KrelSDK;

/// <summary>One primary dialog: its template, loaded on first need, its instance and its node.</summary>
public sealed class DialogInfo
{
    private readonly DelegateCreator dialogCreator;
    private LoaderObject? loader;
    private SceneObject? go;
    private UIBase? dialog;

    public DialogInfo(int layer, string prefabPath, SceneObject? parent, DelegateCreator dialogCreator)
    {
        this.layer = layer;
        this.prefabPath = prefabPath;
        this.parent = parent;
        this.dialogCreator = dialogCreator;
    }

    public int layer { get; }
    public string prefabPath { get; }
    public SceneObject? parent { get; }

    /// <summary>The content files of templates add this to the names the dialogs know them by.</summary>
    public const string TemplateSuffix = ".json";

    /// <summary>Templates load synchronously: a dialog is needed in the frame it is asked for.</summary>
    public LoaderObject Loader => loader ??= LoaderFactory.LoadObject(prefabPath + TemplateSuffix, LoaderMode.Sync, null);

    public SceneObject? GO
    {
        get
        {
            if (go == null && Loader.ResultObject is SceneObject template && template != null)
            {
                go = Object.Instantiate(template);
                if (parent != null)
                    go.transform.SetParent(parent.transform, false);
            }
            return go;
        }
    }

    public UIBase Dialog => dialog ??= dialogCreator(GO);

    public bool isLoaded => dialog is not null;

    public void Unload()
    {
        dialog?.Destroy();
        dialog = null;
        if (go != null)
            Object.Destroy(go);
        go = null;
        LoaderFactory.ReleaseLoader(loader, false);
        loader = null;
    }
}
