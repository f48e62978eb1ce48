/*
 * Pins down which types a bare LuaState publishes by itself and how scripts use them. One test
 * lists the class names of a state with nothing else registered. The others build a LuaFixture,
 * hand C# objects to the script as globals through its State indexer, run a chunk and look at the
 * first result or at the LuaException it raises. Globals last from one Run to the next within a
 * fixture, so the reflection tests assign R in a chunk of its own first. Each test makes its own
 * state and disposes it.
 */
using System.Collections.ObjectModel;
using Vantor.Engine;
using Vantor.Engine.Lua;
using Xunit;

namespace Vantor.Engine.Tests;

/// <summary>The types the binding layer publishes for itself in every new machine.</summary>
public class LuaOwnTypeTests
{
    [Fact]
    public void A_new_machine_has_the_22_own_types()
    {
        HeadlessDriver.Start();
        using var s = new LuaState();
        // Sorting by ordinal value makes the check independent of the order of registration and of
        // the machine's culture. A name added to the expected array must go in at its ordinal
        // place.
        var names = s.Classes.Select(c => c.Name).OrderBy(n => n, StringComparer.Ordinal).ToArray();
        Assert.Equal(new[]
        {
            "System.Array", "System.Collections.Generic.KeyCollection", "System.Collections.Generic.KeyValuePair",
            "System.Collections.Generic.ValueCollection", "System.Collections.IDictionary", "System.Collections.IEnumerator",
            "System.Collections.IList", "System.Collections.ObjectModel.ReadOnlyCollection", "System.Delegate", "System.Enum",
            "System.NullObject", "System.Object", "System.Reflection.BindingFlags", "System.String", "System.Type",
            "Vantor.Engine.EngineObject", "Vantor.Engine.Routine", "Vantor.Lua.LuaConstructor", "Vantor.Lua.LuaField",
            "Vantor.Lua.LuaMethod", "Vantor.Lua.LuaProperty", "Vantor.Lua.LuaReflection",
        }, names);
    }

    /// <summary>
    /// Numbers come back from Lua as doubles, hence 2.0 and not 2, and nil comes back as null. The
    /// read-only list is indexed from zero, so ro[1] is 21 and adding the Count of 2 gives 23,
    /// while the table from ToTable starts at 1.
    /// </summary>
    public static TheoryData<string, object?> Cases => new()
    {
        // text helpers
        { "return System.String.IsNullOrEmpty(nil)", true },
        { "return System.String.Format('{0}-{1}', 'a', 'b')", "a-b" },
        { "return System.String.Empty", "" },
        // dictionary collections and pairs
        { "return keys.Count", 2.0 },
        { "local t = keys:ToTable() return t[1] .. t[2]", "ab" },
        { "local e = keys:GetEnumerator() local n = 0 while e:MoveNext() do n = n + 1 end return n", 2.0 },
        { "return pair.Key .. pair.Value", "k9" },
        // read-only list: reads work, writes fail
        { "return ro[1] + ro.Count", 23.0 },
        // the null object stands for null where nil cannot
        { "local d = Dog.New('x') return d:Echo(System.NullObject.Value)", null },
        { "return tostring(System.NullObject.Value)", "null" },
        // list enumerators
        { "local e = Dog.New().Numbers:GetEnumerator() e:MoveNext() e:MoveNext() return e.Current", 2.0 },
        // type information, and typeof of a class table, a published name or an object
        { "return typeinfo.Name", "Dog" },
        { "return typeof(Dog) == typeinfo and typeof('Test.Dog') == typeinfo and typeof(Dog.New()) == typeinfo", true },
        { "return typeof('System.IO.File')", null },
        { "return typeinfo.BaseType.Name", "Animal" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Own_types_reach_the_scripts(string code, object? expected)
    {
        using var f = new LuaFixture();
        // The row that joins t[1] and t[2] expects "ab", so it relies on the keys being enumerated
        // in the order they were added.
        f.State["keys"] = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }.Keys;
        f.State["pair"] = new KeyValuePair<string, int>("k", 9);
        f.State["ro"] = new ReadOnlyCollection<int>(new[] { 1, 21 });
        f.State["typeinfo"] = typeof(Dog);
        // Run returns all results of the chunk as an array; the rows here return one value each.
        Assert.Equal(expected, f.Run(code)[0]);
    }

    [Fact]
    public void A_read_only_list_refuses_writes()
    {
        // Index 0 exists in this one-element list, so the exception comes from the refusal to
        // write and not from a bad index.
        using var f = new LuaFixture();
        f.State["ro"] = new ReadOnlyCollection<int>(new[] { 1 });
        Assert.Throws<LuaException>(() => f.Run("ro[0] = 5"));
    }

    /// <summary>
    /// Add is static: Call takes just its two arguments, and a lookup limited to
    /// BindingFlags.Instance gives nil. Instance members take the target object first, and the
    /// static ReadOnlyProp is read with nil in that place.
    /// </summary>
    public static TheoryData<string, object?> Reflection => new()
    {
        { "local m = R.GetMethod(R.FindType('Test.Dog'), 'Pick') return m:Call(Dog.New(), 'x')", "string" },
        { "local m = R.GetMethod(R.FindType('Test.Dog'), 'Add') return m:Call(2, 3)", 5.0 },
        { "local m = R.GetMethod(R.FindType('Test.Dog'), 'Add', System.Reflection.BindingFlags.Instance) return m", null },
        { "local p = R.GetProperty(R.FindType('Test.Dog'), 'Name') local d = Dog.New('a') p:Set(d, 'b') return p:Get(d)", "b" },
        { "local p = R.GetProperty(R.FindType('Test.Dog'), 'ReadOnlyProp') return p:Get(nil)", 5.0 },
        { "local f = R.GetField(R.FindType('Test.Dog'), 'Legs') local d = Dog.New() f:Set(d, 3) return f:Get(d)", 3.0 },
        { "local c = R.GetConstructor(R.FindType('Test.Dog')) return c:Call('rex').Name", "rex" },
        { "return R.GetMethod(R.FindType('Test.Dog'), 'Nope')", null },
        // only published types can be found
        { "return R.FindType('System.IO.File')", null },
        { "return R.FindType('Vantor.Engine.Tests.Dog') == R.FindType('Test.Dog')", true },
    };

    [Theory]
    [MemberData(nameof(Reflection))]
    public void Reflection_reaches_the_public_members_of_published_types(string code, object? expected)
    {
        using var f = new LuaFixture();
        // The rows use R as a short name, so it has to be set in this same state before the row's
        // code runs.
        f.Run("R = Vantor.Lua.LuaReflection");
        Assert.Equal(expected, f.Run(code)[0]);
    }

    [Fact]
    public void Reflection_refuses_types_that_are_not_published_and_read_only_members()
    {
        using var f = new LuaFixture();
        // FindType would return nil for File, so the Type object is handed over directly. That way
        // GetMethod itself has to turn down the unpublished type.
        f.State["filetype"] = typeof(System.IO.File);
        f.Run("R = Vantor.Lua.LuaReflection");
        Assert.Contains("System.IO.File is not a type published to scripts", Assert.Throws<LuaException>(() => f.Run("R.GetMethod(filetype, 'Delete')")).Message);
        Assert.Contains("is read-only", Assert.Throws<LuaException>(() => f.Run("R.GetProperty(R.FindType('Test.Dog'), 'ReadOnlyProp'):Set(nil, 1)")).Message);
        Assert.Contains("class table, type name or object expected, got number", Assert.Throws<LuaException>(() => f.Run("typeof(5)")).Message);
        Assert.Contains("invalid arguments to method: Test.Dog.Pick", Assert.Throws<LuaException>(() => f.Run("R.GetMethod(R.FindType('Test.Dog'), 'Pick'):Call(Dog.New(), true)")).Message);
    }
}
