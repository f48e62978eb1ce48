/*
 * Drives both Ex lists from Lua chunks and checks in C# what the scripts saw. In each test a rig
 * builds the screen, then a chunk receives the list and its items as its arguments, sets callbacks
 * and data, and returns values to assert. What the callbacks record is kept in Lua globals, so a
 * later chunk in the same state can read it once frames have run. Lua numbers come back boxed as
 * doubles, hence literals such as 19.0.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Tests;

/// <summary>The Ex lists as the scripts drive them: published operations and fields, callbacks from Lua functions, refusals as Lua errors.</summary>
public class ExListScriptTests
{
    /// <summary>
    /// The caller owns the state and disposes it. Binding comes before a chunk is loaded, because
    /// the chunks reach the list through bound members and pass Lua functions as its callbacks.
    /// </summary>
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
        // The two pcalls turn refusals into return values, so a refused call does not end the
        // chunk: a border list with an entry too many, and a line of zero items.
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
        // Content of 40 rows is 4390 long, half 2195, so it starts at 500 − 2195 = −1695. Index 20
        // means entry 19, centred at 2140 − 2195 = −55; the way of 1640 over 25 frames gives 65.6.
        Assert.Equal((110 * 19 + 50 - 2195 - (500 - 2195)) / 25.0, (double)res[1]!, 3);
        Assert.Equal(ExScrollRect.ScrollRectState.Location, res[2]);
        Assert.Equal(40 * 110 - 10, (double)res[3]!, 3);
        Assert.Same(r.List.RectTransform, res[4]);
        Assert.Equal(false, res[5]);
        Assert.Contains("one entry per axis", (string)res[6]!);
        Assert.Equal(false, res[7]);
        Assert.Contains("at least one item", (string)res[8]!);
        Assert.Equal(0.5, (double)res[9]!);
        // Thirty frames outlast the 25 of the glide, so the arrival callback has run before the
        // next chunk reads its result.
        r.Step(30);
        using var after = lua.LoadString("return arrived, #fills, fills[1], #states", "=after");
        var got = after.Call();
        Assert.Equal(19.0, got[0]);
        Assert.True((double)got[1]! >= 12);
        Assert.Equal("0:0:1", got[2]);
        Assert.True((double)got[3]! >= 1);
    }

    [Fact]
    public void AScriptBuildsSectionsAndSavesThePlaceOfTheSecondList()
    {
        var r = new ExProRig(setup: c => c.maxShowLine = 16);
        // The items are not made with the rig's Section, since the script itself adds them; the
        // first section gets key 0.
        var items = Enumerable.Range(0, 18).Select(_ => r.NewItem(new Vector2(600, 100))).ToArray();
        using var lua = Lua();
        using var chunk = lua.LoadString(@"
            local list, items = ...
            fills, recycled = {}, 0
            local key = list:ExSRAddItem(items, 1, Vector2.New(0, 0))
            list:ExSRSetFlushItemFunction(function(k, slot, data) fills[#fills + 1] = k .. ':' .. slot .. ':' .. data end)
            list:ExSRSetRecycleItemFunction(function(k, slot) recycled = recycled + 1 end)
            list:SetPosStateFunction(function(s) end)
            list:SetItemParam(key, 50, 1, Vector2.New(0, 0))
            local ok, err = pcall(list.SetItemParam, list, key, 50, 0, Vector2.New(0, 0))
            list.inertiaValueMax = 400
            return key, ok, err, list.content.maxShowLine, list.inertiaValueMax, list.deltaDragPosMax
        ", "=exlistpro");
        var res = chunk.Call(r.List, items);
        Assert.Equal(0.0, res[0]);
        Assert.Equal(false, res[1]);
        Assert.Contains("at least one item", (string)res[2]!);
        Assert.Equal(16.0, res[3]);
        Assert.Equal(400.0, res[4]);
        Assert.Equal(100.0, res[5]);
        r.Step(2);
        using var glide = lua.LoadString(@"
            local list = ...
            list:GoToDataIndex(0, 30, function(slot, data) arrived = data end, false)
        ", "=glide");
        glide.Call(r.List);
        // The glide's length depends on when its line is laid out, so the test waits for the stop,
        // for at most 300 frames.
        r.D.StepUntil(() => r.List.state == ExScrollRectPro.ScrollRectState.Stop, 300);
        using var after = lua.LoadString(@"
            local list = ...
            local place = list:ExSRRecordOldState()
            local d = list.content:IsGoToIndexShow(0, 30, false)
            local far = list.content:IsGoToIndexShow(0, 1, false)
            return arrived, fills[1], recycled > 0, place.x, d, far ~= far
        ", "=after");
        // Index 30 arrives as entry 29 and then lies at distance 0 from the centre. Entry 0 has
        // left the window by then, and its NaN distance shows in Lua as a value unequal to itself.
        var got = after.Call(r.List);
        Assert.Equal(29.0, got[0]);
        Assert.Equal("0:0:0", got[1]);
        Assert.Equal(true, got[2]);
        Assert.True((double)got[3]! > 0);
        Assert.Equal(0.0, (double)got[4]!, 3);
        Assert.Equal(true, got[5]);   // not laid out: NaN
    }
}
