/*
 * Drives an Ex list from Lua the way a game script would, and checks what crosses the boundary in
 * both directions. One chunk sets up the list, starts a glide and returns values read at once; the
 * test then steps frames, and a second chunk reads what the callbacks recorded. The two chunks
 * share only Lua globals, so fills, arrived and states must not become locals.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Tests.Lists;

/// <summary>The Ex lists as the scripts drive them: published operations and fields, callbacks from Lua functions, refusals as Lua errors.</summary>
public class ExListScriptTests
{
    private static LuaState Lua()
    {
        var lua = new LuaState();
        lua.OpenLibs();
        lua.Start();
        LuaBinder.Bind(lua);
        DelegateFactory.Init();
        return lua;
    }

    [Fact]
    public void AScriptFillsGlidesAndReadsTheFirstList()
    {
        var r = new ExListRig();
        using var lua = Lua();
        using var chunk = lua.LoadString(@"
            local list, items = ...
            fills, arrived, states = {}, nil, {}
            list:ExSRSetItemList(items)
            list:SetFlushItemFunction(function(slot, data, line) fills[#fills + 1] = slot .. ':' .. data .. ':' .. line end)
            list:ExSRSetRecycleItemFunction(function(slot) end)
            list:SetPosStateFunction(function(h, v) states[#states + 1] = h .. ',' .. v end)
            list.deltaByBorder = 0.5
            list:SetDataList(40, Vector2.New(100, 100), Vector2.New(10, 10), 1)
            local full = list:ExSRIsFullPage()
            local step = list:GoToIndex(20, function(slot, data) arrived = data end)
            local b = list.borderState; b:Add(3)
            local ok, err = pcall(function() list.borderState = b end)
            local ok2, err2 = pcall(list.SetDataList, list, 5, Vector2.New(100, 100), Vector2.New(10, 10), 0)
            return full, step, list.state, list.content.myBorder.y, list.RectTrm, ok, err, ok2, err2, list.deltaByBorder
        ", "=exlist");
        var res = chunk.Call(r.List, r.Items.ToArray());
        Assert.Equal(false, res[0]);
        // Rows are 110 apart (100 plus a gap of 10), so the centre of row 19 lies at 110 * 19 + 50
        // = 2140. The 2195 is half the content length and cancels out, which leaves 2140 - 500 =
        // 1640, and 1640 / 25 = 65.6 per step.
        Assert.Equal((110 * 19 + 50 - 2195 - (500 - 2195)) / 25.0, (double)res[1]!, 3);
        Assert.Equal(ExScrollRect.ScrollRectState.Location, res[2]);
        // The gap after the last row is not counted: 40 * 110 - 10 = 4390.
        Assert.Equal(40 * 110 - 10, (double)res[3]!, 3);
        Assert.Same(r.List.RectTransform, res[4]);
        // The script added a third entry to borderState, and assigning it back must raise a Lua
        // error that pcall can catch.
        Assert.Equal(false, res[5]);
        Assert.Contains("one entry per axis", (string)res[6]!);
        Assert.Equal(false, res[7]);
        Assert.Contains("at least one item", (string)res[8]!);
        Assert.Equal(0.5, (double)res[9]!);
        r.Step(30);
        using var after = lua.LoadString("return arrived, #fills, fills[1], #states", "=after");
        var got = after.Call();
        // The script asked for index 20 and the callback received data 19, so GoToIndex counts
        // from one while data counts from zero.
        Assert.Equal(19.0, got[0]);
        Assert.True((double)got[1]! >= 12);
        Assert.Equal("0:0:1", got[2]);
        Assert.True((double)got[3]! >= 1);
    }
}
