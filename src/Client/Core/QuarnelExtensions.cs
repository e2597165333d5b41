/*
 * Stands in no namespace, so its extension methods can be called without a using directive. The
 * transform setters replace one component and keep the others, the XZ operations leave out y, and
 * the parsers turn text into numbers by the invariant culture, whatever the machine's locale.
 */
using System.Globalization;
using TarnEngine;

/// <summary>Small extension operations on transforms, vectors and texts.</summary>
public static class QuarnelExtensions
{
    public static void SetWidth(this RectTransform t, float width) => t.sizeDelta = new Vector2(width, t.sizeDelta.y);
    public static void SetHeight(this RectTransform t, float height) => t.sizeDelta = new Vector2(t.sizeDelta.x, height);

    /// <summary>
    /// The vector is read into a local, changed and assigned back, since changing the local alone
    /// would not move the transform. The next five setters work the same way.
    /// </summary>
    public static void SetPositionX(this Transform t, float v) { Vector3 p = t.position; p.x = v; t.position = p; }
    public static void SetPositionY(this Transform t, float v) { Vector3 p = t.position; p.y = v; t.position = p; }
    public static void SetPositionZ(this Transform t, float v) { Vector3 p = t.position; p.z = v; t.position = p; }
    public static void SetLocalPositionX(this Transform t, float v) { Vector3 p = t.localPosition; p.x = v; t.localPosition = p; }
    public static void SetLocalPositionY(this Transform t, float v) { Vector3 p = t.localPosition; p.y = v; t.localPosition = p; }
    public static void SetLocalPositionZ(this Transform t, float v) { Vector3 p = t.localPosition; p.z = v; t.localPosition = p; }
    public static void SetLocalScale(this Transform t, Vector3 scale) => t.localScale = scale;
    public static void SetLocalScaleZero(this Transform t) => t.localScale = Vector3.zero;

    public static float GetPositionX(this Transform t) => t.position.x;
    public static float GetPositionY(this Transform t) => t.position.y;
    public static float GetPositionZ(this Transform t) => t.position.z;
    public static float GetLocalPositionX(this Transform t) => t.localPosition.x;
    public static float GetLocalPositionY(this Transform t) => t.localPosition.y;
    public static float GetLocalPositionZ(this Transform t) => t.localPosition.z;

    /// <summary>
    /// With xz set, the result's y is the vector's z: (1, 2, 3) gives (1, 3), and otherwise (1, 2).
    /// </summary>
    public static Vector2 ToVector2(this Vector3 v, bool xz = false) => xz ? new Vector2(v.x, v.z) : new Vector2(v.x, v.y);

    /// <summary>Distance ignoring height.</summary>
    public static double DistanceXZ(this Vector3 a, Vector3 b)
    {
        // Only x and z count: from (0, 5, 0) to (3, 9, 4) the distance is 5.
        double dx = a.x - b.x, dz = a.z - b.z;
        return Math.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>
    /// Widening before the multiplication keeps the square of a large component from overflowing a
    /// float.
    /// </summary>
    public static double MagnitudeXZ(this Vector3 v) => Math.Sqrt((double)v.x * v.x + (double)v.z * v.z);

    /// <summary>
    /// Only null or empty text gives 0; "abc" throws a FormatException and "256" an
    /// OverflowException.
    /// </summary>
    public static byte ToByte(this string? s) => string.IsNullOrEmpty(s) ? (byte)0 : byte.Parse(s, CultureInfo.InvariantCulture);
    public static int ToInt32(this string? s) => string.IsNullOrEmpty(s) ? 0 : int.Parse(s, CultureInfo.InvariantCulture);
    public static long ToInt64(this string? s) => string.IsNullOrEmpty(s) ? 0 : long.Parse(s, CultureInfo.InvariantCulture);
    /// <summary>
    /// The point is the decimal mark and the comma a group separator, so "1.5" gives 1.5 but "1,5"
    /// gives 15.
    /// </summary>
    public static float ToFloat(this string? s) => string.IsNullOrEmpty(s) ? 0f : float.Parse(s, CultureInfo.InvariantCulture);
}
