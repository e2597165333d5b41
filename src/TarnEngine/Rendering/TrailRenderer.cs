namespace TarnEngine.Rendering;

/// <summary>
/// A strip behind the moving object: it records the object's position once a frame (when the
/// renderers are gathered) and lets points older than <see cref="time"/> go; newest first.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    /// <summary>
    /// Kept points are at least this far apart in time, so a trail never holds more than
    /// <see cref="time"/> × 80 + a few points whatever the frame rate. Its arrays are sized for that
    /// once: a trail that grew them when the frame rate rose (a loaded machine freeing up) would
    /// allocate in an otherwise steady frame.
    /// </summary>
    private const float MinPointInterval = 1f / 80f;

    private readonly RibbonMesh ribbon = new();
    private Vector3[] points = [];
    private float[] stamps = [];
    private int count;
    private int sampledFrame = -1;
    private bool changed = true;

    /// <summary>Seconds a point stays.</summary>
    [SerializeField] public float time { get; set; } = 5f;

    [SerializeField] public float minVertexDistance { get; set; } = 0.1f;

    /// <summary>Width from the head (0) to the tail (1); null for a constant <see cref="widthMultiplier"/>.</summary>
    [SerializeField] public AnimationCurve? widthCurve { get; set; }

    [SerializeField] public float widthMultiplier { get; set; } = 1f;

    /// <summary>Colour keys from the head to the tail; empty for white.</summary>
    [SerializeField] public Color[] colorGradient { get; set; } = [];

    /// <summary>While false no new points are added; the old ones still fade out.</summary>
    [SerializeField] public bool emitting { get; set; } = true;

    public int positionCount
    {
        get
        {
            Sample();
            return count;
        }
    }

    /// <summary>Erases every point: a replayed effect starts without its old trail.</summary>
    public void Clear()
    {
        count = 0;
        sampledFrame = Time.frameCount;
    }

    internal override Mesh? drawMesh
    {
        get
        {
            Sample();
            if (count < 2)
                return null;
            if (changed)
            {
                changed = false;
                ribbon.Write(points, count, widthCurve, widthMultiplier, colorGradient);
            }
            return ribbon.mesh;
        }
    }

    internal override Matrix4x4 drawMatrix => Matrix4x4.identity;

    private void Sample()
    {
        if (sampledFrame == Time.frameCount || owner is null)
            return;
        sampledFrame = Time.frameCount;
        changed = true;
        var capacity = Capacity;
        if (points.Length != capacity)
            Reserve(capacity);
        var now = Time.time;
        while (count > 0 && now - stamps[count - 1] > time)
            count--;
        if (!emitting || !owner.activeInHierarchy)
            return;
        var head = transform.position;
        // The head follows the object; the head's last place is kept once it is far enough, in space and
        // in time, from the last kept one.
        if (count >= 2 && ((points[1] - head).sqrMagnitude < minVertexDistance * minVertexDistance || stamps[0] - stamps[1] < MinPointInterval))
        {
            points[0] = head;
            stamps[0] = now;
            return;
        }
        // The spacing in time keeps the count below the capacity; should rounding ever reach it, the oldest goes.
        if (count == points.Length)
            count--;
        Array.Copy(points, 0, points, 1, count);
        Array.Copy(stamps, 0, stamps, 1, count);
        points[0] = head;
        stamps[0] = now;
        count++;
    }

    private int Capacity => (int)MathF.Ceiling(MathF.Max(0f, time) / MinPointInterval) + 3;

    // On the first sample, and again only when the time changes.
    private void Reserve(int capacity)
    {
        count = System.Math.Min(count, capacity);
        Array.Resize(ref points, capacity);
        Array.Resize(ref stamps, capacity);
        ribbon.Reserve(capacity);
    }

    internal override void HandleDestroying()
    {
        DestroyImmediate(ribbon.mesh);
        base.HandleDestroying();
    }
}
