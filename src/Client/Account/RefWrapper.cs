namespace KrelSDK;

/// <summary>One value shared by reference between closures.</summary>
public sealed class RefWrapper<T>
{
    public RefWrapper(T value) => Value = value;

    public T Value { get; set; }
}
