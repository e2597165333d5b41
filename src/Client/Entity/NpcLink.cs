using TarnEngine;
using TarnEngine.Lua;
using VeskFramework;

namespace Quarnel.Entity;

/// <summary>
/// Tells the scripts' NPC manager about NPCs placed in scenes. Announcements made before the manager is
/// connected wait, in their order, and reach it when it connects. Main thread only.
/// </summary>
[LuaClass]
public sealed class NpcLink
{
    private const string LoadedName = "OnStaticNpcLoaded";
    private const string UnloadedName = "OnStaticNpcUnloaded";

    private LuaTableRef? _npcMgr;
    private LuaFunctionRef? _linkFunc;
    private LuaFunctionRef? _unlinkFunc;
    private readonly List<SceneObject> _waitLinkObjs = [];

    public static NpcLink Instance => ClientWorld.Current.Get(static () => new NpcLink());

    /// <summary>The objects announced while no manager was connected, in announcement order.</summary>
    [LuaIgnore]
    public IReadOnlyList<SceneObject> waitLinkObjs => _waitLinkObjs;

    public static void Link(SceneObject npc)
    {
        var link = Instance;
        if (link._npcMgr is null)
            link._waitLinkObjs.Add(npc);
        else
            link.Announce(npc);
    }

    public static void Unlink(SceneObject npc)
    {
        var link = Instance;
        link._waitLinkObjs.Remove(npc);
        // Scene objects outlive the script state at shutdown: a closed state hears nothing.
        if (link._unlinkFunc is not { IsAlive: true } || npc == null || npc.GetComponent<NpcSeed>() is not { } seed)
            return;
        var fn = link._unlinkFunc;
        fn.BeginPCall();
        fn.Push(link._npcMgr);
        fn.Push(seed.NpcID);
        fn.PCall();
        fn.EndPCall();
    }

    /// <summary>Connects the manager table and announces every waiting NPC to it; a later call replaces the table.</summary>
    public static NpcLink ConnectMgr(LuaTableRef luaObj)
    {
        ArgumentNullException.ThrowIfNull(luaObj);
        var link = Instance;
        link._npcMgr = luaObj;
        link._linkFunc = luaObj[LoadedName] as LuaFunctionRef;
        link._unlinkFunc = luaObj[UnloadedName] as LuaFunctionRef;
        for (int i = 0; i < link._waitLinkObjs.Count; i++)
            link.Announce(link._waitLinkObjs[i]);
        link._waitLinkObjs.Clear();
        return link;
    }

    private void Announce(SceneObject npc)
    {
        if (_linkFunc is not { IsAlive: true } || npc == null || npc.GetComponent<NpcSeed>() is not { } seed)
            return;
        var entity = npc.GetComponent<EntityController>();
        var fn = _linkFunc;
        fn.BeginPCall();
        fn.Push(_npcMgr);
        fn.Push(seed.NpcID);
        fn.PushObject(entity == null ? null : entity);
        fn.PCall();
        fn.EndPCall();
    }
}
