/*
 * Binds native classes into a script state and checks from script code how they behave: members,
 * operators, overloads, out and ref results, inheritance, error texts and loading on first
 * require. The constructor runs Bind on a new state before each test, and StateTests uses the same
 * Bind for its own state. Most theories hand a chunk to Run or ResultOrError and compare a single
 * string, so many chunks join a number with '' to get the script's own text for it.
 */
using System.Runtime.InteropServices;
using Scripting;
using Scripting.Tests.Bound;
using ScriptWraps;

namespace Scripting.Tests;

public sealed unsafe class RegistrationTests : IDisposable
{
    private readonly ScriptState _state = new();

    public RegistrationTests()
    {
        // A static call, so it acts on engine state that outlives one test instance; it comes
        // before binding so that a test does not begin with what an earlier one left there.
        Engine.EngineLoop.Reset();
        Bind(_state);
    }

    /// <summary>
    /// Module calls nest like brackets: a BeginModule makes its table the target for the Register
    /// calls that follow, and the matching EndModule returns to the enclosing one. The null name
    /// opens the root, whose classes become plain globals. A missing EndModule would place later
    /// classes under the wrong path, and the root must be closed last because base links are
    /// completed there.
    /// </summary>
    internal static void Bind(ScriptState s)
    {
        s.BeginModule(null);
        s.BeginModule("Zoo");
        Scripting_Tests_Bound_DogWrap.Register(s); // registered before its base: linked when the root ends
        Scripting_Tests_Bound_AnimalWrap.Register(s);
        Scripting_Tests_Bound_PuppyWrap.Register(s);
        Scripting_Tests_Bound_MoodWrap.Register(s);
        // Opened while Zoo is still open, so the class below is reached as Zoo.Util.MathLib.
        s.BeginModule("Util");
        Scripting_Tests_Bound_MathLibWrap.Register(s);
        s.EndModule();
        s.EndModule();
        // Zoo is closed by now, so these classes land in the root and scripts write Grid, Money or
        // Point without a prefix.
        Scripting_Tests_Bound_GridWrap.Register(s);
        Scripting_Tests_Bound_MoneyWrap.Register(s);
        Scripting_Tests_Bound_NotifierWrap.Register(s);
        Scripting_Tests_Bound_PointWrap.Register(s);
        Scripting_Tests_Bound_HolderWrap.Register(s);
        s.BeginModule("Engine");
        Engine_GameObjectWrap.Register(s);
        s.EndModule();
        // Only records an opener under the full dotted name; the class itself is not registered
        // until a script requires that name.
        s.BeginPreLoad();
        s.AddPreLoad("Zoo.Late.Lazy", &OpenLazy, typeof(Lazy));
        s.EndPreLoad();
        s.EndModule();
    }

    /// <summary>
    /// Runs when a script first requires 'Zoo.Late.Lazy'. It registers the class inside its module
    /// and returns 1, the number of values left on the stack, so the class table becomes the result
    /// of require. It is static and unmanaged-callable because its address is handed to AddPreLoad.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int OpenLazy(nint L)
    {
        // An exception leaving an UnmanagedCallersOnly method would end the process, so the catch
        // turns it into a script error that pcall can handle.
        try
        {
            // A static callback has no instance to use, so the state is found again from the raw
            // pointer.
            ScriptState s = ScriptState.FromPointer(L)!;
            s.BeginPreModule("Zoo.Late");
            Scripting_Tests_Bound_LazyWrap.Register(s);
            // Comes after Register so that the class is in place when its reference is looked up.
            // It closes the BeginPreModule above and leaves the value that the return of 1 hands
            // over.
            s.EndPreModule(L, s.GetMetaReference(typeof(Lazy)));
            return 1;
        }
        catch (Exception e) { return ScriptArgs.RaiseException(L, e); }
    }

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// The null-forgiving mark only quiets the compiler: a chunk that returns nil can still give
    /// null for a reference type.
    /// </summary>
    private T Run<T>(string code) => _state.DoString<T>(code)!;

    /// <summary>
    /// Some rows need tracing. Calling the class table, Zoo.Dog('rex'), constructs like New. Secret
    /// can be written but reads as nil, hence 's1nil'. In the Grid row g[4] must give an empty
    /// string, since joining nil would raise an error. Point (3, 4) scaled by 2 is (6, 8), so its
    /// length is 10. Big gives 2^40, which does not fit in 32 bits. Range(4) is 1, 2, 3, 4, with
    /// sum 10. Nil passed for an array arrives as null, while an empty table arrives as an empty
    /// array.
    /// </summary>
    [Theory]
    [InlineData("return Zoo.Dog.New('rex').Name", "rex")]
    [InlineData("return Zoo.Dog('rex'):Speak()", "woof")]
    [InlineData("return tostring(Zoo.Dog.New('rex'))", "Dog(rex)")]
    [InlineData("return Zoo.Util.MathLib.Add(2, 3) .. ''", "5")]
    [InlineData("return tostring(Zoo.Mood.Angry)", "Angry")]
    [InlineData("return tostring(Zoo.Mood.IntToEnum(5))", "Sleepy")]
    [InlineData("return Zoo.Mood.Angry:ToInt() .. ''", "2")]
    [InlineData("return Zoo.Animal.Legs .. ''", "4")]
    [InlineData("local d = Zoo.Dog.New(); d.Name = 'max'; return d.Name", "max")]
    [InlineData("local d = Zoo.Dog.New(); d.Secret = 's1'; return d.LastSecret .. tostring(d.Secret)", "s1nil")]
    [InlineData("local d = Zoo.Dog.New(); d.Mood = Zoo.Mood.Sleepy; return tostring(d.Mood)", "Sleepy")]
    [InlineData("local g = Grid.New(); g[3] = 'x'; return g[3] .. g:get_Item(3) .. g[4]", "xx")]
    [InlineData("return tostring(Money.New(5) + Money.New(7))", "12 cents")]
    [InlineData("return tostring(Money.New(5) + 2)", "7 cents")]
    [InlineData("return tostring(Money.New(9) - Money.New(7))", "2 cents")]
    [InlineData("return tostring(Money.New(10) * 2.5)", "25 cents")]
    [InlineData("return (Money.New(10) / 4) .. ''", "2.5")]
    [InlineData("return tostring(Money.New(3) == Money.New(3))", "true")]
    [InlineData("return tostring(2 + Money.New(5))", "7 cents")] // the object on the right
    [InlineData("return tostring(-Money.New(5))", "-5 cents")] // a unary metamethod gets its operand twice
    [InlineData("local a, b = Money.New(1), Money.New(2) return tostring(a < b) .. tostring(b <= b) .. tostring(b > a) .. tostring(a >= b)", "truetruetruefalse")]
    [InlineData("local p = Point.New(3, 4); p:Scale(2); return p.Length .. ' ' .. p.X", "10 6")]
    [InlineData("local p = Point.New(); p.X = 2; return p.X .. ''", "2")]
    [InlineData("return Zoo.Util.MathLib.Big() .. ''", "1099511627776")]
    [InlineData("return Zoo.Util.MathLib.Join({'a', 'b', 3})", "a+b+3")]
    [InlineData("return Zoo.Util.MathLib.Join({})", "")]
    [InlineData("return Zoo.Util.MathLib.Join(nil)", "null")]
    [InlineData("return Zoo.Util.MathLib.Sum({1.5, 2, 3}) .. ''", "6.5")]
    [InlineData("return Zoo.Util.MathLib.Sum(Zoo.Util.MathLib.Range(4)) .. ''", "10")]
    public void Registration_forms_work_from_script(string code, string expected) => Assert.Equal(expected, Run<string>(code));

    // A strict declaration takes each argument only in its own script form, never nil, and gives its
    // 64-bit values as script 64-bit integers in either 64-bit mode.
    [Theory]
    [InlineData("return tostring(Holder.New(5).Value)", "5LL")]
    [InlineData("return tostring(Holder.New(require('ffi').new('uint64_t', 7)).Value)", "7LL")]
    [InlineData("return Holder.New(1):Echo('a') .. Holder.New(1):Size('abc')", "a3")]
    [InlineData("return tostring(Holder.New(1):Same(Holder.New(1)))", "true")]
    [InlineData("Holder.New('5')", "invalid arguments to ctor method: Holder.New")]
    [InlineData("Holder.New(nil)", "invalid arguments to ctor method: Holder.New")]
    [InlineData("Holder.New(1):Echo(5)", "invalid arguments to method: Holder.Echo")]
    [InlineData("Holder.New(1):Echo(nil)", "invalid arguments to method: Holder.Echo")]
    [InlineData("Holder.New(1):Size(nil)", "invalid arguments to method: Holder.Size")]
    [InlineData("Holder.New(1):Same(nil)", "invalid arguments to method: Holder.Same")]
    [InlineData("local h = Holder.New(1) h.Value = '2'", "invalid arguments to method: Holder.Value")]
    public void Strict_declaration_takes_only_each_value_s_own_form(string code, string expected) => ResultOrError(code, expected);

    /// <summary>A chunk that returns gives <paramref name="expected"/>; one that does not fails with a text containing it.</summary>
    private void ResultOrError(string code, string expected)
    {
        // The choice rests on the plain text 'return' occurring anywhere in the chunk. A row that
        // expects an error must therefore avoid the word even inside a function or a string, or it
        // would be run as a row with a result.
        if (code.Contains("return", StringComparison.Ordinal))
            Assert.Equal(expected, Run<string>(code));
        else
            Assert.Contains(expected, Assert.Throws<ScriptException>(() => _state.DoString(code)).Message);
    }

    // Among overloads that differ in number forms the value chooses: integral to the first integral
    // form that holds it, a fraction (or an integral value no integral form holds) to a floating one.
    [Theory]
    [InlineData("3", "int")]
    [InlineData("-2147483648", "int")]
    [InlineData("2147483648", "long")]
    [InlineData("-2^40", "long")]
    [InlineData("require('ffi').new('int64_t', 5)", "long")]
    [InlineData("3.5", "double")]
    [InlineData("0/0", "double")]
    [InlineData("2^70", "double")]
    [InlineData("'7'", "string")]
    [InlineData("require('ffi').new('char[8]')", "invalid arguments to method: Zoo.Util.MathLib.Pick")]
    public void Number_overloads_are_chosen_by_the_value(string argument, string expected) =>
        Assert.Contains(expected, Run<string>($"local ok, r = pcall(Zoo.Util.MathLib.Pick, {argument}) return r"));

    // Out parameters are not given and come back after the return value; ref ones are given and come
    // back too; a form with an out parameter wins over its twin that takes the same arguments.
    [Theory]
    [InlineData("local ok, v = Zoo.Util.MathLib.TryParse('12') return tostring(ok) .. ' ' .. v", "true 12")]
    [InlineData("local ok, v = Zoo.Util.MathLib.TryParse('x') return tostring(ok) .. ' ' .. v", "false 0")]
    [InlineData("return select('#', Zoo.Util.MathLib.TryParse('1')) .. ''", "2")]
    [InlineData("local a, b = Zoo.Util.MathLib.Swap('x', 'y') return a .. b", "yx")]
    [InlineData("local r, n = Zoo.Util.MathLib.Find('abc') return r .. n", "out3")]
    [InlineData("local r, p = Zoo.Util.MathLib.Grow(3, Point.New(1, 2)) return r .. ' ' .. p.X .. ' ' .. p.Y", "grown 3 6")]
    [InlineData("local r, p = Zoo.Util.MathLib.Grow(3, Point.New(1, 2), 1) return r .. ' ' .. p.X .. ' ' .. p.Y", "grown 4 6")]
    [InlineData("local ok, t = Zoo.Dog.New():TryTrick(1) return tostring(ok) .. t", "truesit")]
    [InlineData("Zoo.Util.MathLib.TryParse('1', 2)", "invalid arguments to method: Zoo.Util.MathLib.TryParse")]
    [InlineData("Zoo.Util.MathLib.Swap('x')", "invalid arguments to method: Zoo.Util.MathLib.Swap")]
    public void Out_and_ref_parameters_come_back_as_results(string code, string expected) => ResultOrError(code, expected);

    /// <summary>
    /// With just one form there is nothing to choose between, so a fraction is accepted and cut:
    /// 3.7 becomes 3. Where several number forms exist, the value decides, as in the Pick rows.
    /// </summary>
    [Fact]
    public void A_single_number_form_takes_any_number() => Assert.Equal("short 3", Run<string>("return Zoo.Util.MathLib.Narrow(3.7)"));

    // Native arrays index from 0 as the native side counts; a script list given for an array is its items 1..n.
    [Theory]
    [InlineData("local r = Zoo.Util.MathLib.Range(3) return table.concat({ #r, r.Length, r[0], r[2] }, ' ')", "3 3 1 3")]
    [InlineData("local r = Zoo.Util.MathLib.Range(3) return tostring(r[3]) .. tostring(r[-1]) .. tostring(r[0.5]) .. tostring(r.x)", "nilnilnilnil")]
    [InlineData("local r = Zoo.Util.MathLib.Range(0) return #r .. tostring(r[0])", "0nil")]
    [InlineData("return Zoo.Util.MathLib.Join({ 'a', 'b', 'c' })", "a+b+c")]
    [InlineData("local r = Zoo.Util.MathLib.Range(3) return Zoo.Util.MathLib.Sum(r) .. ' ' .. Zoo.Util.MathLib.Sum({ r[0], r[2] })", "6 4")]
    public void Native_arrays_index_from_zero_and_script_lists_pass_from_one(string code, string expected) =>
        Assert.Equal(expected, Run<string>(code));

    // Functions of numbers and booleans only: their results, a NaN, their argument errors and an
    // exception of the native side, raised to the script.
    [Theory]
    [InlineData("return Zoo.Util.MathLib.Ratio(3, 4) .. ' ' .. tostring(Zoo.Util.MathLib.Even(4)) .. tostring(Zoo.Util.MathLib.Even(3))", "0.75 truefalse")]
    [InlineData("local r = Zoo.Util.MathLib.Add(0/0, 1) return type(r) .. ' ' .. tostring(r ~= r) .. ' ' .. tostring(r + 1 ~= r + 1)", "number true true")]
    [InlineData("return select('#', Zoo.Util.MathLib.Add(1, 2)) .. ''", "1")]
    [InlineData("Zoo.Util.MathLib.Ratio(1, 0)", "no ratio to 0")]
    [InlineData("Zoo.Util.MathLib.Ratio(1)", "invalid arguments to method: Zoo.Util.MathLib.Ratio")]
    [InlineData("Zoo.Util.MathLib.Even(true)", "invalid arguments to method: Zoo.Util.MathLib.Even")]
    [InlineData("local ok, e = pcall(Zoo.Util.MathLib.Ratio, 1, 0) return tostring(ok) .. ' ' .. Zoo.Util.MathLib.Ratio(1, 2)", "false 0.5")]
    public void Number_functions_give_results_and_raise_errors(string code, string expected) => ResultOrError(code, expected);

    // A bound class passes where a native parameter is a type; a constant refuses assignment.
    [Theory]
    [InlineData("return Zoo.Util.MathLib.TypeName(Zoo.Dog)", "Dog")]
    [InlineData("return Zoo.Util.MathLib.TypeName(Zoo.Util.MathLib)", "MathLib")]
    [InlineData("return Zoo.Util.MathLib.TypeName(nil)", "null")]
    [InlineData("Zoo.Util.MathLib.TypeName({})", "invalid arguments to method: Zoo.Util.MathLib.TypeName")]
    [InlineData("Zoo.Util.MathLib.TypeName(Zoo.Dog.New())", "invalid arguments to method: Zoo.Util.MathLib.TypeName")]
    [InlineData("return Zoo.Util.MathLib.Limit .. ''", "100")]
    [InlineData("Zoo.Util.MathLib.Limit = 5", "Limit is read-only in Zoo.Util.MathLib")]
    [InlineData("pcall(function() Zoo.Util.MathLib.Limit = 5 end) return Zoo.Util.MathLib.Limit .. ''", "100")]
    public void Types_pass_as_class_tables_and_constants_stay_constant(string code, string expected) => ResultOrError(code, expected);

    /// <summary>
    /// Uses a state of its own because the fixture's state has already been through Bind, and a
    /// class found there would not show that the registry put it in place. Lazy is called here by
    /// its path with no require, unlike in the pre-load test.
    /// </summary>
    [Fact]
    public void The_generated_registry_registers_every_declaration_in_its_module()
    {
        // none of these declarations gives an order: each goes after the placed ones of its module
        using var state = new ScriptState();
        ScriptWraps.ScriptRegistry.Register(state);
        // One string covers several modules: Dog and Animal in Zoo, Lazy in Zoo.Late, Point in the
        // root and GameObject in Engine. A class missing from its module makes the chunk fail or
        // changes the last word to false.
        Assert.Equal("woof late 4 true", state.DoString<string>(
            "return Zoo.Dog.New():Speak() .. ' ' .. Zoo.Late.Lazy.Hello() .. ' ' .. Zoo.Animal.Legs .. ' ' .. tostring(Point ~= nil and Engine.GameObject ~= nil)"));
    }

    [Fact]
    public void Static_variable_and_read_only_variable()
    {
        // Created is static and grows with the animals that other tests construct, so it is set to
        // 0 to make the count below exact.
        Animal.Created = 0;
        // Constructing a Dog counts as well as constructing an Animal, which makes 2.
        Assert.Equal(2.0, Run<double>("Zoo.Dog.New(); Zoo.Animal.New(); return Zoo.Animal.Created"));
        // Writing from the script must reach the native static itself and not leave a value in the
        // class table; the next line reads it from the native side.
        Run<object>("Zoo.Animal.Created = 40; return nil");
        Assert.Equal(40, Animal.Created);
        var e = Assert.Throws<ScriptException>(() => _state.DoString("local d = Zoo.Dog.New(); d.Id = 3"));
        Assert.Contains("Id is read-only", e.Message);
        Assert.Equal(7.0, Run<double>("return Zoo.Dog.New().Id"));
    }

    [Fact]
    public void Members_of_bases_resolve_through_the_base_link()
    {
        Assert.Equal("animal", Run<string>("return Zoo.Dog.New().Name"));
        // Puppy's own base (Husky) is not bound: it links to Dog, the nearest bound one
        Assert.Equal("pup woof two 3 1", Run<string>("local p = Zoo.Puppy.New(); return p.Name .. ' ' .. p:Speak() .. ' ' .. p:Describe(1, 2) .. ' ' .. p.Age"));
        Assert.Equal("pull", Run<string>("return Zoo.Puppy.New():Pull()")); // the unbound base's members come with the class
        Assert.Equal("Dog(pup)", Run<string>("return tostring(Zoo.Puppy.New())"));
        // Legs is a static of Animal, reached from Puppy through its base links. The 'and' makes
        // it a condition: if the lookup gave nil, the chunk would return nil and not 'animal'.
        Assert.Equal("animal", Run<string>("return Zoo.Puppy.Legs and Zoo.Animal.New().Name"));
    }

    /// <summary>
    /// The count narrows the choice first, then the script types decide. Describe(1, 2) leaves the
    /// form with two parameters, which adds them to 3, while one argument is told apart as number,
    /// string or object. Kind does the same for number against boolean.
    /// </summary>
    [Theory]
    [InlineData("return Zoo.Dog.New():Describe(4)", "int 4")]
    [InlineData("return Zoo.Dog.New():Describe('a')", "string a")]
    [InlineData("return Zoo.Dog.New():Describe(1, 2)", "two 3")]
    [InlineData("return Zoo.Dog.New():Describe(Zoo.Dog.New('b'))", "animal b")]
    [InlineData("return Zoo.Dog.Kind(1)", "number")]
    [InlineData("return Zoo.Dog.Kind(true)", "bool")]
    public void Overload_is_chosen_by_count_and_types(string code, string expected) => Assert.Equal(expected, Run<string>(code));

    /// <summary>
    /// The texts are fixed because scripts may see and compare them. A failed construction says
    /// 'ctor method', an operator is reported under its native name, as in Money.op_Addition, and
    /// reading an instance member on the class table, Zoo.Dog.Name, counts as indexing nil.
    /// </summary>
    [Theory]
    [InlineData("Zoo.Dog.New():Describe({})", "invalid arguments to method: Zoo.Dog.Describe")]
    [InlineData("Zoo.Dog.New():Describe(1, 2, 3)", "invalid arguments to method: Zoo.Dog.Describe")]
    [InlineData("Zoo.Util.MathLib.Add('a')", "invalid arguments to method: Zoo.Util.MathLib.Add")]
    [InlineData("Zoo.Util.MathLib.Join('a')", "invalid arguments to method: Zoo.Util.MathLib.Join")]
    [InlineData("Zoo.Dog.New(1, 2, 3)", "invalid arguments to ctor method: Zoo.Dog.New")]
    [InlineData("local x = Money.New(1) + {}", "invalid arguments to method: Money.op_Addition")]
    [InlineData("local x = Zoo.Dog.Name", "attempt to index Name on a nil value")]
    [InlineData("Zoo.Dog.New():Fail()", "the animal refuses")]
    [InlineData("local d = Zoo.Dog.New(); d.Nope = 1", "field or property Nope does not exist")]
    public void Errors_reach_the_script_with_fixed_texts(string code, string text)
    {
        var e = Assert.Throws<ScriptException>(() => _state.DoString(code));
        Assert.Contains(text, e.Message);
        // Runs the same code again inside a function, so that its locals and its error stay within
        // pcall. The first run showed the error reaching native code; this one shows that a script
        // can catch it.
        Assert.True(Run<bool>("local ok, msg = pcall(function() " + code + " end); return not ok"));
        // A plain sum shows that the state still runs chunks after two failures.
        Assert.Equal(2.0, Run<double>("return 1 + 1"));
    }

    [Fact]
    public void Nil_object_variable_read_gives_the_nil_text()
    {
        var go = new Engine.GameObject("probe");
        // The script global keeps its userdata for the whole test; only the native object behind
        // it is destroyed below.
        _state.SetGlobal("go", go);
        Assert.Equal("probe", Run<string>("return go.Name"));
        Engine.EngineObject.DestroyImmediate(go);
        // The global was not reassigned, so this read goes through the old userdata to a destroyed
        // object. It has to end as a script error with the same text that a nil value gives.
        var e = Assert.Throws<ScriptException>(() => _state.DoString("return go.Name"));
        Assert.Contains("attempt to index Name on a nil value", e.Message);
    }

    [Fact]
    public void Pre_load_entry_registers_on_first_require()
    {
        // Either the module or only the class may be absent before the first require. The 'or'
        // stops at a missing Zoo.Late, which could not be indexed.
        Assert.True(Run<bool>("return Zoo.Late == nil or Zoo.Late.Lazy == nil"));
        // This require runs OpenLazy, which registers the class and returns its table.
        Assert.Equal("late", Run<string>("local L = require('Zoo.Late.Lazy'); return L.Hello()"));
        // Works only after the require above, since that is what put the class at its dotted path.
        Assert.Equal("late", Run<string>("return Zoo.Late.Lazy.Hello()"));
        // A second require gives the value remembered from the first, and it must be the very
        // table found by path, or changes made through one would not show in the other.
        Assert.True(Run<bool>("return require('Zoo.Late.Lazy') == Zoo.Late.Lazy"));
    }

    [Fact]
    public void One_userdata_per_live_object_and_destroyed_engine_objects_read_as_nil()
    {
        var dog = new Dog("same");
        _state.SetGlobal("a", dog);
        _state.SetGlobal("b", dog);
        // rawequal skips any __eq metamethod, so it proves that both names hold one userdata and
        // not merely two that compare equal.
        Assert.True(Run<bool>("return rawequal(a, b)"));
        // The way back gives the same native instance, not a copy.
        Assert.Same(dog, _state.GetGlobal("a"));

        var go = new Engine.GameObject("thing");
        _state.SetGlobal("go", go);
        Assert.True(Run<bool>("return go ~= nil and go.Name == 'thing'"));
        Engine.EngineObject.DestroyImmediate(go);
        // The global still holds a userdata, but a destroyed engine object is read back as null.
        Assert.Null(_state.GetGlobal("go"));
        // The other direction: pushing an object that is already destroyed stores nil, so a
        // script's own nil check works on it.
        _state.SetGlobal("again", go);
        Assert.True(Run<bool>("return again == nil"));
    }
}
