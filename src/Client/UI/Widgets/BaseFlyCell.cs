using TarnEngine;
using TarnEngine.Lua;

namespace Quarnel.UI;

/// <summary>A pooled cell of a fly pool: made once, given a flight's data table, then flown.</summary>
public class BaseFlyCell : ScriptBehaviour
{
    public virtual void Init()
    {
    }

    public virtual void setFlyData(LuaTableRef data)
    {
    }

    public virtual void startFly(ResetCallback resetCallback, FlyIconCallback endCallback)
    {
    }

    /// <summary>A 3D vector of a data table: an engine vector or a script table with x, y and z.</summary>
    protected static Vector3 ReadVector3(object? value) => value switch
    {
        Vector3 v => v,
        LuaTableRef t => new Vector3(Number(t["x"]), Number(t["y"]), Number(t["z"])),
        _ => Vector3.zero,
    };

    private static float Number(object? v) => v is double d ? (float)d : 0f;
}
