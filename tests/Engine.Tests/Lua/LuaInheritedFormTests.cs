using Vantor.Engine.Lua;
using Xunit;

namespace Vantor.Engine.Tests;

public class Shape
{
    public string Resize(int size) => "shape:" + size;
    public string Resize(int w, int h) => "shape:" + w + "x" + h;
    public virtual string Grow(int by) => "shape grows " + by;
}

public class Square : Shape
{
    public string Resize(string named) => "square:" + named;
    public override string Grow(int by) => "square grows " + by;
}

public sealed class Tile : Square { }

public static class ShapeExtensions
{
    public static string Resize(this Shape s, bool flat) => "ext:" + flat;
}

/// <summary>
/// A derived type that publishes a name its base publishes too still offers the base's forms
/// under that name: its own (and extension) forms come first, the base's after them.
/// </summary>
public class LuaInheritedFormTests
{
    public static TheoryData<string, object?> Cases => new()
    {
        { "return sq:Resize('a')", "square:a" },
        { "return sq:Resize(2, 3)", "shape:2x3" },
        { "return sq:Resize(true)", "ext:True" },
        { "return sq:Grow(1)", "square grows 1" },
        // a type publishing nothing of that name reaches the nearest base's merged forms
        { "return tile:Resize(2, 3) .. ' ' .. tile:Resize(false) .. ' ' .. tile:Grow(2)", "shape:2x3 ext:False square grows 2" },
        // the static path takes the object as its first argument
        { "return Test.Square.Resize(sq, 5, 6)", "shape:5x6" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Base_forms_stay_reachable_under_a_name_the_derived_type_publishes(string code, object? expected)
    {
        using var f = new LuaFixture();
        f.State.BeginModule("Test");
        f.State.RegisterType(typeof(Shape));
        f.State.BeginClass(typeof(Square)).PublicMembers().Method("Resize", typeof(ShapeExtensions).GetMethod(nameof(ShapeExtensions.Resize))!).End();
        f.State.RegisterType(typeof(Tile));
        f.State.EndModule();
        f.State["sq"] = new Square();
        f.State["tile"] = new Tile();
        Assert.Equal(expected, f.Run(code)[0]);
    }

    [Fact]
    public void A_call_no_merged_form_takes_names_the_derived_type()
    {
        using var f = new LuaFixture();
        f.State.BeginModule("Test");
        f.State.RegisterType(typeof(Shape));
        f.State.RegisterType(typeof(Square));
        f.State.EndModule();
        f.State["sq"] = new Square();
        var e = Assert.Throws<LuaException>(() => f.Run("return sq:Resize(1, 2, 3)"));
        Assert.Contains("invalid arguments to method: Test.Square.Resize", e.Message);
    }
}
