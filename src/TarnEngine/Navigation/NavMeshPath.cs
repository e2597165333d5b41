namespace TarnEngine.Navigation;

/// <summary>A computed path: its corners from start to end and its status. Reusable: a new computation overwrites it.</summary>
public sealed class NavMeshPath
{
    internal Vector3[] buffer = new Vector3[8];
    internal int count;

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>A copy of the corners.</summary>
    public Vector3[] corners => buffer.AsSpan(0, count).ToArray();

    public int cornerCount => count;

    /// <summary>Copies as many corners as fit; returns how many were copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = Math.Min(count, results.Length);
        Array.Copy(buffer, results, n);
        return n;
    }

    public void ClearCorners()
    {
        count = 0;
        status = NavMeshPathStatus.PathInvalid;
    }

    internal void Add(Vector3 corner)
    {
        if (count > 0 && (buffer[count - 1] - corner).sqrMagnitude < 1e-10f)
            return;
        if (count == buffer.Length)
            Array.Resize(ref buffer, buffer.Length * 2);
        buffer[count++] = corner;
    }

    internal void CopyFrom(NavMeshPath other)
    {
        if (buffer.Length < other.count)
            buffer = new Vector3[other.buffer.Length];
        Array.Copy(other.buffer, buffer, other.count);
        count = other.count;
        status = other.status;
    }

    /// <summary>The length along the corners.</summary>
    public float length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < count; i++)
                sum += (buffer[i] - buffer[i - 1]).magnitude;
            return sum;
        }
    }
}
