using System.Runtime.CompilerServices;

namespace TarnEngine.Lua.Tests;

public sealed class DelegateCacheTests : IDisposable
{
    private readonly LuaFixture lua = new();
    private readonly LuaFunctionRef func;
    private readonly LuaTableRef self;

    public DelegateCacheTests()
    {
        func = lua.State.GetFunction("print")!;
        self = lua.State.DoString("return {}")[0] as LuaTableRef ?? throw new InvalidOperationException();
    }

    public void Dispose() => lua.Dispose();

    private bool Find(Type type, LuaTableRef? withTable, bool withSelf, out LuaDelegate? target) =>
        lua.State.TryGetDelegateTarget(type, func, withTable, withSelf, out target);

    [Fact]
    public void Targets_are_found_by_type_function_and_self()
    {
        var plain = new LuaDelegate(func);
        var withSelf = new LuaDelegate(func, self);
        var withNil = new LuaDelegate(func);
        lua.State.AddDelegateTarget(typeof(Action), func, null, false, plain);
        lua.State.AddDelegateTarget(typeof(Action), func, self, true, withSelf);
        lua.State.AddDelegateTarget(typeof(Action), func, null, true, withNil);

        Assert.True(Find(typeof(Action), null, false, out var t) && ReferenceEquals(plain, t));
        Assert.True(Find(typeof(Action), self, true, out t) && ReferenceEquals(withSelf, t));
        Assert.True(Find(typeof(Action), null, true, out t) && ReferenceEquals(withNil, t));
        Assert.False(Find(typeof(Action<int>), null, false, out _));
        GC.KeepAlive((plain, withSelf, withNil));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void AddUnreachable() => lua.State.AddDelegateTarget(typeof(Action), func, null, false, new LuaDelegate(func));

    [Fact]
    public void A_collected_target_is_missing_and_its_entry_removed()
    {
        AddUnreachable();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(Find(typeof(Action), null, false, out _));
        Assert.Equal(0, lua.State.DelegateTargetCount);
    }

    [Fact]
    public void A_target_whose_function_was_released_is_not_reused_for_the_reference_number()
    {
        var target = new LuaDelegate(func);
        lua.State.AddDelegateTarget(typeof(Action), func, null, false, target);
        var reference = func.Reference;
        func.Dispose();
        lua.State.Collect();
        var next = lua.State.GetFunction("tostring")!;
        Assert.Equal(reference, next.Reference);
        Assert.False(lua.State.TryGetDelegateTarget(typeof(Action), next, null, false, out _));
        GC.KeepAlive(target);
    }
}
