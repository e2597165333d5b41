using System.Collections.Concurrent;

namespace Quarnel;

/// <summary>
/// Owns the client's services: what used to sit in static fields lives here, one set per world,
/// and the static members and <c>Instance</c> properties scripts call forward to <see cref="Current"/>.
/// </summary>
/// <remarks>
/// <para>
/// Which world is current: <see cref="Create"/> binds the new world to the calling flow, that is
/// the thread and the async flow that creates it and steps the engine beside it. The binding
/// follows that flow into the tasks, continuations and threads it starts (it travels with the
/// execution context), so two flows each holding their own world, such as two test classes run in
/// parallel, never see each other's services. Code on a flow that bound no world sees the process
/// world, created on first use: the game's own start-up and anything not yet given a world of its
/// own share it. <see cref="Dispose"/> disposes the services the world made, in reverse order, and
/// gives the flow back the world that was current before.
/// </para>
/// <para>Services are made on first use and are main-thread objects like the rest of the client; the
/// world's own table of them may be used from any thread.</para>
/// </remarks>
public sealed class ClientWorld : IDisposable
{
    private static readonly AsyncLocal<ClientWorld?> bound = new();
    private static ClientWorld? process;

    private readonly ClientWorld? previous;
    private readonly List<IDisposable> owned = [];
    // Read without a lock (the process world is shared by every flow that bound none); made and
    // removed under the lock, so two flows asking at once get the same service.
    private readonly ConcurrentDictionary<Type, object> services = new();
    private bool disposed;

    private ClientWorld(ClientWorld? previous) => this.previous = previous;

    /// <summary>The world bound to the calling flow, else the process world. May be read from any thread.</summary>
    public static ClientWorld Current => bound.Value ?? Process;

    private static ClientWorld Process
    {
        get
        {
            var world = Volatile.Read(ref process);
            if (world != null)
                return world;
            Interlocked.CompareExchange(ref process, new ClientWorld(null), null);
            return process;
        }
    }

    /// <summary>
    /// A new world, made current on the calling flow until it is disposed. It has no services yet but
    /// copies of the current world's <see cref="ICarriedSettings"/>: what the launcher or a test set before
    /// a start holds in the world that start makes.
    /// </summary>
    public static ClientWorld Create()
    {
        var world = new ClientWorld(bound.Value);
        world.CarryFrom(Current);
        bound.Value = world;
        return world;
    }

    /// <summary>
    /// A client start again in the same process: disposes this world and binds a new one in its place,
    /// which starts from this world's <see cref="ICarriedSettings"/>. Call it on the flow the world is current on.
    /// </summary>
    public ClientWorld Restart()
    {
        var next = new ClientWorld(previous);
        next.CarryFrom(this);
        Dispose();
        bound.Value = next;
        return next;
    }

    private void CarryFrom(ClientWorld from)
    {
        foreach (var (type, service) in from.services)
        {
            if (service is ICarriedSettings carried)
                services[type] = carried.CopyForNewWorld();
        }
    }

    /// <summary>Whether this world was disposed; a disposed world makes no more services.</summary>
    public bool IsDisposed => disposed;

    /// <summary>
    /// The world's one <typeparamref name="T"/>, made by <paramref name="make"/> on first use; the
    /// world disposes it with itself when it is disposable.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The world was disposed.</exception>
    public T Get<T>(Func<T> make) where T : class
    {
        if (services.TryGetValue(typeof(T), out var found))
            return (T)found;
        lock (owned)
        {
            if (services.TryGetValue(typeof(T), out found))
                return (T)found;
            ObjectDisposedException.ThrowIf(disposed, this);
            var made = make();
            services[typeof(T)] = made;
            if (made is IDisposable d)
                owned.Add(d);
            return made;
        }
    }

    /// <summary>The world's <typeparamref name="T"/> if it was made, else null; never makes one.</summary>
    public T? Find<T>() where T : class => services.TryGetValue(typeof(T), out var found) ? (T)found : null;

    /// <summary>Puts <paramref name="service"/> in the world as its <typeparamref name="T"/>, or removes it when null.</summary>
    public void Set<T>(T? service) where T : class
    {
        lock (owned)
        {
            if (service is null)
            {
                services.TryRemove(typeof(T), out _);
                return;
            }
            ObjectDisposedException.ThrowIf(disposed, this);
            services[typeof(T)] = service;
        }
    }

    public void Dispose()
    {
        IDisposable[] made;
        lock (owned)
        {
            if (disposed)
                return;
            disposed = true;
            made = [.. owned];
            owned.Clear();
        }
        List<Exception>? failures = null;
        for (int i = made.Length - 1; i >= 0; i--)
        {
            try
            {
                made[i].Dispose();
            }
            catch (Exception e)
            {
                (failures ??= []).Add(e);
            }
        }
        services.Clear();
        if (bound.Value == this)
            bound.Value = previous;
        if (failures != null)
            throw new AggregateException("Some of the client world's services failed to dispose.", failures);
    }
}

/// <summary>Settings a new world starts from: <see cref="ClientWorld.Create"/> copies them from the world current then.</summary>
public interface ICarriedSettings
{
    object CopyForNewWorld();
}
