/*
 * Reflects over a script type to build a bit mask of the ScriptBehaviour lifecycle methods it
 * overrides. A lookup goes through the cache and, on a miss, tests the type against each row of
 * the method table. A new callback needs both an enum bit and a row here, or it is never reported.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace TarnEngine;

/// <summary>Finds once per script type which lifecycle methods it overrides.</summary>
internal static class CallbackTable
{
    private static readonly ConcurrentDictionary<Type, Callbacks> Cache = new();

    private static readonly (Callbacks Flag, string Name, Type[] Args)[] Methods =
    [
        (Callbacks.Awake, "Awake", Type.EmptyTypes),
        (Callbacks.OnEnable, "OnEnable", Type.EmptyTypes),
        (Callbacks.Start, "Start", Type.EmptyTypes),
        (Callbacks.Update, "Update", Type.EmptyTypes),
        (Callbacks.LateUpdate, "LateUpdate", Type.EmptyTypes),
        (Callbacks.FixedUpdate, "FixedUpdate", Type.EmptyTypes),
        (Callbacks.OnDisable, "OnDisable", Type.EmptyTypes),
        (Callbacks.OnDestroy, "OnDestroy", Type.EmptyTypes),
        (Callbacks.OnApplicationPause, "OnApplicationPause", [typeof(bool)]),
        (Callbacks.OnApplicationQuit, "OnApplicationQuit", Type.EmptyTypes),
        (Callbacks.OnLowMemory, "OnLowMemory", Type.EmptyTypes),
        (Callbacks.OnRectTransformDimensionsChange, "OnRectTransformDimensionsChange", Type.EmptyTypes),
        (Callbacks.OnPreCull, "OnPreCull", Type.EmptyTypes),
        (Callbacks.OnPreRender, "OnPreRender", Type.EmptyTypes),
        (Callbacks.OnPostRender, "OnPostRender", Type.EmptyTypes),
        (Callbacks.OnWillRenderObject, "OnWillRenderObject", Type.EmptyTypes),
        (Callbacks.OnTriggerEnter, "OnTriggerEnter", [typeof(Collider)]),
        (Callbacks.OnTriggerExit, "OnTriggerExit", [typeof(Collider)]),
    ];

    /// <summary>
    /// Two threads that miss on the same type may both compute, but the mask depends only on the
    /// type, so either result serves.
    /// </summary>
    public static Callbacks For(Type type) => Cache.GetOrAdd(type, Compute);

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Script types keep their methods.")]
    private static Callbacks Compute(Type type)
    {
        var result = Callbacks.None;
        foreach (var (flag, name, args) in Methods)
        {
            var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
            // The first declaration must be ScriptBehaviour's, so an unrelated method of the same
            // name does not count; the one found must be declared elsewhere, so the untouched base
            // method does not either. If A overrides Update and B derives from A, B gets the flag
            // too.
            if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(ScriptBehaviour) && method.DeclaringType != typeof(ScriptBehaviour))
                result |= flag;
        }
        return result;
    }
}
