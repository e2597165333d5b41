namespace VeskFramework;

/// <summary>A callback of <see cref="LRUCache{K, V}"/> on a value entering, leaving or being dropped.</summary>
public delegate void CacheOperation<in V>(V value);
