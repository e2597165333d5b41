/*
 * Keeps a list of points with width and colour settings, and turns them into a ribbon mesh only
 * when drawMesh is read. Setters that change the ribbon raise the dirty flag and drawMesh lowers
 * it as it rebuilds, so several changes between two reads cost one rebuild. The points array is
 * capacity; only its first count entries belong to the line.
 */
namespace TarnEngine.Rendering;

/// <summary>A strip through n points, in world space or the object's space, with width and colour along its length.</summary>
public sealed class LineRenderer : Renderer
{
    private readonly RibbonMesh ribbon = new();
    private Vector3[] points = [];
    private int count;
    private bool dirty = true;
    private AnimationCurve? width;
    private float multiplier = 1f;
    private Color[] gradient = [];

    [SerializeField]
    public bool useWorldSpace
    {
        get => world;
        // Needs no rebuild: the points stay as stored and only drawMatrix changes.
        set => world = value;
    }

    private bool world = true;

    [SerializeField]
    public int positionCount
    {
        get => count;
        set
        {
            var n = System.Math.Max(0, value);
            // The array grows but does not shrink here, so going from 5 points to 2 and back to 5
            // brings the old last three back.
            if (n > points.Length)
                Array.Resize(ref points, n);
            count = n;
            dirty = true;
        }
    }

    [SerializeField]
    public Vector3[] positions
    {
        // The range makes a copy, so editing the result does not move the line.
        get => points[..count];
        set => SetPositions(value ?? []);
    }

    /// <summary>Width along the line (0..1); null for a constant <see cref="widthMultiplier"/>.</summary>
    [SerializeField]
    public AnimationCurve? widthCurve
    {
        get => width;
        set
        {
            width = value;
            dirty = true;
        }
    }

    [SerializeField]
    public float widthMultiplier
    {
        get => multiplier;
        set
        {
            multiplier = value;
            dirty = true;
        }
    }

    /// <summary>Colour keys spread evenly along the line; empty for white.</summary>
    [SerializeField]
    public Color[] colorGradient
    {
        get => gradient;
        set
        {
            gradient = value ?? [];
            dirty = true;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Line '{name}' has {count} points, no point {index}.");
        if (points[index] != position)
        {
            points[index] = position;
            dirty = true;
        }
    }

    public Vector3 GetPosition(int index) =>
        (uint)index < (uint)count ? points[index] : throw new ArgumentOutOfRangeException(nameof(index), $"Line '{name}' has {count} points, no point {index}.");

    public void SetPositions(Vector3[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        // Setting the count first makes room for the copy below.
        positionCount = values.Length;
        Array.Copy(values, points, values.Length);
        dirty = true;
    }

    internal override Mesh? drawMesh
    {
        get
        {
            // Returns before the dirty flag is touched, so a pending rebuild waits until there are
            // two points.
            if (count < 2)
                return null;
            if (dirty)
            {
                dirty = false;
                ribbon.Write(points, count, width, multiplier, gradient);
            }
            return ribbon.mesh;
        }
    }

    internal override Matrix4x4 drawMatrix => world ? Matrix4x4.identity : transform.localToWorldMatrix;

    internal override void HandleDestroying()
    {
        // The ribbon's mesh is made for this renderer alone, so it goes with it.
        DestroyImmediate(ribbon.mesh);
        base.HandleDestroying();
    }
}
