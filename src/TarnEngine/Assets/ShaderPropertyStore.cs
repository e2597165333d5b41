/*
 * Keeps one dictionary per value type, keyed by property id, and a counter that tells readers when
 * to refresh. Set, Clear and CopyFrom raise the counter themselves; code that writes to a
 * dictionary directly has to call Changed afterwards. An id can sit in several dictionaries at
 * once, since Set touches only the one it is given.
 */
namespace TarnEngine;

/// <summary>Shader values by property id, kept alike by materials and per-renderer property blocks.</summary>
internal sealed class ShaderPropertyStore
{
    internal readonly Dictionary<int, float> floats = [];
    internal readonly Dictionary<int, int> ints = [];
    internal readonly Dictionary<int, Color> colors = [];
    internal readonly Dictionary<int, Vector4> vectors = [];
    internal readonly Dictionary<int, Matrix4x4> matrices = [];
    internal readonly Dictionary<int, Matrix4x4[]> matrixArrays = [];
    internal readonly Dictionary<int, float[]> floatArrays = [];
    internal readonly Dictionary<int, Vector4[]> vectorArrays = [];
    internal readonly Dictionary<int, Texture?> textures = [];
    internal readonly Dictionary<int, Vector4> textureST = [];

    /// <summary>Moves on with every change, so uploads can be cached against it.</summary>
    internal int version { get; private set; }

    /// <summary>
    /// Counts entries, not values, so a texture id mapped to null still makes the store non-empty.
    /// </summary>
    internal bool isEmpty => floats.Count + ints.Count + colors.Count + vectors.Count + matrices.Count + matrixArrays.Count
        + floatArrays.Count + vectorArrays.Count + textures.Count + textureST.Count == 0;

    internal void Changed() => version++;

    /// <summary>
    /// Raises version even when the value equals the old one.
    /// </summary>
    internal void Set<T>(Dictionary<int, T> map, int id, T value)
    {
        map[id] = value;
        version++;
    }

    internal void Clear()
    {
        floats.Clear();
        ints.Clear();
        colors.Clear();
        vectors.Clear();
        matrices.Clear();
        matrixArrays.Clear();
        floatArrays.Clear();
        vectorArrays.Clear();
        textures.Clear();
        textureST.Clear();
        version++;
    }

    /// <summary>Makes this store hold exactly what <paramref name="source"/> holds; textures are shared.</summary>
    internal void CopyFrom(ShaderPropertyStore source)
    {
        Copy(source.floats, floats);
        Copy(source.ints, ints);
        Copy(source.colors, colors);
        Copy(source.vectors, vectors);
        Copy(source.matrices, matrices);
        Copy(source.matrixArrays, matrixArrays);
        Copy(source.floatArrays, floatArrays);
        Copy(source.vectorArrays, vectorArrays);
        Copy(source.textures, textures);
        Copy(source.textureST, textureST);
        // Advances this store's own count by one; the source's version is not taken over.
        version++;
    }

    /// <summary>
    /// Replaces the contents of the target; array values are copied by reference, so both stores
    /// then hold the same arrays. The two dictionaries must differ, because the target is emptied
    /// before the source is read.
    /// </summary>
    private static void Copy<T>(Dictionary<int, T> from, Dictionary<int, T> to)
    {
        to.Clear();
        foreach (var kv in from)
            to[kv.Key] = kv.Value;
    }
}
