using TarnEngine.Lua;

namespace Quarnel.UI;

/// <summary>Script functions attached to the clip players inside a window.</summary>
public partial class UIController
{
    /// <summary>fn(table, ani, clip name) when a clip of the player reports its end.</summary>
    public void AddAniOnFinish(UIAni? ani, LuaFunctionRef? fn)
    {
        if (ani == null || fn is null)
            return;
        ani.onFinish.AddListener(name => CallControl(fn, ani, 0, f => f.Push(name)));
        Record(ani, fn);
    }

    public void ClearAniOnFinish(UIAni? ani)
    {
        if (ani != null)
            ani.onFinish.RemoveAllListeners();
    }

    /// <summary>fn(table, ani, clip name) when a playing clip of the player is cut off.</summary>
    public void AddAniOnInterrupt(UIAni? ani, LuaFunctionRef? fn)
    {
        if (ani == null || fn is null)
            return;
        ani.onInterrupt.AddListener(name => CallControl(fn, ani, 0, f => f.Push(name)));
        Record(ani, fn);
    }

    public void ClearAniOnInterrupt(UIAni? ani)
    {
        if (ani != null)
            ani.onInterrupt.RemoveAllListeners();
    }
}
