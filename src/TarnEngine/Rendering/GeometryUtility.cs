/*
 * Culls boxes against the six planes of a clip matrix. FrustumPlanes reads them from the matrix
 * rows; CalculateFrustumPlanes normalises them into Plane objects that TestPlanesAABB accepts,
 * while Visible tests the raw vectors. Both tests reject a box only when it lies wholly behind one
 * plane, so a box outside near a frustum corner can still pass.
 */
namespace TarnEngine.Rendering;

/// <summary>Frustum planes and bounds tests, as the render pipeline culls.</summary>
public static class GeometryUtility
{
    /// <summary>Left, right, bottom, top, near, far planes of a camera, normals pointing inwards.</summary>
    public static Plane[] CalculateFrustumPlanes(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return CalculateFrustumPlanes(camera.cullingMatrix);
    }

    public static Plane[] CalculateFrustumPlanes(Matrix4x4 worldToProjection)
    {
        Span<Vector4> p = stackalloc Vector4[6];
        FrustumPlanes(worldToProjection, p);
        var result = new Plane[6];
        for (var i = 0; i < 6; i++)
        {
            var n = new Vector3(p[i].x, p[i].y, p[i].z);
            var len = n.magnitude;
            // Dividing w by the same length keeps the plane in place; a zero normal, which can't
            // be normalised, becomes the plane y = 0.
            result[i] = len > 0f ? new Plane(n / len, p[i].w / len) : new Plane(Vector3.up, 0f);
        }
        return result;
    }

    public static bool TestPlanesAABB(Plane[] planes, Bounds bounds)
    {
        ArgumentNullException.ThrowIfNull(planes);
        foreach (var plane in planes)
        {
            var n = plane.normal;
            var e = bounds.extents;
            // The box's reach along the normal: (0.6, 0.8, 0) with extents (1, 2, 3) gives 0.6 +
            // 1.6 = 2.2.
            var r = MathF.Abs(n.x) * e.x + MathF.Abs(n.y) * e.y + MathF.Abs(n.z) * e.z;
            if (plane.GetDistanceToPoint(bounds.center) + r < 0f)
                return false;
        }
        return true;
    }

    /// <summary>Unnormalised planes (a, b, c, d) from a column-vector clip matrix: inside when a·x + b·y + c·z + d ≥ 0.</summary>
    internal static void FrustumPlanes(in Matrix4x4 m, Span<Vector4> planes)
    {
        var r0 = new Vector4(m.m00, m.m01, m.m02, m.m03);
        var r1 = new Vector4(m.m10, m.m11, m.m12, m.m13);
        var r2 = new Vector4(m.m20, m.m21, m.m22, m.m23);
        var r3 = new Vector4(m.m30, m.m31, m.m32, m.m33);
        // Clip space keeps -w ≤ x ≤ w, so x + w ≥ 0 makes the left plane row 3 plus row 0.
        planes[0] = r3 + r0;
        planes[1] = r3 - r0;
        planes[2] = r3 + r1;
        planes[3] = r3 - r1;
        planes[4] = r3 + r2;
        planes[5] = r3 - r2;
    }

    internal static bool Visible(ReadOnlySpan<Vector4> planes, in Bounds b)
    {
        var c = b.center;
        var e = b.extents;
        for (var i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            var d = p.x * c.x + p.y * c.y + p.z * c.z + p.w;
            // Raw planes suffice: d and r both scale with the normal's length, so the sign of d +
            // r holds.
            var r = MathF.Abs(p.x) * e.x + MathF.Abs(p.y) * e.y + MathF.Abs(p.z) * e.z;
            if (d + r < 0f)
                return false;
        }
        return true;
    }
}
