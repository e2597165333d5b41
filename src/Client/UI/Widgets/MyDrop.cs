using TarnEngine;
using TarnEngine.Lua;

namespace Quarnel.UI;

/// <summary>A drop control: a script function per flag, called when a drag sharing that flag ends over it.</summary>
public class MyDrop : ScriptBehaviour
{
    private readonly List<KeyValuePair<int, LuaFunctionRef?>> flagList = [];

    /// <summary>The flags with their functions, in the order they were added.</summary>
    public IReadOnlyList<KeyValuePair<int, LuaFunctionRef?>> flags => flagList;

    public string uri { get; set; } = "";

    public UIController? controller { get; set; }

    /// <summary>Adds the flag with its function; a flag already present keeps its first function.</summary>
    public void AddFlag(int flag, LuaFunctionRef? func)
    {
        if (IndexOf(flag) < 0)
            flagList.Add(new KeyValuePair<int, LuaFunctionRef?>(flag, func));
    }

    public void DelFlag(int flag)
    {
        var i = IndexOf(flag);
        if (i >= 0)
            flagList.RemoveAt(i);
    }

    public bool CanDrop(MyDrag drag)
    {
        ArgumentNullException.ThrowIfNull(drag);
        if (controller is null || !controller)
            return false;
        foreach (var pair in flagList)
        {
            if (drag.flags.Contains(pair.Key))
                return true;
        }
        return false;
    }

    /// <summary>Calls fn(drag window's table, drag uri, drop uri) for every shared flag, in this drop's order.</summary>
    public void OnDropGo(MyDrag drag)
    {
        ArgumentNullException.ThrowIfNull(drag);
        if (controller is null || !controller || drag.controller is not { } source || !source)
            return;
        for (var i = 0; i < flagList.Count; i++)
        {
            var (flag, fn) = flagList[i];
            if (fn is null || !fn.IsAlive || !drag.flags.Contains(flag))
                continue;
            fn.BeginPCall();
            try
            {
                fn.Push(source.luaTable);
                fn.Push(drag.uri);
                fn.Push(uri);
                fn.PCall();
            }
            finally
            {
                fn.EndPCall();
            }
        }
    }

    protected override void OnDestroy()
    {
        foreach (var pair in flagList)
            pair.Value?.Dispose();
        flagList.Clear();
    }

    private int IndexOf(int flag)
    {
        for (var i = 0; i < flagList.Count; i++)
        {
            if (flagList[i].Key == flag)
                return i;
        }
        return -1;
    }
}
