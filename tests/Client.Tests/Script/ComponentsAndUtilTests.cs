/*
 * Covers the Util helpers that scripts call and the two components that tie a scene object to a
 * Lua table, KController and LuaComponent. Tests that need scripts start a ScriptHost, run Lua
 * text in it and compare what comes back, where Lua numbers arrive as doubles. The others only
 * need a host to exist while they touch files or scene objects. Expected values mostly pin edge
 * cases: refused paths, missing functions, layers out of range and unknown control types.
 */
using LuaEngine;
using Quarnel;
using TarnEngine;
using TarnEngine.Lua;
using VeskFramework;

namespace Client.Tests.Script;

public sealed class ComponentsAndUtilTests
{
    [Fact]
    public void File_functions_reach_only_the_application_folders()
    {
        using var host = new ScriptHost();
        var inside = Path.Combine(Application.persistentDataPath, "notes.txt");
        File.WriteAllText(inside, "kept");
        Assert.Equal("kept", Util.GetFileText(inside));
        Assert.True(Util.Exists(inside, false));
        Assert.Equal(32, Util.md5file(inside).Length);

        var outside = Path.Combine(Path.GetTempPath(), "tarn-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        try
        {
            // The third path leaves the data folder through "..", and the fourth is a sibling
            // whose name merely begins with the folder's path, so comparing raw string prefixes
            // would let both through.
            foreach (var path in new[] { outside, "/etc/passwd", Path.Combine(Application.persistentDataPath, "..", Path.GetFileName(outside)), Application.persistentDataPath + "-x/y" })
            {
                Assert.Throws<UnauthorizedAccessException>(() => Util.DelDirectory(path));
                Assert.Throws<UnauthorizedAccessException>(() => Util.GetFilesName(path));
            }

            Assert.True(Directory.Exists(outside));
            // Unlike the two calls above, md5file reports a refused path as an IOException with
            // its own message prefix; Assert.Throws accepts the exact type only.
            Assert.StartsWith("md5file() fail, error:", Assert.Throws<IOException>(() => Util.md5file("/etc/passwd")).Message);
        }
        finally
        {
            Directory.Delete(outside, true);
        }

        Util.DelFile(inside);
        Assert.False(File.Exists(inside));
    }

    [Fact]
    public void Util_calls_script_methods_throttles_clean_ups_and_digests_utf8()
    {
        // Runs before this test starts a host: the answer is null, not an exception, just as for
        // the missing function below.
        Assert.Null(Util.CallMethod("Game", "OnGameStart"));
        using var host = ScriptHost.Started("function OnLuaInit() end Game = { Add = function(a, b) return a + b end }");
        Assert.Equal(new object[] { 3.0 }, Util.CallMethod("Game", "Add", 1, 2));
        Assert.Null(Util.CallMethod("Game", "Missing"));

        Util.ClearMemory(0);
        var deadline = Util.targetClearTime;
        host.Step();
        // One step later, a call with 2 leaves the deadline untouched, while the call with 1 moves
        // it on.
        Util.ClearMemory(2);
        Assert.Equal(deadline, Util.targetClearTime);
        Util.ClearMemory(1);
        Assert.True(Util.targetClearTime > deadline);

        // The accented letters take two bytes each in UTF-8 (C3 A9), so another encoding would
        // give a different digest.
        Assert.Equal("deaf6a1e9612a4d8c221e68ee23d58d2", Util.md5("\u00e9t\u00e9"));
        // The six-byte wireless address wins over the Ethernet one listed before it, and the
        // one-byte wireless entry does not replace it.
        Assert.Equal("AABBCCDDEEFF", Util.MacOf([(System.Net.NetworkInformation.NetworkInterfaceType.Ethernet, [1, 2, 3, 4, 5, 6]), (System.Net.NetworkInformation.NetworkInterfaceType.Wireless80211, [0xAA, 0xBB, 0xCC, 0xDD, 0xEE, 0xFF]), (System.Net.NetworkInformation.NetworkInterfaceType.Wireless80211, [9])]));
    }

    [Fact]
    public void Scene_helpers_follow_their_rules()
    {
        using var host = new ScriptHost();
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        a.transform.SetParent(root.transform);
        var b = new SceneObject("b");
        b.transform.SetParent(a.transform);
        b.SetActive(false);

        // The search includes the transform it starts from.
        Assert.Same(root.transform, Util.GetChildRecurse(root.transform, "root"));
        Assert.Same(b.transform, Util.GetParaChild(root, "b"));
        Assert.False(Util.SetLayer(root, "NoSuchLayer"));
        // Layers run from 0 to 31, so 32 is ignored and b keeps layer 0.
        Util.SetLayerRecursively(root.transform, 32);
        Assert.Equal(0, b.layer);
        Util.SetLayerRecursively(root.transform, 5);
        Assert.Equal(5, b.layer);
        Util.SetGoActive(b, 0);
        Assert.False(b.activeSelf);
        Util.SetGoActive(b, 2);
        Assert.True(b.activeSelf);
    }

    [Fact]
    public void A_controller_binds_its_table_and_finds_its_controls()
    {
        using var host = ScriptHost.Started();
        var go = new SceneObject("win");
        var ctl = go.AddComponent<KController>();
        // Shares its parent's name, so the lookups below show which of the two "win" objects is
        // found.
        var child = new SceneObject("win");
        child.transform.SetParent(go.transform);
        var deep = new SceneObject("deep");
        deep.transform.SetParent(child.transform);

        // With a null table the ID stays 0 although 9 is passed.
        ctl.OnInitLua(null, 9);
        Assert.Equal(0, ctl.ID);
        // OnCtorEnd records what it receives; c.ID reads 4 there, so the ID is already set when
        // the callback runs.
        var table = (LuaTableRef)host.Run("t = { OnCtorEnd = function(self, id, c) got = { self == t, id, c.ID } end } return t")[0]!;
        ctl.OnInitLua(table, 4);
        Assert.Equal(new object[] { true, 4.0, 4.0 }, ((LuaTableRef)host.Run("return got")[0]!).ToArray());

        Assert.Same(go, ctl.GetControl("SceneObject", "win"));
        Assert.Same(deep, ctl.GetControl(23, "deep"));
        Assert.Null(ctl.GetControl(99, "deep"));
        Assert.Equal(0, ctl.CheckControl(99, "deep"));
        Assert.Equal(1, ctl.CheckControl(23, "win/deep"));
        // This search skips its starting object: child is itself named "win", yet the result is
        // null.
        Assert.Null(ctl.DFSFindObject(child.transform, "win"));
        Assert.Same(deep, ctl.FindSceneObject("deep"));
        ctl.SetLayerName(-1);
        Assert.Equal(0, deep.layer);
    }

    [Fact]
    public void A_script_component_forwards_start_and_update_to_its_table()
    {
        using var host = ScriptHost.Started();
        host.Write("Comp.lua", """
            local C = { calls = {} }
            function C.Awake(t, go) t.calls[#t.calls + 1] = "awake" end
            function C.Start(t, go) t.calls[#t.calls + 1] = "start:" .. go.name end
            function C.Update(t, go) t.calls[#t.calls + 1] = "update" end
            return C
            """);
        host.Write("Number.lua", "return 5");
        var go = new SceneObject("holder");
        Assert.Null(LuaComponent.GetLuaComponent(go));
        var table = LuaComponent.AddLuaComponent(go, "Comp")!;
        host.Step(2);
        // The table also defines Awake, but no "awake" entry is expected. Start arrives once and
        // Update in both steps.
        Assert.Equal(new object[] { "start:holder", "update", "update" }, ((LuaTableRef)table["calls"]!).ToArray());
        Assert.Equal(table, LuaComponent.GetLuaComponent(go));

        var component = go.GetComponent<LuaComponent>()!;
        // A module that returns a number instead of a table leaves the component with no module,
        // even though it held one before.
        component.Initilize("Number");
        Assert.Null(component.mLuaModule);
    }
}
