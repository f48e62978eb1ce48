using Vantor.Engine.Lua;

namespace Vantor.Engine.Tests;

public class ValueProbe
{
    public Vector3 Position { get; set; }
    public Color Tint { get; set; }
    public static Vector3 Echo(Vector3 v) => v;
    public static Color EchoColor(Color c) => c;
    public static Vector3 Ask(Func<int, Vector3> f) => f(3);
    public static string Both(Vector3 v, double n, Color c) => FormattableString.Invariant($"{v.x}|{v.y}|{v.z}|{n}|{c.r}|{c.g}|{c.b}|{c.a}");
}

/// <summary>
/// Value types crossing the bridge as tables: what C# receives must be each field read on its own
/// (a raw number field, or 0), whatever form the script built the table in; what it pushes back
/// is a fresh table of exact fields under the type's metatable.
/// </summary>
public class LuaValueCrossingTests
{
    private static LuaFixture Fixture()
    {
        var f = new LuaFixture();
        f.State.BeginModule("Test");
        f.State.RegisterType(typeof(ValueProbe));
        f.State.EndModule();
        f.Run("""
            ValueProbe = Test.ValueProbe
            -- a field read on its own: the raw value when it is a number, else 0
            function field(t, k) local v = rawget(t, k) return type(v) == 'number' and v or 0 end
            """);
        return f;
    }

    // The forms scripts pass: the constructor, plain tables, missing and non-numeric fields,
    // extra fields, fields only reachable through a metatable, and numbers a float cannot hold.
    public static TheoryData<string> Forms => new()
    {
        "Vector3.New(1.5, -2.25, 3)",
        "Vector3.New(1, 2)",
        "{ x = 4, y = 5, z = 6 }",
        "{ x = 4 }",
        "{}",
        "{ x = '7', y = true, z = {} }",
        "{ x = 1, y = 2, z = 3, w = 9, [1] = 8 }",
        "setmetatable({ y = 2 }, { __index = { x = 10, z = 30 } })",
        "Vector3.New(1/0, -1/0, 0/0)",
        "Vector3.New(-0.0, 1e300, 1e-300)",
        "Vector3.New(0.1, 16777217, -123456.789)",
        "Vector3.New(1, 2, 3) + Vector3.New(0.5, 0.5, 0.5)",
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void A_vector_argument_reads_each_field_as_on_its_own(string form)
    {
        using var f = Fixture();
        var r = f.Run($"local t = {form} local p = ValueProbe.New() p.Position = t " +
            "return field(t, 'x'), field(t, 'y'), field(t, 'z'), p, ValueProbe.Echo(t)");
        var expected = new Vector3((float)(double)r[0]!, (float)(double)r[1]!, (float)(double)r[2]!);
        AssertSame(expected, ((ValueProbe)r[3]!).Position);
        // a method argument, and the same value pushed back as a result
        var back = f.Run($"local t = {form} local e = ValueProbe.Echo(t) " +
            "return rawget(e, 'x'), rawget(e, 'y'), rawget(e, 'z'), getmetatable(e) == Vector3, e.x == field(e, 'x')");
        AssertSame(expected, new Vector3((float)(double)back[0]!, (float)(double)back[1]!, (float)(double)back[2]!));
        Assert.Equal(true, back[3]);
        Assert.Equal(true, back[4]);
    }

    [Fact]
    public void Several_value_types_keep_their_own_fields_and_order_across_states()
    {
        // two machines in one process: each keeps its own field keys and metatables
        using var a = Fixture();
        using var b = Fixture();
        foreach (var f in new[] { a, b, a })
        {
            var r = f.Run("return ValueProbe.Both(Vector3.New(1, 2, 3), 4, { r = 0.5, g = 0.25, b = 1, a = 0.75 })");
            Assert.Equal("1|2|3|4|0.5|0.25|1|0.75", r[0]);
            var c = f.Run("local c = ValueProbe.EchoColor({ g = 0.5, a = 1 }) return c.r, c.g, c.b, c.a, getmetatable(c) == Color, rawget(c, 'x')");
            Assert.Equal(new object?[] { 0.0, 0.5, 0.0, 1.0, true, null }, c);
            var p = f.Run("local p = ValueProbe.New() p.Position = Vector3.New(7, 8, 9) local v = p.Position return v.x, v.y, v.z, getmetatable(v) == Vector3");
            Assert.Equal(new object?[] { 7.0, 8.0, 9.0, true }, p);
        }
    }

    public static TheoryData<string, string> WrongKinds => new()
    {
        { "ValueProbe.Echo(5)", "bad argument #1 to 'Test.ValueProbe.Echo' (Vector3 expected, got number)" },
        { "ValueProbe.Echo('x')", "bad argument #1 to 'Test.ValueProbe.Echo' (Vector3 expected, got string)" },
        { "ValueProbe.Echo(nil)", "bad argument #1 to 'Test.ValueProbe.Echo' (Vector3 expected, got nil)" },
        { "ValueProbe.Echo(ValueProbe.New())", "bad argument #1 to 'Test.ValueProbe.Echo' (Vector3 expected, got Test.ValueProbe)" },
        { "ValueProbe.Both(Vector3.New(), 1, 2)", "bad argument #3 to 'Test.ValueProbe.Both' (Color expected, got number)" },
        { "ValueProbe.Both(Vector3.New(), 'n', {})", "bad argument #2 to 'Test.ValueProbe.Both' (number expected, got string)" },
    };

    [Theory]
    [MemberData(nameof(WrongKinds))]
    public void A_wrong_kind_is_the_same_argument_error(string code, string message)
    {
        using var f = Fixture();
        var e = Assert.Throws<LuaException>(() => f.Run(code));
        Assert.Contains(message, e.Message);
        // the stack is left as it was, and the next crossing reads normally
        Assert.Equal(new object?[] { 1.0, 2.0, 3.0 }, f.Run("local v = ValueProbe.Echo({ x = 1, y = 2, z = 3 }) return v.x, v.y, v.z"));
    }

    [Fact]
    public void A_vector_result_of_a_Lua_function()
    {
        using var f = Fixture();
        // a typed call reads a result as an argument is read
        var whole = (LuaFunction)f.Run("return function(n) return Vector3.New(n, n * 2, ({ x = 1 }).x) end")[0]!;
        AssertSame(new Vector3(3, 6, 1), whole.Invoke<int, Vector3>(3));
        var partial = (LuaFunction)f.Run("return function(n) return { x = n, z = '1' } end")[0]!;
        AssertSame(new Vector3(3, 0, 0), partial.Invoke<int, Vector3>(3));
        var number = (LuaFunction)f.Run("return function(n) return n end")[0]!;
        var e = Assert.Throws<LuaException>(() => number.Invoke<int, Vector3>(3));
        Assert.Contains("bad result of a Lua function (Vector3 expected, got number)", e.Message);
        // and a callback's
        Assert.Equal(new object?[] { 3.0, 2.0, 1.0 }, f.Run("local v = ValueProbe.Ask(function(n) return Vector3.New(n, 2, 1) end) return v.x, v.y, v.z"));
    }

    private static void AssertSame(Vector3 expected, Vector3 actual)
    {
        // bit for bit: NaN, infinities and -0 included
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.x), BitConverter.SingleToInt32Bits(actual.x));
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.y), BitConverter.SingleToInt32Bits(actual.y));
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.z), BitConverter.SingleToInt32Bits(actual.z));
    }
}
