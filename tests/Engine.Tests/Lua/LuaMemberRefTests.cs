/*
 * Checks that LuaMemberRef can stand in for a reflection member: Of makes a reference from a
 * MemberInfo and Resolve turns it back into one. A theory makes this round trip with methods,
 * properties, fields and constructors and compares identity and signature, and a separate test
 * invokes resolved methods. The nested Base and Derived classes supply inherited, static,
 * constant, generic and overridden members.
 */
using System.Reflection;
using Vantor.Engine.Lua;

namespace Vantor.Engine.Tests;

public class LuaMemberRefTests
{
    private class Base
    {
        public const int Limit = 7;
        public static int Shared = 1;
        public int Count;
        public string Name { get; set; } = "";
        public static string Label => "base";
        public virtual int Twice(int x) => 2 * x;
        public T Echo<T>(T v) => v;
        public int this[int i] => i;
    }

    private sealed class Derived : Base
    {
        public Derived() { }
        public Derived(int count) => Count = count;
        /// <summary>
        /// The factor 3 in place of 2 lets a test tell from the result which body ran.
        /// </summary>
        public override int Twice(int x) => 3 * x;
    }

    /// <summary>
    /// Combined below with FlattenHierarchy, without which reflection does not find a base class's
    /// public constant through the derived type.
    /// </summary>
    private static readonly BindingFlags All = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;

    // Members as the bindings meet them: found on a derived type, on generic instantiations over a
    // reference and a value type (shared and exact code), constants without a handle, a generic
    // method instantiation and an indexer (kept as they are).
    public static TheoryData<string, MemberInfo> Members => new()
    {
        { "inherited virtual, found on the derived type", typeof(Derived).GetMethod(nameof(Base.Twice))! },
        { "inherited property", typeof(Derived).GetProperty(nameof(Base.Name))! },
        { "static property", typeof(Base).GetProperty(nameof(Base.Label))! },
        { "field", typeof(Derived).GetField(nameof(Base.Count))! },
        { "static field", typeof(Base).GetField(nameof(Base.Shared))! },
        { "constant", typeof(Derived).GetField(nameof(Base.Limit), All | BindingFlags.FlattenHierarchy)! },
        { "constructor", typeof(Derived).GetConstructor(new[] { typeof(int) })! },
        { "generic method instantiation", typeof(Base).GetMethod(nameof(Base.Echo))!.MakeGenericMethod(typeof(string)) },
        { "indexer", typeof(Base).GetProperty("Item")! },
        { "method of List<string>", typeof(List<string>).GetMethod(nameof(List<string>.Add))! },
        { "method of List<Vector3>", typeof(List<Vector3>).GetMethod(nameof(List<Vector3>.IndexOf), new[] { typeof(Vector3) })! },
        { "property of Dictionary<string, int>", typeof(Dictionary<string, int>).GetProperty(nameof(Dictionary<string, int>.Count))! },
        { "constructor of List<int>", typeof(List<int>).GetConstructor(new[] { typeof(int) })! },
        { "static method of String", typeof(string).GetMethod(nameof(string.IsNullOrEmpty))! },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void A_reference_finds_the_same_member_again(string what, MemberInfo member)
    {
        var again = LuaMemberRef.Of(member).Resolve();
        // Two field objects may differ in runtime class and still stand for the same field, so
        // being a FieldInfo is enough there; other kinds have to match exactly.
        Assert.True(again.GetType() == member.GetType() || again is FieldInfo && member is FieldInfo, what);
        // These three checks belong together. A metadata token is unique only within its module,
        // and instantiations of one generic type share tokens, so the declaring type is what tells
        // List of string from List of Vector3.
        Assert.Equal(member.DeclaringType, again.DeclaringType);
        Assert.Equal(member.MetadataToken, again.MetadataToken);
        Assert.Equal(member.Module, again.Module);
        // Echo made for string has the same token as its open definition, so only the type
        // arguments show that the instantiation was kept.
        if (member is MethodInfo m)
            Assert.Equal(m.GetGenericArguments(), ((MethodInfo)again).GetGenericArguments());
        // The member found again works as the original: same signature, same value.
        switch (member)
        {
            case MethodBase mb:
                Assert.Equal(mb.GetParameters().Select(p => p.ParameterType), ((MethodBase)again).GetParameters().Select(p => p.ParameterType));
                break;
            case PropertyInfo p:
                Assert.Equal(p.PropertyType, ((PropertyInfo)again).PropertyType);
                break;
            // A constant's value is read from metadata. Fields that are not constants match no
            // case and rest on the identity checks above.
            case FieldInfo { IsLiteral: true } c:
                Assert.Equal(c.GetRawConstantValue(), ((FieldInfo)again).GetRawConstantValue());
                break;
        }
    }

    [Fact]
    public void A_method_found_again_from_a_derived_type_calls_the_override()
    {
        var twice = (MethodInfo)LuaMemberRef.Of(typeof(Derived).GetMethod(nameof(Base.Twice))!).Resolve();
        // Invoke dispatches on the object it is given, so the override answers 3 * 3 = 9, where
        // the base body would give 6.
        Assert.Equal(9, twice.Invoke(new Derived(), new object[] { 3 }));
        var add = (MethodInfo)LuaMemberRef.Of(typeof(List<string>).GetMethod(nameof(List<string>.Add))!).Resolve();
        var list = new List<string>();
        add.Invoke(list, new object[] { "x" });
        Assert.Equal(new[] { "x" }, list);
    }
}
