/*
 * Keeps values in a dictionary, their keys in a linked list with the newest put first, and a map
 * from each key to its list node, so that a key can be unlinked without scanning the list. Set
 * puts a key at the front and drops one from the back when the cache is over capacity, while
 * TryGet takes the entry out of all three. The three must change together, because eviction picks
 * its key from the list and then looks it up in the dictionaries. The optional callbacks from
 * SetOperation hear of puts, hits and drops.
 */
namespace VeskFramework;

/// <summary>
/// A bounded store of the most recently put entries. A hit takes the entry out of the cache
/// (it is a parking place, not a read-through cache). Main thread only.
/// </summary>
public sealed class LRUCache<K, V> where K : notnull
{
    public const int DEFAULT_CAPACITY = 255;

    private int _capacity;
    private readonly Dictionary<K, V> _dictionary;
    private readonly LinkedList<K> _linkedList = new();
    private readonly Dictionary<K, LinkedListNode<K>> _nodes;
    private CacheOperation<V>? _putInOper;
    private CacheOperation<V>? _takeOutOper;
    private CacheOperation<V>? _discardOper;

    public LRUCache() : this(DEFAULT_CAPACITY) { }

    public LRUCache(int capacity)
    {
        _capacity = capacity <= 0 ? DEFAULT_CAPACITY : capacity;
        _dictionary = new Dictionary<K, V>(_capacity);
        _nodes = new Dictionary<K, LinkedListNode<K>>(_capacity);
    }

    public int Count => _dictionary.Count;

    public Dictionary<K, V>.KeyCollection Keys => _dictionary.Keys;

    public Dictionary<K, V>.ValueCollection Values => _dictionary.Values;

    /// <summary>Lowering it evicts the least recent entries at once; 0 or less, or no change, is ignored.</summary>
    public int Capacity
    {
        get => _capacity;
        set
        {
            if (value <= 0 || value == _capacity) return;
            _capacity = value;
            // Drops from the back, so the oldest put goes first: with five entries and a new
            // capacity of 2, three are discarded here.
            while (_linkedList.Count > _capacity)
            {
                K key = _linkedList.Last!.Value;
                if (_dictionary.TryGetValue(key, out V? old))
                {
                    _discardOper?.Invoke(old);
                    _dictionary.Remove(key);
                }
                _nodes.Remove(key);
                _linkedList.RemoveLast();
            }
        }
    }

    public void SetOperation(CacheOperation<V>? putin, CacheOperation<V>? takeout, CacheOperation<V>? discard)
    {
        _putInOper = putin;
        _takeOutOper = takeout;
        _discardOper = discard;
    }

    public void Set(K key, V value)
    {
        _dictionary[key] = value;
        // A key put again loses its old node first, so it stands in the list once and moves to the
        // front; otherwise the list would count it twice and evict too early.
        if (_nodes.TryGetValue(key, out LinkedListNode<K>? node)) _linkedList.Remove(node);
        _nodes[key] = _linkedList.AddFirst(key);
        _putInOper?.Invoke(value);
        // A put adds at most one key, so one eviction is enough. The capacity is at least 1, so an
        // overfull list has two or more keys and its last is not its first.
        if (_linkedList.Count > _capacity)
        {
            K last = _linkedList.Last!.Value;
            if (_discardOper != null) _discardOper(_dictionary[last]);
            _dictionary.Remove(last);
            _nodes.Remove(last);
            _linkedList.RemoveLast();
        }
    }

    /// <summary>On a hit the entry leaves the cache and the take-out callback runs.</summary>
    public bool TryGet(K key, out V value)
    {
        if (!_dictionary.TryGetValue(key, out V? found))
        {
            value = default!;
            return false;
        }
        if (_nodes.Remove(key, out LinkedListNode<K>? node)) _linkedList.Remove(node);
        _dictionary.Remove(key);
        // Runs after the entry has left all three stores, so the callback may put the same key
        // back.
        _takeOutOper?.Invoke(found);
        value = found;
        return true;
    }

    public bool ContainsKey(K key) => _dictionary.ContainsKey(key);

    public void ClearCache()
    {
        if (_discardOper != null)
        {
            // The callback must not put entries here: adding to a dictionary while it is being
            // enumerated makes the next step throw.
            foreach (V value in _dictionary.Values) _discardOper(value);
        }
        _linkedList.Clear();
        _nodes.Clear();
        _dictionary.Clear();
    }
}
