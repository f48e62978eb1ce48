using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Tests;

/// <summary>The pooled loop list's sample view in a real window (test.sh provides Xvfb), driven by a script through the published API; the screenshot's rows are checked.</summary>
[Trait("Category", "Window")]
public class PoolListWindowTests
{
    [Fact]
    public void AScriptScrollsTheSampleListToAnEntryAndTheWindowShowsItsRows()
    {
        using var win = new WindowRig("poollist", 600, 1000);
        // The sample: a reversed column (top pivot) of 100-unit rows, its copies made from a template.
        var r = new PoolListRig(vertical: true, reverse: true, objects: 0, window: win.Frames);
        var template = new SceneObject("row");
        var trt = template.ReplaceTransform<RectTransform>();
        trt.SizeDelta = new Vector2(PoolListRig.ViewW, PoolListRig.Item);
        template.AddComponent<Image>().Color = Color.white;
        var sample = new SceneObject("sample", active: false).AddComponent<NewCycleScrollTest>();
        sample.ls = r.List;
        sample.template = template;
        sample.totalCount = 1000;
        sample.totalCacheCount = 14;
        sample.locateIndex = 999;
        sample.SceneObject.SetActive(true);
        win.Frames(2);
        Assert.Equal(1000, r.List.totalCount);   // the sample's start refilled the list (and the click is tested headless)

        using var lua = new LuaState();
        lua.OpenLibs();
        lua.Start();
        LuaBinder.Bind(lua);
        DelegateFactory.Init();
        using var chunk = lua.LoadString(@"
            local list, images = ...
            local palette = { Color.New(1, 0, 0, 1), Color.New(0, 1, 0, 1), Color.New(0, 0, 1, 1) }
            local function paint(obj, data) images[obj].Color = palette[data % 3 + 1] end
            list:RefillCells(1000, 999, paint)
            list:ScrollToCell(500, 20000, function(ok) done = ok end)
        ", "=samplelist");
        var all = new Image[14];
        for (int i = 0; i < 14; i++) all[i] = r.List.GetObjectByIndex(i)!.SceneObject.GetComponent<Image>()!;
        chunk.Call(r.List, all);
        for (int i = 0; i < 120 && !Equals(lua["done"], true); i++) win.Frames(1);
        Assert.Equal(true, lua["done"]);
        win.Frames(3);
        var tex = win.ShootTexture("poollist.png");
        // x 50: the sample's own flush made some rows 100 wide (its square sizes), the rest span the view.
        Color32 At(int yFromTop) => tex.GetPixel32(50, 999 - yFromTop);
        var palette = new Color32[] { new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255) };
        var background = At(105);
        Assert.DoesNotContain(background, palette);
        // Data 500 (list position 499) at the top, then 499, 498, ... downwards, 110 apart.
        for (int j = 0; j < 9; j++)
        {
            Assert.Equal(palette[(500 - j) % 3], At(50 + 110 * j));
            Assert.Equal(palette[(500 - j) % 3], At(3 + 110 * j));
            Assert.Equal(background, At(105 + 110 * j));
        }
    }
}
