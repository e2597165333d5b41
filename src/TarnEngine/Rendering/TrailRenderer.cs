namespace TarnEngine.Rendering;

/// <summary>
/// A strip behind the moving object: it records the object's position once a frame (when the
/// renderers are gathered) and lets points older than <see cref="time"/> go; newest first.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private readonly RibbonMesh ribbon = new();
    private Vector3[] points = new Vector3[16];
    private float[] stamps = new float[16];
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
        var now = Time.time;
        while (count > 0 && now - stamps[count - 1] > time)
            count--;
        if (!emitting || !owner.activeInHierarchy)
            return;
        var head = transform.position;
        // The head follows the object; a new point is kept once it moved far enough from the last kept one.
        if (count >= 2 && (points[1] - head).sqrMagnitude < minVertexDistance * minVertexDistance)
        {
            points[0] = head;
            stamps[0] = now;
            return;
        }
        if (count == points.Length)
        {
            Array.Resize(ref points, count * 2);
            Array.Resize(ref stamps, count * 2);
        }
        Array.Copy(points, 0, points, 1, count);
        Array.Copy(stamps, 0, stamps, 1, count);
        points[0] = head;
        stamps[0] = now;
        count++;
    }

    internal override void HandleDestroying()
    {
        DestroyImmediate(ribbon.mesh);
        base.HandleDestroying();
    }
}
