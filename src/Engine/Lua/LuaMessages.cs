/*
 * Supplies constant error texts, where {0} marks the place for a caller's detail.
 */
namespace Vantor.Engine.Lua;

/// <summary>The binding layer's fixed error texts.</summary>
public static class LuaMessages
{
    /// <summary>
    /// CheckCount fills {0} with the actual stack top, self included, not the expected count.
    /// </summary>
    public const string ArgumentCount = "no overload for method takes '{0}' arguments";
    public const string InvalidArguments = "invalid arguments to method: {0}";
    public const string InvalidCtorArguments = "invalid arguments to ctor method: {0}.New";
    public const string FunctionDisposed = "the Lua function has been disposed (released, or its state closed)";
}
