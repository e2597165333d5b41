using System.Collections;
using TarnEngine;
using TarnEngine.EventSystems;
using Object = TarnEngine.Object;

namespace Quarnel.UI;

/// <summary>The registry's loading bridge: the persistent UI event system and template loads by uid state.</summary>
public class UIToLuaBridge : IUIBridge
{
    public EventSystem? EventSystem { get; private set; }

    /// <summary>Loads, clones and gives the clone a controller over frames; binds no table and leaves the state loading.</summary>
    public virtual IEnumerator LoadUIAssetNew(UIState loadState)
    {
        ArgumentNullException.ThrowIfNull(loadState);
        var loader = LoaderFactory.LoadObject(UIModule.TemplateUrl(loadState.TemplatePath), LoaderMode.Async, null);
        loadState.UIResourceLoader = loader;
        while (!loader.IsCompleted)
            yield return null;
        var clone = loader.GetClone();
        if (clone == null)
            yield break;
        clone!.name = loadState.TemplatePath;
        var controller = clone.AddComponent<UIController>();
        if (loadState.Controller != null)
            Object.Destroy(loadState.Controller!.sceneObject);
        loadState.Controller = controller;
        controller.Path = loadState.TemplatePath;
        UIObjectFilter(controller, clone);
    }

    /// <summary>Creates "KEventSystem": the event system with its pointer input, kept across scene loads.</summary>
    public virtual void InitBridge()
    {
        var so = new SceneObject("KEventSystem");
        EventSystem = so.AddComponent<EventSystem>();
        so.AddComponent<PointerInputModule>();
        Object.DontDestroyOnLoad(so);
    }

    public virtual UIController CreateUIController(SceneObject uiObj, string uiTemplateName)
    {
        ArgumentNullException.ThrowIfNull(uiObj);
        var controller = uiObj.AddComponent<UIController>();
        Debuger.Assert(controller != null);
        return controller!;
    }

    public virtual void UIObjectFilter(UIController controller, SceneObject uiObject)
    {
    }
}
