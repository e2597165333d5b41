namespace Quarnel;

public static class QuarnelToolExtensions
{
    /// <summary>The value under the key, or <paramref name="defaultValue"/> when there is none.</summary>
    public static V GetValue<K, V>(this IDictionary<K, V> dictionary, K key, V defaultValue)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        return dictionary.TryGetValue(key, out V? value) ? value : defaultValue;
    }
}
