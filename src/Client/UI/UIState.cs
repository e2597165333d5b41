using TarnEngine.Lua;

namespace Quarnel.UI;

/// <summary>The registry's record of one UI: its uid, template, script table, controller, flags, held-back callbacks and template loader.</summary>
public class UIState
{
    public UIState(int uid, string templatePath, LuaTableRef? luaObj, Type? uiControllerType = null)
    {
        ID = uid;
        TemplatePath = templatePath;
        LuaObj = luaObj;
        UIType = uiControllerType ?? typeof(UIController);
    }

    public int ID { get; }

    /// <summary>Below the UI template folder, without extension, as the caller gave it.</summary>
    public string TemplatePath { get; }

    public LuaTableRef? LuaObj { get; set; }

    public UIController? Controller { get; set; }

    public bool IsWindow { get; set; } = true;

    /// <summary>Uids of the UIs created under this one, in creation order.</summary>
    public List<int> Childs { get; } = [];

    public Type UIType { get; }

    /// <summary>True from registration until the controller's initialisation has returned.</summary>
    public bool IsLoading { get; set; } = true;

    /// <summary>Kept after closing; a UI without it is destroyed when it is closed.</summary>
    public bool IsStaticUI { get; set; }

    /// <summary>Whether the clone is active when creation ends.</summary>
    public bool OpenWhenFinish { get; set; }

    public int Order { get; set; }

    public Queue<Action<UIController, object?[]>> CallbacksWhenFinish { get; } = new();

    public Queue<object?[]> CallbacksArgsWhenFinish { get; } = new();

    /// <summary>The template's loader; this record holds one reference to it.</summary>
    public LoaderBase? UIResourceLoader { get; set; }

    /// <summary>Runs the callback on the controller now, or at the end of creation while the UI is loading.</summary>
    public void DoCallback(Action<UIController, object?[]> callback, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(callback);
        args ??= [];
        if (!IsLoading && Controller is { } controller)
        {
            callback(controller, args);
            return;
        }
        CallbacksWhenFinish.Enqueue(callback);
        CallbacksArgsWhenFinish.Enqueue(args);
    }

    /// <summary>Binds the controller to the table (its OnCtorEnd and OnInitEnd run while still loading), then ends loading.</summary>
    public void OnInitEnd()
    {
        var controller = Controller ?? throw new InvalidOperationException($"The UI {ID} has no controller to initialise.");
        controller.OnInit(LuaObj, ID, Order);
        IsLoading = false;
        controller.Path = TemplatePath;
    }
}
