/*
 * Holds what a draw needs besides geometry: a shader, values keyed by integer property id, enabled
 * keywords and an optional queue override. The overloads that take a name turn it into an id with
 * Shader.PropertyToID and end in the same typed tables of the property store. Value setters go
 * through store.Set, while changes to the shader, queue or keywords, which live outside the store,
 * call store.Changed themselves so that one version number covers both. Public getters fall back
 * to defaults; the internal TryGet methods report whether a value was set.
 */
namespace TarnEngine;

/// <summary>
/// A shader plus named values (store.floats, store.ints, colours, store.vectors, store.matrices, textures with scale and
/// offset), keywords and a render queue. <see cref="HasProperty(string)"/> answers for the properties
/// the shader declares; setters store any name. <see cref="version"/> changes with every change so
/// renderers can cache uniform uploads.
/// </summary>
public class Material : Object
{
    /// <summary>
    /// These ids are resolved once per process and back the mainTexture and color shorthands;
    /// ColorId also selects the white default in GetColor.
    /// </summary>
    private static readonly int MainTex = Shader.PropertyToID("_MainTex");
    private static readonly int ColorId = Shader.PropertyToID("_Color");

    private readonly ShaderPropertyStore store = new();
    /// <summary>
    /// Ordinal sorting gives shaderKeywords the same order whatever the culture or the order in
    /// which keywords were enabled.
    /// </summary>
    private readonly SortedSet<string> enabledKeywords = new(StringComparer.Ordinal);
    private Shader shaderValue;
    private int queue = -1;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        shaderValue = shader;
        // The name is taken once, here; assigning another shader later does not rename the
        // material.
        name = shader.name;
    }

    /// <summary>A copy of <paramref name="source"/>: same shader, values and keywords; textures are shared.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shaderValue = source.shaderValue;
        name = source.name;
        CopyPropertiesFromMaterial(source);
        // Copied separately because CopyPropertiesFromMaterial leaves the queue alone. Taking the
        // raw field rather than renderQueue keeps an unset queue unset, so the copy still follows
        // its shader.
        queue = source.queue;
    }

    public int version => store.version;

    public Shader shader
    {
        get => shaderValue;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // Values, keywords and the queue override survive a shader change; without an
            // override, renderQueue reports the new shader's queue from here on.
            shaderValue = value;
            store.Changed();
        }
    }

    /// <summary>The material's own queue, or the shader's when none was set (-1).</summary>
    public int renderQueue
    {
        // Zero counts as an override, and assigning a negative number removes it. With a shader
        // queue of 2000, setting 2450 reads back 2450, and setting -1 reads back 2000.
        get => queue >= 0 ? queue : shaderValue.renderQueue;
        set
        {
            queue = value;
            store.Changed();
        }
    }

    public string[] shaderKeywords
    {
        // Returns a fresh array, so editing it does not change the material; assign an array back
        // to do that.
        get => [.. enabledKeywords];
        set
        {
            enabledKeywords.Clear();
            // Null is taken as an empty list and clears the keywords; duplicates collapse in the
            // set.
            foreach (var k in value ?? [])
                enabledKeywords.Add(k);
            store.Changed();
        }
    }

    public Texture? mainTexture
    {
        get => GetTexture(MainTex);
        set => SetTexture(MainTex, value);
    }

    public Vector2 mainTextureScale
    {
        get => GetTextureScale(MainTex);
        set => SetTextureScale(MainTex, value);
    }

    public Vector2 mainTextureOffset
    {
        get => GetTextureOffset(MainTex);
        set => SetTextureOffset(MainTex, value);
    }

    public Color color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    public bool HasProperty(string name) => shaderValue.HasProperty(name);
    public bool HasProperty(int nameId) => shaderValue.HasProperty(nameId);

    public void EnableKeyword(string keyword)
    {
        // Add returns true only for a keyword that was not yet enabled, so repeated calls leave
        // the version alone and do not invalidate caches built on it.
        if (enabledKeywords.Add(keyword))
            store.Changed();
    }

    public void DisableKeyword(string keyword)
    {
        if (enabledKeywords.Remove(keyword))
            store.Changed();
    }

    public bool IsKeywordEnabled(string keyword) => enabledKeywords.Contains(keyword);

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int nameId, float value) => store.Set(store.floats, nameId, value);
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int nameId) => store.floats.TryGetValue(nameId, out var v) ? v : 0f;

    public void SetInt(string name, int value) => SetInt(Shader.PropertyToID(name), value);
    public void SetInt(int nameId, int value) => store.Set(store.ints, nameId, value);
    public int GetInt(string name) => GetInt(Shader.PropertyToID(name));
    /// <summary>
    /// Falls back to a float under the same id, cut toward zero: 2.7 gives 2 and -2.7 gives -2.
    /// GetFloat has no matching fallback to ints.
    /// </summary>
    public int GetInt(int nameId) => store.ints.TryGetValue(nameId, out var v) ? v : (int)GetFloat(nameId);

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int nameId, Color value) => store.Set(store.colors, nameId, value);
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    /// <summary>
    /// Colours and vectors are separate tables that stand in for each other when read. If both hold
    /// the id, this prefers the colour and GetVector the vector, whichever was set last. With
    /// neither, _Color reads as white and other ids as all zeros.
    /// </summary>
    public Color GetColor(int nameId) => store.colors.TryGetValue(nameId, out var v) ? v : (store.vectors.TryGetValue(nameId, out var w) ? w : (nameId == ColorId ? Color.white : default));

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int nameId, Vector4 value) => store.Set(store.vectors, nameId, value);
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    /// <summary>
    /// The white default of GetColor does not apply here: an unset _Color reads as a zero vector.
    /// </summary>
    public Vector4 GetVector(int nameId) => store.vectors.TryGetValue(nameId, out var v) ? v : (store.colors.TryGetValue(nameId, out var c) ? c : default);

    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(Shader.PropertyToID(name), value);
    public void SetMatrix(int nameId, Matrix4x4 value) => store.Set(store.matrices, nameId, value);
    public Matrix4x4 GetMatrix(string name) => GetMatrix(Shader.PropertyToID(name));
    public Matrix4x4 GetMatrix(int nameId) => store.matrices.TryGetValue(nameId, out var v) ? v : Matrix4x4.identity;

    /// <summary>
    /// Array setters store a clone, so later edits to the caller's array do not reach the material;
    /// a null array throws. The getters hand out the stored array itself, so treat it as read-only:
    /// writing into it bypasses store.Set.
    /// </summary>
    public void SetMatrixArray(string name, Matrix4x4[] values) => store.Set(store.matrixArrays, Shader.PropertyToID(name), (Matrix4x4[])values.Clone());
    public Matrix4x4[]? GetMatrixArray(string name) => store.matrixArrays.TryGetValue(Shader.PropertyToID(name), out var v) ? v : null;
    public void SetVectorArray(string name, Vector4[] values) => store.Set(store.vectorArrays, Shader.PropertyToID(name), (Vector4[])values.Clone());
    public Vector4[]? GetVectorArray(string name) => store.vectorArrays.TryGetValue(Shader.PropertyToID(name), out var v) ? v : null;
    public void SetFloatArray(string name, float[] values) => store.Set(store.floatArrays, Shader.PropertyToID(name), (float[])values.Clone());
    public float[]? GetFloatArray(string name) => store.floatArrays.TryGetValue(Shader.PropertyToID(name), out var v) ? v : null;

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int nameId, Texture? value) => store.Set(store.textures, nameId, value);
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int nameId) => store.textures.TryGetValue(nameId, out var v) ? v : null;

    public void SetTextureScale(string name, Vector2 scale) => SetTextureScale(Shader.PropertyToID(name), scale);
    public void SetTextureScale(int nameId, Vector2 scale)
    {
        // Scale and offset share one vector, so the current one is read first to keep the other
        // half. Setting offset (0.5, 0) on an untouched texture stores (1, 1, 0.5, 0); setting
        // scale (2, 2) after that stores (2, 2, 0.5, 0).
        var st = ST(nameId);
        store.Set(store.textureST, nameId, new Vector4(scale.x, scale.y, st.z, st.w));
    }

    public Vector2 GetTextureScale(string name) => GetTextureScale(Shader.PropertyToID(name));
    public Vector2 GetTextureScale(int nameId)
    {
        var st = ST(nameId);
        return new Vector2(st.x, st.y);
    }

    public void SetTextureOffset(string name, Vector2 offset) => SetTextureOffset(Shader.PropertyToID(name), offset);
    public void SetTextureOffset(int nameId, Vector2 offset)
    {
        var st = ST(nameId);
        store.Set(store.textureST, nameId, new Vector4(st.x, st.y, offset.x, offset.y));
    }

    public Vector2 GetTextureOffset(string name) => GetTextureOffset(Shader.PropertyToID(name));
    public Vector2 GetTextureOffset(int nameId)
    {
        var st = ST(nameId);
        return new Vector2(st.z, st.w);
    }

    /// <summary>Names of the textures set on this material, in property-id order.</summary>
    public int[] GetTexturePropertyNameIDs() => [.. store.textures.Keys.Order()];

    /// <summary>Copies every value and keyword of <paramref name="source"/>; the shader stays.</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        store.CopyFrom(source.store);
        // Clearing first makes this a replacement: keywords enabled only on this material do not
        // survive. The queue override is not touched.
        enabledKeywords.Clear();
        enabledKeywords.UnionWith(source.enabledKeywords);
    }

    // Read by the render pipeline: a value set on this material, without the getters' defaults.
    internal bool TryGetFloatValue(int id, out float value)
    {
        if (store.floats.TryGetValue(id, out value))
            return true;
        // An int also serves where a float is wanted, but a float under the same id wins. Ints
        // beyond 16777216 may round, since a float holds 24 significant bits. False means neither
        // was set, which GetFloat's 0 cannot tell.
        if (store.ints.TryGetValue(id, out var i))
        {
            value = i;
            return true;
        }
        return false;
    }

    internal bool TryGetVectorValue(int id, out Vector4 value)
    {
        if (store.vectors.TryGetValue(id, out value))
            return true;
        // A colour stands in when no vector is set, as in GetVector, but here the caller learns
        // when both are missing and can choose its own default.
        if (store.colors.TryGetValue(id, out var c))
        {
            value = c;
            return true;
        }
        return false;
    }

    internal bool TryGetMatrixValue(int id, out Matrix4x4 value) => store.matrices.TryGetValue(id, out value);
    internal bool TryGetTextureValue(int id, out Texture? value) => store.textures.TryGetValue(id, out value);
    internal float[]? FloatArrayValue(int id) => store.floatArrays.TryGetValue(id, out var v) ? v : null;
    internal Vector4[]? VectorArrayValue(int id) => store.vectorArrays.TryGetValue(id, out var v) ? v : null;
    internal Matrix4x4[]? MatrixArrayValue(int id) => store.matrixArrays.TryGetValue(id, out var v) ? v : null;
    internal Vector4 TextureST(int id) => ST(id);

    // The pipeline's cache of this material's keyword bits for one shader.
    internal Shader? keywordMaskShader;
    /// <summary>
    /// No method of this class updates these cache fields, and the copy constructor does not carry
    /// them over, so a copied material starts with no shader and -1 in both counters.
    /// </summary>
    internal int keywordMaskVersion = -1;
    internal int keywordMaskGlobals = -1;
    internal ulong keywordMask;

    /// <summary>
    /// Layout is scale in x and y, offset in z and w. The default, scale 1 and offset 0, leaves
    /// texture coordinates unchanged and is returned without being stored.
    /// </summary>
    private Vector4 ST(int nameId) => store.textureST.TryGetValue(nameId, out var st) ? st : new Vector4(1f, 1f, 0f, 0f);
}
