using Tessaline;
using TarnEngine;
using TarnEngine.Lua;

namespace VeskProfile;

/// <summary>
/// A script-table walker for developers: runs "CommonData/ResAttackEffect.lua" in a state of its own and
/// reads every table nested in its result, level by level. No code creates it.
/// </summary>
public sealed class TestParseLua : ScriptBehaviour
{
    public const string ScriptFile = "CommonData/ResAttackEffect.lua";

    public List<LuaTableRef> ltList = [];

    protected override void Start()
    {
        LuaModule.Instance = new LuaModule();
        using var state = new LuaStateRef(LuaFileUtils.Instance);
        state.Start();
        var result = state.DoFile(ScriptFile);
        if (result.Length == 0 || result[0] is not LuaTableRef root)
            return;
        Collect(root);
        foreach (var table in ltList)
        {
            var view = table.ToDictionary();
            foreach (var value in view.Values)
                (value as IDisposable)?.Dispose();
            table.Dispose();
        }
        root.Dispose();
    }

    // Breadth of each level first, then its sub-tables.
    private void Collect(LuaTableRef root)
    {
        var level = new List<LuaTableRef> { root };
        while (level.Count > 0)
        {
            var next = new List<LuaTableRef>();
            foreach (var table in level)
            {
                foreach (var value in table.ToDictionary().Values)
                {
                    if (value is LuaTableRef child)
                    {
                        ltList.Add(child);
                        next.Add(child);
                    }
                    else
                    {
                        (value as IDisposable)?.Dispose();
                    }
                }
            }
            level = next;
        }
    }
}
