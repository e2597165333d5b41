using System.Diagnostics.CodeAnalysis;

namespace TarnEngine.Lua;

/// <summary>The cache of callback targets, so one script function (and self) made into callbacks again reuses its target.</summary>
public sealed partial class LuaStateRef
{
    private readonly Dictionary<(Type Type, long Key), WeakReference<LuaDelegate>> delegateTargets = [];

    /// <summary>Cached targets, collected ones included until a lookup meets them.</summary>
    public int DelegateTargetCount => delegateTargets.Count;

    /// <summary>
    /// The key of a target: the function's registry reference alone, or with a self (withSelf) the function's
    /// reference in the upper 32 bits and the self table's (0 for nil) in the lower, so the forms never meet.
    /// </summary>
    public static long DelegateKey(LuaFunctionRef func, LuaTableRef? self, bool withSelf) =>
        withSelf ? ((long)func.Reference << 32) | (uint)SelfReference(self) : func.Reference;

    private static int SelfReference(LuaTableRef? self) => self is { IsAlive: true } ? self.Reference : 0;

    /// <summary>
    /// The live target made for callbacks of <paramref name="type"/> from this function (and self). The type is
    /// part of the key: a target's invoker has its callback type's signature. A collected target, or one whose
    /// handles were released (their references may since name other values), counts as missing and is removed.
    /// </summary>
    public bool TryGetDelegateTarget(Type type, LuaFunctionRef func, LuaTableRef? self, bool withSelf, [NotNullWhen(true)] out LuaDelegate? target)
    {
        target = null;
        if (func.Reference <= 0)
        {
            return false;
        }

        var key = (type, DelegateKey(func, self, withSelf));
        if (!delegateTargets.TryGetValue(key, out var weak))
        {
            return false;
        }

        if (weak.TryGetTarget(out var cached) && cached.func is { IsAlive: true } f && f.Reference == func.Reference &&
            (!withSelf || SelfReference(cached.self) == SelfReference(self)))
        {
            target = cached;
            return true;
        }

        delegateTargets.Remove(key);
        return false;
    }

    /// <summary>Enters a new target under its type and function (and self); only functions with a reference above 0 are entered.</summary>
    public void AddDelegateTarget(Type type, LuaFunctionRef func, LuaTableRef? self, bool withSelf, LuaDelegate target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (func.Reference > 0)
        {
            delegateTargets[(type, DelegateKey(func, self, withSelf))] = new WeakReference<LuaDelegate>(target);
        }
    }
}
