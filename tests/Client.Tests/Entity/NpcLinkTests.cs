/*
 * Checks that NPC seeds in the scene are announced to a Lua manager table through NpcLink. The
 * constructor starts a Lua state whose Mgr functions append a line to the global seen, and the
 * tests create or destroy seeds, call Connect and compare the joined lines. Seeds that wake before
 * a manager connects sit in waitLinkObjs until ConnectMgr hands them over.
 */
using Quarnel.Entity;
using Tarn.Client.Tests.Assets;
using TarnEngine;
using TarnEngine.Lua;
using Tessaline;
using VeskFramework;
using Object = TarnEngine.Object;

namespace Tarn.Client.Tests.Entity;

public sealed class NpcLinkTests : IDisposable
{
    private readonly LoaderEnvironment env = new();
    private readonly LuaStateRef lua = new();

    public NpcLinkTests()
    {
        EntityFactory.Instance = new EntityFactory();
        lua.OpenNativeLibraries();
        LuaBinder.Bind(lua);
        lua.Start();
        // Both functions log whether self is Mgr, so a call that leaves out the manager as first
        // argument shows up as false or as a shifted id.
        lua.DoString("""
            seen = {}
            Mgr = {}
            function Mgr:OnStaticNpcLoaded(id, entity)
                seen[#seen + 1] = string.format("loaded %d %s %s", id, tostring(self == Mgr), entity and entity.entityId or "nil")
            end
            function Mgr:OnStaticNpcUnloaded(id)
                seen[#seen + 1] = string.format("unloaded %d %s", id, tostring(self == Mgr))
            end
            """);
    }

    public void Dispose()
    {
        lua.Dispose();
        env.Dispose();
    }

    private static SceneObject Npc(int id, bool withEntity = false)
    {
        // As a scene loads them: the seed has its id before the object first becomes active.
        var go = withEntity ? EntityFactory.CreateEntity(id, "Npc", "npc").sceneObject : new SceneObject("Npc " + id);
        // Adding the seed to an active object would wake it with its id still unset, so the object
        // sleeps until NpcID is assigned.
        go.SetActive(false);
        go.AddComponent<NpcSeed>().NpcID = id;
        go.SetActive(true);
        return go;
    }

    private string Seen() => (string)lua.DoString("return table.concat(seen, ', ')")[0]!;

    private void Connect() => lua.DoString("link = Quarnel.Entity.NpcLink.ConnectMgr(Mgr)");

    [Fact]
    public void Announcements_wait_for_the_manager_and_reach_it_in_order()
    {
        Npc(1);
        var gone = Npc(2);
        Npc(3, withEntity: true);
        var inactive = new SceneObject("Sleeping");
        inactive.SetActive(false);
        inactive.AddComponent<NpcSeed>().NpcID = 9;
        new SceneObject("Plain");
        Object.DestroyImmediate(gone);
        // Only 1 and 3 wait: 2 was destroyed before the connection, 9 has never been active and
        // Plain has no seed.
        Assert.Equal(2, NpcLink.Instance.waitLinkObjs.Count);
        Assert.Equal("", Seen());

        Connect();
        Assert.Equal("loaded 1 true nil, loaded 3 true 3", Seen());
        Assert.Empty(NpcLink.Instance.waitLinkObjs);
        Assert.Equal(true, lua.DoString("return link == Quarnel.Entity.NpcLink.Instance")[0]);

        // Connected: a new NPC is announced at once, a first activation announces a sleeping one,
        // destruction withdraws, and a second connection announces nothing again.
        var late = Npc(4);
        inactive.SetActive(true);
        Object.DestroyImmediate(late);
        Connect();
        Assert.Equal("loaded 1 true nil, loaded 3 true 3, loaded 4 true nil, loaded 9 true nil, unloaded 4 true", Seen());
    }

    [Fact]
    public void A_manager_without_the_functions_hears_nothing_and_its_waiting_npcs_are_not_queued_again()
    {
        Npc(5);
        // A string under the callback name must not be called, yet connecting still empties the
        // queue, so the later Connect has nothing to announce.
        lua.DoString("Quarnel.Entity.NpcLink.ConnectMgr({ OnStaticNpcLoaded = 'not a function' })");
        Assert.Empty(NpcLink.Instance.waitLinkObjs);
        Connect();
        Assert.Equal("", Seen());
        Assert.Equal(false, lua.DoString("return Quarnel.Entity.NpcLink.New() == Quarnel.Entity.NpcLink.Instance")[0]);
    }
}
