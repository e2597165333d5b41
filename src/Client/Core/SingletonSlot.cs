namespace Quarnel;

/// <summary>The one <typeparamref name="T"/> a client world keeps for a single-instance base class, and whether it stopped handing it out.</summary>
internal sealed class SingletonSlot<T> where T : class
{
    public T? Value;
    public bool Stopped;

    /// <summary>The current world's slot for <typeparamref name="T"/>.</summary>
    public static SingletonSlot<T> Current => ClientWorld.Current.Get(static () => new SingletonSlot<T>());
}
