/*
 * Runs Lua chunks against real list components to check that members, callbacks and errors cross
 * between the script and C# correctly. Each test builds a list rig and a Lua state, passes the
 * list and its objects in as chunk arguments, and reads the returned values by position. Lua
 * numbers arrive as doubles, and where a result depends on later frames the test steps the rig's
 * driver before it looks again. The first class covers lists with a fixed set of objects, the
 * second the pooled list that can ask a script function for more.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Tests;

/// <summary>The loop lists as the scripts drive them: published members, callbacks from Lua functions, errors as Lua errors.</summary>
public class LoopListScriptTests
{
    /// <summary>
    /// Prepares a state in a fixed order: libraries, start, type bindings, then the delegate
    /// factory, all before a chunk hands Lua functions to C#. The caller owns the state and
    /// disposes it; ListHelperTests uses it too.
    /// </summary>
    internal static LuaState Lua()
    {
        var lua = new LuaState();
        lua.OpenLibs();
        lua.Start();
        LuaBinder.Bind(lua);
        DelegateFactory.Init();
        return lua;
    }

    /// <summary>
    /// InitLoop flushes the 12 objects once each, so flushes 13 and 14 belong to AddItem and
    /// RemoveItem, 14 in all. The last call asks for entry 500 of 100 through pcall, which turns
    /// the C# exception into false and a message.
    /// </summary>
    [Fact]
    public void AScriptSetsUpScrollsAndEditsALoopList()
    {
        var r = new LoopListRig<CycleScrollRect>();
        using var lua = Lua();
        using var chunk = lua.LoadString(@"
            local list, items = ...
            flushes, visible = {}, 0
            list.RELEASEBORDER = 40
            list:SetOnVisible(function(d, v) visible = visible + 1 end)
            list:InitLoop(items, 0, 100, function(slot, data) flushes[#flushes + 1] = slot .. ':' .. data end, true)
            local first, last = list:GetFirstObjIndex(), list:GetLastObjIndex()
            list:AddItem(3, nil)
            local removed = list:RemoveItem(3, false)
            local ok, err = pcall(list.RemoveItem, list, 500, false)
            return #flushes, flushes[13], flushes[14], first, last, removed, ok, err, list.RELEASEBORDER, list.vertical, visible
        ", "=looplist");
        var res = chunk.Call(r.List, r.Items.ToArray());
        Assert.Equal(14.0, res[0]);
        Assert.Equal("11:3", res[1]);   // the last object took the inserted entry
        Assert.Equal("11:11", res[2]);  // and went back to the end when it was removed
        Assert.Equal((0.0, 11.0), ((double)res[3]!, (double)res[4]!));
        Assert.Equal(-1.0, res[5]);
        Assert.Equal(false, res[6]);
        Assert.Contains("out of range", (string)res[7]!);
        Assert.Equal(40.0, res[8]);
        Assert.Equal(true, res[9]);
        // Rows repeat every 110 units in a view 1000 high, so the tenth starts at 990 and is still
        // visible: at least ten visibility calls.
        Assert.True((double)res[10]! >= 10);
        // One entry was added and one removed, and the refused removal changed nothing.
        Assert.Equal(100, r.List.LoopMaxCount);
    }

    /// <summary>
    /// Eight rows take 8 × 100 + 7 × 10 = 870 units, less than the 1000-high view.
    /// </summary>
    [Fact]
    public void AScriptForwardsADragAndHearsTheRelease()
    {
        var r = new LoopListRig<CycleRandScrollRect>(objects: 8);
        using var lua = Lua();
        var marker = new SceneObject("marker").ReplaceTransform<RectTransform>();
        marker.SetParent(r.Content, false);
        marker.SizeDelta = new Vector2(600, 50);
        // Without this the content's layout group would place the marker as one more row.
        marker.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        using var chunk = lua.LoadString(@"
            local list, items, marker = ...
            list.m_releaseRectTr = marker
            list.m_isUp2Down = true
            list:InitLoop(items, 0, 8, function(slot, data) end, true)
            list:SetReleaseActive(true)
            list:SetOnRelease(function() released = (released or 0) + 1 end)
            return list.m_isUp2Down
        ", "=randlist");
        // The callback counts in released, a Lua global, because the second chunk runs in the same
        // state and has to read it.
        Assert.Equal(true, chunk.Call(r.List, r.Items.ToArray(), marker)[0]);
        r.D.Step();
        // The script forwards this event to the list itself, so the event system takes no part.
        // Moving y from 300 to 600 drags the content upwards by 300 pixels.
        var e = new PointerEventData(r.Es) { Position = new Vector2(300, 300) };
        using var drag = lua.LoadString(@"
            local list, e, to = ...
            list:OnPointerDown(e)
            list:OnBeginDrag(e)
            e.Position = to
            list:OnDrag(e)
            list:OnEndDrag(e)
            return released
        ", "=forward");
        var res = drag.Call(r.List, e, new Vector2(300, 600));
        Assert.Equal(1.0, res[0]);
    }
}

/// <summary>The pooled loop list as the scripts drive it through its one published type.</summary>
public class PoolListScriptTests
{
    private const float Item = PoolListRig.Item, ViewH = PoolListRig.ViewH;

    /// <summary>
    /// The rig supplies two objects and the script's factory the rest. The factory raises made
    /// first and then reads spare[made - 1], because the C# array is indexed from 0.
    /// </summary>
    [Fact]
    public void AScriptFillsAListFromItsFactoryScrollsToAnEntryAndReadsTheWindow()
    {
        var r = new PoolListRig(vertical: false, objects: 2);
        using var lua = new LuaState();
        lua.OpenLibs();
        lua.Start();
        LuaBinder.Bind(lua);
        DelegateFactory.Init();
        using var chunk = lua.LoadString(@"
            local list, spare = ...
            local made, flushes, shown = 0, {}, {}
            assert(Vantor.Engine.UI.NewCycleScrollRect ~= nil)
            list:SetObjGetFunc(function()
                made = made + 1
                return spare[made - 1]
            end)
            list:SetOnItemShow(function(d) shown[#shown + 1] = d end)
            list:RefillCells(100, 10, function(obj, data) flushes[#flushes + 1] = obj .. ':' .. data end)
            local first = list.itemDataIndexStart
            local finished
            list:ScrollToCell(40, 4000, function(ok) finished = ok end)
            return made, flushes[1], flushes[3], first, list.totalCount, #shown, list.isScrollingTo, list.movementType, function() return finished, list:GetItemIndexByDataIndex(40), list.itemVisibleStart end
        ", "=poollist");
        // The spare objects have no parent yet; each is one entry wide and as high as the view.
        var spare = Enumerable.Range(0, 12).Select(i =>
        {
            var rt = new SceneObject("spare" + i).ReplaceTransform<RectTransform>();
            rt.SizeDelta = new Vector2(Item, ViewH);
            return rt;
        }).ToArray();
        var res = chunk.Call(r.List, spare);
        // Six entries are shown and two objects were already there, so the factory was asked at
        // least four times.
        Assert.True((double)res[0]! >= 4);            // the two objects given, then the factory's
        Assert.Equal("0:10", res[1]);
        Assert.Equal("2:12", res[2]);                 // the factory's first object got index 2
        Assert.Equal(10.0, res[3]);
        Assert.Equal(100.0, res[4]);
        Assert.Equal(6.0, res[5]);
        // No frame has passed since ScrollToCell, so the scroll is still under way.
        Assert.Equal(true, res[6]);
        r.D.StepSeconds(2);
        // The closure, at res[8] after movementType, keeps the script's locals alive, so the test
        // can read finished and the list's window after two seconds of scrolling.
        var after = ((LuaFunction)res[8]!).Call();
        Assert.Equal(true, after[0]);
        Assert.True((double)after[1]! >= 0);
        Assert.Equal(40.0, after[2]);
    }

    /// <summary>
    /// With no objects in the rig, the fill depends on the factory from the first entry. A nil
    /// answer has to end the fill: nothing is flushed, the window's end index stays 0 and the error
    /// is logged.
    /// </summary>
    [Fact]
    public void AFactoryAnsweringNothingStopsTheFillWithALoggedError()
    {
        var r = new PoolListRig(vertical: false, objects: 0);
        using var lua = new LuaState();
        lua.OpenLibs();
        lua.Start();
        LuaBinder.Bind(lua);
        DelegateFactory.Init();
        // The probe is created before the script runs, because the error is logged during
        // RefillCells.
        var log = new LogProbe();
        using var chunk = lua.LoadString(@"
            local list = ...
            local calls, flushed = 0, 0
            list:SetObjGetFunc(function() calls = calls + 1 return nil end)
            list:RefillCells(50, 0, function(obj, data) flushed = flushed + 1 end)
            return calls, flushed, list.itemDataIndexEnd
        ", "=nofactory");
        var res = chunk.Call(r.List);
        Assert.True((double)res[0]! >= 1);
        Assert.Equal(0.0, res[1]);
        Assert.Equal(0.0, res[2]);
        Assert.True(log.Count(LogKind.Error, "itemsPool 数量不足") >= 1);
    }
}
