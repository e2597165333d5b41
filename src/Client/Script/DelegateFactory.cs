using TarnEngine.Lua;

namespace Tessaline;

/// <summary>
/// Turns script functions (alone or with a self table) into client callbacks of the known callback types,
/// and removes such callbacks from combined lists. The bridge of each callback type is generated from the
/// declaration list. Main thread only.
/// </summary>
[LuaCallbackBridge(
    typeof(System.Action),
    typeof(TarnEngine.Events.UIAction),
    typeof(Tarn.Platform.Gestures.TouchGestures.TouchUpHandler),
    typeof(KrelSDK.DelegateTextureResponseCallBack),
    typeof(TarnEngine.AudioClip.PCMReaderCallback),
    typeof(TarnEngine.AudioClip.PCMSetPositionCallback),
    typeof(System.Action<TarnEngine.AudioClip>),
    typeof(TarnEngine.RectTransform.ReapplyDrivenProperties),
    typeof(TarnEngine.UI.Canvas.WillRenderCanvases),
    typeof(TarnEngine.UI.InputField.OnValidateInput),
    typeof(System.Action<KBehaviour>),
    typeof(Quarnel.LoaderDelgate),
    typeof(System.Action<string>),
    typeof(System.Action<Quarnel.UI.UIController>),
    typeof(System.Action<TarnEngine.SceneObject>),
    typeof(System.Action<int>),
    typeof(System.Action<float, float, float>),
    typeof(Quarnel.Entity.AnimationFactory.loadAnimDelgate),
    typeof(System.Action<bool>),
    typeof(System.Action<int, int, float>),
    typeof(System.Action<VeskFramework.EffectController>),
    typeof(System.Action<float>),
    typeof(System.Action<int, int>),
    typeof(System.Action<float, float>),
    typeof(VeskFramework.DayNightChangedEvent),
    typeof(MevTypeEventDelegate),
    typeof(KrelSDK.DelegateResponseCallBack),
    typeof(System.Action<KrelSDK.ResponseCode, TarnEngine.Texture2D, string>))]
public static partial class DelegateFactory
{
    /// <summary>The shape of every creator: function (or none), self table (or none), with-self flag.</summary>
    public delegate Delegate DelegateValue(LuaFunctionRef? func, LuaTableRef? self, bool flag);

    /// <summary>Callback type to creator; made once, at the bridge's first use, and read-only from then on.</summary>
#pragma warning disable IDE1006 // the bridge's registry keeps its name
    internal static IReadOnlyDictionary<Type, DelegateValue> dict { get; private set; } = System.Collections.Frozen.FrozenDictionary<Type, DelegateValue>.Empty;
#pragma warning restore IDE1006

    static DelegateFactory()
    {
        Register();
        LuaDelegates.Factory = static (t, func, self) => self is null ? CreateDelegate(t, func) : CreateDelegate(t, func, self);
    }

    /// <summary>Makes sure the registry exists and the runtime makes its callbacks through the bridge.</summary>
    public static void Init()
    {
        // The static constructor does the work.
    }

    /// <summary>A callback of type <paramref name="t"/> that calls the function. Takes over the handle.</summary>
    public static Delegate CreateDelegate(Type t, LuaFunctionRef? func) => Create(t, func, null, false);

    /// <summary>A callback of type <paramref name="t"/> that calls the function with the self table first. Takes over the handles.</summary>
    public static Delegate CreateDelegate(Type t, LuaFunctionRef? func, LuaTableRef? self) => Create(t, func, self, true);

    private static Delegate Create(Type t, LuaFunctionRef? func, LuaTableRef? self, bool withSelf)
    {
        if (!dict.TryGetValue(t, out var creator))
        {
            throw new LuaException($"Delegate {LuaStack.FullName(t)} not register");
        }

        if (func is null)
        {
            return creator(null, null, withSelf);
        }

        var cache = LuaDelegateCache.Of(func.State);
        if (cache.Find(t, func, self, withSelf) is { method: { } method } target)
        {
            // The target keeps its own handles; each callback made on it holds them once more.
            target.func!.AddRef();
            target.self?.AddRef();
            func.Dispose();
            self?.Dispose();
            return Delegate.CreateDelegate(t, target, method.Method);
        }

        var d = creator(func, self, withSelf);
        if (d.Target is LuaDelegate made)
        {
            cache.Add(t, func, self, withSelf, made);
        }

        return d;
    }

    /// <summary>Removes the first member made from the function; returns what remains (none when nothing does).</summary>
    public static Delegate? RemoveDelegate(Delegate? obj, LuaFunctionRef func) => LuaDelegateOperators.Remove(obj, func);

    /// <summary>Removes <paramref name="dg"/>, matching bridge callbacks by their function and self; returns what remains.</summary>
    public static Delegate? RemoveDelegate(Delegate? obj, Delegate dg) => LuaDelegateOperators.Remove(obj, dg);

    // The script constructors: (function) or (function, table); nil for the function gives the do-nothing callback.
    private static int Construct(IntPtr L, Type t)
    {
        try
        {
            var count = LuaStack.GetTop(L);
            if (count == 0)
            {
                throw LuaStack.TypeError(L, 1, "function");
            }

            var func = LuaStack.CheckLuaFunction(L, 1);
            var d = count == 1 ? CreateDelegate(t, func) : CreateDelegate(t, func, LuaStack.CheckLuaTable(L, 2));
            LuaStack.PushObject(L, d);
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e);
        }
    }
}
