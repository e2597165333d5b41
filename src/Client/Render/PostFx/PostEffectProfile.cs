/*
 * Holds one settings model per effect and converts the whole set to JSON text and back. Writing
 * sends each model through a helper that puts the common switches first and then runs a callback
 * for the effect's own values. Reading starts from a fresh profile with defaults and overwrites
 * just the keys it finds, so partial text is valid while a wrong kind of value throws. Copying is
 * a write followed by a read, so a value missing from either side is also lost in copies. The key
 * strings in the two directions must therefore stay identical.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using TarnEngine;

/// <summary>
/// Which post effects a camera shows and with which settings: one model per effect, all off by default.
/// Stored as JSON content (<see cref="FromJson"/>, <see cref="ToJson"/>); a model or field the text leaves
/// out keeps its default. Cutscenes hand profiles over as copies (<see cref="Clone"/>).
/// </summary>
public sealed class PostEffectProfile
{
    /// <summary>
    /// Initialisers give every profile its own model instances, which lets FromJson fill them in
    /// place and keeps copies from sharing them. A further effect needs a field here plus its own
    /// lines in ClearActorExclusion, ToJson and FromJson.
    /// </summary>
    public DepthOfFieldModel depthOfField = new();
    public DistortionModel distortion = new();
    public BloomModel bloom = new();
    public RadialBlurModel radialBlur = new();
    public TiltShiftBlurModel tiltShiftBlur = new();
    public UserLutModel userLut = new();
    public ColorTintModel colorTint = new();
    public VignetteModel vignette = new();

    /// <summary>The name the profile was stored under, for logs and scene lookups.</summary>
    public string name = "";

    /// <summary>Every model but depth of field stops excluding actors.</summary>
    public void ClearActorExclusion()
    {
        // The models are listed by hand, and depthOfField is left out on purpose of the rule
        // above, so its flag keeps whatever value it had.
        distortion.excludeActors = false;
        bloom.excludeActors = false;
        radialBlur.excludeActors = false;
        tiltShiftBlur.excludeActors = false;
        userLut.excludeActors = false;
        colorTint.excludeActors = false;
        vignette.excludeActors = false;
    }

    /// <summary>A deep copy; the LUT texture is shared.</summary>
    public PostEffectProfile Clone()
    {
        // JSON can carry only the texture's name, so the reference is held here and handed back by
        // the loader below instead of being looked up again.
        var lut = userLut.settings.lut;
        // FromJson builds new models from the text, so later changes to the copy's switches do not
        // reach this profile. Any exception from writing or reading passes to the caller.
        var copy = FromJson(ToJson(), path => path.Length > 0 ? lut : null);
        copy.name = name;
        return copy;
    }

    /// <summary>The profile as JSON; the LUT is written as its texture's name.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        // The writer has its own inner block because it buffers: disposing it flushes the rest
        // into the stream, and reading the stream before that would give cut-off text.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            Model(w, "depthOfField", depthOfField, () =>
            {
                var s = depthOfField.settings;
                w.WriteNumber("focusDistance", s.focusDistance);
                w.WriteNumber("aperture", s.aperture);
                w.WriteNumber("focalLength", s.focalLength);
                // Enums are stored by member name, which Enum reads back with the same casing. A
                // value without a member is written as its digits, for example "7", and the parser
                // accepts that too.
                w.WriteString("kernelSize", s.kernelSize.ToString());
            });
            Model(w, "distortion", distortion, () => w.WriteNumber("intensity", distortion.settings.intensity));
            Model(w, "bloom", bloom, () =>
            {
                ParamSet(w, "ldr", bloom.settings.ldr);
                ParamSet(w, "ldrNight", bloom.settings.ldrNight);
            });
            Model(w, "radialBlur", radialBlur, () =>
            {
                var s = radialBlur.settings;
                w.WriteNumber("blurCenterU", s.blurCenterU);
                w.WriteNumber("blurCenterV", s.blurCenterV);
                w.WriteNumber("sampleDist", s.sampleDist);
                w.WriteNumber("blurStrength", s.blurStrength);
            });
            Model(w, "tiltShiftBlur", tiltShiftBlur, () =>
            {
                var s = tiltShiftBlur.settings;
                w.WriteString("blurMode", s.blurMode.ToString());
                w.WriteNumber("center", s.center);
                w.WriteNumber("centerRadius", s.centerRadius);
                w.WriteNumber("blurArea", s.blurArea);
                w.WriteNumber("maxBlurSize", s.maxBlurSize);
            });
            Model(w, "userLut", userLut, () =>
            {
                // An empty string stands for no texture, also when the reference is set but the
                // texture tests false. FromJson turns the empty string back into null without
                // calling its loader.
                w.WriteString("lut", userLut.settings.lut is { } t && t ? t.name : "");
                w.WriteNumber("contribution", userLut.settings.contribution);
            });
            Model(w, "colorTint", colorTint, () => WriteColor(w, "tintColor", colorTint.settings.tintColor));
            Model(w, "vignette", vignette, () =>
            {
                var s = vignette.settings;
                WriteColor(w, "color", s.color);
                w.WriteStartArray("center");
                w.WriteNumberValue(s.center.x);
                w.WriteNumberValue(s.center.y);
                w.WriteEndArray();
                w.WriteNumber("intensity", s.intensity);
                w.WriteNumber("smoothness", s.smoothness);
            });
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// A profile from JSON text; <paramref name="loadLut"/> turns the LUT's asset path into its texture.
    /// </summary>
    /// <exception cref="FormatException">The text is no JSON object, or a field has the wrong kind of value; the message names the field.</exception>
    public static PostEffectProfile FromJson(string json, Func<string, Texture2D?>? loadLut = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted so that hand-edited text loads. Empty text
            // is not valid JSON and ends in the catch below.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // Syntax errors are rethrown as FormatException, so callers handle one type for both
            // broken text and wrong values; the parser's exception stays attached as the inner
            // one.
            throw new FormatException($"A post-effect profile is not valid JSON: {e.Message}", e);
        }
        // Every JsonElement below is a view into this document, so values must be copied out
        // before the block ends and no element may be kept in the profile.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException("A post-effect profile must be a JSON object.");
            // Reading fills a new profile, so an exception halfway leaves the caller with no
            // half-read result. Unknown keys are ignored, and of duplicate keys the last one
            // counts.
            var p = new PostEffectProfile();
            if (root.TryGetProperty("name", out var n))
                p.name = Text(n, "name");
            if (Read(root, "depthOfField", p.depthOfField, out var e))
            {
                var s = p.depthOfField.settings;
                Float(e, "focusDistance", ref s.focusDistance);
                Float(e, "aperture", ref s.aperture);
                Float(e, "focalLength", ref s.focalLength);
                Enum(e, "kernelSize", ref s.kernelSize);
                p.depthOfField.settings = s;
            }
            if (Read(root, "distortion", p.distortion, out e))
                Float(e, "intensity", ref p.distortion.settings.intensity);
            if (Read(root, "bloom", p.bloom, out e))
            {
                ReadParamSet(e, "ldr", p.bloom.settings.ldr);
                ReadParamSet(e, "ldrNight", p.bloom.settings.ldrNight);
            }
            if (Read(root, "radialBlur", p.radialBlur, out e))
            {
                var s = p.radialBlur.settings;
                Float(e, "blurCenterU", ref s.blurCenterU);
                Float(e, "blurCenterV", ref s.blurCenterV);
                Float(e, "sampleDist", ref s.sampleDist);
                Float(e, "blurStrength", ref s.blurStrength);
            }
            if (Read(root, "tiltShiftBlur", p.tiltShiftBlur, out e))
            {
                var s = p.tiltShiftBlur.settings;
                Enum(e, "blurMode", ref s.blurMode);
                Float(e, "center", ref s.center);
                Float(e, "centerRadius", ref s.centerRadius);
                Float(e, "blurArea", ref s.blurArea);
                Float(e, "maxBlurSize", ref s.maxBlurSize);
            }
            if (Read(root, "userLut", p.userLut, out e))
            {
                // Three cases differ here: no key keeps the default, an empty path clears the
                // texture, and any other path goes to loadLut, giving null when no loader was
                // passed.
                if (e.TryGetProperty("lut", out var lut))
                {
                    var path = Text(lut, "userLut.lut");
                    p.userLut.settings.lut = path.Length > 0 ? loadLut?.Invoke(path) : null;
                }
                Float(e, "contribution", ref p.userLut.settings.contribution);
            }
            if (Read(root, "colorTint", p.colorTint, out e))
                ColorField(e, "tintColor", ref p.colorTint.settings.tintColor);
            if (Read(root, "vignette", p.vignette, out e))
            {
                var s = p.vignette.settings;
                ColorField(e, "color", ref s.color);
                if (e.TryGetProperty("center", out var c))
                {
                    // Exactly two numbers are required: [0.5, 0.25] becomes x 0.5 and y 0.25,
                    // while a shorter or longer array throws.
                    var v = Numbers(c, "vignette.center", 2);
                    s.center = new Vector2(v[0], v[1]);
                }
                Float(e, "intensity", ref s.intensity);
                Float(e, "smoothness", ref s.smoothness);
                p.vignette.settings = s;
            }
            return p;
        }
    }

    /// <summary>
    /// Writes one effect's object with the two common switches first. The callback runs while that
    /// object is still open, so it must write named properties and close every array or object it
    /// starts.
    /// </summary>
    private static void Model(Utf8JsonWriter w, string key, PostEffectModel model, Action settings)
    {
        w.WriteStartObject(key);
        w.WriteBoolean("enabled", model.enabled);
        w.WriteBoolean("excludeActors", model.excludeActors);
        settings();
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes one bloom variant as a nested object, so "ldr" and "ldrNight" can hold the same keys
    /// without clashing. ReadParamSet must know the same keys.
    /// </summary>
    private static void ParamSet(Utf8JsonWriter w, string key, BloomModel.ParamSet s)
    {
        w.WriteStartObject(key);
        w.WriteNumber("intensity", s.intensity);
        w.WriteNumber("threshold", s.threshold);
        w.WriteNumber("softKnee", s.softKnee);
        w.WriteNumber("radius", s.radius);
        w.WriteBoolean("useColorBloom", s.useColorBloom);
        w.WriteNumber("colorBloomIntensity", s.colorBloomIntensity);
        WriteColor(w, "colorBloomThreshold", s.colorBloomThreshold);
        w.WriteNumber("colorBloomBlurTheta", s.colorBloomBlurTheta);
        w.WriteEndObject();
    }

    /// <summary>
    /// Stores a colour as an array in the order r, g, b, a, which ColorField relies on when it
    /// reads by position.
    /// </summary>
    private static void WriteColor(Utf8JsonWriter w, string key, Color c)
    {
        w.WriteStartArray(key);
        w.WriteNumberValue(c.r);
        w.WriteNumberValue(c.g);
        w.WriteNumberValue(c.b);
        w.WriteNumberValue(c.a);
        w.WriteEndArray();
    }

    /// <summary>
    /// Looks up an effect's object and applies the common switches, returning false when the key is
    /// absent so that the caller skips its settings. A JSON null counts as present and throws.
    /// </summary>
    private static bool Read(JsonElement root, string key, PostEffectModel model, out JsonElement e)
    {
        if (!root.TryGetProperty(key, out e))
            return false;
        if (e.ValueKind != JsonValueKind.Object)
            throw new FormatException($"The post-effect profile's \"{key}\" must be an object.");
        // Switching a model on runs its OnValidate at once, before the caller has read the
        // effect's own settings.
        if (e.TryGetProperty("enabled", out var en))
            model.enabled = Bool(en, key + ".enabled");
        if (e.TryGetProperty("excludeActors", out var ex))
            model.excludeActors = Bool(ex, key + ".excludeActors");
        return true;
    }

    /// <summary>
    /// Fills the given set key by key; a missing set or a missing key leaves the values already
    /// there.
    /// </summary>
    private static void ReadParamSet(JsonElement e, string key, BloomModel.ParamSet s)
    {
        if (!e.TryGetProperty(key, out var p))
            return;
        if (p.ValueKind != JsonValueKind.Object)
            throw new FormatException($"The post-effect profile's \"bloom.{key}\" must be an object.");
        Float(p, "intensity", ref s.intensity);
        Float(p, "threshold", ref s.threshold);
        Float(p, "softKnee", ref s.softKnee);
        Float(p, "radius", ref s.radius);
        if (p.TryGetProperty("useColorBloom", out var u))
            s.useColorBloom = Bool(u, "useColorBloom");
        Float(p, "colorBloomIntensity", ref s.colorBloomIntensity);
        ColorField(p, "colorBloomThreshold", ref s.colorBloomThreshold);
        Float(p, "colorBloomBlurTheta", ref s.colorBloomBlurTheta);
    }

    /// <summary>
    /// Overwrites the value only when the key exists, which is how defaults survive partial text. A
    /// number in quotes, such as "0.5", is rejected.
    /// </summary>
    private static void Float(JsonElement e, string key, ref float value)
    {
        if (!e.TryGetProperty(key, out var v))
            return;
        if (v.ValueKind != JsonValueKind.Number)
            throw new FormatException($"The post-effect profile's \"{key}\" must be a number.");
        value = v.GetSingle();
    }

    /// <summary>
    /// Accepts a member's name in exact casing or a number. The method's name hides System.Enum
    /// inside this class, so the type is written out in full.
    /// </summary>
    private static void Enum<T>(JsonElement e, string key, ref T value) where T : struct, System.Enum
    {
        if (!e.TryGetProperty(key, out var v))
            return;
        // The number is boxed as an int and unboxed as T, which works only for enums whose
        // underlying type is int. It is not checked against the declared members.
        if (v.ValueKind == JsonValueKind.Number)
            value = (T)(object)v.GetInt32();
        else if (v.ValueKind == JsonValueKind.String && System.Enum.TryParse<T>(v.GetString(), false, out var parsed))
            value = parsed;
        else
            throw new FormatException($"The post-effect profile's \"{key}\" is not one of {string.Join(", ", System.Enum.GetNames<T>())}.");
    }

    /// <summary>
    /// Needs all four channels: [1, 0, 0] throws instead of assuming an alpha, and [1, 0, 0, 1]
    /// gives opaque red.
    /// </summary>
    private static void ColorField(JsonElement e, string key, ref Color value)
    {
        if (!e.TryGetProperty(key, out var v))
            return;
        var n = Numbers(v, key, 4);
        value = new Color(n[0], n[1], n[2], n[3]);
    }

    private static float[] Numbers(JsonElement v, string key, int count)
    {
        // Checking the length first keeps the index below within the result array and lets callers
        // read their fixed positions without a test.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw new FormatException($"The post-effect profile's \"{key}\" must be an array of {count.ToString(CultureInfo.InvariantCulture)} numbers.");
        var result = new float[count];
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
                throw new FormatException($"The post-effect profile's \"{key}\" must be an array of {count.ToString(CultureInfo.InvariantCulture)} numbers.");
            result[i++] = item.GetSingle();
        }
        return result;
    }

    /// <summary>
    /// Only the JSON literals count; 1, "true" and null throw instead of being converted.
    /// </summary>
    private static bool Bool(JsonElement v, string key) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"The post-effect profile's \"{key}\" must be true or false."),
    };

    /// <summary>
    /// GetString returns null only for a JSON null, which the kind test already rejects, so the
    /// fallback merely satisfies the non-null return type.
    /// </summary>
    private static string Text(JsonElement v, string key) =>
        v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : throw new FormatException($"The post-effect profile's \"{key}\" must be a string.");
}
