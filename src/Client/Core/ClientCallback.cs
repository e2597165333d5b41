namespace Quarnel;

/// <summary>
/// A callback as the services below the script-facing members keep it: something to call and, when it came
/// from a script, the script handle to let go of when the service drops it. The members scripts call make
/// these from script functions, so a service can be used and tested without a script state.
/// </summary>
public sealed class ClientCallback<T> : IDisposable
{
    private readonly Action<T> call;
    private IDisposable? handle;

    /// <param name="handle">What the callback holds on to (a script function's handle); disposed with it.</param>
    public ClientCallback(Action<T> call, IDisposable? handle = null)
    {
        ArgumentNullException.ThrowIfNull(call);
        this.call = call;
        this.handle = handle;
    }

    /// <summary>The script handle this callback was made from, if any (a service that is handed the same one again keeps it).</summary>
    public IDisposable? Handle => handle;

    public void Invoke(T value) => call(value);

    public void Dispose()
    {
        handle?.Dispose();
        handle = null;
    }
}
