namespace TarnEngine;

/// <summary>
/// The colliders filed under one grid cell, each beside a copy of its world box, so that a query rejects
/// most of them reading one contiguous array rather than each collider.
/// </summary>
internal sealed class CollisionCell
{
    internal struct Entry
    {
        public Collider collider;
        public Vector3 min, max;
    }

    public Entry[] items = new Entry[4];
    public int count;

    public void Add(Collider c)
    {
        if (count == items.Length)
            Array.Resize(ref items, count * 2);
        items[count++] = new Entry { collider = c, min = c.aabbMin, max = c.aabbMax };
    }

    public void Remove(Collider c)
    {
        for (int i = 0; i < count; i++)
        {
            if (ReferenceEquals(items[i].collider, c))
            {
                items[i] = items[--count];
                items[count] = default;
                return;
            }
        }
    }

    /// <summary>Copies the collider's box again after it moved within the same cells.</summary>
    public void Refresh(Collider c)
    {
        for (int i = 0; i < count; i++)
        {
            if (ReferenceEquals(items[i].collider, c))
            {
                items[i].min = c.aabbMin;
                items[i].max = c.aabbMax;
                return;
            }
        }
    }
}
