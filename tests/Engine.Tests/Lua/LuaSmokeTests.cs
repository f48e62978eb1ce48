/*
 * Evaluates a plain expression in a fresh LuaState, where numbers come back as doubles, then opens
 * the libraries and starts the state before requiring cjson.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Tests.Lua;

public class LuaSmokeTests
{
    [Fact]
    public void Basic()
    {
        HeadlessDriver.Start();
        using var s = new LuaState();
        var r = s.DoString("return 1 + 2, 'x'");
        Assert.Equal(3.0, r[0]);
        Assert.Equal("x", r[1]);
        s.OpenLibs();
        s.Start();
        var r2 = s.DoString("return require('cjson').encode({a=1}), package.loaded['sqlite3'] ~= nil");
        Assert.Equal("{\"a\":1}", r2[0]);
    }
}
