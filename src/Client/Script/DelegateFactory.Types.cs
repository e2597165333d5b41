// The callback targets and creators of the delegate bridge, one set per callback type.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using TarnEngine.Lua;

namespace Tessaline;

#pragma warning disable CA1034, CA1707, IDE1006 // nested target classes named after their callback types

public static unsafe partial class DelegateFactory
{
    // One row per callback type, in registration order: its creator and its script constructor's module and name.
    private static readonly Row[] Rows =
    [
        new(typeof(global::System.Action), System_Action, "System", "Action", &System_Action_Ctor),
        new(typeof(global::KrelSDK.DelegateTextureResponseCallBack), KrelSDK_DelegateTextureResponseCallBack, "KrelSDK", "DelegateTextureResponseCallBack", &KrelSDK_DelegateTextureResponseCallBack_Ctor),
        new(typeof(global::System.Action<global::TarnEngine.AudioClip>), System_Action_TarnEngine_AudioClip, "System", "Action_TarnEngine_AudioClip", &System_Action_TarnEngine_AudioClip_Ctor),
        new(typeof(global::System.Action<global::KBehaviour>), System_Action_KBehaviour, "System", "Action_KBehaviour", &System_Action_KBehaviour_Ctor),
        new(typeof(global::Quarnel.LoaderDelgate), Quarnel_LoaderDelgate, "Quarnel", "LoaderDelgate", &Quarnel_LoaderDelgate_Ctor),
        new(typeof(global::System.Action<string>), System_Action_string, "System", "Action_string", &System_Action_string_Ctor),
        new(typeof(global::System.Action<global::Quarnel.UI.UIController>), System_Action_Quarnel_UI_UIController, "System", "Action_Quarnel_UI_UIController", &System_Action_Quarnel_UI_UIController_Ctor),
        new(typeof(global::System.Action<global::TarnEngine.SceneObject>), System_Action_TarnEngine_SceneObject, "System", "Action_TarnEngine_SceneObject", &System_Action_TarnEngine_SceneObject_Ctor),
        new(typeof(global::System.Action<int>), System_Action_int, "System", "Action_int", &System_Action_int_Ctor),
        new(typeof(global::System.Action<float, float, float>), System_Action_float_float_float, "System", "Action_float_float_float", &System_Action_float_float_float_Ctor),
        new(typeof(global::System.Action<bool>), System_Action_bool, "System", "Action_bool", &System_Action_bool_Ctor),
        new(typeof(global::System.Action<int, int, float>), System_Action_int_int_float, "System", "Action_int_int_float", &System_Action_int_int_float_Ctor),
        new(typeof(global::System.Action<float>), System_Action_float, "System", "Action_float", &System_Action_float_Ctor),
        new(typeof(global::System.Action<int, int>), System_Action_int_int, "System", "Action_int_int", &System_Action_int_int_Ctor),
        new(typeof(global::System.Action<float, float>), System_Action_float_float, "System", "Action_float_float", &System_Action_float_float_Ctor),
        new(typeof(global::KrelSDK.DelegateResponseCallBack), KrelSDK_DelegateResponseCallBack, "KrelSDK", "DelegateResponseCallBack", &KrelSDK_DelegateResponseCallBack_Ctor),
        new(typeof(global::System.Action<global::KrelSDK.ResponseCode, global::TarnEngine.Texture2D, string>), System_Action_KrelSDK_ResponseCode_TarnEngine_Texture2D_string, "System", "Action_KrelSDK_ResponseCode_TarnEngine_Texture2D_string", &System_Action_KrelSDK_ResponseCode_TarnEngine_Texture2D_string_Ctor),
    ];

    /// <summary>The script constructor names, as module path and entry, in registration order.</summary>
    internal static IEnumerable<string> ConstructorNames => Rows.Select(r => r.Module + "." + r.Name);

    /// <summary>
    /// Fills dict from Rows, so that a creator can be found by its delegate type. A new callback
    /// type needs a row there besides its creator, script constructor and target class; without the
    /// row, neither this method nor RegisterConstructors sees it.
    /// </summary>
    private static void Register()
    {
        // Emptying the table first makes a repeated run end with the same content, since Add would
        // otherwise meet keys left by the previous run.
        dict.Clear();
        foreach (var row in Rows)
        {
            // On a standard dictionary Add rejects a key that is already present, where an indexer
            // write would replace it, so two rows for one delegate type show up here instead of
            // one silently winning.
            dict.Add(row.Type, row.Creator);
        }
    }

    /// <summary>Registers the script constructors of one module, in the bridge's order.</summary>
    internal static void RegisterConstructors(LuaStateRef state, string module)
    {
        // The scan follows table order, which need not be contiguous for a module: for KrelSDK it
        // reaches DelegateTextureResponseCallBack in the second row and DelegateResponseCallBack
        // in the sixteenth, with 13 rows of other modules between them.
        foreach (var row in Rows)
        {
            // The match is exact and case-sensitive. "System" selects 14 of the 17 rows, "KrelSDK"
            // two and "Quarnel" one; a name that no row carries registers nothing and raises no
            // error.
            if (row.Module == module)
            {
                // Just the short name is handed over. The module serves only as the filter above,
                // so putting the entry under the right module is left to the state and the caller.
                state.RegFunction(row.Name, row.Ctor);
            }
        }
    }

    /// <summary>
    /// A named struct carries the row because a C# function pointer cannot be a type argument,
    /// which rules out a tuple holding the same five values.
    /// </summary>
    private readonly struct Row(Type type, DelegateValue creator, string module, string name, delegate* unmanaged[Cdecl]<IntPtr, int> ctor)
    {
        /// <summary>
        /// Key of the row in dict, so it must be unique in the table. It must also be the runtime
        /// type that the row's script constructor passes to Construct, or the two routes would
        /// speak of different delegates.
        /// </summary>
        public readonly Type Type = type;
        /// <summary>
        /// Created once from a static method when Rows is initialised, so it is bound to no object
        /// and the same instance is put into dict on each run of Register.
        /// </summary>
        public readonly DelegateValue Creator = creator;
        /// <summary>
        /// Has two uses that must agree: the filter in RegisterConstructors and the prefix in
        /// ConstructorNames, where "System" and "Action_int" become "System.Action_int".
        /// </summary>
        public readonly string Module = module;
        /// <summary>
        /// Type arguments are flattened with underscores, so the Action over int, int and float is
        /// entered as Action_int_int_float, which is a valid Lua identifier. It is a plain string,
        /// so the compiler does not notice when it drifts from the type beside it.
        /// </summary>
        public readonly string Name = name;
        /// <summary>
        /// Raw native address with no delegate object behind it, so there is nothing the garbage
        /// collector could reclaim while native code still holds the pointer. Calling convention
        /// and signature must equal those of the constructor methods, or taking their address in
        /// Rows does not compile.
        /// </summary>
        public readonly delegate* unmanaged[Cdecl]<IntPtr, int> Ctor = ctor;
    }

    /// <summary>
    /// Do-nothing delegate handed out when there is no script function. It is created on the first
    /// such request and then shared, so callers can invoke the result without a null check.
    /// </summary>
    private static global::System.Action? System_Action_Nothing;

    /// <summary>
    /// With a null func the other two arguments are ignored and the shared empty delegate is
    /// returned. Otherwise flag acts twice: it decides whether self is kept in the target, and it
    /// is passed to Bind. With flag false a supplied self is dropped, so the target does not keep
    /// that table referenced.
    /// </summary>
    public static global::System.Delegate System_Action(LuaFunctionRef? func, LuaTableRef? self, bool flag) =>
        func is null ? (System_Action_Nothing ??= () => { }) : new System_Action_Event(func, flag ? self : null).Bind(flag);

    /// <summary>
    /// The attribute makes this a native entry point: managed code may not call it, only take its
    /// address, as Rows does. A managed exception must not travel out into the native caller, so
    /// errors have to be dealt with inside Construct.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int System_Action_Ctor(global::System.IntPtr L) => Construct(L, typeof(global::System.Action));

    /// <summary>
    /// Joins one script function to one delegate. The delegate made from an instance method refers
    /// to this object, and this object refers to the function, so whoever holds the delegate keeps
    /// the target alive.
    /// </summary>
    public sealed class System_Action_Event : LuaCallbackTarget<global::System.Action>
    {
        /// <summary>
        /// For a callback without a table argument; the base constructor settles what self is in
        /// that case.
        /// </summary>
        public System_Action_Event(LuaFunctionRef func)
            : base(func)
        {
        }

        /// <summary>
        /// Used by the creator for both modes, with self null when flag is false. Self may also be
        /// null when flag is true, because the creator passes on what it was given.
        /// </summary>
        public System_Action_Event(LuaFunctionRef func, LuaTableRef? self)
            : base(func, self)
        {
        }

        /// <summary>
        /// There is no argument to push, so the function's own parameterless Call is enough and the
        /// step-by-step sequence of CallWithSelf is not needed.
        /// </summary>
        public void Call()
        {
            Function.Call();
        }

        /// <summary>
        /// Passes the table as the single argument, which is what a Lua function declared with a
        /// colon expects as its hidden first parameter.
        /// </summary>
        public void CallWithSelf()
        {
            // Function is read once, so that all the following steps act on the same reference.
            var f = Function;
            f.BeginPCall();
            // Arguments belong between BeginPCall and PCall. PCall is given no count, so what has
            // been pushed by then is what the script receives.
            f.Push(self);
            f.PCall();
            // Closes the sequence opened by BeginPCall. The delegate returns void, so nothing is
            // read between PCall and here, and values returned by the script are ignored.
            f.EndPCall();
        }

        /// <summary>
        /// Each read converts the instance method into a new delegate object. Two of them still
        /// compare equal, because delegate equality looks at target and method, so removing a
        /// handler works with either.
        /// </summary>
        protected override global::System.Action Plain => Call;

        /// <summary>
        /// The signature matches Plain, so a subscriber cannot tell the modes apart; the additional
        /// table argument is supplied inside the target and not by the code that raises the
        /// callback.
        /// </summary>
        protected override global::System.Action WithSelf => CallWithSelf;
    }

    /// <summary>
    /// Separate from the parameterless empty delegate, because delegate types do not convert into
    /// one another even when their bodies do nothing.
    /// </summary>
    private static global::System.Action<global::TarnEngine.AudioClip>? System_Action_TarnEngine_AudioClip_Nothing;

    /// <summary>
    /// The result is typed as the base Delegate so that creators of all callback types fit the one
    /// DelegateValue signature; the receiver has to cast it to the Action over AudioClip.
    /// </summary>
    public static global::System.Delegate System_Action_TarnEngine_AudioClip(LuaFunctionRef? func, LuaTableRef? self, bool flag) =>
        func is null ? (System_Action_TarnEngine_AudioClip_Nothing ??= _ => { }) : new System_Action_TarnEngine_AudioClip_Event(func, flag ? self : null).Bind(flag);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int System_Action_TarnEngine_AudioClip_Ctor(global::System.IntPtr L) => Construct(L, typeof(global::System.Action<global::TarnEngine.AudioClip>));

    /// <summary>
    /// Pattern for the targets that take one engine or game object: the argument goes through
    /// PushObject, while self goes through Push.
    /// </summary>
    public sealed class System_Action_TarnEngine_AudioClip_Event : LuaCallbackTarget<global::System.Action<global::TarnEngine.AudioClip>>
    {
        public System_Action_TarnEngine_AudioClip_Event(LuaFunctionRef func)
            : base(func)
        {
        }

        public System_Action_TarnEngine_AudioClip_Event(LuaFunctionRef func, LuaTableRef? self)
            : base(func, self)
        {
        }

        /// <summary>
        /// The parameter is declared nullable although the delegate's type argument is not, so a
        /// null clip is accepted and handed to PushObject without a check.
        /// </summary>
        public void Call(global::TarnEngine.AudioClip? param0)
        {
            var f = Function;
            f.BeginPCall();
            f.PushObject(param0);
            f.PCall();
            f.EndPCall();
        }

        /// <summary>
        /// The script sees two arguments, the table and then the clip. With the pushes swapped, a
        /// colon-style function would take the clip for its self.
        /// </summary>
        public void CallWithSelf(global::TarnEngine.AudioClip? param0)
        {
            var f = Function;
            f.BeginPCall();
            f.Push(self);
            f.PushObject(param0);
            f.PCall();
            f.EndPCall();
        }

        protected override global::System.Action<global::TarnEngine.AudioClip> Plain => Call;

        protected override global::System.Action<global::TarnEngine.AudioClip> WithSelf => CallWithSelf;
    }

    /// <summary>
    /// Stays null until a request arrives without a function; requests with a function never touch
    /// it.
    /// </summary>
    private static global::System.Action<global::KBehaviour>? System_Action_KBehaviour_Nothing;

    public static global::System.Delegate System_Action_KBehaviour(LuaFunctionRef? func, LuaTableRef? self, bool flag) =>
        func is null ? (System_Action_KBehaviour_Nothing ??= _ => { }) : new System_Action_KBehaviour_Event(func, flag ? self : null).Bind(flag);

    /// <summary>
    /// Hands Construct the closed generic type, the same one that keys this callback's row, so a
    /// script can name the type without spelling out its type argument.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int System_Action_KBehaviour_Ctor(global::System.IntPtr L) => Construct(L, typeof(global::System.Action<global::KBehaviour>));

    public sealed class System_Action_KBehaviour_Event : LuaCallbackTarget<global::System.Action<global::KBehaviour>>
    {
        public System_Action_KBehaviour_Event(LuaFunctionRef func)
            : base(func)
        {
        }

        public System_Action_KBehaviour_Event(LuaFunctionRef func, LuaTableRef? self)
            : base(func, self)
        {
        }

        /// <summary>
        /// The compile-time type is KBehaviour, but the object passed may be of a derived class;
        /// the reference is forwarded unchanged.
        /// </summary>
        public void Call(global::KBehaviour? param0)
        {
            var f = Function;
            f.BeginPCall();
            f.PushObject(param0);
            f.PCall();
            f.EndPCall();
        }

        /// <summary>
        /// The same object is pushed in the same way as in Call, only one position later, because
        /// self takes the first place.
        /// </summary>
        public void CallWithSelf(global::KBehaviour? param0)
        {
            var f = Function;
            f.BeginPCall();
            f.Push(self);
            f.PushObject(param0);
            f.PCall();
            f.EndPCall();
        }

        protected override global::System.Action<global::KBehaviour> Plain => Call;

        protected override global::System.Action<global::KBehaviour> WithSelf => CallWithSelf;
    }

    /// <summary>
    /// The empty lambda takes two discards because this delegate has two parameters; the count has
    /// to follow the delegate's signature.
    /// </summary>
    private static global::Quarnel.LoaderDelgate? Quarnel_LoaderDelgate_Nothing;

    public static global::System.Delegate Quarnel_LoaderDelgate(LuaFunctionRef? func, LuaTableRef? self, bool flag) =>
        func is null ? (Quarnel_LoaderDelgate_Nothing ??= (_, _) => { }) : new Quarnel_LoaderDelgate_Event(func, flag ? self : null).Bind(flag);

    /// <summary>
    /// The spelling LoaderDelgate is that of the delegate type itself. The entry name in Rows
    /// repeats it, so scripts must use the same spelling to find the constructor.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Quarnel_LoaderDelgate_Ctor(global::System.IntPtr L) => Construct(L, typeof(global::Quarnel.LoaderDelgate));

    /// <summary>
    /// Mixes both ways of pushing: the flag as a plain value and the loader as an object.
    /// Conversion to the delegate goes by position and type, so the parameter names here could
    /// change without effect on callers.
    /// </summary>
    public sealed class Quarnel_LoaderDelgate_Event : LuaCallbackTarget<global::Quarnel.LoaderDelgate>
    {
        public Quarnel_LoaderDelgate_Event(LuaFunctionRef func)
            : base(func)
        {
        }

        public Quarnel_LoaderDelgate_Event(LuaFunctionRef func, LuaTableRef? self)
            : base(func, self)
        {
        }

        /// <summary>
        /// The script is called on failure as well: isOk is passed as its first argument and is not
        /// examined here, and the loader may be null.
        /// </summary>
        public void Call(bool isOk, global::Quarnel.LoaderBase? loader)
        {
            var f = Function;
            f.BeginPCall();
            f.Push(isOk);
            f.PushObject(loader);
            f.PCall();
            f.EndPCall();
        }

        /// <summary>
        /// For a successful load the script receives the table, true and the loader, in that order.
        /// </summary>
        public void CallWithSelf(bool isOk, global::Quarnel.LoaderBase? loader)
        {
            var f = Function;
            f.BeginPCall();
            f.Push(self);
            f.Push(isOk);
            f.PushObject(loader);
            f.PCall();
            f.EndPCall();
        }

        protected override global::Quarnel.LoaderDelgate Plain => Call;

        protected override global::Quarnel.LoaderDelgate WithSelf => CallWithSelf;
    }

    /// <summary>
    /// One empty delegate serves all requests for a string callback that come without a function,
    /// whatever self and flag they carry.
    /// </summary>
    private static global::System.Action<string>? System_Action_string_Nothing;

    public static global::System.Delegate System_Action_string(LuaFunctionRef? func, LuaTableRef? self, bool flag) =>
        func is null ? (System_Action_string_Nothing ??= _ => { }) : new System_Action_string_Event(func, flag ? self : null).Bind(flag);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int System_Action_string_Ctor(global::System.IntPtr L) => Construct(L, typeof(global::System.Action<string>));

    /// <summary>
    /// Strings are a reference type but go through Push and not PushObject, so the script side gets
    /// them by the string overload instead of as a wrapped object.
    /// </summary>
    public sealed class System_Action_string_Event : LuaCallbackTarget<global::System.Action<string>>
    {
        public System_Action_string_Event(LuaFunctionRef func)
            : base(func)
        {
        }

        public System_Action_string_Event(LuaFunctionRef func, LuaTableRef? self)
            : base(func, self)
        {
        }

        /// <summary>
        /// A null string and an empty one are both passed on as they are; this method makes no
        /// distinction between them.
        /// </summary>
        public void Call(string? param0)
        {
            var f = Function;
            f.BeginPCall();
            f.Push(param0);
            f.PCall();
            f.EndPCall();
        }

        /// <summary>
        /// Invoked with "ok", the script function receives the table first and "ok" second.
        /// </summary>
        public void CallWithSelf(string? param0)
        {
            var f = Function;
            f.BeginPCall();
            f.Push(self);
            f.Push(param0);
            f.PCall();
            f.EndPCall();
        }

        protected override global::System.Action<string> Plain => Call;

        protected override global::System.Action<string> WithSelf => CallWithSelf;
    }

    private static global::System.Action<global::Quarnel.UI.UIController>? System_Action_Quarnel_UI_UIController_Nothing;

    /// <summary>
    /// Each call with a function builds a new target, even for a function and table already seen,
    /// so two results for the same pair are different delegates and do not compare equal by target
    /// identity alone.
    /// </summary>
    public static global::System.Delegate System_Action_Quarnel_UI_UIController(LuaFunctionRef? func, LuaTableRef? self, bool flag) =>
        func is null ? (System_Action_Quarnel_UI_UIController_Nothing ??= _ => { }) : new System_Action_Quarnel_UI_UIController_Event(func, flag ? self : null).Bind(flag);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int System_Action_Quarnel_UI_UIController_Ctor(global::System.IntPtr L) => Construct(L, typeof(global::System.Action<global::Quarnel.UI.UIController>));

    /// <summary>
    /// Closed over the UIController type, so raising the callback needs no cast or boxing; the
    /// controller reaches the script through PushObject.
    /// </summary>
    public sealed class System_Action_Quarnel_UI_UIController_Event : LuaCallbackTarget<global::System.Action<global::Quarnel.UI.UIController>>
    {
        public System_Action_Quarnel_UI_UIController_Event(LuaFunctionRef func)
            : base(func)
        {
        }

        public System_Action_Quarnel_UI_UIController_Event(LuaFunctionRef func, LuaTableRef? self)
            : base(func, self)
        {
        }

        /// <summary>
        /// Nothing here tests whether the controller is still in use; the reference is forwarded as
        /// received, null included.
        /// </summary>
        public void Call(global::Quarnel.UI.UIController? param0)
        {
            var f = Function;
            f.BeginPCall();
            f.PushObject(param0);
            f.PCall();
            f.EndPCall();
        }

        public void CallWithSelf(global::Quarnel.UI.UIController? param0)
        {
            var f = Function;
            f.BeginPCall();
            f.Push(self);
            f.PushObject(param0);
            f.PCall();
            f.EndPCall();
        }

        protected override global::System.Action<global::Quarnel.UI.UIController> Plain => Call;

        protected override global::System.Action<global::Quarnel.UI.UIController> WithSelf => CallWithSelf;
    }

    private static global::System.Action<global::TarnEngine.SceneObject>? System_Action_TarnEngine_SceneObject_Nothing;

    /// <summary>
    /// A null func yields the empty delegate even when flag is true and a table is given, because a
    /// table alone offers nothing to call.
    /// </summary>
    public static global::System.Delegate System_Action_TarnEngine_SceneObject(LuaFunctionRef? func, LuaTableRef? self, bool flag) =>
        func is null ? (System_Action_TarnEngine_SceneObject_Nothing ??= _ => { }) : new System_Action_TarnEngine_SceneObject_Event(func, flag ? self : null).Bind(flag);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int System_Action_TarnEngine_SceneObject_Ctor(global::System.IntPtr L) => Construct(L, typeof(global::System.Action<global::TarnEngine.SceneObject>));

    public sealed class System_Action_TarnEngine_SceneObject_Event : LuaCallbackTarget<global::System.Action<global::TarnEngine.SceneObject>>
    {
        public System_Action_TarnEngine_SceneObject_Event(LuaFunctionRef func)
            : base(func)
        {
        }

        public System_Action_TarnEngine_SceneObject_Event(LuaFunctionRef func, LuaTableRef? self)
            : base(func, self)
        {
        }

        /// <summary>
        /// Runs synchronously on the thread that raises the callback, as nothing here queues the
        /// call or switches threads.
        /// </summary>
        public void Call(global::TarnEngine.SceneObject? param0)
        {
            var f = Function;
            f.BeginPCall();
            f.PushObject(param0);
            f.PCall();
            f.EndPCall();
        }

        /// <summary>
        /// The table pushed is the one stored when the target was built, so later invocations pass
        /// the same self.
        /// </summary>
        public void CallWithSelf(global::TarnEngine.SceneObject? param0)
        {
            var f = Function;
            f.BeginPCall();
            f.Push(self);
            f.PushObject(param0);
            f.PCall();
            f.EndPCall();
        }

        protected override global::System.Action<global::TarnEngine.SceneObject> Plain => Call;

        protected override global::System.Action<global::TarnEngine.SceneObject> WithSelf => CallWithSelf;
    }

    /// <summary>
    /// Typed by the delegate and not by Delegate, which lets the compiler check the lambda's
    /// parameter against int.
    /// </summary>
    private static global::System.Action<int>? System_Action_int_Nothing;

    public static global::System.Delegate System_Action_int(LuaFunctionRef? func, LuaTableRef? self, bool flag) =>
        func is null ? (System_Action_int_Nothing ??= _ => { }) : new System_Action_int_Event(func, flag ? self : null).Bind(flag);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int System_Action_int_Ctor(global::System.IntPtr L) => Construct(L, typeof(global::System.Action<int>));

    /// <summary>
    /// For value types the overload of Push is chosen at compile time from the parameter type, so
    /// the int is passed without boxing at this call.
    /// </summary>
    public sealed class System_Action_int_Event : LuaCallbackTarget<global::System.Action<int>>
    {
        public System_Action_int_Event(LuaFunctionRef func)
            : base(func)
        {
        }

        public System_Action_int_Event(LuaFunctionRef func, LuaTableRef? self)
            : base(func, self)
        {
        }

        /// <summary>
        /// Invoked with 5, this pushes 5 and the script function receives that one argument; zero
        /// and negative values take the same path.
        /// </summary>
        public void Call(int param0)
        {
            var f = Function;
            f.BeginPCall();
            f.Push(param0);
            f.PCall();
            f.EndPCall();
        }

        /// <summary>
        /// Invoked with 5, the script receives the table and then 5. A function written without a
        /// self parameter would find the table where it expects the number.
        /// </summary>
        public void CallWithSelf(int param0)
        {
            var f = Function;
            f.BeginPCall();
            f.Push(self);
            f.Push(param0);
            f.PCall();
            f.EndPCall();
        }

        protected override global::System.Action<int> Plain => Call;

        protected override global::System.Action<int> WithSelf => CallWithSelf;
    }

    private static global::System.Action<float, float, float>? System_Action_float_float_float_Nothing;

    /// <summary>
    /// Keeps the three-argument signature apart from the one- and two-float versions, each of which
    /// has its own row and target, since the arity is part of the delegate type.
    /// </summary>
    public static global::System.Delegate System_Action_float_float_float(LuaFunctionRef? func, LuaTableRef? self, bool flag) =>
        func is null ? (System_Action_float_float_float_Nothing ??= (_, _, _) => { }) : new System_Action_float_float_float_Event(func, flag ? self : null).Bind(flag);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int System_Action_float_float_float_Ctor(global::System.IntPtr L) => Construct(L, typeof(global::System.Action<float, float, float>));

    public sealed class System_Action_float_float_float_Event : LuaCallbackTarget<global::System.Action<float, float, float>>
    {
        public System_Action_float_float_float_Event(LuaFunctionRef func)
            : base(func)
        {
        }

        public System_Action_float_float_float_Event(LuaFunctionRef func, LuaTableRef? self)
            : base(func, self)
        {
        }

        /// <summary>
        /// Push order is parameter order: values 1, 2 and 3 arrive as the first, second and third
        /// script arguments. All three are floats, so neither compiler nor Lua would report a swap.
        /// </summary>
        public void Call(float param0, float param1, float param2)
        {
            var f = Function;
            f.BeginPCall();
            f.Push(param0);
            f.Push(param1);
            f.Push(param2);
            f.PCall();
            f.EndPCall();
        }

        /// <summary>
        /// Four values are pushed for three parameters, the table being the additional one. Lua
        /// drops arguments a function does not declare and fills missing ones with nil, so a wrong
        /// count causes no error by itself.
        /// </summary>
        public void CallWithSelf(float param0, float param1, float param2)
        {
            var f = Function;
            f.BeginPCall();
            f.Push(self);
            f.Push(param0);
            f.Push(param1);
            f.Push(param2);
            f.PCall();
            f.EndPCall();
        }

        protected override global::System.Action<float, float, float> Plain => Call;

        protected override global::System.Action<float, float, float> WithSelf => CallWithSelf;
    }

    private static global::System.Action<bool>? System_Action_bool_Nothing;

    public static global::System.Delegate System_Action_bool(LuaFunctionRef? func, LuaTableRef? self, bool flag) =>
        func is null ? (System_Action_bool_Nothing ??= _ => { }) : new System_Action_bool_Event(func, flag ? self : null).Bind(flag);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int System_Action_bool_Ctor(global::System.IntPtr L) => Construct(L, typeof(global::System.Action<bool>));

    /// <summary>
    /// The bool goes through its own Push overload and so keeps its meaning in Lua, where only
    /// false and nil count as false and a number 0 would be true.
    /// </summary>
    public sealed class System_Action_bool_Event : LuaCallbackTarget<global::System.Action<bool>>
    {
        public System_Action_bool_Event(LuaFunctionRef func)
            : base(func)
        {
        }

        public System_Action_bool_Event(LuaFunctionRef func, LuaTableRef? self)
            : base(func, self)
        {
        }

        public void Call(bool param0)
        {
            var f = Function;
            f.BeginPCall();
            f.Push(param0);
            f.PCall();
            f.EndPCall();
        }

        /// <summary>
        /// Invoked with false, the script still receives two arguments, the table and false.
        /// </summary>
        public void CallWithSelf(bool param0)
        {
            var f = Function;
            f.BeginPCall();
            f.Push(self);
            f.Push(param0);
            f.PCall();
            f.EndPCall();
        }

        protected override global::System.Action<bool> Plain => Call;

        protected override global::System.Action<bool> WithSelf => CallWithSelf;
    }

    /// <summary>
    /// Its type differs from the three-float delegate although both take three arguments, so the
    /// two cannot share an empty instance.
    /// </summary>
    private static global::System.Action<int, int, float>? System_Action_int_int_float_Nothing;

    public static global::System.Delegate System_Action_int_int_float(LuaFunctionRef? func, LuaTableRef? self, bool flag) =>
        func is null ? (System_Action_int_int_float_Nothing ??= (_, _, _) => { }) : new System_Action_int_int_float_Event(func, flag ? self : null).Bind(flag);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int System_Action_int_int_float_Ctor(global::System.IntPtr L) => Construct(L, typeof(global::System.Action<int, int, float>));

    public sealed class System_Action_int_int_float_Event : LuaCallbackTarget<global::System.Action<int, int, float>>
    {
        public System_Action_int_int_float_Event(LuaFunctionRef func)
            : base(func)
        {
        }

        public System_Action_int_int_float_Event(LuaFunctionRef func, LuaTableRef? self)
            : base(func, self)
        {
        }

        /// <summary>
        /// The first two values use the int overload of Push and the last the float one; 3, 4 and
        /// 0.5 reach the script in that order.
        /// </summary>
        public void Call(int param0, int param1, float param2)
        {
            var f = Function;
            f.BeginPCall();
            f.Push(param0);
            f.Push(param1);
            f.Push(param2);
            f.PCall();
            f.EndPCall();
        }

        /// <summary>
        /// The table shifts the numbers by one place: 3, 4 and 0.5 become the second, third and
        /// fourth arguments.
        /// </summary>
        public void CallWithSelf(int param0, int param1, float param2)
        {
            var f = Function;
            f.BeginPCall();
            f.Push(self);
            f.Push(param0);
            f.Push(param1);
            f.Push(param2);
            f.PCall();
            f.EndPCall();
        }

        protected override global::System.Action<int, int, float> Plain => Call;

        protected override global::System.Action<int, int, float> WithSelf => CallWithSelf;
    }

    private static global::System.Action<float>? System_Action_float_Nothing;

    public static global::System.Delegate System_Action_float(LuaFunctionRef? func, LuaTableRef? self, bool flag) =>
        func is null ? (System_Action_float_Nothing ??= _ => { }) : new System_Action_float_Event(func, flag ? self : null).Bind(flag);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int System_Action_float_Ctor(global::System.IntPtr L) => Construct(L, typeof(global::System.Action<float>));

    public sealed class System_Action_float_Event : LuaCallbackTarget<global::System.Action<float>>
    {
        public System_Action_float_Event(LuaFunctionRef func)
            : base(func)
        {
        }

        public System_Action_float_Event(LuaFunctionRef func, LuaTableRef? self)
            : base(func, self)
        {
        }

        /// <summary>
        /// Special values such as NaN or infinity are neither filtered nor clamped before the push.
        /// </summary>
        public void Call(float param0)
        {
            var f = Function;
            f.BeginPCall();
            f.Push(param0);
            f.PCall();
            f.EndPCall();
        }

        public void CallWithSelf(float param0)
        {
            var f = Function;
            f.BeginPCall();
            f.Push(self);
            f.Push(param0);
            f.PCall();
            f.EndPCall();
        }

        protected override global::System.Action<float> Plain => Call;

        protected override global::System.Action<float> WithSelf => CallWithSelf;
    }

    private static global::System.Action<int, int>? System_Action_int_int_Nothing;

    /// <summary>
    /// Flag and not the presence of self selects the mode: a table given with flag false is
    /// ignored, and flag true with a null table still asks Bind for the self mode.
    /// </summary>
    public static global::System.Delegate System_Action_int_int(LuaFunctionRef? func, LuaTableRef? self, bool flag) =>
        func is null ? (System_Action_int_int_Nothing ??= (_, _) => { }) : new System_Action_int_int_Event(func, flag ? self : null).Bind(flag);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int System_Action_int_int_Ctor(global::System.IntPtr L) => Construct(L, typeof(global::System.Action<int, int>));

    public sealed class System_Action_int_int_Event : LuaCallbackTarget<global::System.Action<int, int>>
    {
        public System_Action_int_int_Event(LuaFunctionRef func)
            : base(func)
        {
        }

        public System_Action_int_int_Event(LuaFunctionRef func, LuaTableRef? self)
            : base(func, self)
        {
        }

        /// <summary>
        /// Both arguments are ints, so their order is the only thing that tells them apart: 7 and 9
        /// must be pushed as 7, then 9.
        /// </summary>
        public void Call(int param0, int param1)
        {
            var f = Function;
            f.BeginPCall();
            f.Push(param0);
            f.Push(param1);
            f.PCall();
            f.EndPCall();
        }

        public void CallWithSelf(int param0, int param1)
        {
            var f = Function;
            f.BeginPCall();
            f.Push(self);
            f.Push(param0);
            f.Push(param1);
            f.PCall();
            f.EndPCall();
        }

        protected override global::System.Action<int, int> Plain => Call;

        protected override global::System.Action<int, int> WithSelf => CallWithSelf;
    }

    private static global::System.Action<float, float>? System_Action_float_float_Nothing;

    public static global::System.Delegate System_Action_float_float(LuaFunctionRef? func, LuaTableRef? self, bool flag) =>
        func is null ? (System_Action_float_float_Nothing ??= (_, _) => { }) : new System_Action_float_float_Event(func, flag ? self : null).Bind(flag);

    /// <summary>
    /// The argument is the native Lua state pointer and the int is returned to Lua, where a C
    /// function reports by it how many results it leaves; Construct supplies that value.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int System_Action_float_float_Ctor(global::System.IntPtr L) => Construct(L, typeof(global::System.Action<float, float>));

    public sealed class System_Action_float_float_Event : LuaCallbackTarget<global::System.Action<float, float>>
    {
        public System_Action_float_float_Event(LuaFunctionRef func)
            : base(func)
        {
        }

        public System_Action_float_float_Event(LuaFunctionRef func, LuaTableRef? self)
            : base(func, self)
        {
        }

        /// <summary>
        /// Invoked with 0.25 and 0.75, it pushes 0.25 first, so the script's first parameter is
        /// param0.
        /// </summary>
        public void Call(float param0, float param1)
        {
            var f = Function;
            f.BeginPCall();
            f.Push(param0);
            f.Push(param1);
            f.PCall();
            f.EndPCall();
        }

        public void CallWithSelf(float param0, float param1)
        {
            var f = Function;
            f.BeginPCall();
            f.Push(self);
            f.Push(param0);
            f.Push(param1);
            f.PCall();
            f.EndPCall();
        }

        protected override global::System.Action<float, float> Plain => Call;

        protected override global::System.Action<float, float> WithSelf => CallWithSelf;
    }

    /// <summary>
    /// Has the same parameter list as the Action over ResponseCode, Texture2D and string further
    /// down, but a delegate type of its own, so it needs its own cached instance, row and target.
    /// </summary>
    private static global::KrelSDK.DelegateTextureResponseCallBack? KrelSDK_DelegateTextureResponseCallBack_Nothing;

    public static global::System.Delegate KrelSDK_DelegateTextureResponseCallBack(LuaFunctionRef? func, LuaTableRef? self, bool flag) =>
        func is null ? (KrelSDK_DelegateTextureResponseCallBack_Nothing ??= (_, _, _) => { }) : new KrelSDK_DelegateTextureResponseCallBack_Event(func, flag ? self : null).Bind(flag);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int KrelSDK_DelegateTextureResponseCallBack_Ctor(global::System.IntPtr L) => Construct(L, typeof(global::KrelSDK.DelegateTextureResponseCallBack));

    public sealed class KrelSDK_DelegateTextureResponseCallBack_Event : LuaCallbackTarget<global::KrelSDK.DelegateTextureResponseCallBack>
    {
        public KrelSDK_DelegateTextureResponseCallBack_Event(LuaFunctionRef func)
            : base(func)
        {
        }

        public KrelSDK_DelegateTextureResponseCallBack_Event(LuaFunctionRef func, LuaTableRef? self)
            : base(func, self)
        {
        }

        /// <summary>
        /// The response code goes through Push and the texture through PushObject. Texture and
        /// message may each be null and are still pushed in their places, so the message stays the
        /// third argument.
        /// </summary>
        public void Call(global::KrelSDK.ResponseCode code, global::TarnEngine.Texture2D? tex, string? errorMsg)
        {
            var f = Function;
            f.BeginPCall();
            f.Push(code);
            f.PushObject(tex);
            f.Push(errorMsg);
            f.PCall();
            f.EndPCall();
        }

        /// <summary>
        /// With the table in front, the code is the second script argument, the texture the third
        /// and the message the fourth.
        /// </summary>
        public void CallWithSelf(global::KrelSDK.ResponseCode code, global::TarnEngine.Texture2D? tex, string? errorMsg)
        {
            var f = Function;
            f.BeginPCall();
            f.Push(self);
            f.Push(code);
            f.PushObject(tex);
            f.Push(errorMsg);
            f.PCall();
            f.EndPCall();
        }

        protected override global::KrelSDK.DelegateTextureResponseCallBack Plain => Call;

        protected override global::KrelSDK.DelegateTextureResponseCallBack WithSelf => CallWithSelf;
    }

    private static global::KrelSDK.DelegateResponseCallBack? KrelSDK_DelegateResponseCallBack_Nothing;

    /// <summary>
    /// The empty delegate discards the response without a trace, so a request made without a script
    /// function completes with no visible effect here.
    /// </summary>
    public static global::System.Delegate KrelSDK_DelegateResponseCallBack(LuaFunctionRef? func, LuaTableRef? self, bool flag) =>
        func is null ? (KrelSDK_DelegateResponseCallBack_Nothing ??= (_, _) => { }) : new KrelSDK_DelegateResponseCallBack_Event(func, flag ? self : null).Bind(flag);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int KrelSDK_DelegateResponseCallBack_Ctor(global::System.IntPtr L) => Construct(L, typeof(global::KrelSDK.DelegateResponseCallBack));

    public sealed class KrelSDK_DelegateResponseCallBack_Event : LuaCallbackTarget<global::KrelSDK.DelegateResponseCallBack>
    {
        public KrelSDK_DelegateResponseCallBack_Event(LuaFunctionRef func)
            : base(func)
        {
        }

        public KrelSDK_DelegateResponseCallBack_Event(LuaFunctionRef func, LuaTableRef? self)
            : base(func, self)
        {
        }

        /// <summary>
        /// Code and text are forwarded without interpretation, so deciding between success and
        /// failure is left to the script.
        /// </summary>
        public void Call(global::KrelSDK.ResponseCode code, string? responseText)
        {
            var f = Function;
            f.BeginPCall();
            f.Push(code);
            f.Push(responseText);
            f.PCall();
            f.EndPCall();
        }

        /// <summary>
        /// Three pushes in all: the table, the code and the text, with a null text passed on as
        /// null.
        /// </summary>
        public void CallWithSelf(global::KrelSDK.ResponseCode code, string? responseText)
        {
            var f = Function;
            f.BeginPCall();
            f.Push(self);
            f.Push(code);
            f.Push(responseText);
            f.PCall();
            f.EndPCall();
        }

        protected override global::KrelSDK.DelegateResponseCallBack Plain => Call;

        protected override global::KrelSDK.DelegateResponseCallBack WithSelf => CallWithSelf;
    }

    /// <summary>
    /// The question marks on Texture2D and string matter only to the compiler's null analysis. At
    /// run time this is the same type as the one written without them in Rows, so the dict key
    /// still matches.
    /// </summary>
    private static global::System.Action<global::KrelSDK.ResponseCode, global::TarnEngine.Texture2D?, string?>? System_Action_KrelSDK_ResponseCode_TarnEngine_Texture2D_string_Nothing;

    public static global::System.Delegate System_Action_KrelSDK_ResponseCode_TarnEngine_Texture2D_string(LuaFunctionRef? func, LuaTableRef? self, bool flag) =>
        func is null ? (System_Action_KrelSDK_ResponseCode_TarnEngine_Texture2D_string_Nothing ??= (_, _, _) => { }) : new System_Action_KrelSDK_ResponseCode_TarnEngine_Texture2D_string_Event(func, flag ? self : null).Bind(flag);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int System_Action_KrelSDK_ResponseCode_TarnEngine_Texture2D_string_Ctor(global::System.IntPtr L) => Construct(L, typeof(global::System.Action<global::KrelSDK.ResponseCode, global::TarnEngine.Texture2D?, string?>));

    /// <summary>
    /// Serves callers that use the generic Action instead of the named texture callback; the push
    /// sequence is equal, but a delegate of one type cannot be passed where the other is expected.
    /// </summary>
    public sealed class System_Action_KrelSDK_ResponseCode_TarnEngine_Texture2D_string_Event : LuaCallbackTarget<global::System.Action<global::KrelSDK.ResponseCode, global::TarnEngine.Texture2D?, string?>>
    {
        public System_Action_KrelSDK_ResponseCode_TarnEngine_Texture2D_string_Event(LuaFunctionRef func)
            : base(func)
        {
        }

        public System_Action_KrelSDK_ResponseCode_TarnEngine_Texture2D_string_Event(LuaFunctionRef func, LuaTableRef? self)
            : base(func, self)
        {
        }

        /// <summary>
        /// The order code, texture, message is the contract with the script; a reordering here
        /// would have to be matched in each script function bound to this type.
        /// </summary>
        public void Call(global::KrelSDK.ResponseCode code, global::TarnEngine.Texture2D? tex, string? errorMsg)
        {
            var f = Function;
            f.BeginPCall();
            f.Push(code);
            f.PushObject(tex);
            f.Push(errorMsg);
            f.PCall();
            f.EndPCall();
        }

        /// <summary>
        /// Differs from Call only in the leading push of self, so a change to the arguments has to
        /// be made in both methods to keep the two modes consistent.
        /// </summary>
        public void CallWithSelf(global::KrelSDK.ResponseCode code, global::TarnEngine.Texture2D? tex, string? errorMsg)
        {
            var f = Function;
            f.BeginPCall();
            f.Push(self);
            f.Push(code);
            f.PushObject(tex);
            f.Push(errorMsg);
            f.PCall();
            f.EndPCall();
        }

        protected override global::System.Action<global::KrelSDK.ResponseCode, global::TarnEngine.Texture2D?, string?> Plain => Call;

        protected override global::System.Action<global::KrelSDK.ResponseCode, global::TarnEngine.Texture2D?, string?> WithSelf => CallWithSelf;
    }
}
