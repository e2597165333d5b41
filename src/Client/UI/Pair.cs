/*
 * Mutable holder of two values; the parameterless constructor leaves both at their type's default.
 */
namespace LuaEngine;

/// <summary>Two values kept together.</summary>
public class Pair<T1, T2>
{
    public Pair()
    {
    }

    public Pair(T1 first, T2 second)
    {
        First = first;
        Second = second;
    }

    public T1? First { get; set; }

    public T2? Second { get; set; }
}
