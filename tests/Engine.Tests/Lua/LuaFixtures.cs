/*
 * Supplies the C# types that the Lua tests publish, and a fixture that starts an engine driver and
 * a Lua state with them. The members give small fixed answers, such as the 20 that CallBack passes
 * on, from which expected values in the tests are worked out. Creating a LuaFixture makes Dog,
 * Mode and Other reachable as Lua globals, and disposing it closes the state.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Engine.Tests;

public enum Mode { Off = 0, On = 1, Auto = 2 }
/// <summary>
/// A has the same number as Mode.On, so refusing it where a Mode is wanted has to depend on the
/// type and not on the value.
/// </summary>
public enum Other { A = 1 }

public class Animal
{
    public string Name { get; set; } = "";
    public int Legs = 4;
    public string Describe() => Name + ":" + Legs;
    public static string Kingdom => "animalia";
}

public class Dog : Animal
{
    public Dog() { }
    public Dog(string name) { Name = name; }

    public static int Add(int a, int b) => a + b;
    public string Pick(int x) => "int";
    public string Pick(string s) => "string";
    public string Pick(int a, int b) => "two";
    public string? Echo(string? s) => s;
    public bool TryParse(string s, out int value) => int.TryParse(s, out value);
    /// <summary>
    /// The text needs a comma: without one parts has a single entry and the second read throws.
    /// </summary>
    public void Split(string s, out string first, out string second)
    {
        var parts = s.Split(',');
        first = parts[0];
        second = parts[1];
    }
    public Mode Mode { get; set; }
    public static string SetMode(Mode m) => m.ToString();
    public byte[]? Reverse(byte[]? data) => data?.Reverse().ToArray();
    /// <summary>
    /// Puts the runtime type of the array in front, so the result shows whether a Lua table became
    /// an array of the right element type.
    /// </summary>
    public string JoinNames(Dog[]? dogs) => dogs == null ? "none" : dogs.GetType().Name + ":" + string.Join(",", dogs.Select(d => d.Name));
    public double Sum(float[] values) => values.Sum();
    public Dog[] Pack() => new[] { new Dog("p"), new Dog("q") };
    public static void Fail() => throw new InvalidOperationException("boom");
    public Vector3 Move(Vector3 v) => new(v.x + 1, v.y + 1, v.z + 1);
    public int CallBack(Func<int, int> f) => f(20);
    public List<int> Numbers = new() { 1, 2, 3 };
    public Dictionary<string, int> Map = new() { ["a"] = 1 };
    public static Dog operator +(Dog a, Dog b) => new(a.Name + b.Name);
    public static int ReadOnlyProp => 5;
    public List<byte[]> Packets() => new() { "one"u8.ToArray(), "two"u8.ToArray() };
    public Func<int, int> MakeDoubler() => x => x * 2;
    public Action<string>? Listeners;
    public int Notify(string text) { Listeners?.Invoke(text); return Listeners?.GetInvocationList().Length ?? 0; }
}

public class Cat
{
    public string Sound() => "meow";
}

public sealed class LuaFixture : IDisposable
{
    public readonly HeadlessDriver Driver;
    public readonly LuaState State;

    /// <summary>
    /// Libraries are opened before Start, and the short global names come last because they read
    /// the tables that the registrations fill.
    /// </summary>
    public LuaFixture(bool openLibs = false)
    {
        Driver = HeadlessDriver.Start();
        State = new LuaState();
        if (openLibs) State.OpenLibs();
        State.Start();
        State.BeginModule("Test");
        State.RegisterType(typeof(Animal));
        State.RegisterType(typeof(Dog));
        State.RegisterEnum(typeof(Mode));
        State.RegisterEnum(typeof(Other));
        State.EndModule();
        State.DoString("Dog = Test.Dog Mode = Test.Mode Other = Test.Other");
    }

    public object?[] Run(string code) => State.DoString(code, "=test");

    public void Dispose() => State.Dispose();
}
