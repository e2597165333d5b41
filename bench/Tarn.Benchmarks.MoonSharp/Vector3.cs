/*
 * Plain three-float value whose constructor arguments initialise its mutable fields.
 */
namespace Tarn.Benchmarks.MoonSharp;

public struct Vector3(float x, float y, float z)
{
    public float x = x;
    public float y = y;
    public float z = z;
}
