/*
 * Builds canvas and rect transform objects for UI tests, and asks the raycaster which of them lie
 * under a point. Add relies on Rect for placement and then puts the wanted component on the new
 * object.
 */
using TarnEngine;
using TarnEngine.EventSystems;
using TarnEngine.UI;

namespace Tarn.Tests.Shared;

/// <summary>Builds small canvases for tests: objects with rect transforms placed by their lower-left corner.</summary>
internal static class UIScene
{
    public static Canvas Canvas(string name, int sortingOrder = 0, Transform? parent = null, bool raycaster = true)
    {
        var so = new SceneObject(name);
        var rt = so.AddComponent<RectTransform>();
        if (parent is not null)
        {
            // Anchors at opposite corners with a zero sizeDelta make a nested canvas fill its
            // parent. A root canvas skips this and keeps its own defaults.
            rt.SetParent(parent, false);
            rt.anchorMin = Vector2.zero;
            rt.anchorMax = Vector2.one;
            rt.sizeDelta = Vector2.zero;
        }
        var canvas = so.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        if (raycaster)
            so.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    public static T Add<T>(string name, Transform parent, Rect screenRect) where T : Component =>
        Rect(name, parent, screenRect).sceneObject.AddComponent<T>();

    public static RectTransform Rect(string name, Transform parent, Rect screenRect)
    {
        var so = new SceneObject(name);
        var rt = so.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        // With anchors and pivot at zero, position and size apply directly from the parent's
        // lower-left corner: a rect at (10, 20) sized 100 by 50 spans x 10 to 110 and y 20 to 70.
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.zero;
        rt.pivot = Vector2.zero;
        rt.sizeDelta = screenRect.size;
        rt.anchoredPosition = screenRect.position;
        return rt;
    }

    public static SceneObject[] Hits(Vector2 point)
    {
        var results = new List<RaycastResult>();
        GraphicRaycaster.RaycastAll(point, results);
        return results.Select(r => r.sceneObject!).ToArray();
    }
}
