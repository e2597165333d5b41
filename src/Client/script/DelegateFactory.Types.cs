// The callback targets and creators of the delegate bridge, one set per callback type.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using TarnEngine.Lua;

namespace Tessaline;

#pragma warning disable CA1034, CA1707, IDE1006 // nested target classes named after their callback types

public static unsafe partial class DelegateFactory
{
    /// <summary>
    /// Fills the lookup from delegate type to the method that wraps a Lua function in that type. A
    /// new callback type needs an entry here, a line in RegisterConstructors, a name in
    /// ConstructorNames and its own creator, constructor and target class below. The entries stand
    /// in the same order as ConstructorNames, with LoaderDelgate fourth.
    /// </summary>
    private static void Register()
    {
        // Add throws on a key already present, so clearing first lets this run more than once.
        dict.Clear();
        dict.Add(typeof(global::System.Action), System_Action);
        dict.Add(typeof(global::System.Action<global::TarnEngine.AudioClip>), System_Action_TarnEngine_AudioClip);
        dict.Add(typeof(global::System.Action<global::KBehaviour>), System_Action_KBehaviour);
        // A delegate type with its own name is not interchangeable with an Action of the same
        // parameters, so it needs an entry of its own.
        dict.Add(typeof(global::Quarnel.LoaderDelgate), Quarnel_LoaderDelgate);
        dict.Add(typeof(global::System.Action<string>), System_Action_string);
        dict.Add(typeof(global::System.Action<global::Quarnel.UI.UIController>), System_Action_Quarnel_UI_UIController);
        dict.Add(typeof(global::System.Action<global::TarnEngine.SceneObject>), System_Action_TarnEngine_SceneObject);
        dict.Add(typeof(global::System.Action<int>), System_Action_int);
        dict.Add(typeof(global::System.Action<float, float, float>), System_Action_float_float_float);
        dict.Add(typeof(global::System.Action<bool>), System_Action_bool);
        dict.Add(typeof(global::System.Action<int, int, float>), System_Action_int_int_float);
        dict.Add(typeof(global::System.Action<float>), System_Action_float);
        dict.Add(typeof(global::System.Action<int, int>), System_Action_int_int);
        dict.Add(typeof(global::System.Action<float, float>), System_Action_float_float);
    }

    /// <summary>Registers the script constructors of one module, in the bridge's order.</summary>
    internal static void RegisterConstructors(LuaStateRef state, string module)
    {
        // Thirteen constructors belong to System and one to Quarnel; any other module name
        // registers nothing.
        switch (module)
        {
            case "System":
                // The address of an UnmanagedCallersOnly method is a plain native function
                // pointer, so no delegate object has to be kept alive for Lua to call it.
                state.RegFunction("Action", &System_Action_Ctor);
                state.RegFunction("Action_TarnEngine_AudioClip", &System_Action_TarnEngine_AudioClip_Ctor);
                state.RegFunction("Action_KBehaviour", &System_Action_KBehaviour_Ctor);
                state.RegFunction("Action_string", &System_Action_string_Ctor);
                state.RegFunction("Action_Quarnel_UI_UIController", &System_Action_Quarnel_UI_UIController_Ctor);
                state.RegFunction("Action_TarnEngine_SceneObject", &System_Action_TarnEngine_SceneObject_Ctor);
                state.RegFunction("Action_int", &System_Action_int_Ctor);
                state.RegFunction("Action_float_float_float", &System_Action_float_float_float_Ctor);
                state.RegFunction("Action_bool", &System_Action_bool_Ctor);
                state.RegFunction("Action_int_int_float", &System_Action_int_int_float_Ctor);
                state.RegFunction("Action_float", &System_Action_float_Ctor);
                state.RegFunction("Action_int_int", &System_Action_int_int_Ctor);
                state.RegFunction("Action_float_float", &System_Action_float_float_Ctor);
                break;
            case "Quarnel":
                // Scripts find the constructor under this exact spelling, the same one
                // ConstructorNames lists as Quarnel.LoaderDelgate.
                state.RegFunction("LoaderDelgate", &Quarnel_LoaderDelgate_Ctor);
                break;
        }
    }

    /// <summary>The script constructor names, as module path and entry, in registration order.</summary>
    internal static readonly string[] ConstructorNames =
    [
        "System.Action",
        "System.Action_TarnEngine_AudioClip",
        "System.Action_KBehaviour",
        "Quarnel.LoaderDelgate",
        "System.Action_string",
        "System.Action_Quarnel_UI_UIController",
        "System.Action_TarnEngine_SceneObject",
        "System.Action_int",
        "System.Action_float_float_float",
        "System.Action_bool",
        "System.Action_int_int_float",
        "System.Action_float",
        "System.Action_int_int",
        "System.Action_float_float",
    ];

    /// <summary>
    /// The do-nothing callback handed out for a null function, made on first use and then shared;
    /// it refers to no Lua object.
    /// </summary>
    private static global::System.Action? System_Action_Nothing;

    /// <summary>
    /// Wraps a Lua function as an Action. A null func gives the shared no-op, flag false gives a
    /// target that calls func without arguments, and flag true one that passes self first. The
    /// result is typed Delegate so that all creators fit one table; its real type is System.Action.
    /// </summary>
    public static global::System.Delegate System_Action(LuaFunctionRef? func, LuaTableRef? self, bool flag)
    {
        if (func is null)
        {
            return System_Action_Nothing ??= () => { };
        }

        // flag, not self, decides the calling form: with flag false a given self is ignored.
        if (!flag)
        {
            var target = new System_Action_Event(func);
            global::System.Action d = target.Call;
            // The target has to exist before a delegate can be bound to it, so the link back is
            // set afterwards. From here on the delegate reaches the target and the target the
            // delegate.
            target.method = d;
            return d;
        }
        else
        {
            var target = new System_Action_Event(func, self);
            // Binding to CallWithSelf settles the form once, so no flag has to be tested at each
            // invocation.
            global::System.Action d = target.CallWithSelf;
            target.method = d;
            return d;
        }
    }

    /// <summary>
    /// Lua calls this through a cdecl function pointer and takes the int as the number of results.
    /// C# code cannot call it directly, and an exception must not leave it, as it would have to
    /// cross native frames. The work is in Construct, which gets the delegate type to build.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int System_Action_Ctor(global::System.IntPtr L) => Construct(L, typeof(global::System.Action));

    /// <summary>
    /// The object behind the delegate: it carries the Lua function and, in the second form, the
    /// table passed as self. Each creator call with a function makes a new one, so wrapping the
    /// same func twice gives two separate targets.
    /// </summary>
    public sealed class System_Action_Event : LuaDelegate
    {
        public System_Action_Event(LuaFunctionRef func)
            : base(func)
        {
        }

        public System_Action_Event(LuaFunctionRef func, LuaTableRef? self)
            : base(func, self)
        {
        }

        /// <summary>
        /// With nothing to push, the function's own Call is enough and the begin, push and end
        /// steps are not spelled out.
        /// </summary>
        public void Call()
        {
            Function.Call();
        }

        /// <summary>
        /// Calls func(self), which suits a Lua method written with a colon, since that form takes
        /// self as its hidden first parameter.
        /// </summary>
        public void CallWithSelf()
        {
            // Read once, so all steps act on one function reference even if func is cleared while
            // the script runs.
            var f = Function;
            f.BeginPCall();
            f.Push(self);
            f.PCall();
            f.EndPCall();
        }

        /// <summary>
        /// Throws when func is null, before a call has been begun, so nothing is left half pushed.
        /// </summary>
        private LuaFunctionRef Function => func ?? throw new LuaException("LuaFunction has been disposed");
    }

    /// <summary>
    /// Holds one no-op for every null function of this type; it accepts a clip and drops it.
    /// </summary>
    private static global::System.Action<global::TarnEngine.AudioClip>? System_Action_TarnEngine_AudioClip_Nothing;

    /// <summary>
    /// Gives a delegate that forwards one AudioClip to func. With flag true the script sees
    /// func(self, clip), with flag false func(clip); a null func never reaches the target class.
    /// </summary>
    public static global::System.Delegate System_Action_TarnEngine_AudioClip(LuaFunctionRef? func, LuaTableRef? self, bool flag)
    {
        if (func is null)
        {
            return System_Action_TarnEngine_AudioClip_Nothing ??= _ => { };
        }

        if (!flag)
        {
            var target = new System_Action_TarnEngine_AudioClip_Event(func);
            global::System.Action<global::TarnEngine.AudioClip> d = target.Call;
            target.method = d;
            return d;
        }
        else
        {
            var target = new System_Action_TarnEngine_AudioClip_Event(func, self);
            global::System.Action<global::TarnEngine.AudioClip> d = target.CallWithSelf;
            target.method = d;
            return d;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int System_Action_TarnEngine_AudioClip_Ctor(global::System.IntPtr L) => Construct(L, typeof(global::System.Action<global::TarnEngine.AudioClip>));

    public sealed class System_Action_TarnEngine_AudioClip_Event : LuaDelegate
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
        /// The steps have a fixed order: begin the call, push the arguments, run, end. Arguments
        /// therefore have to be pushed between BeginPCall and PCall. A clip is an engine object, so
        /// it goes through PushObject, and null is passed on without a check.
        /// </summary>
        public void Call(global::TarnEngine.AudioClip? param0)
        {
            var f = Function;
            f.BeginPCall();
            f.PushObject(param0);
            f.PCall();
            f.EndPCall();
        }

        public void CallWithSelf(global::TarnEngine.AudioClip? param0)
        {
            var f = Function;
            f.BeginPCall();
            f.Push(self);
            f.PushObject(param0);
            f.PCall();
            f.EndPCall();
        }

        private LuaFunctionRef Function => func ?? throw new LuaException("LuaFunction has been disposed");
    }

    /// <summary>
    /// Separate from the other no-ops because a delegate has one exact type, and a lambda made for
    /// another parameter type could not be returned as this one.
    /// </summary>
    private static global::System.Action<global::KBehaviour>? System_Action_KBehaviour_Nothing;

    /// <summary>
    /// Serves callbacks that take a KBehaviour; func must be non-null to get a target, while self
    /// matters only with flag true.
    /// </summary>
    public static global::System.Delegate System_Action_KBehaviour(LuaFunctionRef? func, LuaTableRef? self, bool flag)
    {
        if (func is null)
        {
            return System_Action_KBehaviour_Nothing ??= _ => { };
        }

        if (!flag)
        {
            var target = new System_Action_KBehaviour_Event(func);
            global::System.Action<global::KBehaviour> d = target.Call;
            target.method = d;
            return d;
        }
        else
        {
            var target = new System_Action_KBehaviour_Event(func, self);
            global::System.Action<global::KBehaviour> d = target.CallWithSelf;
            target.method = d;
            return d;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int System_Action_KBehaviour_Ctor(global::System.IntPtr L) => Construct(L, typeof(global::System.Action<global::KBehaviour>));

    public sealed class System_Action_KBehaviour_Event : LuaDelegate
    {
        public System_Action_KBehaviour_Event(LuaFunctionRef func)
            : base(func)
        {
        }

        public System_Action_KBehaviour_Event(LuaFunctionRef func, LuaTableRef? self)
            : base(func, self)
        {
        }

        public void Call(global::KBehaviour? param0)
        {
            var f = Function;
            f.BeginPCall();
            f.PushObject(param0);
            f.PCall();
            f.EndPCall();
        }

        /// <summary>
        /// self is pushed before the behaviour, since push order is argument order: the script
        /// receives func(self, behaviour).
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

        /// <summary>
        /// The check runs on each invocation, so a delegate kept after its function was let go
        /// fails with a LuaException instead of a null reference.
        /// </summary>
        private LuaFunctionRef Function => func ?? throw new LuaException("LuaFunction has been disposed");
    }

    /// <summary>
    /// Takes and ignores both values, so the callback can be invoked without testing whether a
    /// script function was given.
    /// </summary>
    private static global::Quarnel.LoaderDelgate? Quarnel_LoaderDelgate_Nothing;

    /// <summary>
    /// Wraps a Lua function for loader results. The script gets func(isOk, loader), or func(self,
    /// isOk, loader) when flag is true.
    /// </summary>
    public static global::System.Delegate Quarnel_LoaderDelgate(LuaFunctionRef? func, LuaTableRef? self, bool flag)
    {
        if (func is null)
        {
            return Quarnel_LoaderDelgate_Nothing ??= (_, _) => { };
        }

        if (!flag)
        {
            var target = new Quarnel_LoaderDelgate_Event(func);
            global::Quarnel.LoaderDelgate d = target.Call;
            target.method = d;
            return d;
        }
        else
        {
            var target = new Quarnel_LoaderDelgate_Event(func, self);
            global::Quarnel.LoaderDelgate d = target.CallWithSelf;
            target.method = d;
            return d;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Quarnel_LoaderDelgate_Ctor(global::System.IntPtr L) => Construct(L, typeof(global::Quarnel.LoaderDelgate));

    /// <summary>
    /// Bridges the two-parameter loader callback; Call and CallWithSelf keep the delegate's
    /// parameter order, which scripts depend on by position.
    /// </summary>
    public sealed class Quarnel_LoaderDelgate_Event : LuaDelegate
    {
        public Quarnel_LoaderDelgate_Event(LuaFunctionRef func)
            : base(func)
        {
        }

        public Quarnel_LoaderDelgate_Event(LuaFunctionRef func, LuaTableRef? self)
            : base(func, self)
        {
        }

        public void Call(bool isOk, global::Quarnel.LoaderBase? loader)
        {
            var f = Function;
            f.BeginPCall();
            // isOk uses the typed Push and loader, a class instance, PushObject; swapping the two
            // lines would swap what the script receives.
            f.Push(isOk);
            f.PushObject(loader);
            f.PCall();
            f.EndPCall();
        }

        public void CallWithSelf(bool isOk, global::Quarnel.LoaderBase? loader)
        {
            var f = Function;
            f.BeginPCall();
            // Must stay first: pushed after isOk, the table would arrive as the script's second
            // argument.
            f.Push(self);
            f.Push(isOk);
            f.PushObject(loader);
            f.PCall();
            f.EndPCall();
        }

        private LuaFunctionRef Function => func ?? throw new LuaException("LuaFunction has been disposed");
    }

    /// <summary>
    /// Shared by all string callbacks without a function; being static, it lives as long as the
    /// class.
    /// </summary>
    private static global::System.Action<string>? System_Action_string_Nothing;

    /// <summary>
    /// Wraps func as a callback with one text argument. For the text abc the script runs
    /// func("abc"), or func(self, "abc") with flag true.
    /// </summary>
    public static global::System.Delegate System_Action_string(LuaFunctionRef? func, LuaTableRef? self, bool flag)
    {
        if (func is null)
        {
            return System_Action_string_Nothing ??= _ => { };
        }

        if (!flag)
        {
            var target = new System_Action_string_Event(func);
            global::System.Action<string> d = target.Call;
            target.method = d;
            return d;
        }
        else
        {
            var target = new System_Action_string_Event(func, self);
            global::System.Action<string> d = target.CallWithSelf;
            target.method = d;
            return d;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int System_Action_string_Ctor(global::System.IntPtr L) => Construct(L, typeof(global::System.Action<string>));

    public sealed class System_Action_string_Event : LuaDelegate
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
        /// Strings take the Push path, unlike the class instances in the neighbouring targets,
        /// which take PushObject.
        /// </summary>
        public void Call(string? param0)
        {
            var f = Function;
            f.BeginPCall();
            f.Push(param0);
            f.PCall();
            f.EndPCall();
        }

        public void CallWithSelf(string? param0)
        {
            var f = Function;
            f.BeginPCall();
            f.Push(self);
            f.Push(param0);
            f.PCall();
            f.EndPCall();
        }

        /// <summary>
        /// A property rather than a stored copy, so it sees func as it is at the time of the call.
        /// </summary>
        private LuaFunctionRef Function => func ?? throw new LuaException("LuaFunction has been disposed");
    }

    private static global::System.Action<global::Quarnel.UI.UIController>? System_Action_Quarnel_UI_UIController_Nothing;

    /// <summary>
    /// Lets a script function receive a UIController. The flag picks the method the delegate is
    /// bound to, and that choice cannot change afterwards.
    /// </summary>
    public static global::System.Delegate System_Action_Quarnel_UI_UIController(LuaFunctionRef? func, LuaTableRef? self, bool flag)
    {
        if (func is null)
        {
            return System_Action_Quarnel_UI_UIController_Nothing ??= _ => { };
        }

        if (!flag)
        {
            var target = new System_Action_Quarnel_UI_UIController_Event(func);
            global::System.Action<global::Quarnel.UI.UIController> d = target.Call;
            target.method = d;
            return d;
        }
        else
        {
            var target = new System_Action_Quarnel_UI_UIController_Event(func, self);
            global::System.Action<global::Quarnel.UI.UIController> d = target.CallWithSelf;
            target.method = d;
            return d;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int System_Action_Quarnel_UI_UIController_Ctor(global::System.IntPtr L) => Construct(L, typeof(global::System.Action<global::Quarnel.UI.UIController>));

    /// <summary>
    /// Keeps the function and optional self through its base class; the methods here only add the
    /// passing of a UIController argument.
    /// </summary>
    public sealed class System_Action_Quarnel_UI_UIController_Event : LuaDelegate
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
        /// The controller is the script's only argument; a null one still goes to PushObject, and
        /// what the script returns is not read.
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

        private LuaFunctionRef Function => func ?? throw new LuaException("LuaFunction has been disposed");
    }

    /// <summary>
    /// The discard parameter matches Action of SceneObject; no scene object is kept by it.
    /// </summary>
    private static global::System.Action<global::TarnEngine.SceneObject>? System_Action_TarnEngine_SceneObject_Nothing;

    /// <summary>
    /// Builds the delegate for callbacks that hand a scene object to a script, as func(sceneObject)
    /// or func(self, sceneObject).
    /// </summary>
    public static global::System.Delegate System_Action_TarnEngine_SceneObject(LuaFunctionRef? func, LuaTableRef? self, bool flag)
    {
        if (func is null)
        {
            return System_Action_TarnEngine_SceneObject_Nothing ??= _ => { };
        }

        if (!flag)
        {
            var target = new System_Action_TarnEngine_SceneObject_Event(func);
            global::System.Action<global::TarnEngine.SceneObject> d = target.Call;
            target.method = d;
            return d;
        }
        else
        {
            // self is stored in the target, so the delegate itself shows only the SceneObject
            // parameter to its C# callers.
            var target = new System_Action_TarnEngine_SceneObject_Event(func, self);
            global::System.Action<global::TarnEngine.SceneObject> d = target.CallWithSelf;
            target.method = d;
            return d;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int System_Action_TarnEngine_SceneObject_Ctor(global::System.IntPtr L) => Construct(L, typeof(global::System.Action<global::TarnEngine.SceneObject>));

    public sealed class System_Action_TarnEngine_SceneObject_Event : LuaDelegate
    {
        public System_Action_TarnEngine_SceneObject_Event(LuaFunctionRef func)
            : base(func)
        {
        }

        public System_Action_TarnEngine_SceneObject_Event(LuaFunctionRef func, LuaTableRef? self)
            : base(func, self)
        {
        }

        public void Call(global::TarnEngine.SceneObject? param0)
        {
            var f = Function;
            f.BeginPCall();
            f.PushObject(param0);
            f.PCall();
            f.EndPCall();
        }

        public void CallWithSelf(global::TarnEngine.SceneObject? param0)
        {
            var f = Function;
            f.BeginPCall();
            f.Push(self);
            f.PushObject(param0);
            f.PCall();
            f.EndPCall();
        }

        private LuaFunctionRef Function => func ?? throw new LuaException("LuaFunction has been disposed");
    }

    /// <summary>
    /// Ignores the number it is given and refers to no script state.
    /// </summary>
    private static global::System.Action<int>? System_Action_int_Nothing;

    /// <summary>
    /// Wraps a script function that takes a whole number: invoking the delegate with 7 runs
    /// func(7), or func(self, 7) when flag is true.
    /// </summary>
    public static global::System.Delegate System_Action_int(LuaFunctionRef? func, LuaTableRef? self, bool flag)
    {
        if (func is null)
        {
            return System_Action_int_Nothing ??= _ => { };
        }

        if (!flag)
        {
            var target = new System_Action_int_Event(func);
            global::System.Action<int> d = target.Call;
            target.method = d;
            return d;
        }
        else
        {
            var target = new System_Action_int_Event(func, self);
            global::System.Action<int> d = target.CallWithSelf;
            target.method = d;
            return d;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int System_Action_int_Ctor(global::System.IntPtr L) => Construct(L, typeof(global::System.Action<int>));

    public sealed class System_Action_int_Event : LuaDelegate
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
        /// The static type of param0 selects the Push overload at compile time, so changing the
        /// parameter type could change how the number is pushed.
        /// </summary>
        public void Call(int param0)
        {
            var f = Function;
            f.BeginPCall();
            f.Push(param0);
            f.PCall();
            f.EndPCall();
        }

        public void CallWithSelf(int param0)
        {
            var f = Function;
            f.BeginPCall();
            // The table takes argument 1 and the number argument 2.
            f.Push(self);
            f.Push(param0);
            f.PCall();
            f.EndPCall();
        }

        private LuaFunctionRef Function => func ?? throw new LuaException("LuaFunction has been disposed");
    }

    /// <summary>
    /// Needs three discards to fit the delegate's signature; otherwise like the other no-ops.
    /// </summary>
    private static global::System.Action<float, float, float>? System_Action_float_float_float_Nothing;

    /// <summary>
    /// Wraps a function for three floats. Invoked with 1.5, 2 and 3, the delegate runs func(1.5, 2,
    /// 3), or func(self, 1.5, 2, 3) with flag true.
    /// </summary>
    public static global::System.Delegate System_Action_float_float_float(LuaFunctionRef? func, LuaTableRef? self, bool flag)
    {
        if (func is null)
        {
            return System_Action_float_float_float_Nothing ??= (_, _, _) => { };
        }

        if (!flag)
        {
            var target = new System_Action_float_float_float_Event(func);
            global::System.Action<float, float, float> d = target.Call;
            target.method = d;
            return d;
        }
        else
        {
            var target = new System_Action_float_float_float_Event(func, self);
            global::System.Action<float, float, float> d = target.CallWithSelf;
            target.method = d;
            return d;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int System_Action_float_float_float_Ctor(global::System.IntPtr L) => Construct(L, typeof(global::System.Action<float, float, float>));

    /// <summary>
    /// Holds no values between invocations: the three numbers live only as parameters and pushed
    /// arguments.
    /// </summary>
    public sealed class System_Action_float_float_float_Event : LuaDelegate
    {
        public System_Action_float_float_float_Event(LuaFunctionRef func)
            : base(func)
        {
        }

        public System_Action_float_float_float_Event(LuaFunctionRef func, LuaTableRef? self)
            : base(func, self)
        {
        }

        public void Call(float param0, float param1, float param2)
        {
            var f = Function;
            f.BeginPCall();
            // Pushed left to right, because Lua binds arguments by position; the three share one
            // type, so a wrong order would compile unnoticed.
            f.Push(param0);
            f.Push(param1);
            f.Push(param2);
            f.PCall();
            f.EndPCall();
        }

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

        private LuaFunctionRef Function => func ?? throw new LuaException("LuaFunction has been disposed");
    }

    private static global::System.Action<bool>? System_Action_bool_Nothing;

    /// <summary>
    /// Wraps a function for a yes or no value. false is an argument like true: the script still
    /// runs, as func(false) or func(self, false).
    /// </summary>
    public static global::System.Delegate System_Action_bool(LuaFunctionRef? func, LuaTableRef? self, bool flag)
    {
        if (func is null)
        {
            return System_Action_bool_Nothing ??= _ => { };
        }

        if (!flag)
        {
            var target = new System_Action_bool_Event(func);
            global::System.Action<bool> d = target.Call;
            target.method = d;
            return d;
        }
        else
        {
            var target = new System_Action_bool_Event(func, self);
            global::System.Action<bool> d = target.CallWithSelf;
            target.method = d;
            return d;
        }
    }

    /// <summary>
    /// Registered as Action_bool in the System module; the delegate type given here is the same one
    /// that Register uses as its key.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int System_Action_bool_Ctor(global::System.IntPtr L) => Construct(L, typeof(global::System.Action<bool>));

    public sealed class System_Action_bool_Event : LuaDelegate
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
        /// The pair of self and value makes two Lua arguments although the delegate has one
        /// parameter.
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

        private LuaFunctionRef Function => func ?? throw new LuaException("LuaFunction has been disposed");
    }

    /// <summary>
    /// Not shared with the three-float version: the types of the parameters differ even though
    /// their number is the same.
    /// </summary>
    private static global::System.Action<int, int, float>? System_Action_int_int_float_Nothing;

    /// <summary>
    /// Wraps a function for two ints and a float. Invoked with 4, 9 and 0.5, it runs func(4, 9,
    /// 0.5), or func(self, 4, 9, 0.5) with flag true.
    /// </summary>
    public static global::System.Delegate System_Action_int_int_float(LuaFunctionRef? func, LuaTableRef? self, bool flag)
    {
        if (func is null)
        {
            return System_Action_int_int_float_Nothing ??= (_, _, _) => { };
        }

        if (!flag)
        {
            var target = new System_Action_int_int_float_Event(func);
            global::System.Action<int, int, float> d = target.Call;
            target.method = d;
            return d;
        }
        else
        {
            var target = new System_Action_int_int_float_Event(func, self);
            global::System.Action<int, int, float> d = target.CallWithSelf;
            target.method = d;
            return d;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int System_Action_int_int_float_Ctor(global::System.IntPtr L) => Construct(L, typeof(global::System.Action<int, int, float>));

    public sealed class System_Action_int_int_float_Event : LuaDelegate
    {
        public System_Action_int_int_float_Event(LuaFunctionRef func)
            : base(func)
        {
        }

        public System_Action_int_int_float_Event(LuaFunctionRef func, LuaTableRef? self)
            : base(func, self)
        {
        }

        public void Call(int param0, int param1, float param2)
        {
            var f = Function;
            f.BeginPCall();
            // The two ints come first and the float last, as in the delegate type; exchanging the
            // ints would not be caught by the compiler.
            f.Push(param0);
            f.Push(param1);
            f.Push(param2);
            f.PCall();
            f.EndPCall();
        }

        /// <summary>
        /// Four pushes for three parameters, with self in front, so each number moves one place up
        /// in the script's argument list.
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

        private LuaFunctionRef Function => func ?? throw new LuaException("LuaFunction has been disposed");
    }

    private static global::System.Action<float>? System_Action_float_Nothing;

    /// <summary>
    /// Wraps a function for one float, for example 0.25 as func(0.25) or func(self, 0.25). Action
    /// of int has its own creator, as delegates over different value types do not convert to one
    /// another.
    /// </summary>
    public static global::System.Delegate System_Action_float(LuaFunctionRef? func, LuaTableRef? self, bool flag)
    {
        if (func is null)
        {
            return System_Action_float_Nothing ??= _ => { };
        }

        if (!flag)
        {
            var target = new System_Action_float_Event(func);
            global::System.Action<float> d = target.Call;
            target.method = d;
            return d;
        }
        else
        {
            var target = new System_Action_float_Event(func, self);
            global::System.Action<float> d = target.CallWithSelf;
            target.method = d;
            return d;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int System_Action_float_Ctor(global::System.IntPtr L) => Construct(L, typeof(global::System.Action<float>));

    /// <summary>
    /// Bound to a single delegate by the creator, which also fills method; these constructors leave
    /// it alone.
    /// </summary>
    public sealed class System_Action_float_Event : LuaDelegate
    {
        public System_Action_float_Event(LuaFunctionRef func)
            : base(func)
        {
        }

        public System_Action_float_Event(LuaFunctionRef func, LuaTableRef? self)
            : base(func, self)
        {
        }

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

        private LuaFunctionRef Function => func ?? throw new LuaException("LuaFunction has been disposed");
    }

    /// <summary>
    /// Accepts and drops two ints.
    /// </summary>
    private static global::System.Action<int, int>? System_Action_int_int_Nothing;

    /// <summary>
    /// Wraps a function for two ints: 3 and 8 reach the script as func(3, 8), or as func(self, 3,
    /// 8) with flag true.
    /// </summary>
    public static global::System.Delegate System_Action_int_int(LuaFunctionRef? func, LuaTableRef? self, bool flag)
    {
        if (func is null)
        {
            return System_Action_int_int_Nothing ??= (_, _) => { };
        }

        if (!flag)
        {
            var target = new System_Action_int_int_Event(func);
            global::System.Action<int, int> d = target.Call;
            target.method = d;
            return d;
        }
        else
        {
            var target = new System_Action_int_int_Event(func, self);
            global::System.Action<int, int> d = target.CallWithSelf;
            target.method = d;
            return d;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int System_Action_int_int_Ctor(global::System.IntPtr L) => Construct(L, typeof(global::System.Action<int, int>));

    /// <summary>
    /// The creator binds one of Call and CallWithSelf; both are public, and Call on a target built
    /// with self would leave self out.
    /// </summary>
    public sealed class System_Action_int_int_Event : LuaDelegate
    {
        public System_Action_int_int_Event(LuaFunctionRef func)
            : base(func)
        {
        }

        public System_Action_int_int_Event(LuaFunctionRef func, LuaTableRef? self)
            : base(func, self)
        {
        }

        public void Call(int param0, int param1)
        {
            var f = Function;
            f.BeginPCall();
            // param0 is the script's first argument here and its second in CallWithSelf.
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

        private LuaFunctionRef Function => func ?? throw new LuaException("LuaFunction has been disposed");
    }

    /// <summary>
    /// Its own static, although the body is as empty as that of the two-int version, because the
    /// parameter types differ.
    /// </summary>
    private static global::System.Action<float, float>? System_Action_float_float_Nothing;

    /// <summary>
    /// Wraps a function for two floats: 0.5 and 2 become func(0.5, 2), or func(self, 0.5, 2) with
    /// flag true.
    /// </summary>
    public static global::System.Delegate System_Action_float_float(LuaFunctionRef? func, LuaTableRef? self, bool flag)
    {
        if (func is null)
        {
            return System_Action_float_float_Nothing ??= (_, _) => { };
        }

        if (!flag)
        {
            var target = new System_Action_float_float_Event(func);
            global::System.Action<float, float> d = target.Call;
            target.method = d;
            return d;
        }
        else
        {
            var target = new System_Action_float_float_Event(func, self);
            global::System.Action<float, float> d = target.CallWithSelf;
            target.method = d;
            return d;
        }
    }

    /// <summary>
    /// The cdecl convention named here has to agree with the function pointer type RegFunction
    /// takes, which the compiler checks where the address is taken.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int System_Action_float_float_Ctor(global::System.IntPtr L) => Construct(L, typeof(global::System.Action<float, float>));

    public sealed class System_Action_float_float_Event : LuaDelegate
    {
        public System_Action_float_float_Event(LuaFunctionRef func)
            : base(func)
        {
        }

        public System_Action_float_float_Event(LuaFunctionRef func, LuaTableRef? self)
            : base(func, self)
        {
        }

        public void Call(float param0, float param1)
        {
            var f = Function;
            f.BeginPCall();
            f.Push(param0);
            f.Push(param1);
            f.PCall();
            f.EndPCall();
        }

        /// <summary>
        /// The last push must come before PCall, which runs the function with what has been pushed
        /// since BeginPCall.
        /// </summary>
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

        private LuaFunctionRef Function => func ?? throw new LuaException("LuaFunction has been disposed");
    }
}
