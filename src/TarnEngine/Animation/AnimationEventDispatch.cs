using System.Collections.Concurrent;
using System.Reflection;

namespace TarnEngine;

/// <summary>
/// Calls the method an animation event names on every component of the animated object. A method
/// may take nothing, a string, an int, a float, an engine object or the event itself.
/// </summary>
internal static class AnimationEventDispatch
{
    private enum Argument
    {
        None,
        String,
        Int,
        Float,
        Object,
        Event,
    }

    private sealed record Receiver(MethodInfo Method, Argument Argument, Type? ParameterType = null);

    private static readonly ConcurrentDictionary<(Type, string), Receiver?> Receivers = new();

    /// <summary>Sends the event; false when no component had the method.</summary>
    public static bool Send(SceneObject target, AnimationEvent evt)
    {
        bool received = false;
        for (int i = 0; i < target.componentCount; i++)
        {
            if (target.isDestroyed)
                break;
            var c = target.ComponentAt(i);
            if (c.isDestroyed)
                continue;
            var receiver = Receivers.GetOrAdd((c.GetType(), evt.functionName), static key => Find(key.Item1, key.Item2));
            if (receiver is null)
                continue;
            received = true;
            try
            {
                receiver.Method.Invoke(c, Arguments(receiver, evt));
            }
            catch (TargetInvocationException e)
            {
                EngineLog.LogException(e.InnerException ?? e, c);
            }
        }
        return received;
    }

    private static object?[]? Arguments(Receiver r, AnimationEvent e) => r.Argument switch
    {
        Argument.None => null,
        Argument.String => [e.stringParameter],
        Argument.Int => [e.intParameter],
        Argument.Float => [e.floatParameter],
        Argument.Event => [e],
        _ => [r.ParameterType!.IsInstanceOfType(e.objectReferenceParameter) ? e.objectReferenceParameter : null],
    };

    private static Receiver? Find(Type type, string name)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        Receiver? noArgument = null;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition)
                    continue;
                var ps = m.GetParameters();
                if (ps.Length == 0)
                {
                    noArgument ??= new Receiver(m, Argument.None);
                    continue;
                }
                if (ps.Length != 1)
                    continue;
                var p = ps[0].ParameterType;
                var kind = p == typeof(string) ? Argument.String
                    : p == typeof(int) ? Argument.Int
                    : p == typeof(float) ? Argument.Float
                    : p == typeof(AnimationEvent) ? Argument.Event
                    : typeof(Object).IsAssignableFrom(p) ? Argument.Object
                    : (Argument?)null;
                if (kind is { } k)
                    return new Receiver(m, k, p);
            }
        }
        return noArgument;
    }
}
