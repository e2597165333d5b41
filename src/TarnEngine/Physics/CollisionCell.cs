using System.Runtime.Intrinsics;

namespace TarnEngine;

/// <summary>
/// The colliders filed under one grid cell, each beside a copy of its world box, so that a query rejects
/// most of them reading one contiguous array rather than each collider.
/// </summary>
internal struct CollisionCell
{
    /// <summary>
    /// The box as four lanes each: x, y, z and a fourth that makes the ray test's slab interval in that lane
    /// [0, ∞) (0 in <see cref="min"/>, +∞ in <see cref="max"/>), so a ray meets the box in one vector pass.
    /// </summary>
    internal struct Entry
    {
        public Vector128<float> min, max;
        public Collider collider;
    }

    /// <summary>An entry's box alone, as the grid's packed copy keeps it.</summary>
    internal struct Box
    {
        public Vector128<float> min, max;
    }

    // The ray test turns a direction component of 0 into a tiny one, which would let a ray running exactly along
    // a face slip past the box; a margin well above the coordinates' rounding keeps every such ray inside it.
    public static Vector128<float> Low(Vector3 v) => Vector128.Create(v.x - Margin(v.x), v.y - Margin(v.y), v.z - Margin(v.z), 0f);

    public static Vector128<float> High(Vector3 v) =>
        Vector128.Create(v.x + Margin(v.x), v.y + Margin(v.y), v.z + Margin(v.z), float.PositiveInfinity);

    private static float Margin(float v) => 1e-4f + MathF.Abs(v) * 1e-6f;

    // Held in place in the grid's array (no object per cell), so a query reaches the entries with one load less.
    public Entry[]? items;
    public int count;

    public void Add(Collider c)
    {
        items ??= new Entry[4];
        if (count == items.Length)
            Array.Resize(ref items, count * 2);
        items[count++] = new Entry { collider = c, min = Low(c.aabbMin), max = High(c.aabbMax) };
    }

    public bool Remove(Collider c)
    {
        for (int i = 0; i < count; i++)
        {
            if (ReferenceEquals(items![i].collider, c))
            {
                items[i] = items[--count];
                items[count] = default;
                return true;
            }
        }
        return false;
    }

    /// <summary>Copies the collider's box again after it moved within the same cells.</summary>
    public void Refresh(Collider c)
    {
        for (int i = 0; i < count; i++)
        {
            if (ReferenceEquals(items![i].collider, c))
            {
                items[i].min = Low(c.aabbMin);
                items[i].max = High(c.aabbMax);
                return;
            }
        }
    }
}
