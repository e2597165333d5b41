/*
 * Stores shader values in one ShaderPropertyStore, in a separate table for each kind of value,
 * keyed by the id that Shader.PropertyToID gives for a name. Writes go through the store's Set,
 * Clear or CopyFrom, while reads look straight into its tables. The public getters answer a
 * missing entry with a fallback value; the internal TryGet methods report it, so a caller can tell
 * unset from set to zero.
 */
namespace TarnEngine.Rendering;

/// <summary>
/// Values one renderer draws with over its materials' own, without copying the materials.
/// A renderer keeps its own copy: change a block, then write it back with <see cref="Renderer.SetPropertyBlock"/>.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly ShaderPropertyStore store = new();

    internal int version => store.version;

    public bool isEmpty => store.isEmpty;

    public void Clear() => store.Clear();

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int nameId, float value) => store.Set(store.floats, nameId, value);
    public float GetFloat(string name) => store.floats.TryGetValue(Shader.PropertyToID(name), out var v) ? v : 0f;
    /// <summary>
    /// Ints share the float table, so GetFloat reads them back. Above 16777216 not every whole
    /// number survives: 16777217 is stored as 16777216.
    /// </summary>
    public void SetInt(string name, int value) => SetFloat(name, value);
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int nameId, Vector4 value) => store.Set(store.vectors, nameId, value);
    public Vector4 GetVector(string name) => store.vectors.TryGetValue(Shader.PropertyToID(name), out var v) ? v : default;
    /// <summary>
    /// Colours share the vector table, so a later SetVector under the same name replaces the
    /// colour.
    /// </summary>
    public void SetColor(string name, Color value) => SetVector(name, value);
    public Color GetColor(string name) => GetVector(name);
    public void SetMatrix(string name, Matrix4x4 value) => store.Set(store.matrices, Shader.PropertyToID(name), value);
    /// <summary>
    /// An unset matrix reads as identity, not as zeros.
    /// </summary>
    public Matrix4x4 GetMatrix(string name) => store.matrices.TryGetValue(Shader.PropertyToID(name), out var v) ? v : Matrix4x4.identity;
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int nameId, Texture? value) => store.Set(store.textures, nameId, value);
    /// <summary>
    /// Null means either unset or set to null; TryGetTexture tells the two apart.
    /// </summary>
    public Texture? GetTexture(string name) => store.textures.TryGetValue(Shader.PropertyToID(name), out var v) ? v : null;

    /// <summary>Scale (x, y) and offset (z, w) of a texture, for this renderer only.</summary>
    public void SetTextureScaleOffset(string name, Vector4 scaleOffset) => store.Set(store.textureST, Shader.PropertyToID(name), scaleOffset);

    /// <summary>
    /// The clone cuts the tie to the caller's array, so later edits to that array need another call
    /// to take effect.
    /// </summary>
    public void SetFloatArray(string name, float[] values) => store.Set(store.floatArrays, Shader.PropertyToID(name), (float[])values.Clone());
    public float[]? GetFloatArray(string name) => GetFloatArray(Shader.PropertyToID(name));
    public void SetVectorArray(string name, Vector4[] values) => store.Set(store.vectorArrays, Shader.PropertyToID(name), (Vector4[])values.Clone());
    public Vector4[]? GetVectorArray(string name) => GetVectorArray(Shader.PropertyToID(name));
    public void SetMatrixArray(string name, Matrix4x4[] values) => store.Set(store.matrixArrays, Shader.PropertyToID(name), (Matrix4x4[])values.Clone());
    public Matrix4x4[]? GetMatrixArray(string name) => GetMatrixArray(Shader.PropertyToID(name));

    /// <summary>
    /// Hands out the stored array itself, not a copy; writing into it bypasses the store's Set.
    /// </summary>
    internal float[]? GetFloatArray(int id) => store.floatArrays.TryGetValue(id, out var v) ? v : null;
    internal Vector4[]? GetVectorArray(int id) => store.vectorArrays.TryGetValue(id, out var v) ? v : null;
    internal Matrix4x4[]? GetMatrixArray(int id) => store.matrixArrays.TryGetValue(id, out var v) ? v : null;
    internal bool TryGetFloat(int id, out float value) => store.floats.TryGetValue(id, out value);
    internal bool TryGetVector(int id, out Vector4 value) => store.vectors.TryGetValue(id, out value);
    internal bool TryGetMatrix(int id, out Matrix4x4 value) => store.matrices.TryGetValue(id, out value);
    internal bool TryGetTexture(int id, out Texture? value) => store.textures.TryGetValue(id, out value);
    internal bool TryGetTextureST(int id, out Vector4 value) => store.textureST.TryGetValue(id, out value);

    /// <summary>Makes this block hold exactly what <paramref name="source"/> holds.</summary>
    internal void CopyFrom(MaterialPropertyBlock source) => store.CopyFrom(source.store);
}
