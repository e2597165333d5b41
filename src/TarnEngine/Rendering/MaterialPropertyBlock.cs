namespace TarnEngine.Rendering;

/// <summary>
/// Values one renderer draws with over its materials' own, without copying the materials.
/// A renderer keeps its own copy: change a block, then write it back with <see cref="Renderer.SetPropertyBlock"/>.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<int, float> floats = [];
    private readonly Dictionary<int, Vector4> vectors = [];
    private readonly Dictionary<int, Matrix4x4> matrices = [];
    private readonly Dictionary<int, Texture?> textures = [];
    private readonly Dictionary<int, Vector4> textureST = [];
    private readonly Dictionary<int, float[]> floatArrays = [];
    private readonly Dictionary<int, Vector4[]> vectorArrays = [];
    private readonly Dictionary<int, Matrix4x4[]> matrixArrays = [];

    internal int version { get; private set; }

    public bool isEmpty => floats.Count + vectors.Count + matrices.Count + textures.Count + textureST.Count + floatArrays.Count
        + vectorArrays.Count + matrixArrays.Count == 0;

    public void Clear()
    {
        floats.Clear();
        vectors.Clear();
        matrices.Clear();
        textures.Clear();
        textureST.Clear();
        floatArrays.Clear();
        vectorArrays.Clear();
        matrixArrays.Clear();
        version++;
    }

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int nameId, float value) => Set(floats, nameId, value);
    public float GetFloat(string name) => floats.TryGetValue(Shader.PropertyToID(name), out var v) ? v : 0f;
    public void SetInt(string name, int value) => SetFloat(name, value);
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int nameId, Vector4 value) => Set(vectors, nameId, value);
    public Vector4 GetVector(string name) => vectors.TryGetValue(Shader.PropertyToID(name), out var v) ? v : default;
    public void SetColor(string name, Color value) => SetVector(name, value);
    public Color GetColor(string name) => GetVector(name);
    public void SetMatrix(string name, Matrix4x4 value) => Set(matrices, Shader.PropertyToID(name), value);
    public Matrix4x4 GetMatrix(string name) => matrices.TryGetValue(Shader.PropertyToID(name), out var v) ? v : Matrix4x4.identity;
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int nameId, Texture? value) => Set(textures, nameId, value);
    public Texture? GetTexture(string name) => textures.TryGetValue(Shader.PropertyToID(name), out var v) ? v : null;

    /// <summary>Scale (x, y) and offset (z, w) of a texture, for this renderer only.</summary>
    public void SetTextureScaleOffset(string name, Vector4 scaleOffset) => Set(textureST, Shader.PropertyToID(name), scaleOffset);

    public void SetFloatArray(string name, float[] values) => Set(floatArrays, Shader.PropertyToID(name), (float[])values.Clone());
    public float[]? GetFloatArray(string name) => GetFloatArray(Shader.PropertyToID(name));
    public void SetVectorArray(string name, Vector4[] values) => Set(vectorArrays, Shader.PropertyToID(name), (Vector4[])values.Clone());
    public Vector4[]? GetVectorArray(string name) => GetVectorArray(Shader.PropertyToID(name));
    public void SetMatrixArray(string name, Matrix4x4[] values) => Set(matrixArrays, Shader.PropertyToID(name), (Matrix4x4[])values.Clone());
    public Matrix4x4[]? GetMatrixArray(string name) => GetMatrixArray(Shader.PropertyToID(name));

    internal float[]? GetFloatArray(int id) => floatArrays.TryGetValue(id, out var v) ? v : null;
    internal Vector4[]? GetVectorArray(int id) => vectorArrays.TryGetValue(id, out var v) ? v : null;
    internal Matrix4x4[]? GetMatrixArray(int id) => matrixArrays.TryGetValue(id, out var v) ? v : null;
    internal bool TryGetFloat(int id, out float value) => floats.TryGetValue(id, out value);
    internal bool TryGetVector(int id, out Vector4 value) => vectors.TryGetValue(id, out value);
    internal bool TryGetMatrix(int id, out Matrix4x4 value) => matrices.TryGetValue(id, out value);
    internal bool TryGetTexture(int id, out Texture? value) => textures.TryGetValue(id, out value);
    internal bool TryGetTextureST(int id, out Vector4 value) => textureST.TryGetValue(id, out value);

    /// <summary>Makes this block hold exactly what <paramref name="source"/> holds.</summary>
    internal void CopyFrom(MaterialPropertyBlock source)
    {
        Copy(source.floats, floats);
        Copy(source.vectors, vectors);
        Copy(source.matrices, matrices);
        Copy(source.textures, textures);
        Copy(source.textureST, textureST);
        Copy(source.floatArrays, floatArrays);
        Copy(source.vectorArrays, vectorArrays);
        Copy(source.matrixArrays, matrixArrays);
        version++;
    }

    private void Set<T>(Dictionary<int, T> map, int id, T value)
    {
        map[id] = value;
        version++;
    }

    private static void Copy<T>(Dictionary<int, T> from, Dictionary<int, T> to)
    {
        to.Clear();
        foreach (var kv in from)
            to[kv.Key] = kv.Value;
    }
}
