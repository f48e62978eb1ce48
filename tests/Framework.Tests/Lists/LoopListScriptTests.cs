/*
 * Runs loop lists from Lua scripts: one test edits the entries of a list, the other forwards
 * pointer events to it. Arguments reach a chunk through "...", results come back as an object
 * array with numbers as doubles, and a refused call surfaces as a Lua error for pcall. Callbacks
 * write to Lua globals, which is how the second chunk of the drag test sees a count set up by the
 * first.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Tests.Lists;

/// <summary>The loop lists as the scripts drive them: published members, callbacks from Lua functions, errors as Lua errors.</summary>
public class LoopListScriptTests
{
    internal static LuaState Lua()
    {
        var lua = new LuaState();
        lua.OpenLibs();
        lua.Start();
        LuaBinder.Bind(lua);
        DelegateFactory.Init();
        return lua;
    }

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
        // Objects 0 to 11 are filled once by InitLoop, which makes 12 flushes; AddItem and
        // RemoveItem then add one each. An edit therefore refreshes only the object whose entry
        // changed, not the whole view.
        Assert.Equal(14.0, res[0]);
        Assert.Equal("11:3", res[1]);   // the last object took the inserted entry
        Assert.Equal("11:11", res[2]);  // and went back to the end when it was removed
        // Both indices were read before the edits, right after InitLoop.
        Assert.Equal((0.0, 11.0), ((double)res[3]!, (double)res[4]!));
        Assert.Equal(-1.0, res[5]);
        Assert.Equal(false, res[6]);
        Assert.Contains("out of range", (string)res[7]!);
        Assert.Equal(40.0, res[8]);
        Assert.Equal(true, res[9]);
        Assert.True((double)res[10]! >= 10);
        // 100 entries plus one added and one removed; the refused removal of index 500 must not
        // change the count.
        Assert.Equal(100, r.List.LoopMaxCount);
    }

    [Fact]
    public void AScriptForwardsADragAndHearsTheRelease()
    {
        var r = new LoopListRig<CycleRandScrollRect>(objects: 8);
        using var lua = Lua();
        var marker = new SceneObject("marker").ReplaceTransform<RectTransform>();
        marker.SetParent(r.Content, false);
        marker.SizeDelta = new Vector2(600, 50);
        // The marker is a child of the content, so without this flag the layout would place it as
        // if it were a list row.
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
        Assert.Equal(true, chunk.Call(r.List, r.Items.ToArray(), marker)[0]);
        r.D.Step();
        // The drag goes from y 300 to y 600. The script itself moves e.Position between
        // OnBeginDrag and OnDrag, so the list sees the same event object at two positions.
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
        // The count is read in the same chunk that ends the drag, with no frame in between, so the
        // handler has to run during the forwarded calls, and only once.
        Assert.Equal(1.0, res[0]);
    }
}
