namespace TarnEngine;

/// <summary>
/// An ordered list with O(1) removal that is safe to change while it is walked: removal leaves a
/// hole, additions land past the count the walk started with, and holes are closed before the
/// next walk. Nothing is allocated once the array has grown to its working size.
/// </summary>
internal sealed class SlotList<T>(int listId) where T : class, ISlotted
{
    private T?[] items = new T?[16];
    private int count;
    private int holes;
    private int walking;

    public int Count => count - holes;

    public T? this[int index]
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => items[index];
    }

    public bool Contains(T item) => item.Slot(listId) >= 0;

    public void Add(T item)
    {
        ref int slot = ref item.Slot(listId);
        if (slot >= 0)
            return;
        if (count == items.Length)
            Array.Resize(ref items, items.Length * 2);
        items[count] = item;
        slot = count++;
    }

    public void Remove(T item)
    {
        ref int slot = ref item.Slot(listId);
        if (slot < 0)
            return;
        items[slot] = null;
        slot = -1;
        holes++;
    }

    /// <summary>Starts a walk; returns how many entries it covers (later additions wait for the next walk).</summary>
    public int BeginWalk()
    {
        if (walking == 0)
            Compact();
        walking++;
        return count;
    }

    public void EndWalk() => walking--;

    public void Clear()
    {
        for (int i = 0; i < count; i++)
        {
            if (items[i] is { } item)
                item.Slot(listId) = -1;
        }
        Array.Clear(items, 0, count);
        count = 0;
        holes = 0;
    }

    private void Compact()
    {
        if (holes == 0)
            return;
        int j = 0;
        for (int i = 0; i < count; i++)
        {
            var item = items[i];
            if (item is null)
                continue;
            items[j] = item;
            item.Slot(listId) = j;
            j++;
        }
        Array.Clear(items, j, count - j);
        count = j;
        holes = 0;
    }
}
