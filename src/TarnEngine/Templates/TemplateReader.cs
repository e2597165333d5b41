/*
 * Converts JSON elements to numbers, strings, enums, vectors, colours, curves, lists and engine
 * objects. Fixed-size values go through Floats, which demands as many numbers as the span it is
 * given can hold. Engine objects are handed to a callback instead of being returned, because a
 * reference can be met before its target exists: such assignments queue in pending, and lists
 * holding them in pendingLists. The caller registers targets with DefineId while the tree is
 * built, then calls ResolveReferences to run both queues. The path is shared mutable state, so a
 * method that extends it restores it before returning normally.
 */
using System.Globalization;
using System.Text.Json;

namespace TarnEngine;

/// <summary>
/// Reads serialised values for the generated field setters. It tracks the JSON path of the value
/// being read so every error names the file and the place; references to objects inside the same
/// file ({"$ref": "id"}), and lists and arrays holding them, are assigned once the whole tree exists.
/// </summary>
public sealed class TemplateReader
{
    /// <summary>
    /// Takes a normalised asset path and an optional sub-asset name; a null result is reported as
    /// an asset that is not loaded.
    /// </summary>
    private readonly Func<string, string?, Object?> resolveAsset;
    /// <summary>
    /// Ids compare ordinally, so "Door" and "door" are two different ids. Entries are not removed,
    /// which ties a reader to the ids of one file.
    /// </summary>
    private readonly Dictionary<string, Object> ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Path is saved with the reference because the reader has moved on by the time it is resolved,
    /// and Type because the list cannot carry the T of ReadObject.
    /// </summary>
    private readonly List<(string Id, string Path, Action<Object> Assign, Type Type)> pending = [];
    private readonly List<(string Path, Action Assign)> pendingLists = [];

    internal TemplateReader(string file, Func<string, string?, Object?> resolveAsset)
    {
        this.file = file;
        this.resolveAsset = resolveAsset;
    }

    public string file { get; }

    /// <summary>The JSON path of the value being read, e.g. "$.children[2].components[1].fontSize".</summary>
    public string path { get; internal set; } = "$";

    /// <summary>
    /// The message is built from the path at the moment of the call, so set the path before calling
    /// and not after. It returns the exception; throwing it is left to the caller.
    /// </summary>
    public TemplateException Error(string message) => new($"{file}: {path}: {message}");

    public bool ReadBool(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Error($"expected true or false, got {v.ValueKind}"),
    };

    /// <summary>
    /// The kind is tested first because TryGetByte throws its own exception on a non-number, which
    /// would lack the file and path. A number that does not fit, such as 256 or 1.5, makes it
    /// return false and ends in the same error. The integer readers below work alike.
    /// </summary>
    public byte ReadByte(JsonElement v) => v.ValueKind == JsonValueKind.Number && v.TryGetByte(out var x) ? x : throw Error($"expected a byte, got {v}");
    public short ReadShort(JsonElement v) => v.ValueKind == JsonValueKind.Number && v.TryGetInt16(out var x) ? x : throw Error($"expected a 16-bit integer, got {v}");
    public int ReadInt(JsonElement v) => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var x) ? x : throw Error($"expected an integer, got {v}");
    public uint ReadUInt(JsonElement v) => v.ValueKind == JsonValueKind.Number && v.TryGetUInt32(out var x) ? x : throw Error($"expected an unsigned integer, got {v}");
    public long ReadLong(JsonElement v) => v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var x) ? x : throw Error($"expected an integer, got {v}");
    public float ReadFloat(JsonElement v) => v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw Error($"expected a number, got {v}");
    public double ReadDouble(JsonElement v) => v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw Error($"expected a number, got {v}");

    /// <summary>
    /// JSON null is accepted and comes back as null despite the non-nullable return type, so
    /// callers have to allow for it.
    /// </summary>
    public string ReadString(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString()!,
        JsonValueKind.Null => null!,
        _ => throw Error($"expected a string, got {v.ValueKind}"),
    };

    /// <summary>An enum by member name (case-sensitive) or number.</summary>
    public T ReadEnum<T>(JsonElement v) where T : struct, Enum
    {
        // Enum.TryParse also accepts digits in a string, so the int.TryParse test turns "3" away
        // while 3 as a JSON number is taken below. Comma-separated names such as "A, B" parse too
        // and are combined.
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse<T>(v.GetString(), false, out var named) && !int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            return named;
        // Enum.ToObject does not check that the number belongs to a declared member, so combined
        // flags pass, and so do undeclared values.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n))
            return (T)Enum.ToObject(typeof(T), n);
        throw Error($"'{v}' is not a value of {typeof(T).FullName}");
    }

    public Vector2 ReadVector2(JsonElement v)
    {
        // The span's length is the contract with Floats: two slots mean exactly two numbers, and
        // any other count throws before f is read.
        Span<float> f = stackalloc float[2];
        Floats(v, f);
        return new Vector2(f[0], f[1]);
    }

    public Vector3 ReadVector3(JsonElement v)
    {
        Span<float> f = stackalloc float[3];
        Floats(v, f);
        return new Vector3(f[0], f[1], f[2]);
    }

    public Vector4 ReadVector4(JsonElement v)
    {
        Span<float> f = stackalloc float[4];
        Floats(v, f);
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    /// <summary>{"center": [x, y, z], "extents": [x, y, z]}; either may be left out (zero).</summary>
    public Bounds ReadBounds(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object)
            throw Error($"expected {{\"center\": [x, y, z], \"extents\": [x, y, z]}}, got {v.ValueKind}");
        // Starting from the default leaves a missing property at zero. If a property occurs twice,
        // the later one wins.
        var b = default(Bounds);
        foreach (var p in v.EnumerateObject())
        {
            var outer = path;
            // Extends the path so that an error inside the value reads like "$.box.center". After
            // a throw it stays extended, which does no harm to the message, as that is already
            // built.
            path = outer + "." + p.Name;
            if (p.Name == "center")
                b.center = ReadVector3(p.Value);
            else if (p.Name == "extents")
                b.extents = ReadVector3(p.Value);
            else
                throw Error("bounds have only \"center\" and \"extents\"");
            path = outer;
        }
        return b;
    }

    /// <summary>Three numbers are Euler angles in degrees; four are x, y, z, w.</summary>
    public Quaternion ReadQuaternion(JsonElement v)
    {
        Span<float> f = stackalloc float[4];
        // Only a length of exactly three selects Euler angles. Everything else, including a
        // non-array, falls through to the four-number read, whose error then asks for 4 numbers.
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3)
        {
            Floats(v, f[..3]);
            return Quaternion.Euler(f[0], f[1], f[2]);
        }
        Floats(v, f);
        return new Quaternion(f[0], f[1], f[2], f[3]);
    }

    /// <summary>[r, g, b] or [r, g, b, a] in 0..1, or "#RRGGBB" / "#RRGGBBAA".</summary>
    public Color ReadColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            // The length counts the '#', so 7 is six digits and 9 is eight. AllowHexSpecifier
            // admits hex digits only, with no sign or spaces.
            if (s.Length is 7 or 9 && s[0] == '#' && uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hex))
            {
                // Six digits lack alpha, so they move up one byte and get 0xFF: "#336699" becomes
                // 0x336699FF, which splits into 0x33, 0x66, 0x99 and 0xFF below.
                if (s.Length == 7)
                    hex = (hex << 8) | 0xFF;
                return new Color32((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
            }
            throw Error($"'{s}' is not a colour (#RRGGBB or #RRGGBBAA)");
        }
        var n = v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() : 0;
        Span<float> f = stackalloc float[4];
        // Alpha is preset to opaque; with three numbers Floats gets only the first three slots and
        // leaves this one untouched. Array components are not range-checked here.
        f[3] = 1f;
        Floats(v, n == 3 ? f[..3] : f);
        return new Color(f[0], f[1], f[2], f[3]);
    }

    public Color32 ReadColor32(JsonElement v) => ReadColor(v);

    public Rect ReadRect(JsonElement v)
    {
        Span<float> f = stackalloc float[4];
        Floats(v, f);
        return new Rect(f[0], f[1], f[2], f[3]);
    }

    /// <summary>
    /// A curve: an array of keys, or {"keys": [...], "preWrapMode": "Loop", "postWrapMode": "PingPong"};
    /// a key is [time, value] or [time, value, inTangent, outTangent].
    /// </summary>
    public AnimationCurve? ReadCurve(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Null)
            return null;
        // In the short form the value itself is the key array. In the object form TryGetProperty
        // replaces it, and ReadList rejects whatever is not an array.
        var keys = v;
        WrapMode pre = WrapMode.ClampForever, post = WrapMode.ClampForever;
        if (v.ValueKind == JsonValueKind.Object)
        {
            if (!v.TryGetProperty("keys", out keys))
                throw Error("a curve needs \"keys\"");
            if (v.TryGetProperty("preWrapMode", out var p))
                pre = ReadEnum<WrapMode>(p);
            if (v.TryGetProperty("postWrapMode", out var q))
                post = ReadEnum<WrapMode>(q);
        }
        // The reader is passed in as r, so the lambda can be static and capture nothing. ReadList
        // has already set the path to the key's index when r.Error is called.
        var list = ReadList(keys, static (r, k) =>
        {
            var n = k.ValueKind == JsonValueKind.Array ? k.GetArrayLength() : 0;
            if (n is not (2 or 4))
                throw r.Error("a key is [time, value] or [time, value, inTangent, outTangent]");
            Span<float> f = stackalloc float[4];
            r.Floats(k, f[..n]);
            return n == 4 ? new Keyframe(f[0], f[1], f[2], f[3]) : new Keyframe(f[0], f[1]);
        });
        return new AnimationCurve([.. list]) { preWrapMode = pre, postWrapMode = post };
    }

    public List<T> ReadList<T>(JsonElement v, Func<TemplateReader, JsonElement, T> item)
    {
        if (v.ValueKind != JsonValueKind.Array)
            throw Error($"expected an array, got {v.ValueKind}");
        var result = new List<T>(v.GetArrayLength());
        var at = path;
        var i = 0;
        foreach (var e in v.EnumerateArray())
        {
            // Built from the saved prefix and not from the current path, so indices do not pile
            // up: under "$.points" the second item is "$.points[1]".
            path = $"{at}[{i++}]";
            result.Add(item(this, e));
        }
        path = at;
        return result;
    }

    /// <summary>
    /// An engine object: null, an asset {"$asset": "path"} (a sub-asset with "name"), or an object or
    /// component of the same file {"$ref": "id"}; a reference to an object where a component is wanted
    /// takes that object's component of the wanted type.
    /// </summary>
    public void ReadObject<T>(JsonElement v, Action<T?> assign) where T : Object
    {
        if (v.ValueKind == JsonValueKind.Null)
        {
            assign(null);
            return;
        }
        // Tested before the asset key, so a value with both is treated as a reference. The id is
        // not looked up here; an unknown one fails in ResolveReferences, under the path saved now.
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("$ref", out var r) && r.ValueKind == JsonValueKind.String)
        {
            pending.Add((r.GetString()!, path, o => assign((T)o), typeof(T)));
            return;
        }
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty(AssetReferences.AssetKey, out var a) && a.ValueKind == JsonValueKind.String)
        {
            var assetPath = AssetKinds.NormalizePath(a.GetString()!);
            var sub = v.TryGetProperty("name", out var n) ? n.GetString() : null;
            var asset = resolveAsset(assetPath, sub);
            // An atlas stands in for its texture when a texture is wanted. The direct cast comes
            // first, so a field that wants the atlas itself still gets it.
            var typed = asset as T ?? (asset is SpriteAtlas atlas ? atlas.texture as T : null);
            if (asset is null)
                throw Error($"asset '{assetPath}'{(sub is null ? "" : $" sub-asset '{sub}'")} is not loaded (is its bundle loaded?)");
            if (typed is null)
                throw Error($"asset '{assetPath}' is a {asset.GetType().Name}, not a {typeof(T).Name}");
            assign(typed);
            return;
        }
        throw Error("expected null, {\"$asset\": \"path\"} or {\"$ref\": \"id\"}");
    }

    public void ReadObjectList<T>(JsonElement v, Action<List<T?>> assign) where T : Object
    {
        if (v.ValueKind != JsonValueKind.Array)
            throw Error($"expected an array, got {v.ValueKind}");
        // Built from an array of nulls so that the list already has its full count. Callbacks can
        // then write by index, in whatever order they run.
        var list = new List<T?>(new T?[v.GetArrayLength()]);
        var at = path;
        var i = 0;
        // A grown pending count after the loop shows that at least one item was a reference. With
        // three items and one "$ref" it rises by one, and the whole list is held back.
        var referencesBefore = pending.Count;
        foreach (var e in v.EnumerateArray())
        {
            // A copy per iteration, because the callback may run long after the loop; capturing i
            // would make late callbacks write past the end.
            var index = i;
            path = $"{at}[{i++}]";
            ReadObject<T>(e, o => list[index] = o);
        }
        path = at;
        // An array field copies the list when it is assigned: hand a list holding references over
        // only once they are filled in.
        if (pending.Count == referencesBefore)
            assign(list);
        else
            pendingLists.Add((at, () => assign(list)));
    }

    /// <summary>
    /// The first object keeps the id; a second use throws at the current path.
    /// </summary>
    internal void DefineId(string id, Object target)
    {
        if (!ids.TryAdd(id, target))
            throw Error($"the id '{id}' is used twice");
    }

    /// <summary>
    /// Call after the last DefineId, since a reference may point forward to an object built later.
    /// The callbacks must not queue further references, because changing a list while it is
    /// enumerated throws.
    /// </summary>
    internal void ResolveReferences()
    {
        foreach (var (id, at, assign, type) in pending)
        {
            path = at;
            if (!ids.TryGetValue(id, out var target))
                throw Error($"no object or component has the id '{id}'");
            var typed = Convert(target, type) ?? throw Error($"'{id}' is a {target.GetType().Name}, which has no {type.Name}");
            assign(typed);
        }
        pending.Clear();
        // Runs after the loop above because those callbacks fill the slots of these lists; the
        // other order would hand over lists with nulls in them.
        foreach (var (at, assign) in pendingLists)
        {
            path = at;
            assign();
        }
        pendingLists.Clear();
    }

    private static Object? Convert(Object target, Type type)
    {
        if (type.IsInstanceOfType(target))
            return target;
        // Reached when the target itself does not fit. A component leads to its scene object,
        // which is either the answer or the place to search for a sibling component; other kinds
        // of target have no such link and give null.
        var so = target switch
        {
            SceneObject s => s,
            Component c => c.sceneObject,
            _ => null,
        };
        if (so is null)
            return null;
        if (type.IsInstanceOfType(so))
            return so;
        return typeof(Component).IsAssignableFrom(type) ? so.GetComponent(type) : null;
    }

    /// <summary>Fills <paramref name="into"/> from an array of exactly that many numbers.</summary>
    private void Floats(JsonElement v, Span<float> into)
    {
        // The exact count check also keeps the write through i below within the span.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != into.Length)
            throw Error($"expected an array of {into.Length} numbers, got {v}");
        var i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number)
                throw Error($"expected an array of {into.Length} numbers, got {v}");
            into[i++] = e.GetSingle();
        }
    }
}
