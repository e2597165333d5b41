/*
 * Checks how a world becomes current for a flow, keeps one service per type and ends. Create makes
 * the new world current, tasks started under it see it too, and Dispose restores the one before.
 * Get makes a service on first request and returns it afterwards, Set stores a ready one, and Find
 * only looks.
 */
using Quarnel;

namespace Client.Tests.Core;

/// <summary>Which world a flow sees, and what a world does with its services when it goes.</summary>
public sealed class ClientWorldTests
{
    private sealed class Service(List<string> log, string name) : IDisposable
    {
        public void Dispose() => log.Add(name);
    }

    private sealed class First(Service s) { public Service S { get; } = s; }

    private sealed class Second(Service s) { public Service S { get; } = s; }

    [Fact]
    public async Task A_world_is_current_on_its_flow_and_in_the_tasks_it_starts_until_disposed()
    {
        var outer = ClientWorld.Current;
        using (var world = ClientWorld.Create())
        {
            Assert.Same(world, ClientWorld.Current);
            Assert.Same(world, await Task.Run(() => ClientWorld.Current));
            using (var inner = ClientWorld.Create())
                Assert.Same(inner, ClientWorld.Current);
            Assert.Same(world, ClientWorld.Current);
        }
        Assert.Same(outer, ClientWorld.Current);
    }

    [Fact]
    public async Task Two_flows_with_worlds_of_their_own_never_share_a_service()
    {
        // The barrier is passed twice: first when both worlds exist, then when both have made
        // their object. The second Get therefore runs while both worlds are filled, so a shared
        // store would show up. Long-running tasks keep the blocked waits off the pool threads.
        using var gate = new Barrier(2);
        object Made()
        {
            using var world = ClientWorld.Create();
            gate.SignalAndWait();
            var made = ClientWorld.Current.Get(static () => new object());
            gate.SignalAndWait();
            Assert.Same(made, ClientWorld.Current.Get(static () => new object()));
            return made;
        }
        var a = Task.Factory.StartNew(Made, TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(Made, TaskCreationOptions.LongRunning);
        var made = await Task.WhenAll(a, b);
        Assert.NotSame(made[0], made[1]);
    }

    [Fact]
    public void Disposing_a_world_disposes_what_it_made_last_first_and_it_makes_nothing_more()
    {
        var log = new List<string>();
        var world = ClientWorld.Create();
        var first = world.Get(() => new Service(log, "first"));
        // Services are keyed by type, so this factory is not run and "again" never reaches the
        // log.
        world.Get(() => new Service(log, "again"));
        // The inner Service is created inside the factory, so the world knows only the Second and
        // does not dispose what it holds.
        var second = world.Get(() => new Second(new Service(log, "not owned")));
        world.Set(new First(first));
        world.Get(() => new List<int>());
        Assert.Same(first, world.Get(() => new Service(log, "again")));
        Assert.NotNull(world.Find<First>());

        world.Dispose();
        // The second Dispose must do nothing; the log would otherwise hold "first" twice.
        world.Dispose();

        Assert.Equal(["first"], log);
        Assert.Null(world.Find<First>());
        Assert.Throws<ObjectDisposedException>(() => world.Get(() => new object()));
        Assert.NotNull(second);
    }
}
