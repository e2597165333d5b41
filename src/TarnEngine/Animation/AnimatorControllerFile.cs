/*
 * Turns controller and override JSON into runtime objects, fetching clips and base controllers
 * through delegates the caller passes in. ReadController hands the parsed root to Controller,
 * which reads the parameters and then, for each layer, its states, default state and transitions;
 * each stage looks up names that an earlier one has stored. The variable holding the current JSON
 * path is passed along by reference, so helpers throw plain messages and the public methods add
 * the asset and path when they catch them. Reading stops at the first error, and no half-built
 * controller is returned.
 */
using System.Text.Json;

namespace TarnEngine;

/// <summary>
/// Reads ".controller" and ".overridecontroller" assets. A controller:
/// <c>{"parameters": [{"name": "ToWalk", "type": "Trigger"}, {"name": "speed", "type": "Float", "default": 0}],
/// "layers": [{"name": "Base Layer", "weight": 1, "ikPass": true, "defaultState": "idle",
/// "states": [{"name": "idle", "clip": {"$asset": "models/hero.glb", "name": "idle"}, "loop": true, "speed": 1}],
/// "transitions": [{"from": "idle", "to": "walk", "conditions": [{"parameter": "ToWalk", "mode": "If"}],
/// "exitTime": 0.9, "duration": 0.25, "fixedDuration": true, "offset": 0}]}]}</c>; "from": "*" leaves any state.
/// An override: <c>{"base": {"$asset": "anim/hero.controller"}, "overrides": {"walk": {"$asset": "models/hero.glb", "name": "run"}}}</c>,
/// keyed by the original clip's name. Every error names the asset and the JSON path.
/// </summary>
public static class AnimatorControllerFile
{
    /// <summary>Finds a clip by asset path and sub-asset name (null for a clip file); null when missing.</summary>
    public delegate AnimationClip? ClipResolver(string assetPath, string? subName);

    /// <summary>Finds the base controller of an override; null when missing.</summary>
    public delegate RuntimeAnimatorController? ControllerResolver(string assetPath);

    /// <exception cref="FormatException">The asset is malformed or names a missing clip, state or parameter.</exception>
    public static AnimatorController ReadController(string assetPath, byte[] json, ClipResolver clips)
    {
        // Declared outside the try because the catch reads it. A syntax error is raised before any
        // element is visited, so it is reported at the root.
        var at = "$";
        try
        {
            // The elements are valid only until the document is disposed, so everything kept in
            // the result is copied out as strings, numbers and flags before this method returns.
            using var doc = JsonDocument.Parse(json, AssetKinds.JsonOptions);
            return Controller(assetPath, doc.RootElement, clips, ref at);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or ArgumentException or FormatException)
        {
            // GetProperty throws KeyNotFoundException for an absent key, the typed getters throw
            // InvalidOperationException for the wrong JSON kind, and Enum.Parse throws
            // ArgumentException for an unknown name. Callers see one exception type, with the
            // cause kept inside it.
            throw new FormatException($"{assetPath}: {at}: {e.Message}", e);
        }
    }

    /// <exception cref="FormatException">The asset is malformed, or its base or a clip is missing.</exception>
    public static AnimatorOverrideController ReadOverride(string assetPath, byte[] json, ClipResolver clips, ControllerResolver controllers)
    {
        var at = "$.base";
        try
        {
            using var doc = JsonDocument.Parse(json, AssetKinds.JsonOptions);
            var root = doc.RootElement;
            var basePath = AssetPath(root.GetProperty("base"));
            var result = new AnimatorOverrideController
            {
                name = AssetFactory.Stem(assetPath),
                runtimeAnimatorController = controllers(basePath) ?? throw new FormatException($"the base controller '{basePath}' is missing"),
            };
            // The definition leads through nested overrides to the plain controller, so keys must
            // name the clips of that controller, even when the base is itself an override that
            // replaces them. Without a definition the list is empty and any key is rejected below.
            var known = result.definition?.animationClips ?? [];
            if (root.TryGetProperty("overrides", out var overrides))
            {
                foreach (var o in overrides.EnumerateObject())
                {
                    at = $"$.overrides.{o.Name}";
                    if (Array.FindIndex(known, c => c.name == o.Name) < 0)
                        throw new FormatException($"the base controller '{basePath}' plays no clip named '{o.Name}'");
                    // Stored by name, so when a key is repeated in the JSON the last clip wins.
                    result[o.Name] = Clip(o.Value, clips);
                }
            }
            return result;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or ArgumentException or FormatException)
        {
            throw new FormatException($"{assetPath}: {at}: {e.Message}", e);
        }
    }

    private static AnimatorController Controller(string assetPath, JsonElement root, ClipResolver clips, ref string at)
    {
        var controller = new AnimatorController { name = AssetFactory.Stem(assetPath) };
        var parameters = new List<AnimatorControllerParameter>();
        if (root.TryGetProperty("parameters", out var ps))
        {
            int i = 0;
            foreach (var p in ps.EnumerateArray())
            {
                at = $"$.parameters[{i++}]";
                // Parsing is case-sensitive: "Float" is accepted and "float" is not. A null type
                // becomes an empty string, which Enum.Parse rejects too.
                var type = Enum.Parse<AnimatorControllerParameterType>(p.GetProperty("type").GetString() ?? "", false);
                var name = Name(p);
                if (parameters.Exists(x => x.name == name))
                    throw new FormatException($"the parameter '{name}' is declared twice");
                // When the key is absent, the element's kind is Undefined, so the kind tests below
                // fail and leave 0 or false. An Int with default 3 gets defaultInt 3 and
                // defaultFloat 0; a Trigger takes no default and starts unset.
                p.TryGetProperty("default", out var d);
                parameters.Add(new AnimatorControllerParameter
                {
                    name = name,
                    type = type,
                    defaultFloat = type == AnimatorControllerParameterType.Float && d.ValueKind == JsonValueKind.Number ? d.GetSingle() : 0f,
                    defaultInt = type == AnimatorControllerParameterType.Int && d.ValueKind == JsonValueKind.Number ? d.GetInt32() : 0,
                    defaultBool = type == AnimatorControllerParameterType.Bool && d.ValueKind == JsonValueKind.True,
                });
            }
        }
        // Must be assigned before the layers are read, because Transition checks each condition
        // through the controller's ParameterIndex.
        controller.parameters = [.. parameters];

        var layers = new List<AnimatorControllerLayer>();
        // Shared by all layers, because full-path hashes must be unique over the whole controller,
        // not just within one layer.
        var fullPaths = new HashSet<int>();
        int li = 0;
        foreach (var l in root.GetProperty("layers").EnumerateArray())
        {
            at = $"$.layers[{li}]";
            // Without a weight, the first layer gets 1 and later ones 0.
            var layer = new AnimatorControllerLayer
            {
                name = Name(l),
                defaultWeight = l.TryGetProperty("weight", out var w) ? w.GetSingle() : li == 0 ? 1f : 0f,
                iKPass = l.TryGetProperty("ikPass", out var ik) && ik.GetBoolean(),
            };
            var states = new List<AnimatorState>();
            int si = 0;
            foreach (var s in l.GetProperty("states").EnumerateArray())
            {
                at = $"$.layers[{li}].states[{si++}]";
                var state = new AnimatorState
                {
                    name = Name(s),
                    speed = s.TryGetProperty("speed", out var sp) ? sp.GetSingle() : 1f,
                    loop = s.TryGetProperty("loop", out var lp) && lp.GetBoolean(),
                };
                // Short names need to be unique only within their layer, since default states and
                // transitions find states by name there.
                if (states.Exists(x => x.name == state.name))
                    throw new FormatException($"the state '{state.name}' is declared twice in layer '{layer.name}'");
                state.fullPathHash = Animator.StringToHash(layer.name + "." + state.name);
                // Catches what the name check above cannot: layer "A" with state "B.C" and layer
                // "A.B" with state "C" both give "A.B.C". It also rejects two different paths that
                // happen to share a hash.
                if (!fullPaths.Add(state.fullPathHash))
                    throw new FormatException($"the state path '{layer.name}.{state.name}' is not unique");
                // An absent or null clip leaves the motion null, which is allowed. A clip that is
                // given but cannot be resolved is an error.
                if (s.TryGetProperty("clip", out var clip) && clip.ValueKind != JsonValueKind.Null)
                {
                    at += ".clip";
                    state.motion = Clip(clip, clips);
                }
                states.Add(state);
            }
            if (states.Count == 0)
                throw new FormatException($"the layer '{layer.name}' has no state");
            // Must precede the default state and the transitions, because State searches this
            // array.
            layer.states = [.. states];
            at = $"$.layers[{li}].defaultState";
            // An omitted default means the first state in file order, which the check above
            // guarantees exists. An explicit null is passed to State and rejected.
            layer.defaultState = l.TryGetProperty("defaultState", out var ds)
                ? State(layer, ds.GetString()) : states[0];

            var any = new List<AnimatorStateTransition>();
            // Groups transitions by source state, so that each state receives its own array after
            // the loop. File order is kept within a group, and a state that is no source keeps its
            // empty array.
            var from = new Dictionary<AnimatorState, List<AnimatorStateTransition>>();
            if (l.TryGetProperty("transitions", out var ts))
            {
                int ti = 0;
                foreach (var t in ts.EnumerateArray())
                {
                    // Kept apart from the shared path because Transition changes that one, and the
                    // suffixes for "to" and "from" must start from the transition's own path.
                    var tAt = $"$.layers[{li}].transitions[{ti++}]";
                    at = tAt;
                    var source = t.GetProperty("from").GetString();
                    var transition = Transition(t, controller, ref at);
                    at = tAt + ".to";
                    transition.destinationState = State(layer, t.GetProperty("to").GetString());
                    // Both words are reserved as sources: a state named "any" can be a
                    // destination, but "from": "any" never selects it.
                    if (source is "*" or "any")
                    {
                        any.Add(transition);
                        continue;
                    }
                    at = tAt + ".from";
                    var sourceState = State(layer, source);
                    if (!from.TryGetValue(sourceState, out var list))
                        from[sourceState] = list = [];
                    list.Add(transition);
                }
            }
            layer.anyStateTransitions = [.. any];
            foreach (var (state, list) in from)
                state.transitions = [.. list];
            layers.Add(layer);
            li++;
        }
        if (layers.Count == 0)
            throw new FormatException("the controller has no layer");
        controller.layers = [.. layers];
        return controller;
    }

    /// <summary>
    /// Builds everything except the destination, which the caller fills in because finding it needs
    /// the layer.
    /// </summary>
    private static AnimatorStateTransition Transition(JsonElement t, AnimatorController controller, ref string at)
    {
        var conditions = new List<AnimatorCondition>();
        var prefix = at;
        if (t.TryGetProperty("conditions", out var cs))
        {
            int ci = 0;
            foreach (var c in cs.EnumerateArray())
            {
                at = $"{prefix}.conditions[{ci++}]";
                var parameter = c.GetProperty("parameter").GetString() ?? "";
                int pi = controller.ParameterIndex(parameter);
                if (pi < 0)
                    throw new FormatException($"no parameter is named '{parameter}'");
                var type = controller.parameters[pi].type;
                var mode = c.TryGetProperty("mode", out var m)
                    ? Enum.Parse<AnimatorConditionMode>(m.GetString() ?? "", false)
                    : AnimatorConditionMode.If;
                // Bools and triggers can only be tested as set or not set, floats only as greater
                // or less, and ints by all four comparisons. Because an omitted mode means If, a
                // condition on a Float or Int must state its mode: "speed" with only a threshold
                // of 0.1 is rejected.
                bool fits = type switch
                {
                    AnimatorControllerParameterType.Trigger or AnimatorControllerParameterType.Bool => mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
                    AnimatorControllerParameterType.Float => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
                    _ => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less or AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual,
                };
                if (!fits)
                    throw new FormatException($"the condition mode {mode} does not apply to the {type} parameter '{parameter}'");
                conditions.Add(new AnimatorCondition(mode, parameter, c.TryGetProperty("threshold", out var th) ? th.GetSingle() : 0f));
            }
        }
        // Restores the transition's own path, so errors in the fields below are not blamed on the
        // last condition.
        at = prefix;
        // A value that is not a number, such as null, counts as having no exit time, so the
        // transition then needs a condition.
        var exit = t.TryGetProperty("exitTime", out var e) && e.ValueKind == JsonValueKind.Number;
        if (!exit && conditions.Count == 0)
            throw new FormatException("a transition needs a condition or an exit time");
        // With exitTime 0.9 and duration 0.25, the transition waits for 90% of the source state
        // and then fades over 0.25 seconds, since durations are fixed unless the asset says
        // otherwise. An omitted duration or offset is 0.
        return new AnimatorStateTransition
        {
            conditions = [.. conditions],
            hasExitTime = exit,
            exitTime = exit ? e.GetSingle() : 1f,
            duration = t.TryGetProperty("duration", out var d) ? d.GetSingle() : 0f,
            hasFixedDuration = !t.TryGetProperty("fixedDuration", out var f) || f.GetBoolean(),
            offset = t.TryGetProperty("offset", out var o) ? o.GetSingle() : 0f,
        };
    }

    /// <summary>
    /// A null name, from a JSON null, fails in the same way as an unknown one.
    /// </summary>
    private static AnimatorState State(AnimatorControllerLayer layer, string? name) =>
        (name is null ? null : layer.FindState(name)) ?? throw new FormatException($"the layer '{layer.name}' has no state named '{name}'");

    private static string Name(JsonElement e) =>
        e.GetProperty("name").GetString() is { Length: > 0 } n ? n : throw new FormatException("a name is empty");

    /// <summary>
    /// Accepts only an object with a non-empty path under the asset key; a bare string is rejected.
    /// The path goes through NormalizePath before a resolver sees it.
    /// </summary>
    private static string AssetPath(JsonElement e) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(AssetReferences.AssetKey, out var a) && a.GetString() is { Length: > 0 } p
            ? AssetKinds.NormalizePath(p)
            : throw new FormatException("expected {\"$asset\": \"path\"}");

    /// <summary>
    /// Without a "name", the resolver receives null, meaning that the path itself is a clip file;
    /// the error message follows the same distinction.
    /// </summary>
    private static AnimationClip Clip(JsonElement e, ClipResolver clips)
    {
        var path = AssetPath(e);
        var sub = e.TryGetProperty("name", out var n) ? n.GetString() : null;
        return clips(path, sub) ?? throw new FormatException(sub is null
            ? $"the clip '{path}' is missing"
            : $"the clip '{sub}' of '{path}' is missing");
    }
}
