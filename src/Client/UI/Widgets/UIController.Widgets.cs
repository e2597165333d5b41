using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.UI;

namespace Quarnel.UI;

/// <summary>Script functions attached to recycling lists and hold-click buttons.</summary>
public partial class UIController
{
    /// <summary>fn(table, list, cell table or nil, index) whenever the list binds or asks for a cell.</summary>
    public void AddScrollRectOnCellChanged(ScrollRectLoop? scrollRectLoop, LuaFunctionRef? fn)
    {
        if (scrollRectLoop == null || fn is null)
            return;
        scrollRectLoop!.onCellChanged.AddListener((index, cell) => CallControl(fn, scrollRectLoop, 0, f =>
        {
            f.Push(cell != null ? cell!.GetComponent<UIController>()?.luaTable : null);
            f.Push(index);
        }));
        Record(scrollRectLoop, fn);
    }

    public void ClearScrollRectLoopOnCellChanged(ScrollRectLoop? scrollRect)
    {
        if (scrollRect != null)
            scrollRect!.onCellChanged.RemoveAllListeners();
    }

    /// <summary>fn(table, list, x, y) with the normalised position × 100, truncated towards zero.</summary>
    public void AddScrollRectLoopVOnValueChanged(ScrollRectLoop? scrollRect, LuaFunctionRef? fn)
    {
        if (scrollRect == null || fn is null)
            return;
        scrollRect!.onValueChanged.AddListener(p => CallControl(fn, scrollRect, 0, f =>
        {
            f.Push((int)(p.x * 100f));
            f.Push((int)(p.y * 100f));
        }));
        Record(scrollRect, fn);
    }

    public void ClearScrollRectLoopVOnValueChanged(ScrollRectLoop? scrollRect)
    {
        if (scrollRect != null)
            scrollRect!.onValueChanged.RemoveAllListeners();
    }

    /// <summary>fn(table, btn) when the button's hold-click component reports a hold.</summary>
    public void AddButtonOnHoldClick(Button? btn, LuaFunctionRef? fn)
    {
        if (btn == null || fn is null || btn!.GetComponent<ButtonMate>() is not { } mate || mate == null)
            return;
        mate.onHoldClick.AddListener(() => CallControl(fn, btn, 0, static _ => { }));
        Record(btn, fn);
    }

    public void ClearButtonOnHoldClick(Button? btn)
    {
        if (btn != null && btn!.GetComponent<ButtonMate>() is { } mate && mate != null)
            mate.onHoldClick.RemoveAllListeners();
    }
}
