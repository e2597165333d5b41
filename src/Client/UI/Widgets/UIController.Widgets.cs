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
        scrollRectLoop.onCellChanged.AddListener((index, cell) => CallControl(fn, scrollRectLoop, 0, f =>
        {
            f.Push(cell != null ? cell.GetComponent<UIController>()?.luaTable : null);
            f.Push(index);
        }));
        Record(scrollRectLoop, fn);
    }

    public void ClearScrollRectLoopOnCellChanged(ScrollRectLoop? scrollRect)
    {
        if (scrollRect != null)
            scrollRect.onCellChanged.RemoveAllListeners();
    }

    /// <summary>fn(table, list, x, y) with the normalised position × 100, truncated towards zero.</summary>
    public void AddScrollRectLoopVOnValueChanged(ScrollRectLoop? scrollRect, LuaFunctionRef? fn)
    {
        if (scrollRect == null || fn is null)
            return;
        scrollRect.onValueChanged.AddListener(p => CallControl(fn, scrollRect, 0, f =>
        {
            f.Push((int)(p.x * 100f));
            f.Push((int)(p.y * 100f));
        }));
        Record(scrollRect, fn);
    }

    public void ClearScrollRectLoopVOnValueChanged(ScrollRectLoop? scrollRect)
    {
        if (scrollRect != null)
            scrollRect.onValueChanged.RemoveAllListeners();
    }

    /// <summary>fn(table, btn) when the button's hold-click component reports a hold.</summary>
    public void AddButtonOnHoldClick(Button? btn, LuaFunctionRef? fn)
    {
        if (btn == null || fn is null || btn.GetComponent<ButtonMate>() is not { } mate || mate == null)
            return;
        mate.onHoldClick.AddListener(() => CallControl(fn, btn, 0, static _ => { }));
        Record(btn, fn);
    }

    public void ClearButtonOnHoldClick(Button? btn)
    {
        if (btn != null && btn.GetComponent<ButtonMate>() is { } mate && mate != null)
            mate.onHoldClick.RemoveAllListeners();
    }

    /// <summary>fn(table, btn) when the touch library's button goes down, after the button's cool-down.</summary>
    public void AddButtonOnDown(Component? btn, LuaFunctionRef? fn, float clickCD)
    {
        if (btn == null || fn is null || btn is not ITouchButton touch)
            return;
        var id = btn.GetInstanceID();
        _recordClickCD(id, clickCD);
        touch.onDown.AddListener(() => CallControl(fn, btn, id, static _ => { }));
        Record(btn, fn);
    }

    public void ClearButtonOnDown(Component? btn)
    {
        if (btn != null && btn is ITouchButton touch)
            touch.onDown.RemoveAllListeners();
    }

    /// <summary>fn(table, btn) when the touch library's button goes up.</summary>
    public void AddButtonOnUp(Component? btn, LuaFunctionRef? fn)
    {
        if (btn == null || fn is null || btn is not ITouchButton touch)
            return;
        touch.onUp.AddListener(() => CallControl(fn, btn, 0, static _ => { }));
        Record(btn, fn);
    }

    public void ClearButtonOnUp(Component? btn)
    {
        if (btn != null && btn is ITouchButton touch)
            touch.onUp.RemoveAllListeners();
    }

    /// <summary>Marks the control at <paramref name="uri"/> (the window itself when empty) as a drag source with that flag.</summary>
    public void SetDragFlag(int dragFlag, string uri)
    {
        if (DragTarget(uri) is not { } target)
            return;
        var drag = target.GetComponent<MyDrag>();
        if (drag is null || !drag)
        {
            drag = target.AddComponent<MyDrag>();
            drag.uri = uri;
            drag.controller = this;
        }
        drag.AddFlag(dragFlag);
    }

    public void DelDragFlag(int dragFlag, string uri)
    {
        if (DragTarget(uri)?.GetComponent<MyDrag>() is { } drag && drag)
            drag.DelFlag(dragFlag);
    }

    /// <summary>fn(source window table, source uri, target uri) when a drag with that flag ends over the control; the first function of a flag stays.</summary>
    public void SetDropFlag(int dragFlag, string uri, LuaFunctionRef? fn)
    {
        if (DragTarget(uri) is not { } target)
            return;
        var drop = target.GetComponent<MyDrop>();
        if (drop is null || !drop)
        {
            drop = target.AddComponent<MyDrop>();
            drop.uri = uri;
            drop.controller = this;
        }
        drop.AddFlag(dragFlag, fn);
    }

    public void DelDropFlag(int dragFlag, string uri)
    {
        if (DragTarget(uri)?.GetComponent<MyDrop>() is { } drop && drop)
            drop.DelFlag(dragFlag);
    }

    /// <summary>The window table's function of that name, called with (table, uri) when it exists.</summary>
    internal void CallDragHook(string name, string uri)
    {
        var table = luaTable;
        if (table is null || !table.IsAlive || table[name] is not { } value)
            return;
        if (value is not LuaFunctionRef fn)
        {
            (value as IDisposable)?.Dispose();
            return;
        }
        using (fn)
        {
            fn.BeginPCall();
            try
            {
                fn.Push(table);
                fn.Push(uri);
                fn.PCall();
            }
            finally
            {
                fn.EndPCall();
            }
        }
    }

    private SceneObject? DragTarget(string uri)
    {
        if (string.IsNullOrEmpty(uri))
            return sceneObject;
        var found = GetControl<SceneObject>(uri);
        return found is not null && found ? found : null;
    }
}
