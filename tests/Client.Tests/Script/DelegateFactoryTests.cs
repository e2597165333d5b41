/*
 * Checks the bridge that turns Lua functions into C# delegates: the constructors scripts call,
 * such as System.Action_int(f), and DelegateFactory's create and remove methods. A test typically
 * builds a delegate through host.Run, invokes it from C#, and reads back a Lua global that the
 * function wrote. The tests also pin identity, meaning when delegates share a target, because
 * removal and release depend on it. Errors have to surface as LuaException, and where the stack is
 * checked its height must be the same after the failed call.
 */
using Quarnel;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.UI;
using Tessaline;

namespace Client.Tests.Script;

public sealed class DelegateFactoryTests
{
    /// <summary>
    /// Static because the static Cases property uses it; its name is the text the recorder reports
    /// for it.
    /// </summary>
    private static readonly SceneObject Go = new("arg");

    // Constructor, the callback's arguments from the client, what the script sees of them.
    public static TheoryData<string, object?[], string> Cases => new()
    {
        { "System.Action", [], "" },
        { "System.Action_TarnEngine_AudioClip", [null], "nil" },
        { "System.Action_KBehaviour", [null], "nil" },
        { "Quarnel.LoaderDelgate", [true, null], "true,nil" },
        { "System.Action_string", ["hi"], "hi" },
        { "System.Action_TarnEngine_SceneObject", [Go], "arg" },
        { "System.Action_int", [7], "7" },
        { "System.Action_float_float_float", [1.5f, 2f, 3f], "1.5,2,3" },
        { "System.Action_bool", [false], "false" },
        { "System.Action_int_int_float", [1, 2, 0.5f], "1,2,0.5" },
        { "System.Action_float", [0.25f], "0.25" },
        { "System.Action_int_int", [4, 5], "4,5" },
        { "System.Action_float_float", [6f, 7f], "6,7" },
        { "KrelSDK.DelegateTextureResponseCallBack", [KrelSDK.ResponseCode.FAIL, null, "e"], "FAIL,nil,e" },
        { "KrelSDK.DelegateResponseCallBack", [KrelSDK.ResponseCode.SUCC, "body"], "SUCC,body" },
        { "System.Action_KrelSDK_ResponseCode_TarnEngine_Texture2D_string", [KrelSDK.ResponseCode.TIME_OUT, null, null], "TIME_OUT,nil,nil" },
    };

    /// <summary>
    /// A chunk that returns the recording function. It counts with select('#', ...) because the
    /// length of a table built from the arguments would be unreliable with nils in it: (true, nil)
    /// is recorded as "true,nil". Userdata is shown by its name field, other values through
    /// tostring.
    /// </summary>
    private const string Recorder = """
        return function(...)
          local out = {}
          for i = 1, select('#', ...) do
            local v = select(i, ...)
            out[#out + 1] = type(v) == 'userdata' and v.name or tostring(v)
          end
          seen = table.concat(out, ',')
        end
        """;

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_constructor_makes_a_callback_that_passes_its_arguments_with_and_without_self(string ctor, object?[] args, string expected)
    {
        using var host = ScriptHost.Started();
        // Recorder begins with return, so it is wrapped in a function that is called at once;
        // record then holds the inner function, not the chunk.
        host.Run("record = (function() " + Recorder + " end)()");
        var plain = (Delegate)host.Run($"return {ctor}(record)")[0]!;
        // The delegate type differs from case to case, so the call goes through DynamicInvoke with
        // an argument array.
        plain.DynamicInvoke(args);
        Assert.Equal(new object[] { expected }, host.Run("return seen"));

        // In the self form the table passed to the constructor arrives as the first Lua argument,
        // ahead of the client's own.
        var withSelf = (Delegate)host.Run($"self = {{ name = 'self' }} return {ctor}(function(s, ...) record(s.name, ...) end, self)")[0]!;
        withSelf.DynamicInvoke(args);
        // A callback without arguments records just "self", with no trailing comma.
        Assert.Equal(new object[] { expected.Length == 0 ? "self" : "self," + expected }, host.Run("return seen"));
    }

    [Fact]
    public void Nil_gives_the_shared_do_nothing_callback_and_a_missing_or_wrong_argument_is_an_error()
    {
        using var host = ScriptHost.Started();
        var a = (Action)host.Run("return System.Action(nil)")[0]!;
        // A null function yields one shared instance per this type, whether it is asked for from
        // Lua or from C#.
        Assert.Same(a, DelegateFactory.CreateDelegate(typeof(Action), null));
        a();
        // An explicit nil is accepted above, but leaving the argument out is an error, so the
        // constructor tells the two apart.
        Assert.Contains("bad argument #1 to 'Action' (function expected, got no value)", Assert.Throws<LuaException>(() => host.Run("System.Action()")).Message);
        Assert.Contains("(function expected, got number)", Assert.Throws<LuaException>(() => host.Run("System.Action(1)")).Message);
        Assert.Contains("(table expected, got number)", Assert.Throws<LuaException>(() => host.Run("System.Action(print, 1)")).Message);
        // An unregistered type is refused even with a null function; the do-nothing callback is
        // given for registered types only.
        Assert.Equal($"Delegate {LuaStack.FullName(typeof(Func<int>))} not register",
            Assert.Throws<LuaException>(() => DelegateFactory.CreateDelegate(typeof(Func<int>), null)).Message);
    }

    /// <summary>
    /// The returned number is cut towards zero and taken as a character code: 65.9 becomes 65, "A",
    /// and -0.5 becomes 0. The string '66' passes because Lua converts numeric strings, and c + 1
    /// is 97 + 1 = 98, "b".
    /// </summary>
    [Theory]
    [InlineData("return 65.9", "A")]
    [InlineData("return -0.5", "\0")]
    [InlineData("return '66'", "B")]
    [InlineData("return c + 1", "b")]
    public void The_validation_callback_passes_text_index_and_code_and_cuts_its_number_to_a_character(string body, string expected)
    {
        using var host = ScriptHost.Started();
        // The body is pasted in after the recording statement. Characters cross as numbers, so 'a'
        // is seen as 97.
        var d = (InputField.OnValidateInput)host.Run($"return TarnEngine.UI.InputField.OnValidateInput(function(t, i, c) seen = t .. ':' .. i .. ':' .. c {body} end)")[0]!;
        Assert.Equal(expected[0], d("xy", 2, 'a'));
        Assert.Equal(new object[] { "xy:2:97" }, host.Run("return seen"));
        // The result comes from the self table's code field, 67, whatever character was typed.
        var withSelf = (InputField.OnValidateInput)host.Run("return TarnEngine.UI.InputField.OnValidateInput(function(s, t, i, c) return s.code end, { code = 67 })")[0]!;
        Assert.Equal('C', withSelf("", 0, 'z'));
    }

    [Fact]
    public void A_validation_result_that_is_not_a_number_is_an_error_and_the_stack_is_restored()
    {
        using var host = ScriptHost.Started();
        var d = (InputField.OnValidateInput)host.Run("return TarnEngine.UI.InputField.OnValidateInput(function() return 'x' end)")[0]!;
        // Taken after the delegate is built, so the comparison below measures the failed call
        // alone.
        var top = host.State.LuaGetTop();
        Assert.Contains("number expected, got string", Assert.Throws<LuaException>(() => d("", 0, 'a')).Message);
        Assert.Equal(top, host.State.LuaGetTop());
        // The do-nothing form of a callback with a result returns the default value, here the zero
        // character.
        var none = (InputField.OnValidateInput)host.Run("return TarnEngine.UI.InputField.OnValidateInput(nil)")[0]!;
        Assert.Equal('\0', none("", 0, 'a'));
    }

    [Fact]
    public void A_script_validation_callback_filters_what_is_typed_into_an_input_field()
    {
        using var host = ScriptHost.Started();
        var canvas = new SceneObject("canvas", typeof(RectTransform), typeof(Canvas));
        var so = new SceneObject("field", typeof(RectTransform));
        so.transform.SetParent(canvas.transform, false);
        var field = so.AddComponent<InputField>()!;
        // Digits are dropped, letters go in upper-cased; the script sees the text as it stands.
        field.onValidateInput = (InputField.OnValidateInput)host.Run("""
            seen = {}
            return TarnEngine.UI.InputField.OnValidateInput(function(text, i, c)
              seen[#seen + 1] = text .. '@' .. i
              if c >= 48 and c <= 57 then return 0 end
              return string.byte(string.upper(string.char(c)))
            end)
            """)[0]!;
        // Assigned after the callback is installed, yet the expected record has no entry for it:
        // the callback sees typed characters, not text set by code.
        field.text = "q1";
        field.ActivateInputField();
        host.Step();
        host.Headless.InjectedInput.Type("a1b\u0001");
        host.Step();
        Assert.Equal("q1AB", field.text);
        Assert.Equal(new object[] { "q1@2,q1A@3,q1A@3" }, host.Run("return table.concat(seen, ',')"));
    }

    [Fact]
    public void One_function_made_twice_shares_a_target_and_self_forms_get_their_own()
    {
        using var host = ScriptHost.Started();
        // The third call passes an explicit nil as self. That still counts as the self form, so it
        // gets a target of its own instead of sharing the plain one.
        var r = host.Run("f = function(...) n = (n or 0) + 1 end local t = {} return System.Action_int(f), System.Action_int(f), System.Action_int(f, nil), System.Action_int(f, t)");
        var (a, b, c, d) = ((Delegate)r[0]!, (Delegate)r[1]!, (Delegate)r[2]!, (Delegate)r[3]!);
        Assert.NotSame(a, b);
        // Two delegate objects over one target compare equal in .NET, which is what lets a
        // delegate made later remove an earlier one.
        Assert.Same(a.Target, b.Target);
        Assert.NotSame(a.Target, c.Target);
        Assert.NotSame(c.Target, d.Target);
        ((Action<int>)a)(1);
        ((Action<int>)b)(1);
        Assert.Equal(new object[] { 2.0 }, host.Run("return n"));
    }

    [Fact]
    public void One_function_made_into_two_callback_types_gets_a_target_of_each_type()
    {
        using var host = ScriptHost.Started();
        // Sharing has to take the callback type into account as well as the function, since a
        // target made for an int argument cannot serve a string one.
        var r = host.Run("f = function(v) last = v end return System.Action_int(f), System.Action_string(f)");
        ((Action<int>)r[0]!)(3);
        Assert.Equal(new object[] { 3.0 }, host.Run("return last"));
        ((Action<string>)r[1]!)("s");
        Assert.Equal(new object[] { "s" }, host.Run("return last"));
    }

    [Fact]
    public void A_script_error_reaches_the_invoking_code_with_its_message_and_the_stack_is_restored()
    {
        using var host = ScriptHost.Started();
        var d = (LoaderDelgate)host.Run("return Quarnel.LoaderDelgate(function(ok) error('load callback broke') end)")[0]!;
        var top = host.State.LuaGetTop();
        // The Lua error is not swallowed or logged away; it passes through the delegate call to
        // the C# caller.
        var e = Assert.Throws<LuaException>(() => d(true, null!));
        Assert.Contains("load callback broke", e.Message);
        Assert.Equal(top, host.State.LuaGetTop());
    }

    [Fact]
    public void Removing_by_function_takes_the_first_match_and_a_stranger_changes_nothing()
    {
        using var host = ScriptHost.Started();
        var r = host.Run("f = function() calls = (calls or 0) + 1 end g = function() end return System.Action(f), System.Action(g)");
        var list = (Action)Delegate.Combine((Action)r[0]!, (Action)r[1]!);
        using var stranger = (LuaFunctionRef)host.Run("return function() end")[0]!;
        // With no match the very same list object comes back, not a copy.
        Assert.Same(list, DelegateFactory.RemoveDelegate(list, stranger));
        // Fetched from Lua separately from the delegate, yet it matches, so removal goes by the
        // Lua function behind the handle.
        using var f = (LuaFunctionRef)host.Run("return f")[0]!;
        var rest = (Action?)DelegateFactory.RemoveDelegate(list, f);
        Assert.Single(rest!.GetInvocationList());
        rest();
        // Only f would set calls; nil here means f is gone and g alone ran.
        Assert.Equal(new object?[] { null }, host.Run("return calls"));

        var again = (Action)host.Run("return System.Action(g)")[0]!;
        // A new delegate over g shares its target with the one left in the list, so it matches,
        // and removing the last member gives null.
        Assert.Null(DelegateFactory.RemoveDelegate(rest, again));
    }

    [Fact]
    public void A_callback_whose_handle_was_fully_released_reports_it()
    {
        using var host = ScriptHost.Started();
        // The delegate's target is a LuaDelegate that owns the function handle. Disposing that
        // handle leaves the delegate callable, but the call then ends in an exception.
        var d = (Action)host.Run("return System.Action(function() end)")[0]!;
        ((LuaDelegate)d.Target!).func!.Dispose();
        Assert.Equal("LuaFunction has been disposed", Assert.Throws<LuaException>(() => d()).Message);
    }

    [Fact]
    public void Scripts_add_and_subtract_functions_and_callback_objects()
    {
        using var host = ScriptHost.Started();
        // a, one and both are globals so that later Run calls can still name them; b can stay
        // local because only the delegates need it. The last result subtracts a function that was
        // never added.
        var r = host.Run("""
            hits = {}
            a = function(n) hits[#hits + 1] = 'a' .. n end
            local b = function(n) hits[#hits + 1] = 'b' .. n end
            one = System.Action_int(a) + b
            both = one + System.Action_int(function(n) hits[#hits + 1] = 'c' .. n end)
            return one, both, one - function() end
            """);
        var one = Assert.IsType<Action<int>>(r[0]);
        var both = Assert.IsType<Action<int>>(r[1]);
        Assert.Same(one, r[2]);
        one(1);
        both(2);

        // Subtracting releases the removed member's function, which the lists made from it share.
        var withoutA = Assert.IsType<Action<int>>(host.Run("return both - a")[0]);
        withoutA(3);
        // one(1) gives a1,b1, both(2) gives a2,b2,c2, and after the removal call 3 gives only
        // b3,c3, in the order the members were added.
        Assert.Equal("a1,b1,a2,b2,c2,b3,c3", (string)host.Run("return table.concat(hits, ',')")[0]!);
        Assert.Contains("LuaFunction has been disposed", Assert.Throws<LuaException>(() => one(4)).Message);

        // Removing the last member leaves nothing; a callback of another type is refused.
        Assert.Equal(new object?[] { null }, host.Run("return System.Action_int(a) - a"));
        var e = Assert.Throws<LuaException>(() => host.Run("return System.Action_int(a) + System.Action_string(a)"));
        Assert.Contains("same type", e.Message);
    }
}
