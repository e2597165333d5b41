using TarnEngine;
using TarnEngine.EventSystems;
using TarnEngine.Hosting;
using TarnEngine.UI;

namespace Client.Tests.UI.Widgets;

/// <summary>
/// An overlay canvas (world units are screen pixels) with an event system, and recycling lists whose cells
/// a test listener makes: rows of a given height, created on request and recorded with every binding.
/// </summary>
internal sealed class ListScene : IDisposable
{
    /// <summary>The template of loop cells made through the window registry.</summary>
    public const string RowTemplate = "cells/row";

    public ListScene()
    {
        Host = new UiHost((RowTemplate, """{"name": "Row", "layer": 5, "rectTransform": {}}"""));
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<PointerInputModule>();
        Root = new SceneObject("canvas", typeof(RectTransform));
        var rt = (RectTransform)Root.transform;
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.sizeDelta = new Vector2(1280, 720);
        rt.position = new Vector3(640, 360, 0);
        Root.AddComponent<Canvas>();
        Root.AddComponent<GraphicRaycaster>();
    }

    public UiHost Host { get; }

    public SceneObject Root { get; }

    public HeadlessInput Input => Host.Env.Host.InjectedInput;

    /// <summary>Every binding the list raised: (index, the cell bound or made, whether the list asked for a new one).</summary>
    public List<(int Index, string? Cell, bool Asked)> Bindings { get; } = [];

    public int Created { get; private set; }

    /// <summary>Height (or width) of the row bound to an index.</summary>
    public Func<int, float> RowSize { get; set; } = _ => 50f;

    /// <summary>When false the listener is asked for a cell and makes none.</summary>
    public bool MakesCells { get; set; } = true;

    public static RectTransform Rect(SceneObject so) => (RectTransform)so.transform;

    /// <summary>A view at (x, y) with size (w, h), its content laid out along the list's axis and fitted to its cells.</summary>
    public T List<T>(float x, float y, float w, float h, float spacing = 0f, int gridColumns = 0)
        where T : ScrollRectLoop
    {
        var view = new SceneObject("list", typeof(RectTransform));
        view.transform.SetParent(Root.transform, false);
        var vrt = Rect(view);
        vrt.anchorMin = vrt.anchorMax = vrt.pivot = Vector2.zero;
        vrt.sizeDelta = new Vector2(w, h);
        vrt.position = new Vector3(x, y, 0);
        view.AddComponent<RaycastArea>();
        var content = new SceneObject("content", typeof(RectTransform));
        content.transform.SetParent(view.transform, false);
        var crt = Rect(content);
        bool vertical = typeof(T) == typeof(ScrollRectLoopVertical);
        crt.anchorMin = vertical ? new Vector2(0, 1) : Vector2.zero;
        crt.anchorMax = vertical ? Vector2.one : new Vector2(0, 1);
        crt.pivot = vertical ? new Vector2(0.5f, 1) : new Vector2(0, 0.5f);
        crt.sizeDelta = Vector2.zero;
        crt.anchoredPosition = Vector2.zero;
        if (gridColumns > 0)
        {
            var grid = content.AddComponent<GridLayoutGroup>();
            grid.cellSize = new Vector2(w / gridColumns, 50);
            grid.constraint = vertical ? GridLayoutGroup.Constraint.FixedColumnCount : GridLayoutGroup.Constraint.FixedRowCount;
            grid.constraintCount = gridColumns;
        }
        else if (vertical)
        {
            var group = content.AddComponent<VerticalLayoutGroup>();
            group.spacing = spacing;
            group.childControlHeight = true;
            group.childForceExpandHeight = false;
        }
        else
        {
            var group = content.AddComponent<HorizontalLayoutGroup>();
            group.spacing = spacing;
            group.childControlWidth = true;
            group.childForceExpandWidth = false;
        }
        var fitter = content.AddComponent<ContentSizeFitter>();
        if (vertical)
            fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        else
            fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var list = view.AddComponent<T>();
        list.content = crt;
        list.onCellChanged.AddListener((index, cell) =>
        {
            if (cell is null)
            {
                if (MakesCells)
                    list.tempNewCell = Cell(vertical, RowSize(index));
                Bindings.Add((index, list.tempNewCell?.name, true));
                return;
            }
            Bindings.Add((index, cell.name, false));
            var element = cell.GetComponent<LayoutElement>()!;
            if (vertical)
                element.preferredHeight = RowSize(index);
            else
                element.preferredWidth = RowSize(index);
        });
        return list;
    }

    private SceneObject Cell(bool vertical, float size)
    {
        var cell = new SceneObject("cell" + Created++, typeof(RectTransform));
        var element = cell.AddComponent<LayoutElement>();
        if (vertical)
            element.preferredHeight = size;
        else
            element.preferredWidth = size;
        return cell;
    }

    /// <summary>The data index each content child shows, in sibling order, from the list's bookkeeping.</summary>
    /// <summary>The index each content child was last bound to, in sibling order.</summary>
    public int[] Bound(ScrollRectLoop list)
    {
        var last = new Dictionary<string, int>();
        foreach (var (index, cell, _) in Bindings)
        {
            if (cell is not null)
                last[cell] = index;
        }
        return Names(list).Select(n => last[n]).ToArray();
    }

    /// <summary>The indices the list says its children show.</summary>
    public static int[] Expected(ScrollRectLoop list) =>
        Enumerable.Range(list.itemTypeStart, list.itemTypeEnd - list.itemTypeStart).ToArray();

    public static string[] Names(ScrollRectLoop list)
    {
        var content = list.content!;
        return Enumerable.Range(0, content.childCount).Select(i => content.GetChild(i).sceneObject.name).ToArray();
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void MouseTo(float x, float y)
    {
        Input.MousePosition = new Vector2(x, y);
        Step();
    }

    public void MouseButton(bool down)
    {
        Input.SetMouseButton(0, down);
        Step();
    }

    /// <summary>Presses at (x, y0), moves in steps of <paramref name="step"/> pixels to y1 (one frame each), and optionally releases.</summary>
    public void DragY(float x, float y0, float y1, float step, bool release = true)
    {
        MouseTo(x, y0);
        MouseButton(true);
        float dir = MathF.Sign(y1 - y0);
        for (float y = y0 + step * dir; dir > 0 ? y <= y1 : y >= y1; y += step * dir)
            MouseTo(x, y);
        if (release)
            MouseButton(false);
    }

    public void Dispose() => Host.Dispose();
}
