namespace TarnEngine;

/// <summary>
/// Maps objects of an instantiated hierarchy to their copies, so a copied component can point
/// at the copy of a sibling or child instead of the original.
/// </summary>
public sealed class CloneContext
{
    private readonly Dictionary<Object, Object> copies = new(ReferenceEqualityComparer.Instance);

    internal void Add(Object original, Object copy) => copies[original] = copy;

    /// <summary>The copy of <paramref name="original"/> when it belongs to the cloned hierarchy, else the original itself.</summary>
    public T? Remap<T>(T? original) where T : Object
    {
        if (original is null)
            return null;
        return copies.TryGetValue(original, out var copy) ? (T)copy : original;
    }
}
