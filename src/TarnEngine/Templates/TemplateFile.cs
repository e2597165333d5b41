/*
 * Turns template and scene JSON into scene objects in two steps. Fill walks an object recursively,
 * setting its own values, then its children, then its components, and registers ids with the
 * reader; references are resolved once the whole tree exists. The reader's path is shared state,
 * set ahead of reads so that an error names the JSON place. A failure while building destroys the
 * roots recorded so far and leaves as a TemplateException. LoadTemplate returns a single root,
 * while LoadScene holds its roots inactive until all of them are complete.
 */
using System.Collections.Frozen;
using System.Text.Json;

namespace TarnEngine;

/// <summary>
/// Builds scene-object trees from template (".prefab.json") and scene (".scene.json") files.
/// An object: <c>{"name": "Panel", "id": "panel", "active": true, "layer": 5, "tag": "Untagged",
/// "transform": {"position": [x, y, z], "rotation": [ex, ey, ez] or [x, y, z, w], "scale": [x, y, z]},
/// "components": [{"type": "Full.Type.Name", "id": "label", "enabled": true, "field": value, ...}],
/// "children": [ ...objects... ]}</c>. A UI object has "rectTransform" instead, with "anchorMin",
/// "anchorMax", "pivot", "anchoredPosition", "sizeDelta" and the transform keys. Values referring to
/// assets are <c>{"$asset": "path"}</c> (a sub-asset adds "name"); to objects or components of the
/// same file <c>{"$ref": "id"}</c>. A scene file is <c>{"roots": [ ...objects... ]}</c>.
/// Components get their fields before any of them wakes up.
/// </summary>
internal static class TemplateFile
{
    /// <summary>
    /// Matching is case-sensitive, and a key outside this set is an error, so a misspelt key is
    /// reported instead of ignored.
    /// </summary>
    private static readonly FrozenSet<string> ObjectKeys = new[] { "name", "id", "active", "layer", "tag", "transform", "rectTransform", "components", "children" }.ToFrozenSet(StringComparer.Ordinal);
    /// <summary>
    /// Covers both kinds of transform; SetTransform narrows it to the first three for a plain one.
    /// </summary>
    private static readonly FrozenSet<string> TransformKeys = new[] { "position", "rotation", "scale", "anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta" }.ToFrozenSet(StringComparer.Ordinal);

    /// <summary>A template: a root outside every scene that never wakes; clones of it do.</summary>
    public static SceneObject LoadTemplate(string file, byte[] json, Func<string, string?, Object?> resolve)
    {
        var reader = new TemplateReader(file, resolve);
        // The document must stay open until references are resolved, because JSON elements are
        // views into its memory.
        using var doc = Parse(file, json);
        SceneObject? root = null;
        try
        {
            var e = doc.RootElement;
            if (e.ValueKind != JsonValueKind.Object)
                throw reader.Error("a template is one object");
            // The name falls back to the file's stem, and a missing "active" counts as true.
            root = SceneObject.CreateTemplateRoot(NameOf(e, AssetFactory.Stem(file)), !e.TryGetProperty("active", out var a) || reader.ReadBool(a));
            Fill(root, e, reader, "$");
            // Runs after the whole tree is filled, so a reference may name an id that is defined
            // later in the file.
            reader.ResolveReferences();
            return root;
        }
        catch (Exception ex) when (ex is not TemplateException)
        {
            // The root is still null if the failure came before its creation; DestroyImmediate
            // accepts that.
            Object.DestroyImmediate(root);
            throw new TemplateException($"{file}: {reader.path}: {ex.Message}", ex);
        }
        catch
        {
            Object.DestroyImmediate(root);
            throw;
        }
    }

    /// <summary>Builds a scene's roots into the scene being built; they wake once all are built.</summary>
    public static void LoadScene(string file, byte[] json, Func<string, string?, Object?> resolve)
    {
        var reader = new TemplateReader(file, resolve);
        using var doc = Parse(file, json);
        // Remembers the active state each root asks for, since every root is held inactive while
        // the scene is built.
        var built = new List<(SceneObject Root, bool Active)>();
        try
        {
            if (!doc.RootElement.TryGetProperty("roots", out var roots) || roots.ValueKind != JsonValueKind.Array)
                throw reader.Error("a scene needs \"roots\": [ ... ]");
            var i = 0;
            foreach (var e in roots.EnumerateArray())
            {
                var at = $"$.roots[{i++}]";
                reader.path = at;
                var root = new SceneObject(NameOf(e, "New Object"));
                // Switched off before Fill adds anything, so its components do not wake
                // half-filled.
                root.SetActive(false);
                // Recorded before Fill, so an error inside it still gets this root destroyed with
                // the earlier ones.
                built.Add((root, !e.TryGetProperty("active", out var a) || reader.ReadBool(a)));
                Fill(root, e, reader, at);
            }
            reader.ResolveReferences();
        }
        catch (Exception ex)
        {
            foreach (var (root, _) in built)
                Object.DestroyImmediate(root);
            // A TemplateException already carries its message and passes through; other errors are
            // wrapped with the file and the last path set.
            throw ex as TemplateException ?? new TemplateException($"{file}: {reader.path}: {ex.Message}", ex);
        }
        // Reached once every reference is resolved, so a waking component can find objects of
        // later roots. Roots are switched in file order.
        foreach (var (root, active) in built)
            root.SetActive(active);
    }

    private static JsonDocument Parse(string file, byte[] json)
    {
        try
        {
            return JsonDocument.Parse(json, AssetKinds.JsonOptions);
        }
        catch (JsonException e)
        {
            throw new TemplateException($"{file}: not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>
    /// A missing name, a non-string name or a non-object element gives the fallback without an
    /// error; an empty string is kept as the name.
    /// </summary>
    private static string NameOf(JsonElement e, string fallback) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : fallback;

    private static void Fill(SceneObject so, JsonElement e, TemplateReader r, string at)
    {
        r.path = at;
        if (e.ValueKind != JsonValueKind.Object)
            throw r.Error("expected an object");
        // All keys are checked before the object is touched, so an unknown key fails ahead of any
        // other work on it.
        foreach (var p in e.EnumerateObject())
        {
            if (!ObjectKeys.Contains(p.Name))
            {
                r.path = $"{at}.{p.Name}";
                throw r.Error("unknown key of a scene object");
            }
        }
        if (e.TryGetProperty("id", out var id))
        {
            r.path = at + ".id";
            r.DefineId(r.ReadString(id), so);
        }
        if (e.TryGetProperty("layer", out var layer))
        {
            r.path = at + ".layer";
            var l = r.ReadInt(layer);
            // The cast makes negatives large, so -1 fails the same test as 32.
            if ((uint)l > 31)
                throw r.Error("a layer is 0..31");
            so.layer = l;
        }
        if (e.TryGetProperty("tag", out var tag))
        {
            r.path = at + ".tag";
            so.tag = r.ReadString(tag);
        }
        if (e.TryGetProperty("rectTransform", out var rt))
        {
            // Added ahead of SetTransform, which takes so.transform afterwards and accepts the
            // rect keys just for a RectTransform. With both keys present, "transform" is not read.
            so.AddComponent(typeof(RectTransform));
            SetTransform(so.transform, rt, r, at + ".rectTransform");
        }
        else if (e.TryGetProperty("transform", out var t))
        {
            SetTransform(so.transform, t, r, at + ".transform");
        }

        // Children are built before this object's components, so the subtree already exists when
        // those are added.
        if (e.TryGetProperty("children", out var children))
        {
            var i = 0;
            foreach (var c in children.EnumerateArray())
            {
                var childAt = $"{at}.children[{i++}]";
                r.path = childAt;
                var child = new SceneObject(NameOf(c, "New Object"));
                // Parent first: under an inactive root nothing wakes while it is being filled.
                child.transform.SetParent(so.transform, false);
                if (c.TryGetProperty("active", out var a))
                {
                    r.path = childAt + ".active";
                    child.SetActive(r.ReadBool(a));
                }
                Fill(child, c, r, childAt);
            }
        }

        if (e.TryGetProperty("components", out var components))
        {
            var i = 0;
            foreach (var c in components.EnumerateArray())
                AddComponent(so, c, r, $"{at}.components[{i++}]");
        }
    }

    private static void AddComponent(SceneObject so, JsonElement c, TemplateReader r, string at)
    {
        r.path = at;
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            throw r.Error("a component needs \"type\": \"Full.Type.Name\"");
        var name = typeName.GetString()!;
        r.path = at + ".type";
        var info = ComponentTypes.Find(name) ?? throw r.Error($"unknown component type {name}");
        var component = info.add(so);
        // Fields are set in file order on a component that is already attached to the object.
        foreach (var p in c.EnumerateObject())
        {
            r.path = $"{at}.{p.Name}";
            switch (p.Name)
            {
                case "type":
                    // Continues the loop over the properties, so the built-in keys skip the field
                    // lookup below.
                    continue;
                case "id":
                    r.DefineId(r.ReadString(p.Value), component);
                    continue;
                // On a component that is not a Behaviour the guard fails, and "enabled" is looked
                // up as an ordinary field.
                case "enabled" when component is Behaviour b:
                    b.enabled = r.ReadBool(p.Value);
                    continue;
            }
            var field = info.FindField(p.Name) ?? throw r.Error($"unknown field of {info.fullName}");
            field.set(component, p.Value, r);
        }
    }

    private static void SetTransform(Transform t, JsonElement e, TemplateReader r, string at)
    {
        r.path = at;
        if (e.ValueKind != JsonValueKind.Object)
            throw r.Error("expected an object");
        // Checks every key before applying any value, so a bad key leaves the transform unchanged.
        // "pivot" on a plain transform is refused here although TransformKeys contains it.
        foreach (var p in e.EnumerateObject())
        {
            r.path = $"{at}.{p.Name}";
            if (!TransformKeys.Contains(p.Name) || (t is not RectTransform && p.Name is not ("position" or "rotation" or "scale")))
                throw r.Error($"unknown field of {t.GetType().FullName}");
        }
        // Applied in this order: a rect's size and position are read against its anchors and pivot.
        bool Field(string key, out JsonElement value)
        {
            // An absent key leaves the current value alone. A present one sets the path first, so
            // an error in the read that follows names that key.
            if (!e.TryGetProperty(key, out value))
                return false;
            r.path = at + "." + key;
            return true;
        }

        if (Field("position", out var pos))
            t.localPosition = r.ReadVector3(pos);
        if (Field("rotation", out var rot))
            t.localRotation = r.ReadQuaternion(rot);
        if (Field("scale", out var scale))
            t.localScale = r.ReadVector3(scale);
        // A plain transform is finished here; the keys below need a RectTransform.
        if (t is not RectTransform rect)
            return;
        if (Field("anchorMin", out var amin))
            rect.anchorMin = r.ReadVector2(amin);
        if (Field("anchorMax", out var amax))
            rect.anchorMax = r.ReadVector2(amax);
        if (Field("pivot", out var pivot))
            rect.pivot = r.ReadVector2(pivot);
        if (Field("sizeDelta", out var size))
            rect.sizeDelta = r.ReadVector2(size);
        if (Field("anchoredPosition", out var ap))
            rect.anchoredPosition = r.ReadVector2(ap);
    }
}
