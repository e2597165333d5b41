using System.Collections;
using System.Globalization;
using TarnEngine;
using TarnEngine.EventSystems;
using Object = TarnEngine.Object;

namespace Quarnel.UI;

/// <summary>The registry's loading bridge: the persistent UI event system and template loads by uid state.</summary>
public class UIToLuaBridge : IUIBridge
{
    public EventSystem? EventSystem { get; private set; }

    /// <summary>Loads the texture "ui/{path}.png" of the sprite state over frames, then lets the state show it.</summary>
    public virtual IEnumerator LoadUISprite(SpriteState loadState)
    {
        ArgumentNullException.ThrowIfNull(loadState);
        var loader = LoaderFactory.LoadTexture(string.Format(CultureInfo.InvariantCulture, "ui/{0}.png", loadState.Path), LoaderMode.Async, null);
        loadState.LoaderSprite = loader;
        while (!loader.IsCompleted)
            yield return null;
        loadState.OnLoadFinish();
    }

    /// <summary>
    /// Loads, clones and gives the clone a new controller over frames, through the registry's template load;
    /// binds no table and leaves the state loading.
    /// </summary>
    public virtual IEnumerator LoadUIAssetNew(UIState loadState)
    {
        ArgumentNullException.ThrowIfNull(loadState);
        // A loader the state held before would otherwise never be given back.
        UIModule.ReleaseTemplate(loadState, false);
        yield return UIModule.LoadUIAsset(loadState, null, _ => true);
        if (loadState.UIResourceLoader is not { } loader)
            yield break;
        var controller = UIModule.TakeClone(loadState, loader, loadState.TemplatePath, clone => clone.AddComponent<UIController>());
        if (controller is null)
            yield break;
        controller.Path = loadState.TemplatePath;
        UIObjectFilter(controller, controller.sceneObject);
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
