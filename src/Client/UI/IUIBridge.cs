/*
 * Lets the registry create controllers and load sprites and windows without depending on how
 * either is done.
 */
using System.Collections;
using TarnEngine;

namespace Quarnel.UI;

/// <summary>The registry's loading bridge.</summary>
public interface IUIBridge
{
    void InitBridge();

    UIController CreateUIController(SceneObject uiObj, string uiTemplateName);

    void UIObjectFilter(UIController controller, SceneObject uiObject);

    /// <summary>
    /// If implemented as an iterator, calling this runs nothing until the returned enumerator is
    /// stepped.
    /// </summary>
    IEnumerator LoadUISprite(SpriteState loadState);

    IEnumerator LoadUIAssetNew(UIState loadState);
}
