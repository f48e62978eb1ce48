namespace Vantor.Engine.Lua;

/// <summary>A Lua error that reached managed code; the message carries the Lua traceback.</summary>
public class LuaException : Exception
{
    public LuaException(string message) : base(message) { }
}

/// <summary>
/// Raised by argument conversions inside published functions; the dispatcher turns it into the
/// Lua error "bad argument #n to 'Type.Member' (expected expected, got actual)".
/// </summary>
public sealed class LuaArgumentError : Exception
{
    public int Argument { get; }
    public string Expected { get; }
    public string Actual { get; }

    public LuaArgumentError(int argument, string expected, string actual)
        : base($"bad argument #{argument} ({expected} expected, got {actual})")
    {
        Argument = argument;
        Expected = expected;
        Actual = actual;
    }
}
