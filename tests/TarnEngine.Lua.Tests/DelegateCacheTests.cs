/*
 * Checks how the delegate cache finds, forgets and refuses to reuse targets. An entry is keyed by
 * delegate type, Lua function, self table and a flag for whether a self was given. xUnit makes a
 * new instance for each test, so each starts with its own Lua state, cache, function and self
 * table.
 */
using System.Runtime.CompilerServices;

namespace TarnEngine.Lua.Tests;

public sealed class DelegateCacheTests : IDisposable
{
    private readonly LuaFixture lua = new();
    private readonly LuaDelegateCache cache;
    private readonly LuaFunctionRef func;
    private readonly LuaTableRef self;

    public DelegateCacheTests()
    {
        cache = LuaDelegateCache.Of(lua.State);
        func = lua.State.GetFunction("print")!;
        self = lua.State.DoString("return {}")[0] as LuaTableRef ?? throw new InvalidOperationException();
    }

    public void Dispose() => lua.Dispose();

    private LuaDelegate? Find(Type type, LuaTableRef? withTable, bool withSelf) => cache.Find(type, func, withTable, withSelf);

    [Fact]
    public void Targets_are_found_by_type_function_and_self()
    {
        var plain = new LuaDelegate(func);
        var withSelf = new LuaDelegate(func, self);
        var withNil = new LuaDelegate(func);
        cache.Add(typeof(Action), func, null, false, plain);
        cache.Add(typeof(Action), func, self, true, withSelf);
        // A null self with the flag set is a different key from no self at all, so this entry must
        // not replace the first.
        cache.Add(typeof(Action), func, null, true, withNil);

        Assert.Same(plain, Find(typeof(Action), null, false));
        Assert.Same(withSelf, Find(typeof(Action), self, true));
        Assert.Same(withNil, Find(typeof(Action), null, true));
        Assert.Null(Find(typeof(Action<int>), null, false));
        // The cache does not keep its targets alive, so without this a collection during the
        // lookups could empty them.
        GC.KeepAlive((plain, withSelf, withNil));
    }

    /// <summary>
    /// Kept out of line so that no stack slot or register of the test still refers to the new
    /// target when the collection runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void AddUnreachable() => cache.Add(typeof(Action), func, null, false, new LuaDelegate(func));

    [Fact]
    public void A_collected_target_is_missing_and_its_entry_removed()
    {
        AddUnreachable();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Null(Find(typeof(Action), null, false));
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public void A_target_whose_function_was_released_is_not_reused_for_the_reference_number()
    {
        var target = new LuaDelegate(func);
        cache.Add(typeof(Action), func, null, false, target);
        // Read before the release, to prove below that the next function really received the same
        // number. Without that match, the failed lookup would show nothing.
        var reference = func.Reference;
        func.Dispose();
        lua.State.Collect();
        var next = lua.State.GetFunction("tostring")!;
        Assert.Equal(reference, next.Reference);
        Assert.Null(cache.Find(typeof(Action), next, null, false));
        // Keeps the target alive to the end, so the miss must come from the released function and
        // not from a collected target.
        GC.KeepAlive(target);
    }
}
