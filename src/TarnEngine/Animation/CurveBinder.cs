/*
 * Turns a curve binding into a target object and a setter delegate, so applying a value later
 * needs no name lookup. Bind finds the transform by path and then chooses by type name: the active
 * flag, a transform channel, or a member of some other component, written through a compiled
 * expression. Compiled setters are cached for the whole process and receive their target as an
 * argument, so components of the same type share them. A missing path, component or property gives
 * null rather than an exception.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace TarnEngine;

/// <summary>
/// Resolves a clip's curve bindings against an animated hierarchy. Transforms, rect transforms and
/// the active flag are known here; any other component property of type float, bool, colour or
/// vector ("color.a", "m_Alpha") gets a setter compiled once per type and property.
/// </summary>
internal static class CurveBinder
{
    /// <summary>
    /// Null results are cached too, so a property that cannot be bound is not searched for again on
    /// that type. The key holds the property as written: "m_Alpha" and "alpha" have separate
    /// entries.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Action<Object, float>?> Compiled = new();

    /// <summary>The bound curve, or null when the path, the component or the property is missing.</summary>
    public static CurveTarget? Bind(Transform root, AnimationCurveBinding binding)
    {
        // An empty path means the animated root itself.
        var t = binding.path.Length == 0 ? root : root.Find(binding.path);
        if (t is null)
            return null;
        var property = binding.propertyName;
        switch (binding.type)
        {
            case "SceneObject" or "GameObject":
                // A float curve drives a flag, so values above 0.5 activate the object and 0.5 or
                // less deactivates it.
                return IsActiveProperty(property)
                    ? new CurveTarget(binding.curve, t.sceneObject, static (o, v) => ((SceneObject)o).SetActive(v > 0.5f))
                    : null;
            case "Transform" or "RectTransform":
                // Transform bindings never reach the compiled route below: a property that
                // TransformSetter does not know, such as "m_LocalRotation.x", stays unbound.
                var apply = TransformSetter(property, t is RectTransform);
                if (apply is null)
                    return null;
                return new CurveTarget(binding.curve, t, apply);
        }
        var component = FindComponent(t.sceneObject, binding.type);
        if (component is null)
            return null;
        // Keyed by the component's actual type, not the name in the binding, because the setter
        // casts to that type and the binding may name a base class.
        var setter = Compiled.GetOrAdd((component.GetType(), property), static key => Compile(key.Item1, key.Item2));
        return setter is null ? null : new CurveTarget(binding.curve, component, setter);
    }

    private static bool IsActiveProperty(string p) => p is "m_IsActive" or "isActive" or "active" or "activeSelf";

    private static Action<Object, float>? TransformSetter(string property, bool isRect)
    {
        var (member, channel) = Split(property);
        int c = ChannelIndex(channel);
        // Rejects a missing or unknown channel (-1) and "w" or "a" (3), as these vectors have
        // three components at most.
        if (c < 0 || c > 2)
            return null;
        switch (member)
        {
            case "localPosition":
                // Each setter reads the whole vector, changes one component and writes it back, so
                // curves on the other axes keep their values.
                return c switch
                {
                    0 => static (o, v) => { var t = (Transform)o; var p = t.localPosition; p.x = v; t.localPosition = p; },
                    1 => static (o, v) => { var t = (Transform)o; var p = t.localPosition; p.y = v; t.localPosition = p; },
                    _ => static (o, v) => { var t = (Transform)o; var p = t.localPosition; p.z = v; t.localPosition = p; },
                };
            case "localScale":
                return c switch
                {
                    0 => static (o, v) => { var t = (Transform)o; var s = t.localScale; s.x = v; t.localScale = s; },
                    1 => static (o, v) => { var t = (Transform)o; var s = t.localScale; s.y = v; t.localScale = s; },
                    _ => static (o, v) => { var t = (Transform)o; var s = t.localScale; s.z = v; t.localScale = s; },
                };
            // The setter casts to RectTransform, so a plain Transform must not get this far. The
            // position has two axes, so "z" falls through to null.
            case "anchoredPosition" when isRect && c < 2:
                return c == 0
                    ? static (o, v) => { var r = (RectTransform)o; var p = r.anchoredPosition; p.x = v; r.anchoredPosition = p; }
                    : static (o, v) => { var r = (RectTransform)o; var p = r.anchoredPosition; p.y = v; r.anchoredPosition = p; };
            default:
                return null;
        }
    }

    /// <summary>"m_LocalPosition.x" → ("localPosition", "x").</summary>
    private static (string Member, string Channel) Split(string property)
    {
        // Only the first dot splits, so "a.b.c" gives the channel "b.c", which ChannelIndex does
        // not know.
        int dot = property.IndexOf('.', StringComparison.Ordinal);
        var member = dot < 0 ? property : property[..dot];
        var channel = dot < 0 ? "" : property[(dot + 1)..];
        // "m_Alpha" becomes "alpha"; a bare "m_" has no letter to lower and is left as it is.
        if (member.StartsWith("m_", StringComparison.Ordinal) && member.Length > 2)
            member = char.ToLowerInvariant(member[2]) + member[3..];
        return (member, channel);
    }

    private static int ChannelIndex(string channel) => channel switch
    {
        "x" or "r" => 0,
        "y" or "g" => 1,
        "z" or "b" => 2,
        "w" or "a" => 3,
        _ => -1,
    };

    private static Component? FindComponent(SceneObject so, string typeName)
    {
        // The first live match in component order wins when an object has several of the type.
        for (int i = 0; i < so.componentCount; i++)
        {
            var c = so.ComponentAt(i);
            if (c.isDestroyed)
                continue;
            // Climbs the base classes so that a binding may name a parent type. The walk stops
            // before Component, so that name matches nothing.
            for (var type = c.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
            {
                if (type.Name == typeName || type.FullName == typeName)
                    return c;
            }
        }
        return null;
    }

    /// <summary>
    /// Builds the equivalent of (o, v) =&gt; { t = (type)o; t.member = v; }, or returns null when
    /// the member or channel cannot take a float.
    /// </summary>
    private static Action<Object, float>? Compile(Type type, string property)
    {
        var (memberName, channel) = Split(property);
        var member = FindMember(type, memberName);
        if (member is null)
            return null;
        var memberType = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
        var obj = Expression.Parameter(typeof(Object), "o");
        var value = Expression.Parameter(typeof(float), "v");
        var typed = Expression.Variable(type, "t");
        var access = Expression.MakeMemberAccess(typed, member);
        Expression body;
        if (channel.Length == 0)
        {
            if (memberType == typeof(float))
                body = Expression.Assign(access, value);
            else if (memberType == typeof(bool))
                body = Expression.Assign(access, Expression.GreaterThan(value, Expression.Constant(0.5f)));
            else
                return null;
        }
        else
        {
            int c = ChannelIndex(channel);
            // Math.Max only keeps the index in range for an unknown channel, which the next line
            // turns into null. For "color.a" the index is 3 and the field "a"; a vector type
            // without a matching field also ends in null.
            var fieldName = memberType == typeof(Color) ? "rgba"[Math.Max(c, 0)].ToString() : "xyzw"[Math.Max(c, 0)].ToString();
            var channelField = c < 0 ? null : memberType.GetField(fieldName, BindingFlags.Public | BindingFlags.Instance);
            if (channelField is null || channelField.FieldType != typeof(float))
                return null;
            // Reading a property of a struct type yields a copy, so setting a field on it directly
            // would be lost. The block copies the value, sets one field and assigns the whole
            // back.
            var copy = Expression.Variable(memberType, "copy");
            body = Expression.Block([copy],
                Expression.Assign(copy, access),
                Expression.Assign(Expression.Field(copy, channelField), value),
                Expression.Assign(access, copy));
        }
        var lambda = Expression.Lambda<Action<Object, float>>(
            Expression.Block([typed], Expression.Assign(typed, Expression.Convert(obj, type)), body), obj, value);
        return lambda.Compile();
    }

    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance;
        // A property is preferred to a field of the same name. It needs a getter as well as a
        // public setter, because channel writes read the value first; indexers and readonly fields
        // are passed over.
        if (type.GetProperty(name, Flags) is { CanRead: true, CanWrite: true } p && p.GetIndexParameters().Length == 0 && p.SetMethod!.IsPublic)
            return p;
        if (type.GetField(name, Flags) is { IsInitOnly: false } f)
            return f;
        return null;
    }
}
