/*
 * Checks how calls from Lua reach C# members and how their errors come back. LuaArgumentTests
 * registers ArgProbe with a fresh LuaFixture for each case, runs a snippet from the Results or
 * Errors table, and compares the value or message. Separate tests register thousands of functions,
 * check that arguments are read in place, and follow the calling traceback through nested states,
 * coroutines and threads. The table-driven tests and the mass registration also require an empty
 * Lua stack at the end, since a leftover value would mean an unbalanced call.
 */
using Vantor.Engine.Lua;

namespace Vantor.Engine.Tests;

/// <summary>
/// Its methods return what they received, so a snippet's result shows how the arguments were
/// converted. Text is formatted with the invariant culture to keep 1.5 the same on every machine.
/// </summary>
public class ArgProbe
{
    public static string Mixed(double d, bool b, Dog? dog, string? s, uint u)
        => FormattableString.Invariant($"{d}|{b}|{dog?.Name ?? "null"}|{s ?? "null"}|{u}");

    /// <summary>
    /// Covers the narrower number types: a Lua -3.7 reaches the long as -3, cut towards zero, and
    /// 65 reaches the char as 'A'.
    /// </summary>
    public static string Kinds(float f, long l, ulong ul, short sh, ushort us, byte by, sbyte sb, char c)
        => FormattableString.Invariant($"{f}|{l}|{ul}|{sh}|{us}|{by}|{sb}|{c}");

    /// <summary>
    /// The last argument is weighted so that losing or misplacing it shows: 1 to 16 add up to 136,
    /// and 7 * 1000 makes 7136.
    /// </summary>
    public static int Many(int a1, int a2, int a3, int a4, int a5, int a6, int a7, int a8, int a9,
        int a10, int a11, int a12, int a13, int a14, int a15, int a16, int a17)
        => a1 + a2 + a3 + a4 + a5 + a6 + a7 + a8 + a9 + a10 + a11 + a12 + a13 + a14 + a15 + a16 + a17 * 1000;

    /// <summary>
    /// Lua passes only x and z and gets back the return value, then x, then y. Swap(4, 9) sets y to
    /// 4 and x to 9 and returns 13, so the snippet computes 1300 + 90 + 4 = 1394.
    /// </summary>
    public static int Swap(ref int x, out int y, int z) { y = x; x = z; return x + y; }

    /// <summary>
    /// Being an instance method, it takes the object as argument 1 in error messages, so m is
    /// number 2 and d number 3.
    /// </summary>
    public string Tag(Mode m, Dog d) => m + ":" + d.Name;

    public bool Flag { get; set; }
    public Dog? Friend { get; set; }
    public short Small { get; set; }
    public static double Level { get; set; }
}

/// <summary>
/// Arguments of compiled members: numbers, booleans and objects are read together, the rest one
/// by one; every mix must give the values and the errors of reading them one at a time.
/// </summary>
public class LuaArgumentTests
{
    private static LuaFixture Fixture()
    {
        var f = new LuaFixture();
        f.State.BeginModule("Test");
        f.State.RegisterType(typeof(ArgProbe));
        f.State.EndModule();
        // The type lives in the module Test; the global is a shorthand for the snippets, while
        // error messages keep the full name Test.ArgProbe.
        f.Run("ArgProbe = Test.ArgProbe");
        return f;
    }

    /// <summary>
    /// Pairs a snippet with its first result. Lua numbers come back as double, hence 7136.0 rather
    /// than an int.
    /// </summary>
    public static TheoryData<string, object?> Results => new()
    {
        { "return ArgProbe.Mixed(1.5, true, Dog.New('rex'), 'x', 7)", "1.5|True|rex|x|7" },
        { "return ArgProbe.Mixed(-2, false, nil, nil, 3)", "-2|False|null|null|3" },
        // a number where text is expected is its text form; a negative number wraps as a uint
        { "return ArgProbe.Mixed(0, true, Dog.New('a'), 12, -1)", "0|True|a|12|4294967295" },
        { "return ArgProbe.Mixed(1/0, true, nil, '', 0)", "Infinity|True|null||0" },
        { "return ArgProbe.Kinds(1.5, -3.7, 5, -2, 65535, 255, -128, 65)", "1.5|-3|5|-2|65535|255|-128|A" },
        // more arguments than are read together
        { "return ArgProbe.Many(1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 7)", 7136.0 },
        { "local a, b, c = ArgProbe.Swap(4, 9) return a * 100 + b * 10 + c", 1394.0 },
        { "return ArgProbe.New():Tag(Mode.On, Dog.New('d'))", "On:d" },
        { "local p = ArgProbe.New() p.Flag = true p.Friend = Dog.New('f') p.Small = 300.7 return tostring(p.Flag) .. p.Friend.Name .. p.Small", "truef300" },
        { "local p = ArgProbe.New() p.Friend = Dog.New('f') p.Friend = nil return p.Friend == nil", true },
        { "ArgProbe.Level = -0.25 return ArgProbe.Level", -0.25 },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void Arguments_of_every_kind_arrive_as_read_one_by_one(string code, object? expected)
    {
        using var f = Fixture();
        Assert.Equal(expected, f.Run(code)[0]);
        Assert.Equal(0, f.State.Top);
    }

    /// <summary>
    /// Pairs a failing snippet with a part of its message. Calling Tag with a dot instead of a
    /// colon lets a snippet pass a wrong object as argument 1.
    /// </summary>
    public static TheoryData<string, string> Errors => new()
    {
        // a text that reads as a number is still no number
        { "ArgProbe.Mixed('1', true, nil, nil, 1)", "bad argument #1 to 'Test.ArgProbe.Mixed' (number expected, got string)" },
        { "ArgProbe.Mixed(1, nil, nil, nil, 1)", "bad argument #2 to 'Test.ArgProbe.Mixed' (boolean expected, got nil)" },
        { "ArgProbe.Mixed(1, 0, nil, nil, 1)", "bad argument #2 to 'Test.ArgProbe.Mixed' (boolean expected, got number)" },
        { "ArgProbe.Mixed(1, true, ArgProbe.New(), nil, 1)", "bad argument #3 to 'Test.ArgProbe.Mixed' (Test.Dog expected, got Test.ArgProbe)" },
        { "ArgProbe.Mixed(1, true, {}, nil, 1)", "bad argument #3 to 'Test.ArgProbe.Mixed' (Test.Dog expected, got table)" },
        { "ArgProbe.Mixed(1, true, nil, {}, 1)", "bad argument #4 to 'Test.ArgProbe.Mixed' (string expected, got table)" },
        // userdata that are not our objects: an empty one, and a file (the size of ours, without our mark)
        { "ArgProbe.Mixed(1, true, newproxy(), nil, 1)", "bad argument #3 to 'Test.ArgProbe.Mixed' (Test.Dog expected, got userdata)" },
        { "ArgProbe.Mixed(1, true, io.stdout, nil, 1)", "bad argument #3 to 'Test.ArgProbe.Mixed' (Test.Dog expected, got userdata)" },
        { "ArgProbe.Tag(io.stdout, Mode.On, Dog.New())", "bad argument #1 to 'Test.ArgProbe.Tag' (Test.ArgProbe expected, got userdata)" },
        // the first bad argument is named, whichever kinds the others are
        { "ArgProbe.Mixed('a', true, nil, {}, 1)", "bad argument #1 to" },
        { "ArgProbe.Mixed(1, true, nil, {}, 'x')", "bad argument #4 to" },
        { "ArgProbe.Mixed(1, true, nil, nil)", "no overload for method takes '4' arguments" },
        { "ArgProbe.Mixed(1, true, nil, nil, 1, 2)", "no overload for method takes '6' arguments" },
        { "ArgProbe.Many(1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 'x')", "bad argument #17 to 'Test.ArgProbe.Many' (number expected, got string)" },
        { "ArgProbe.Tag(nil, Mode.On, Dog.New())", "bad argument #1 to 'Test.ArgProbe.Tag' (Test.ArgProbe expected, got nil)" },
        { "ArgProbe.Tag(Dog.New(), Mode.On, Dog.New())", "bad argument #1 to 'Test.ArgProbe.Tag' (Test.ArgProbe expected, got Test.Dog)" },
        { "ArgProbe.New():Tag(1, Dog.New())", "bad argument #2 to 'Test.ArgProbe.Tag' (Test.Mode expected, got number)" },
        { "ArgProbe.New().Flag = nil", "(boolean expected, got nil)" },
        { "ArgProbe.New().Small = '3'", "(number expected, got string)" },
        { "ArgProbe.New().Friend = ArgProbe.New()", "(Test.Dog expected, got Test.ArgProbe)" },
        { "ArgProbe.Level = true", "(number expected, got boolean)" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void A_bad_argument_is_reported_as_when_read_one_by_one(string code, string message)
    {
        using var f = Fixture();
        // The function wrapper allows assignments as well as calls, and pcall turns the raised
        // error into the results false and message, so Run itself does not fail.
        var r = f.Run("local ok, e = pcall(function() " + code + " end) return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
        Assert.Equal(0, f.State.Top);
    }

    [Fact]
    public void Every_one_of_more_functions_than_the_shim_has_entries_for_crosses_with_its_errors()
    {
        using var s = new LuaState();
        const int n = 16_500;   // the first 16,384 dispatch ids have a C entry of their own
        for (int i = 0; i < n; i++)
        {
            // A for loop has one variable for all its passes, so without this copy every lambda
            // would see the final value, 16500.
            int k = i;
            s.RegisterFunction("f" + k, (st, l) =>
            {
                // One function serves both checks: called without arguments it returns its number,
                // and with one it throws.
                if (st.Top > 0) throw new InvalidOperationException("refused " + k);
                st.PushAny(l, k);
                return 1;
            });
        }
        // The $ ends the Lua pattern, so an error from function 12 cannot pass for one from
        // function 1.
        var r = s.DoString($@"local sum, wrong = 0, 0
            for i = 0, {n - 1} do
                local f = _G['f' .. i]
                sum = sum + f()
                local ok, e = pcall(f, 1)
                if ok or not e:find('refused ' .. i .. '$') then wrong = wrong + 1 end
            end
            return sum, wrong");
        // The sum of 0 to 16499 is 136,116,750; a call dispatched to the wrong function would
        // normally shift it or be counted in wrong.
        Assert.Equal(new object?[] { n * (n - 1) / 2.0, 0.0 }, r);
        Assert.Equal(0, s.Top);
    }

    [Fact]
    public void The_LuaJIT_of_this_machine_has_its_arguments_read_in_place()
    {
        using var f = Fixture();
        // Looks at the path taken, which the tables above cannot show, as they compare only values
        // and messages.
        Assert.True(LuaNative.ArgumentsInPlace, "the shim found LuaJIT's stack laid out otherwise and reads every argument through the C API");
    }

    [Fact]
    public void The_calling_traceback_names_the_innermost_script_call_of_this_thread()
    {
        using var a = new LuaFixture();
        using var b = new LuaState();
        var seen = new List<string?>();
        // Starts as a text, so the null expected below proves that the other thread really asked.
        string? elsewhere = "not asked";
        b.RegisterFunction("where", (s, l) => { seen.Add(LuaState.CallingTraceback()); return 0; });
        // Declared after b, so it is disposed before the state it belongs to.
        using var inB = b.LoadString("where()", "@b.lua");
        a.State.RegisterFunction("where", (s, l) =>
        {
            seen.Add(LuaState.CallingTraceback());
            inB.Call();                                   // a script of another state, inside this call
            // Asked again after the inner script has returned, to see that the outer script is
            // once more the innermost.
            seen.Add(LuaState.CallingTraceback());
            // The new thread runs no script, so it must get null even while this one is inside a
            // call.
            var t = new Thread(() => elsewhere = LuaState.CallingTraceback());
            t.Start();
            t.Join();
            return 0;
        });
        a.Run("where()");
        a.State.DoString("local function f()\n  where()\nend\nf()", "@a.lua");
        a.State.DoString("coroutine.wrap(function()\n\n  where()\nend)()", "@co.lua");

        Assert.Null(LuaState.CallingTraceback());
        Assert.Null(elsewhere);
        // Three scripts call where, and each call records three entries: before, inside and after
        // the script of state b. Indexes 0 to 2 belong to the first script, 3 to 5 to a.lua and 6
        // to 8 to co.lua.
        Assert.Equal(9, seen.Count);
        Assert.Contains("test:1", seen[0]);
        Assert.Contains("b.lua:1", seen[1]);
        Assert.DoesNotContain("test:1", seen[1]);
        Assert.Contains("test:1", seen[2]);
        Assert.Contains("a.lua:2", seen[3]);
        Assert.Contains("a.lua:4", seen[3]);
        Assert.Contains("b.lua:1", seen[4]);
        Assert.Contains("a.lua:2", seen[5]);
        Assert.Contains("co.lua:3", seen[6]);
        Assert.Contains("b.lua:1", seen[7]);
        Assert.Contains("co.lua:3", seen[8]);
    }
}
