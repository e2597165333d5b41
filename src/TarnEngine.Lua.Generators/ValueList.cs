/*
 * Wraps an array so that equality and hashing follow the items in order, not the array reference.
 * A default instance has a null array, which each member reads as empty, so default and an empty
 * list are equal and share one hash code.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;

namespace TarnEngine.Lua.Generators;

/// <summary>A list compared by its items, so pipeline values that hold one stay cached when unchanged.</summary>
internal readonly struct ValueList<T> : IEquatable<ValueList<T>>, IEnumerable<T>
{
    private readonly T[]? items;

    /// <summary>
    /// Copies the sequence at once, so later changes to the source cannot alter equality or hash.
    /// </summary>
    public ValueList(IEnumerable<T> items) => this.items = items.ToArray();

    public int Count => items?.Length ?? 0;

    public bool Equals(ValueList<T> other) => (items ?? Array.Empty<T>()).SequenceEqual(other.items ?? Array.Empty<T>());

    public override bool Equals(object? obj) => obj is ValueList<T> other && Equals(other);

    /// <summary>
    /// Order-sensitive, in step with Equals: no items give 17, and one item hashing to 5 gives 17 *
    /// 31 + 5 = 532. A null item counts as 0.
    /// </summary>
    public override int GetHashCode()
    {
        var h = 17;
        foreach (var i in items ?? Array.Empty<T>())
        {
            h = (h * 31) + (i?.GetHashCode() ?? 0);
        }

        return h;
    }

    public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)(items ?? Array.Empty<T>())).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
