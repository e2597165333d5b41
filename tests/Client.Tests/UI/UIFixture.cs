/*
 * Builds objects for UI tests with their rect transforms already laid out: canvases that a
 * raycaster can hit, and boxes given by a rectangle in the parent's space.
 */
using TarnEngine;
using TarnEngine.UI;

namespace Client.Tests.UI;

/// <summary>Small canvases for UI tests: objects with rect transforms placed by their lower-left corner.</summary>
internal static class UIFixture
{
    public static Canvas Canvas(string name, int sortingOrder = 0, Transform? parent = null)
    {
        var so = new SceneObject(name);
        var rt = so.AddComponent<RectTransform>();
        if (parent is not null)
        {
            // Anchors at opposite corners with a zero size delta make a nested canvas cover its
            // parent exactly.
            rt.SetParent(parent, false);
            rt.anchorMin = Vector2.zero;
            rt.anchorMax = Vector2.one;
            rt.sizeDelta = Vector2.zero;
        }
        var canvas = so.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        so.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    public static T Add<T>(string name, Transform parent, Rect rect) where T : Component
    {
        var rt = Rect(name, parent, rect);
        return rt.sceneObject.AddComponent<T>();
    }

    public static RectTransform Rect(string name, Transform parent, Rect rect)
    {
        var so = new SceneObject(name);
        var rt = so.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        // With both anchors and the pivot at zero, the size delta is the full size and the
        // anchored position is the lower-left corner.
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.zero;
        rt.pivot = Vector2.zero;
        rt.sizeDelta = rect.size;
        rt.anchoredPosition = rect.position;
        return rt;
    }
}
