using Vantor.Engine;

namespace Vantor.Engine.Tests;

/// <summary>
/// Stored members start on reflection and switch to compiled accessors after a few uses: the two
/// must behave alike on every call.
/// </summary>
public class MemberBindingTests
{
    private struct Pair { public int A; public float B; }

    private sealed class Holder
    {
#pragma warning disable CS0649 // set by the binding under test
        public int Count;
#pragma warning restore CS0649
        public Pair Point;
        public string Label { get; set; } = "";
        public string Strict { get => ""; set => throw new ArgumentException("no strict values"); }
#pragma warning disable CS0649 // set by the binding under test
        public long Wide;
#pragma warning restore CS0649
    }

    [Fact]
    public void Accessors_give_the_same_results_before_and_after_compiling()
    {
        var shape = TypeShape.Of(typeof(Holder));
        var count = shape.Find("Count")!;
        var point = shape.Find("Point")!;
        var label = shape.Find("Label")!;
        var strict = shape.Find("Strict")!;
        for (int i = 0; i < 20; i++)
        {
            var h = new Holder { Point = new Pair { A = 1, B = 2 } };
            Assert.Same(h, count.Set(h, i));
            Assert.Equal(i, h.Count);
            Assert.Equal(i, count.Get(h));
            point.Set(h, null); // null zeroes a struct
            Assert.Equal(default, h.Point);
            label.Set(h, "x" + i);
            Assert.Equal("x" + i, label.Get(h));
            label.Set(h, null);
            Assert.Null(h.Label);
            // A throwing setter surfaces its own exception, not a reflection wrapper.
            var e = Assert.Throws<ArgumentException>(() => strict.Set(h, "v"));
            Assert.Equal("no strict values", e.Message);
        }
    }

    [Fact]
    public void A_value_of_another_type_follows_the_compiled_conversion_from_the_first_use()
    {
        var wide = TypeShape.Of(typeof(Holder)).Find("Wide")!;
        for (int i = 0; i < 10; i++)
            Assert.Throws<InvalidCastException>(() => wide.Set(new Holder(), 5)); // a boxed int is not a long
    }
}
