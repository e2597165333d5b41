using System.Text.Json;

namespace TarnEngine;

/// <summary>
/// Curves bound to properties of an object hierarchy, plus events. Loaded from ".anim.json":
/// <c>{"name": "walk", "frameRate": 30, "wrapMode": "Loop", "length": 1.0,
/// "curves": [{"path": "body/arm", "type": "Transform", "property": "localPosition.x", "keys": [[time, value, inTangent, outTangent], ...]}],
/// "events": [{"time": 0.5, "function": "OnStep", "string": "", "float": 0, "int": 0}]}</c>;
/// a key may omit its tangents (flat), "length" defaults to the last key's time, "frameRate" to 30.
/// </summary>
public class AnimationClip : Object
{
    private readonly List<AnimationCurveBinding> bindings = [];
    private readonly List<AnimationEvent> eventList = [];
    private float explicitLength = -1f;

    public float frameRate { get; set; } = 30f;
    public WrapMode wrapMode { get; set; } = WrapMode.Default;
    public bool legacy { get; set; } = true;
    public bool isLooping => wrapMode is WrapMode.Loop or WrapMode.PingPong;

    /// <summary>The set length, or the time of the last key of any curve.</summary>
    public float length
    {
        get
        {
            if (explicitLength >= 0f)
                return explicitLength;
            var max = 0f;
            foreach (var b in bindings)
            {
                if (b.curve.length > 0)
                    max = MathF.Max(max, b.curve[b.curve.length - 1].time);
            }
            return max;
        }
        set => explicitLength = value;
    }

    public IReadOnlyList<AnimationCurveBinding> curves => bindings;

    private AnimationEvent[]? eventSnapshot;

    /// <summary>
    /// The events sorted by time as an array that playback reads every frame; it is made again only
    /// after a change, so a handler that adds an event while events fire does not disturb the walk.
    /// </summary>
    internal AnimationEvent[] sortedEvents => eventSnapshot ??= [.. eventList];

    /// <summary>The events sorted by time (a copy).</summary>
    public AnimationEvent[] events
    {
        get => [.. eventList];
        set
        {
            eventSnapshot = null;
            eventList.Clear();
            eventList.AddRange(value ?? []);
            eventList.Sort(static (a, b) => a.time.CompareTo(b.time));
        }
    }

    /// <summary>Binds a curve; a null curve removes the binding.</summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(type);
        SetCurve(relativePath, type.Name, propertyName, curve);
    }

    public void SetCurve(string relativePath, string typeName, string propertyName, AnimationCurve? curve)
    {
        bindings.RemoveAll(b => b.path == (relativePath ?? "") && b.type == typeName && b.propertyName == propertyName);
        if (curve is not null)
            bindings.Add(new AnimationCurveBinding(relativePath ?? "", typeName, propertyName, curve));
    }

    public void ClearCurves() => bindings.Clear();

    public void AddEvent(AnimationEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        var i = eventList.FindLastIndex(e => e.time <= evt.time);
        eventList.Insert(i + 1, evt);
        eventSnapshot = null;
    }

    /// <exception cref="FormatException">The JSON is malformed; the message names the asset and the JSON path.</exception>
    internal static AnimationClip Parse(string assetPath, byte[] json)
    {
        var at = "$";
        try
        {
            using var doc = JsonDocument.Parse(json, AssetKinds.JsonOptions);
            var root = doc.RootElement;
            var clip = new AnimationClip { name = root.TryGetProperty("name", out var n) ? n.GetString() ?? "" : BundleArchive.WithoutExtension(BundleArchive.WithoutExtension(BundleArchive.FileName(assetPath))) };
            if (root.TryGetProperty("frameRate", out var fr))
                clip.frameRate = fr.GetSingle();
            if (root.TryGetProperty("wrapMode", out var wm))
            {
                at = "$.wrapMode";
                clip.wrapMode = Enum.Parse<WrapMode>(wm.GetString() ?? "", true);
            }
            if (root.TryGetProperty("length", out var len))
                clip.length = len.GetSingle();
            if (root.TryGetProperty("curves", out var curves))
            {
                var i = 0;
                foreach (var c in curves.EnumerateArray())
                {
                    at = $"$.curves[{i++}]";
                    var keys = new List<Keyframe>();
                    foreach (var k in c.GetProperty("keys").EnumerateArray())
                    {
                        var v = k.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                        if (v.Length is not (2 or 4))
                            throw new FormatException("a key is [time, value] or [time, value, inTangent, outTangent]");
                        keys.Add(v.Length == 4 ? new Keyframe(v[0], v[1], v[2], v[3]) : new Keyframe(v[0], v[1]));
                    }
                    clip.SetCurve(c.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "",
                        c.TryGetProperty("type", out var t) ? t.GetString() ?? "Transform" : "Transform",
                        c.GetProperty("property").GetString() ?? "", new AnimationCurve([.. keys]));
                }
            }
            if (root.TryGetProperty("events", out var events))
            {
                var i = 0;
                foreach (var e in events.EnumerateArray())
                {
                    at = $"$.events[{i++}]";
                    clip.AddEvent(new AnimationEvent
                    {
                        time = e.GetProperty("time").GetSingle(),
                        functionName = e.GetProperty("function").GetString() ?? "",
                        stringParameter = e.TryGetProperty("string", out var s) ? s.GetString() ?? "" : "",
                        floatParameter = e.TryGetProperty("float", out var f) ? f.GetSingle() : 0f,
                        intParameter = e.TryGetProperty("int", out var iv) ? iv.GetInt32() : 0,
                    });
                }
            }
            return clip;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or ArgumentException or FormatException)
        {
            throw new FormatException($"{assetPath}: {at}: {e.Message}", e);
        }
    }
}
