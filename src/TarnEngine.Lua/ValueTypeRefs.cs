/*
 * Integer keys into the Lua registry, filled by ValueTypes.Initialize and then read by each push,
 * check and read of a value type. A key is turned back into its metatable or name string with
 * lua_rawgeti on the registry.
 */
namespace TarnEngine.Lua;

/// <summary>Registry references the value-type marshalling uses: metatables and interned field names.</summary>
internal sealed class ValueTypeRefs
{
    public int Vector2;
    public int Vector3;
    public int Vector4;
    public int Quaternion;
    public int Color;
    public int Ray;
    public int Bounds;
    public int RaycastHit;
    public int Touch;
    public int LayerMask;
    public int X;
    public int Y;
    public int Z;
    public int W;
    public int R;
    public int G;
    public int B;
    public int A;
    public int Origin;
    public int Direction;
    public int Center;
    public int Extents;
    public int Distance;
    public int Normal;
    public int Point;
    public int Transform;
    public int Collider;
    public int Rigidbody;
    public int FingerId;
    public int Position;
    public int RawPosition;
    public int DeltaPosition;
    public int DeltaTime;
    public int TapCount;
    public int Phase;
    public int Value;
    public int BoundsNew;
    public int BoundsGet;
    public int RayNew;
    public int RayGet;
    public int RaycastHitNew;
    public int TouchNew;

    /// <summary>
    /// Fields start at zero, so this stays false until Initialize stores a positive Vector3
    /// reference; no other field is looked at.
    /// </summary>
    public bool Ready => Vector3 > 0;
}
