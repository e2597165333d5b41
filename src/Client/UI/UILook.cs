using TarnEngine;

namespace Quarnel.UI;

/// <summary>Hiding UIs by scale or by layer, applied to a UI's root object. Main thread only.</summary>
public static class UILook
{
    /// <summary>Scale 0 when isHide is 1, else 1; a HUD label is frozen while hidden this way.</summary>
    public static void ScaleHideUI(SceneObject root, int isHide)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.transform.localScale = isHide == 1 ? Vector3.zero : Vector3.one;
        LuaEngine.Util.EnableTransformLazyEffect(root.transform, isHide == 1 ? 0 : 1);
        var c = root.GetComponent<WorldTo2DCameraConstraint>();
        if (c != null)
            c.ScaleHide = isHide == 1;
    }

    /// <summary>
    /// Moves the hierarchy from the UI layer to the hidden-UI layer (or back); objects on other layers
    /// stay, and nothing changes while the root is not on the source layer.
    /// </summary>
    public static void SetUIHide(SceneObject root, bool isHide)
    {
        ArgumentNullException.ThrowIfNull(root);
        var ui = LayerMask.NameToLayer(UILayers.UI);
        var hidden = LayerMask.NameToLayer(UILayers.UIHide);
        if (ui < 0 || hidden < 0)
            return;
        var from = isHide ? ui : hidden;
        var to = isHide ? hidden : ui;
        if (root.layer != from)
            return;
        MoveLayer(root, from, to);
    }

    /// <summary>Every object of the hierarchy, inactive ones included, on layer <paramref name="from"/> (any but <paramref name="to"/> when -1) goes to <paramref name="to"/>.</summary>
    internal static void MoveLayer(SceneObject root, int from, int to)
    {
        if (from < 0 ? root.layer != to : root.layer == from)
            root.layer = to;
        var t = root.transform;
        for (var i = 0; i < t.childCount; i++)
            MoveLayer(t.GetChild(i).sceneObject, from, to);
    }
}
