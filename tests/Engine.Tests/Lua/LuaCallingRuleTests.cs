/*
 * Pins down how a Lua call is matched to a C# member and what Lua sees when nothing matches. Two
 * tables pair short scripts with an expected first result or with a piece of error text, and the
 * theories run a row in a fresh LuaFixture, so rows cannot affect one another through the Lua
 * state. The other tests cover where registered names appear: in nested modules, inside an
 * existing type table, and for types whose registration waits until they are needed. Expected
 * values follow from the bodies of Dog and its companions, so a change there changes rows here.
 */
using Vantor.Engine.Lua;

namespace Vantor.Engine.Tests;

public class LuaCallingRuleTests
{
    /// <summary>
    /// Numbers come back as double, hence 5.0 for an int result. Truncation goes toward zero: 2.9
    /// and -2.9 become 2 and -2 and add up to 0, where rounding down would give -1. Out values
    /// follow the return value, so TryParse gives two results, while Split returns void and gives
    /// just its two out values. Numbers starts as 1, 2, 3, so entry 0 plus Count is 4 and an added
    /// 7 sits at index 3. Notify returns the number of listeners, 2, which stands in front of the
    /// texts they stored.
    /// </summary>
    public static TheoryData<string, object?> Results => new()
    {
        // argument count, integer truncation, static call
        { "return Dog.Add(2, 3)", 5.0 },
        { "return Dog.Add(2.9, -2.9)", 0.0 },
        // overloads: first form whose count and types match
        { "return Dog.New():Pick(1)", "int" },
        { "return Dog.New():Pick('x')", "string" },
        { "return Dog.New():Pick(1, 2)", "two" },
        // constructors
        { "return Dog.New('rex').Name", "rex" },
        // enumerations
        { "return Dog.SetMode(Mode.On)", "On" },
        { "return Mode.IntToEnum(2) == Mode.Auto", true },
        { "return rawequal(Mode.IntToEnum(1), Mode.On)", true },
        { "return tostring(Mode.Auto)", "Auto" },
        { "return Mode.On:ToInt()", 1.0 },
        { "local d = Dog.New() d.Mode = Mode.Auto return d.Mode == Mode.Auto", true },
        // byte arrays: strings and array objects in, array objects out
        { "return Dog.New():Reverse('abc'):ToLuaString()", "cba" },
        { "local d = Dog.New() return d:Reverse(d:Reverse('ab')):ToLuaString()", "ab" },
        { "return Dog.New():Reverse(nil)", null },
        { "return Dog.New():Reverse('xyz').Length", 3.0 },
        { "return Dog.New():Reverse('xyz')[0]", (double)'z' },
        // arrays: a Lua sequence fills a new array of the element type; array objects and nil pass as they are
        { "return Dog.New():JoinNames({ Dog.New('a'), Dog.New('b') })", "Dog[]:a,b" },
        { "return Dog.New():JoinNames({})", "Dog[]:" },
        { "return Dog.New():JoinNames(nil)", "none" },
        { "local d = Dog.New() return d:JoinNames(d:Pack())", "Dog[]:p,q" },
        { "return Dog.New():Sum({ 1.5, 2, 3 })", 6.5 },
        // out-parameters as extra results
        { "local ok, v = Dog.New():TryParse('12') return v", 12.0 },
        { "return select('#', Dog.New():TryParse('12'))", 2.0 },
        { "return select('#', Dog.New():Split('a,b'))", 2.0 },
        { "local a, b = Dog.New():Split('a,b') return a .. b", "ab" },
        // texts: numbers as their text form, nil as no text
        { "return Dog.New():Echo(12)", "12" },
        { "return Dog.New():Echo(nil)", null },
        // members up the base chain, statics
        { "local d = Dog.New('a') d.Legs = 3 return d:Describe()", "a:3" },
        { "return Dog.Kingdom", "animalia" },
        { "return Dog.ReadOnlyProp", 5.0 },
        // value types as tables with the shared metatable
        { "return Dog.New():Move(Vector3.New(1, 2, 3)).y", 3.0 },
        { "return getmetatable(Dog.New():Move({x = 1, y = 2, z = 3})) == Vector3", true },
        { "return Dog.New():Move(Vector3.New(1, 2, 3)) == Vector3.New(2, 3, 4)", true },
        // callbacks from Lua functions
        { "return Dog.New():CallBack(function(x) return x * 2 end)", 40.0 },
        // lists (0-based) and dictionaries
        { "local d = Dog.New() return d.Numbers[0] + d.Numbers.Count", 4.0 },
        { "local d = Dog.New() d.Numbers:Add(7) return d.Numbers[3]", 7.0 },
        { "local ok, v = Dog.New().Map:TryGetValue('a') return v", 1.0 },
        { "local d = Dog.New() d.Map:set_Item('b', 2) return d.Map.Count", 2.0 },
        // a list of byte arrays, indexed from 0, with byte-array objects inside
        { "local p = Dog.New():Packets() return p[1]:ToLuaString() .. p.Count", "two2" },
        // callbacks as objects: called, combined with + and taken apart with -
        { "return Dog.New():MakeDoubler()(4)", 8.0 },
        { @"local d, seen = Dog.New(), {}
            d.Listeners = function(t) seen[#seen + 1] = 'a' .. t end
            d.Listeners = d.Listeners + function(t) seen[#seen + 1] = 'b' .. t end
            local n = d:Notify('1')
            return n .. table.concat(seen, ',')", "2a1,b1" },
        { "local d = Dog.New() local cb = d:MakeDoubler() d.Listeners = nil return (cb - cb) == nil", true },
        // operators
        { "return (Dog.New('a') + Dog.New('b')).Name", "ab" },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void Member_calls_follow_the_calling_rules(string code, object? expected)
    {
        using var f = new LuaFixture();
        var r = f.Run(code);
        // A script that returns nothing and one that returns nil both count as null here, and
        // results after the first are ignored.
        Assert.Equal(expected, r.Length > 0 ? r[0] : null);
    }

    /// <summary>
    /// Add has one form, and a wrong count is reported with the number of arguments. Pick and the
    /// constructor have several, so a mismatch gets the general text without a position. In a call
    /// with a colon the object is argument 1, which makes the table given to JoinNames argument 2.
    /// Describe is reported under Test.Animal, the type that declares it, though it is reached
    /// through Dog.
    /// </summary>
    public static TheoryData<string, string> Errors => new()
    {
        { "Dog.Add(2)", "no overload for method takes '1' arguments" },
        { "Dog.Add(1, 2, 3)", "no overload for method takes '3' arguments" },
        { "IsNull()", "no overload for method takes '0' arguments" },
        { "Dog.Add('a', 1)", "bad argument #1 to 'Test.Dog.Add' (number expected, got string)" },
        { "Dog.New():Pick(true)", "invalid arguments to method: Test.Dog.Pick" },
        { "Dog.New(true)", "invalid arguments to ctor method: Test.Dog.New" },
        { "Dog.SetMode(1)", "bad argument #1 to 'Test.Dog.SetMode' (Test.Mode expected, got number)" },
        { "Dog.SetMode(Other.A)", "(Test.Mode expected, got Test.Other)" },
        { "Dog.New():Reverse(true)", "(byte[] expected, got boolean)" },
        { "Dog.New():JoinNames({ Dog.New('a'), 5 })", "bad argument #2 to 'Test.Dog.JoinNames' (Test.Dog at entry 2 expected, got number)" },
        { "Dog.New():Sum({ 1, 'x' })", "(number at entry 2 expected, got string)" },
        { "Dog.New().Mode = 1", "(Test.Mode expected, got number)" },
        { "Dog.ReadOnlyProp = 1", "read-only" },
        { "Mode.On = 5", "property On of Test.Mode is read-only" },
        { "Dog.New().Nope = 1", "field or property Nope does not exist in Test.Dog" },
        { "Dog.Describe(5)", "bad argument #1 to 'Test.Animal.Describe' (Test.Animal expected, got number)" },
        { "Dog.Fail()", "boom" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void Failures_become_Lua_errors_with_fixed_texts(string code, string message)
    {
        using var f = new LuaFixture();
        // pcall hands the error to Lua, so the text checked is the one a script sees. The inner
        // function lets a row be a statement such as an assignment; a row that did not compile
        // would make Run throw instead.
        var r = f.Run("local ok, e = pcall(function() " + code + " end) return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
    }

    [Fact]
    public void Modules_nest_under_the_global_table_and_open_type_tables()
    {
        using var f = new LuaFixture();
        // A dotted name opens one module inside another, so Cat is reached as
        // Framework.Network.Cat, and GetClass reports the same full path.
        f.State.BeginModule("Framework.Network");
        f.State.RegisterType(typeof(Cat));
        f.State.EndModule();
        // Test.Dog is a type that the fixture has already registered. Opening it as a module makes
        // its table the place where the next function goes.
        f.State.BeginModule("Test.Dog");
        // The function pushes its result itself and returns how many values it pushed. Its name is
        // given as a full path, yet it is found directly in the open table as Helper.
        f.State.RegisterFunction("Test.Dog.Helper", (s, l) => { LuaNative.PushString(l, "h"); return 1; });
        f.State.EndModule();
        var r = f.Run("return Framework.Network.Cat.New():Sound(), Test.Dog.Helper(), tostring(Framework.Network.Cat)");
        Assert.Equal(new object?[] { "meow", "h", "Framework.Network.Cat" }, r);
        Assert.Equal("Framework.Network.Cat", f.State.GetClass(typeof(Cat))!.Name);
    }

    // Registers Cat lazily as Test.Cat; the returned counter tells how often the entry ran.
    private static Func<int> LazyCat(LuaFixture f)
    {
        // Both lambdas capture this one variable, so the returned function reads the current count
        // and not the count at the time of registration.
        int runs = 0;
        // The entry does the whole registration, opening and closing the module included; the
        // state only decides when to run it.
        f.State.RegisterLazy(typeof(Cat), "Test.Cat", s =>
        {
            runs++;
            s.BeginModule("Test");
            s.RegisterType(typeof(Cat));
            s.EndModule();
        });
        return () => runs;
    }

    [Fact]
    public void Lazy_types_register_on_first_push_or_require()
    {
        using var f = new LuaFixture();
        var runs = LazyCat(f);
        // Asking for the class does not trigger the registration, so null shows that the entry has
        // not run yet.
        Assert.Null(f.State.GetClass(typeof(Cat)));
        using var fn = f.State.LoadString("local c = ... return c:Sound()");
        // Passing a Cat to Lua needs its class, which makes the entry run before the script calls
        // Sound.
        Assert.Equal("meow", fn.Call(new Cat())[0]);
        Assert.Equal(new object?[] { true }, f.Run("return require('Test.Cat') == Test.Cat"));
        // The push and the later require share a single registration.
        Assert.Equal(1, runs());
    }

    [Fact]
    public void Lazy_types_register_when_reached_through_their_module()
    {
        using var f = new LuaFixture();
        var runs = LazyCat(f);
        // The first read of Test.Cat runs the entry; the second read and require have to give the
        // same table. Test.Dog shows that ordinary members of the module are still found.
        var r = f.Run("local c = Test.Cat return c.New():Sound(), Test.Cat == c, require('Test.Cat') == c, Test.Dog ~= nil");
        Assert.Equal(new object?[] { "meow", true, true, true }, r);
        Assert.Equal(1, runs());
    }
}
