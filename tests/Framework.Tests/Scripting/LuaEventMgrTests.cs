/*
 * Registers C# handlers on the shared LuaEventMgr and checks which arguments reach them through
 * CallFunc and InvokeFunc, and which of two registrations answers.
 */
using Vantor.Engine;
using Xunit;

namespace Vantor.Tests;

public class LuaEventMgrTests
{
    [Fact]
    public void A_managed_handler_gets_every_argument_of_each_firing_form()
    {
        HeadlessDriver.Start();
        var mgr = LuaEventMgr.Instance;
        var seen = new List<string>();
        // Null is written as "nil" to tell it from an empty text, and the returned argument count
        // gives InvokeFunc a result to check: three arguments, 3.
        mgr.RegisterHandler(LuaEventDefine.ESCAPE, args => { seen.Add(string.Join(",", args.Select(a => a?.ToString() ?? "nil"))); return args.Length; });
        mgr.CallFunc(LuaEventDefine.ESCAPE);
        mgr.CallFunc(LuaEventDefine.ESCAPE, 1);
        mgr.CallFunc(LuaEventDefine.ESCAPE, 1, "two");
        mgr.CallFunc(LuaEventDefine.ESCAPE, 1, "two", true);
        // The type arguments are spelled out because a bare null gives the compiler nothing to
        // infer from.
        mgr.CallFunc<string?, int>(LuaEventDefine.ESCAPE, null, 2);
        Assert.Equal(new[] { "", "1", "1,two", "1,two,True", "nil,2" }, seen);
        Assert.Equal(3, mgr.InvokeFunc<int>(LuaEventDefine.ESCAPE, "a", "b", "c"));

        // A handler of the first argument still gets just that one; the first registration wins.
        var first = new List<object?>();
        mgr.RegisterFunc(LuaEventDefine.LUA_STOP, a => { first.Add(a); return null; });
        mgr.RegisterHandler(LuaEventDefine.LUA_STOP, _ => throw new InvalidOperationException("not the first"));
        mgr.CallFunc(LuaEventDefine.LUA_STOP, "x", "y");
        // Fired without arguments, a one-argument handler still runs and gets null.
        mgr.CallFunc(LuaEventDefine.LUA_STOP);
        Assert.Equal(new object?[] { "x", null }, first);
    }
}
