/*
 * Forwards each read to the wrapped dictionary and answers each write with NotSupportedException.
 * It offers the full IDictionary interface, so it fits where one is expected, but a forbidden
 * write shows only at run time; callers can test IsReadOnly first.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;

/// <summary>A read-only view of a dictionary; changes made to the wrapped dictionary show through.</summary>
public sealed class ReadOnlyDictionary<K, V> : IDictionary<K, V> where K : notnull
{
    private const string ReadOnlyMessage = "This dictionary is read-only";
    private readonly IDictionary<K, V> _dictionary;

    public ReadOnlyDictionary(IDictionary<K, V> dictionary)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        // Keeps the reference and copies nothing, so whoever holds the wrapped dictionary can
        // still change what this view shows.
        _dictionary = dictionary;
    }

    public V this[K key]
    {
        get => _dictionary[key];
        set => throw new NotSupportedException(ReadOnlyMessage);
    }

    public ICollection<K> Keys => _dictionary.Keys;
    public ICollection<V> Values => _dictionary.Values;
    public int Count => _dictionary.Count;
    public bool IsReadOnly => true;

    public bool ContainsKey(K key) => _dictionary.ContainsKey(key);
    public bool TryGetValue(K key, [MaybeNullWhen(false)] out V value) => _dictionary.TryGetValue(key, out value);
    public bool Contains(KeyValuePair<K, V> item) => _dictionary.Contains(item);
    public void CopyTo(KeyValuePair<K, V>[] array, int arrayIndex) => _dictionary.CopyTo(array, arrayIndex);
    /// <summary>
    /// This is the wrapped dictionary's own enumerator, so its rules on changes during a loop apply
    /// here too.
    /// </summary>
    public IEnumerator<KeyValuePair<K, V>> GetEnumerator() => _dictionary.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Add(K key, V value) => throw new NotSupportedException(ReadOnlyMessage);
    public void Add(KeyValuePair<K, V> item) => throw new NotSupportedException(ReadOnlyMessage);
    /// <summary>
    /// Throws even when the key is absent, where an ordinary dictionary would return false.
    /// </summary>
    public bool Remove(K key) => throw new NotSupportedException(ReadOnlyMessage);
    public bool Remove(KeyValuePair<K, V> item) => throw new NotSupportedException(ReadOnlyMessage);
    public void Clear() => throw new NotSupportedException(ReadOnlyMessage);
}
