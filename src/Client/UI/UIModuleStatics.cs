using TarnEngine;
using TarnEngine.Rendering;

namespace Quarnel.UI;

/// <summary>
/// What the window registry's static members reach in one client world: the UI cameras and roots
/// made on first use, screen fitting, the bridge and the observer hooks.
/// </summary>
internal sealed class UIModuleStatics
{
    public Camera? Dynamic2DCamera;
    public Camera? Dynamic2DAuxCamera;
    public Transform? UiRoot;
    public Transform? UiAuxRoot;
    public Transform? UiModelRoot;
    public Transform? UiMovieRoot;
    public Transform? DynamicRoot;
    public Transform? NumRoot;
    public float LandscapeIndents;
    public bool MatchHeight;
    public IUIBridge? UiBridge;
    public Action<UIController>? OnInitEvent;
    public Action<UIController>? OnOpenEvent;
    public Action<UIController>? OnCloseEvent;
    public Action? PatchUICloser;
}
