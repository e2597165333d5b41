/*
 * Runs Lua snippets against the registered wrappers of the sample classes and checks results,
 * error texts and stack height. The constructor fills a Lua state with the class tables and the
 * short globals L, T and Q; Eval and lua.Run then execute a snippet and hand its results back as
 * C# objects, with numbers as doubles. Later tests change class tables, register again or destroy
 * engine objects to see that lookups and held references follow. Shelf.Names, the call counter and
 * the delegate factory are static and outlive a test, so the tests that change them put them back.
 */
using Samples.Loading;

namespace TarnEngine.Lua.Tests;

public sealed class WrapperTests : IDisposable
{
    /// <summary>
    /// Belongs to one test case, since xUnit creates the class anew for each; a class table changed
    /// by a script is therefore gone in the next case.
    /// </summary>
    private readonly LuaFixture lua = new();

    public WrapperTests()
    {
        var s = lua.State;
        // A null name opens the global table. Each BeginModule nests in the one before and needs
        // its own EndModule, so the order below decides the path under which scripts find a class.
        s.BeginModule(null);
        s.BeginModule("Samples");
        s.BeginModule("Loading");
        // Goes in ahead of its base class, so the base table has to be found or completed when
        // Loader is registered on the next line.
        Samples_Loading_DerivedLoaderWrap.Register(s);
        Samples_Loading_LoaderWrap.Register(s);
        Samples_Loading_ToolsWrap.Register(s);
        Samples_Loading_QualityWrap.Register(s);
        Samples_Loading_EmitterWrap.Register(s);
        Samples_Loading_ShelfWrap.Register(s);
        Samples_Loading_BookWrap.Register(s);
        s.EndModule();
        s.EndModule();
        // Registered with only the global module open, which is why scripts write Thing.New and
        // not Sample.Thing.New, although error texts still use the C# name.
        Sample_ThingWrap.Register(s);
        s.EndModule();
        // These globals hold the class tables themselves, not copies, so later tests can compare L
        // with the registered table by identity.
        s.DoString("L = Samples.Loading.Loader; T = Samples.Loading.Tools; Q = Samples.Loading.Quality");
    }

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Hands back only the first result; a snippet with several results needs select or a direct
    /// lua.Run.
    /// </summary>
    private object? Eval(string expr) => lua.Run("return " + expr)[0];

    /// <summary>
    /// An out parameter still takes an argument slot, filled with nil, and its value follows the
    /// return value: TryGet('abcd', nil) gives true, then 4. Describe(nil, 'y') reaches the Loader
    /// overload because only that one takes two arguments. IntToEnum keeps the undefined value 7
    /// but turns a non-number into 0, and a member marked LuaIgnore reads as nil.
    /// </summary>
    [Theory]
    [InlineData("L.Add(2, 3)", 5.0)]
    [InlineData("L.Add('2', 3)", 5.0)]
    [InlineData("L.New():Load('abc', Q.IntToEnum(1))", 4.0)]
    [InlineData("select(2, L.New():TryGet('abcd', nil))", 4.0)]
    [InlineData("L.New():Describe()", "loader")]
    [InlineData("L.New():Describe(2)", "number 2")]
    [InlineData("L.New():Describe('x')", "text x")]
    [InlineData("L.New():Describe(nil, 'y')", "loader y")]
    [InlineData("L.New():Describe(L.New(), 'z')", "loader z")]
    [InlineData("L.MaxRetries", 3.0)]
    [InlineData("L.New().Count", 0.0)]
    [InlineData("L.New().Hidden", null)]
    [InlineData("L.New():Rename(true, 1.5, nil)", "True:1.5:none")]
    [InlineData("L.New():Rename(false, '2', Thing.New('t'))", "False:2:t")]
    [InlineData("L.Join('-', 1, nil, 'x')", "-3")]
    [InlineData("T.Echo(12)", "12")]
    [InlineData("T.Echo(nil)", "nil")]
    [InlineData("T.Pi", 3.5)]
    [InlineData("tostring(L.New())", "Loader:0")]
    [InlineData("Samples.Loading.DerivedLoader.New():Extra() .. Samples.Loading.DerivedLoader.New():Describe()", "extraloader")]
    [InlineData("Q.High == Q.IntToEnum(5)", true)]
    [InlineData("Q.IntToEnum(7):ToInt()", 7.0)]
    [InlineData("Q.IntToEnum('x'):ToInt()", 0.0)]
    [InlineData("tostring(Q.Low)", "Low")]
    [InlineData("T.Scale(Vector3.New(1, 2, 3), 2).z", 6.0)]
    [InlineData("getmetatable(T.Scale(Vector3.New(1, 2, 3), 2)) == Vector3", true)]
    public void Members_convert_arguments_and_results(string expr, object? expected) =>
        Assert.Equal(expected, Eval(expr));

    /// <summary>
    /// Indexing counts from 0 as in C#, while ipairs, pairs and ToTable count from 1: pairs over
    /// Counts sums 1*1 + 2*2 + 3*3 = 14, where keys from 0 would give 8. A read outside the range
    /// gives nil instead of an error. An array answers to Length and a list to Count, not the other
    /// way round. Plain Lua tables must still work with pairs and ipairs, hence the "x115" case.
    /// Twice returns its ref value first and its out value second.
    /// </summary>
    [Theory]
    [InlineData("local n = Samples.Loading.Shelf.Names return #n, n.Length, n.Count, n[0], n[2], n[3]", 3.0, 3.0, null, "a", "c", null)]
    [InlineData("local c = Samples.Loading.Shelf.New().Counts return #c, c.Count, c.Length, c[0], c[2], c[-1]", 3.0, 3.0, null, 1.0, 3.0, null)]
    [InlineData("local d = Samples.Loading.Shelf.New().ByName return d.Count, d.one.Id, d['one'].Id, d.two, d:ContainsKey('one'), d:ContainsKey('two')", 1.0, 1.0, 1.0, null, true, false)]
    [InlineData("local m = Samples.Loading.Shelf.New().Modes return #m, m[1] == Q.High, m[0]:ToInt()", 2.0, true, 1.0)]
    [InlineData("local t = Samples.Loading.Shelf.Names:ToTable() return type(t), #t, t[1], t[3]", "table", 3.0, "a", "c")]
    [InlineData("local t = Samples.Loading.Shelf.New().ByName:ToTable() return type(t), t.one.Id", "table", 1.0)]
    [InlineData("local s = '' for i, v in ipairs(Samples.Loading.Shelf.Names) do s = s .. i .. v end return s", "1a2b3c")]
    [InlineData("local s = 0 for k, v in pairs(Samples.Loading.Shelf.New().Counts) do s = s + k * v end return s", 14.0)]
    [InlineData("local s = '' for k, v in pairs(Samples.Loading.Shelf.New().ByName) do s = s .. k .. v.Id end return s", "one1")]
    [InlineData("local s = '' for k, v in pairs({x = 1}) do s = s .. k .. v end for i, v in ipairs({5}) do s = s .. i .. v end return s", "x115")]
    [InlineData("return Samples.Loading.Shelf.Sum({4, 5, 6}), Samples.Loading.Shelf.Sum(Samples.Loading.Shelf.New().Counts)", 15.0, 6.0)]
    [InlineData("return Samples.Loading.Shelf.Keys({b = 2, a = 1}), Samples.Loading.Shelf.None()", "a,b", null)]
    [InlineData("return Samples.Loading.Shelf.Twice(4, nil)", 8.0, "v8")]
    public void Collections_cross_as_objects_scripts_read(string chunk, params object?[] expected) =>
        Assert.Equal(expected, lua.Run(chunk));

    [Fact]
    public void Collections_are_written_where_writable_and_refuse_what_does_not_fit()
    {
        var shelf = new Shelf();
        // Writing index 3 of the three-element list appends, so the later refusal of index 9
        // reports Count 4; the array cannot grow and refuses the same index 3. Each bad write runs
        // under pcall, so one failure does not stop the next, and gsub strips the chunk position
        // from the message. The closing assignment replaces the whole list from a Lua table.
        using var f = (LuaFunctionRef)lua.Run("""
            return function(s)
              local c = s.Counts
              c[0] = 10; c[3] = 4.9
              s.ByName.two = Samples.Loading.Book.New(2); s.ByName.one = nil
              local names = Samples.Loading.Shelf.Names
              names[1] = 'B'
              local errors = {}
              for _, bad in ipairs({
                function() c[9] = 1 end, function() c[0] = 'x' end, function() names[3] = 'd' end,
                function() s.Modes[0] = Q.Low end, function() s.ByName[true] = nil end }) do
                local ok, e = pcall(bad)
                errors[#errors + 1] = ok and 'ok' or e:gsub('^.-:%d+: ', '')
              end
              s.Counts = {7, 8}
              return unpack(errors)
            end
            """)[0]!;
        var errors = f.Call(shelf);
        // The function name in the argument errors may come out as '__newindex' or '?', so both
        // are brought to '?' before comparing.
        Assert.Equal(new object?[] { "index 9 out of range (Count 4)", "bad argument #3 to '?' (System.Int32 expected, got string)", "index 3 out of range (Count 3)", "the list is read-only", "bad argument #2 to '?' (System.String expected, got boolean)" },
            errors.Select(e => e is string s ? s.Replace("'__newindex'", "'?'", StringComparison.Ordinal) : e).ToArray());
        Assert.Equal([7, 8], shelf.Counts);
        // The script added "two" and removed "one" by assigning nil, so a nil write deletes the
        // key from the C# dictionary.
        Assert.Equal(["two"], shelf.ByName.Keys);
        Assert.Equal("B", Shelf.Names[1]);
        // The array is static and other cases expect "b" here, so the element is put back.
        Shelf.Names[1] = "b";
    }

    // A static call of numbers reads its numbers before its checks: a 0 is told from a non-number only then.
    [Theory]
    [InlineData("L.Add(0, 0)", 0.0)]
    [InlineData("L.Add(0, '0')", 0.0)]
    [InlineData("L.Add('2', 3)", 5.0)]
    [InlineData("L.Add(-1.5, 1.5)", 0.0)]
    public void Number_arguments_take_zeros_and_numeric_strings(string expr, double expected) => Assert.Equal(expected, Eval(expr));

    // A static call of numbers makes the plain call itself and leaves everything else (another count, a value that is
    // no number, a counted call) to the full wrapper: each case gives the same result with calls counted and without.
    [Theory]
    [InlineData("T.Halve(4)", 2.0)]
    [InlineData("T.Halve(4.9)", 2.0)]
    [InlineData("T.Halve('6')", 3.0)]
    [InlineData("T.Halve(0)", 0.0)]
    [InlineData("T.Halve('0')", 0.0)]
    [InlineData("T.Halve(-0.5)", 0.0)]
    [InlineData("T.IsPositive(2)", true)]
    [InlineData("T.IsPositive(0)", false)]
    [InlineData("T.IsPositive('-1')", false)]
    [InlineData("select('#', T.Bump(2))", 0.0)]
    [InlineData("T.Halve(3)", "error: :1: odd 3")]
    [InlineData("T.Halve()", "error: no overload for method takes '0' arguments")]
    [InlineData("T.Halve(2, 2)", "error: no overload for method takes '2' arguments")]
    [InlineData("T.Halve('x')", "error: bad argument #1 to 'Halve' (number expected, got string)")]
    [InlineData("T.Halve(nil)", "error: bad argument #1 to 'Halve' (number expected, got nil)")]
    [InlineData("T.Halve({})", "error: bad argument #1 to 'Halve' (number expected, got table)")]
    [InlineData("T.IsPositive(0, nil)", "error: no overload for method takes '2' arguments")]
    [InlineData("T.Bump('')", "error: bad argument #1 to 'Bump' (number expected, got string)")]
    public void Number_calls_give_one_result_counted_or_not(string expr, object expected)
    {
        // The same expression runs without and with a counter installed, because installing one
        // may change which route the call takes but must not change its outcome.
        foreach (var counting in new[] { false, true })
        {
            var counted = new List<string>();
            if (counting)
            {
                LuaCallCounter.Install(name => { lock (counted) counted.Add(name); }, null);
            }

            try
            {
                // The prefix marks a case that must throw; the text after it need only occur
                // somewhere in the message, since position details surround it.
                if (expected is string s && s.StartsWith("error: ", StringComparison.Ordinal))
                {
                    var e = Assert.Throws<LuaException>(() => lua.Run(expr));
                    Assert.Contains(s["error: ".Length..], e.Message);
                }
                else
                {
                    // Fractions are cut towards zero before an int parameter sees them: 4.9
                    // arrives as 4 and gives 2, whereas rounding to 5 would throw. Bump returns
                    // nothing, so select('#') counts 0 results.
                    Assert.Equal(expected, Eval(expr));
                }
            }
            finally
            {
                // Removes the counter even when an assertion fails; otherwise it would go on
                // recording calls made by later tests.
                LuaCallCounter.Install(null, null);
            }

            // Holds for the failed calls too: an error must not leave arguments behind on the
            // stack.
            Assert.Equal(0, lua.State.LuaGetTop());
            // Takes the method name from the expression to build the counter's key, so
            // "T.Halve(4)" gives "Tools.Halve".
            var name = "Tools." + System.Text.RegularExpressions.Regex.Match(expr, @"T\.(\w+)\(").Groups[1].Value;
            lock (counted)
            {
                // A counted call is recorded exactly once even if it then fails on its arguments,
                // and without a counter the list stays empty.
                Assert.Equal(counting ? 1 : 0, counted.Count(n => n == name));
            }
        }
    }

    /// <summary>
    /// For an instance call the object itself is counted, so Load('a', Q.Low, 3) is reported as 4
    /// arguments, while the static Add(1) is reported as 1. A nil in place of the object gives the
    /// null reference text, and a property with a private setter counts as read-only to scripts.
    /// </summary>
    [Theory]
    [InlineData("L.Add(1)", "no overload for method takes '1' arguments")]
    [InlineData("L.Add(1, 2, 3)", "no overload for method takes '3' arguments")]
    [InlineData("L.Add(nil, 2)", "bad argument #1 to 'Add' (number expected, got nil)")]
    [InlineData("L.Add(0, 'x')", "bad argument #2 to 'Add' (number expected, got string)")]
    [InlineData("L.New():Load('a', Q.Low, 3)", "no overload for method takes '4' arguments")]
    [InlineData("L.Add(1, {})", "bad argument #2 to 'Add' (number expected, got table)")]
    [InlineData("L.New():Load('a', 1)", "(Samples.Loading.Quality expected, got number)")]
    [InlineData("L.New():Load({}, nil)", "string expected, got table")]
    [InlineData("L.New():Rename(1, 1, nil)", "boolean expected, got number")]
    [InlineData("L.New():Rename(true, 1, L.New())", "Sample.Thing expected, got Samples.Loading.Loader")]
    [InlineData("L.New():Describe(true)", "invalid arguments to method: Samples.Loading.Loader.Describe")]
    [InlineData("L.New(1)", "invalid arguments to ctor method: Samples.Loading.Loader.New")]
    [InlineData("L.Load(nil, 'a', Q.Low)", "Object reference not set")]
    [InlineData("T.Scale({x=1}, 1)", "Vector3 expected, got table")]
    [InlineData("L.New().Count = 3", "read-only")]
    public void Misuse_fails_with_the_conventional_texts(string chunk, string message)
    {
        var e = Assert.Throws<LuaException>(() => lua.Run(chunk));
        Assert.Contains(message, e.Message);
        // A leftover value here would shift the indices used by whatever runs next on the state.
        Assert.Equal(0, lua.State.LuaGetTop());
    }

    [Fact]
    public void Variables_read_and_write_and_report_a_missing_object()
    {
        Assert.Equal("p", Eval("(function() local l = L.New(); l.Path = 'p'; return l.Path end)()"));
        Assert.Equal(true, Eval("(function() L.Instance = L.New(); return L.Instance ~= nil end)()"));
        // The static property is reached through the derived class table and must give the very
        // object stored through the base.
        Assert.Equal(true, Eval("Samples.Loading.DerivedLoader.Instance == L.Instance"));
        lua.Run("T.Calls = 5");
        Assert.Equal(5, Samples.Loading.Tools.Calls);

        // A held value whose engine object was destroyed and released by the collection step.
        var thing = new Sample.Thing("t");
        (lua.State.DoString("return function(x) held = x end")[0] as LuaFunctionRef)!.Call(thing);
        // Destroying alone leaves the script's reference in place; the StepCollect call after it
        // lets the state release the object, and only then is the nil error checked.
        Object.DestroyImmediate(thing);
        lua.State.StepCollect();
        var e = Assert.Throws<LuaException>(() => lua.Run("return held.Value"));
        Assert.Contains("attempt to index Value on a nil value", e.Message);
    }

    [Fact]
    public void Destroyed_engine_objects_cross_as_nil_and_compare_equal()
    {
        var a = new Sample.Thing("a");
        var b = new Sample.Thing("b");
        var f = (lua.State.DoString("return function(x, y) return x, y, x == y end")[0] as LuaFunctionRef)!;
        // While both objects live they cross as themselves and differ; this is the baseline for
        // the comparison after destruction.
        Assert.Equal(new object?[] { a, b, false }, f.Call(a, b));
        (lua.State.DoString("return function(x, y) ha, hb = x, y end")[0] as LuaFunctionRef)!.Call(a, b);
        Object.DestroyImmediate(a);
        Object.DestroyImmediate(b);
        // Passed from C# again, both destroyed objects arrive as plain nil, and nil equals nil.
        Assert.Equal(new object?[] { null, null, true }, f.Call(a, b));
        // These globals were stored before the destruction, so here the old script-side references
        // are compared rather than freshly passed nils. The two checks below show that such a
        // reference is also refused as a call's object and as an argument.
        Assert.Equal(true, Eval("ha == hb"));
        Assert.Contains("Sample.Thing expected, got nil", Assert.Throws<LuaException>(() => lua.Run("ha:Self()")).Message);
        Assert.Contains("Sample.Thing expected, got nil", Assert.Throws<LuaException>(() => lua.Run("L.New():Rename(true, 1, ha)")).Message);
    }

    [Fact]
    public void Class_tables_keep_one_identity_and_find_base_members_registered_later()
    {
        // The base class table serves as the metatable of the derived class table, and the derived
        // table as the metatable of its instances, so a lookup climbs from instance to derived to
        // base.
        Assert.Equal(true, Eval("getmetatable(Samples.Loading.DerivedLoader) == L"));
        Assert.Equal(true, Eval("getmetatable(Samples.Loading.DerivedLoader.New()) == Samples.Loading.DerivedLoader"));
        var s = lua.State;
        s.BeginModule(null);
        s.BeginModule("Samples");
        s.BeginModule("Loading");
        // Registering a second time must fill the existing table. A new table would leave L and
        // the derived class's metatable pointing at the old one.
        Samples_Loading_LoaderWrap.Register(s);
        s.EndModule();
        s.EndModule();
        s.EndModule();
        Assert.Equal(true, Eval("L == Samples.Loading.Loader and getmetatable(Samples.Loading.DerivedLoader) == L"));
    }

    [Fact]
    public void Member_reads_follow_class_tables_changed_after_first_use()
    {
        // Each read below runs twice, so the second one is served from what the first left behind.
        lua.Run("D = Samples.Loading.DerivedLoader; d = D.New(); d:Load('ab', Q.IntToEnum(1))");
        const string read = "d.Count, d.Count, d:Describe(), d:Describe(), d.Nope, d.Nope";
        // Load raised Count to 1. The missing name is read twice as well, because a remembered
        // miss must not hide a field added later.
        Assert.Equal(new object?[] { 1.0, 1.0, "loader", "loader", null, null }, lua.Run("return " + read));

        // Keys that are not names find only what the class tables hold under them, also after names were read:
        // the member cache tells names apart by identity, and a number key must not read as the name "1".
        lua.Run("k = {}; L[1] = 'one'; L[k] = 'table'; L['2'] = 'two'; MaxRetries = 'MaxRetries'");
        // The number 1 and the string '1' are different keys, as are '2' and 2, so only the form
        // that was stored is found. The last read uses a variable whose value is the string
        // 'MaxRetries', which must find the constant just like the literal name.
        Assert.Equal(new object?[] { 3.0, "one", "one", null, "two", null, "table", null, 3.0 },
            lua.Run("return d.MaxRetries, d[1], d[1], d['1'], d['2'], d[2], d[k], d[true], d[MaxRetries]"));

        // A derived method added by a script shadows the base one; a base field appears on the derived object.
        lua.Run("function D:Describe() return 'derived' end; L.Nope = 7");
        Assert.Equal(new object?[] { 1.0, 1.0, "derived", "derived", 7.0, 7.0 }, lua.Run("return " + read));

        // Written from C# through a table reference, and registered into the base after use.
        using (var table = lua.State.GetTable("Samples.Loading.DerivedLoader")!)
        {
            // This write bypasses the script's assignment, so a lookup remembered from the earlier
            // reads would be stale if it were not noticed.
            table["Describe"] = "field";
            Assert.Equal(new object?[] { "field", "field" }, lua.Run("return d.Describe, d.Describe"));

            // A derived field shadows a base getter already looked up, until it goes again.
            table["Count"] = 42.0;
            Assert.Equal(new object?[] { 42.0, 42.0 }, lua.Run("return d.Count, d.Count"));
            table["Count"] = null;
            Assert.Equal(new object?[] { 1.0, 1.0 }, lua.Run("return d.Count, d.Count"));
        }

        var s = lua.State;
        s.BeginModule(null);
        s.BeginModule("Samples");
        s.BeginModule("Loading");
        // Reopens the class that is already registered, without its wrapper, to add one constant
        // to a base whose members the derived object has already looked up.
        s.BeginClass(typeof(Loader), typeof(object));
        s.RegConstant("Nope", 9);
        s.EndClass();
        s.EndModule();
        s.EndModule();
        s.EndModule();
        // Clearing the script's own field, which held 7, uncovers the registered constant 9
        // beneath it. The new function replaces the "field" string stored from C#.
        lua.Run("L.Nope = nil; function D:Describe() return 'again' end");
        Assert.Equal(new object?[] { 9.0, 9.0, 1.0, "again" }, lua.Run("return d.Nope, d.Nope, d.Count, d:Describe()"));

        // A destroyed object read through a member already looked up reads as nil.
        var thing = new Sample.Thing("t");
        (s.DoString("return function(x) held = x end")[0] as LuaFunctionRef)!.Call(thing);
        // Reading twice makes sure the member has been looked up before the object goes away, so
        // the failure below is met on the remembered path.
        Assert.Equal(new object?[] { 0.0, 0.0 }, lua.Run("return held.Value, held.Value"));
        Object.DestroyImmediate(thing);
        s.StepCollect();
        Assert.Contains("attempt to index Value on a nil value", Assert.Throws<LuaException>(() => lua.Run("return held.Value")).Message);
    }

    [Fact]
    public void Registration_needs_an_open_module_and_reuses_tables()
    {
        // Uses a bare state instead of the fixture's, because the constructor has already opened
        // modules and registered classes there.
        using var s = new LuaStateRef();
        Assert.Equal("must call BeginModule first", Assert.Throws<LuaException>(() => s.BeginClass(typeof(Loader), null)).Message);
        s.DoString("Taken = 5; Existing = { keep = 1 }");
        s.BeginModule(null);
        // The name holds the number 5, which cannot serve as a module table. The failed call opens
        // nothing, so it needs no EndModule and the global module stays open.
        Assert.Equal("create table Taken fail", Assert.Throws<LuaException>(() => s.BeginModule("Taken")).Message);
        s.BeginModule("Existing");
        Samples_Loading_LoaderWrap.Register(s);
        s.EndModule();
        s.BeginModule("Existing");
        // Opens the class table made by Register as if it were a module; Add must still work
        // afterwards, so the table was reused and kept its members.
        s.BeginModule("Loader");
        s.EndModule();
        s.EndModule();
        s.EndModule();
        Assert.Equal(new object?[] { 1.0, 5.0 }, s.DoString("return Existing.keep, Existing.Loader.Add(2, 3)"));
    }

    [Fact]
    public void Events_take_added_and_removed_functions_and_reject_plain_assignment()
    {
        var fired = new List<string>();
        // Turns a Lua function into an Action whatever delegate type is asked for, which suffices
        // because the only event here is an Action.
        LuaDelegates.Factory = (type, f, self) => new Action(new TestTarget(f!).Invoke);
        try
        {
            var emitter = new Emitter();
            // f1 and f2 are globals looked up when the function runs, so they may be defined on
            // the next line, before the call.
            var set = lua.State.DoString("return function(e) e.Fired = e.Fired + f1; e.Fired = e.Fired + f2 end")[0] as LuaFunctionRef;
            lua.Run("calls = ''; f1 = function() calls = calls .. '1' end; f2 = function() calls = calls .. '2' end");
            set!.Call(emitter);
            emitter.Fire();
            lua.Run("local e = ...");
            // Removes f1, then a function that was never added, which must leave the remaining
            // handler alone.
            var remove = lua.State.DoString("return function(e) e.Fired = e.Fired - f1; e.Fired = e.Fired - function() end end")[0] as LuaFunctionRef;
            remove!.Call(emitter);
            emitter.Fire();
            // The first Fire ran both handlers and added "12"; the second ran only f2 and added
            // "2".
            Assert.Equal("122", Eval("calls"));
            var bad = lua.State.DoString("return function(e) e.Fired = f1 end")[0] as LuaFunctionRef;
            var ex = Assert.Throws<LuaException>(() => bad!.Call(emitter));
            Assert.Contains("The event 'Samples.Loading.Emitter.Fired' can only appear on the left hand side of += or -= when used outside of the type 'Samples.Loading.Emitter'", ex.Message);
        }
        finally
        {
            // The factory is static, so leaving it set would change how other tests make
            // delegates.
            LuaDelegates.Factory = null;
        }

        _ = fired;
    }

    /// <summary>
    /// Keeps the Lua function in the base class and gives it a parameterless method that an Action
    /// can point at.
    /// </summary>
    private sealed class TestTarget(LuaFunctionRef f) : LuaDelegate(f)
    {
        public void Invoke() => func!.Call();
    }
}
