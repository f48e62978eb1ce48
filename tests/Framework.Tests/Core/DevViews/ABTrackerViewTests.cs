/*
 * Drives the asset bundle tracker window through the headless driver and judges it by the text
 * lines in the drawn frame. SoundRig loads two sound bundles, a step draws the list, and clicks
 * then open the detail window, close it and destroy the tracker. The order matters, since each
 * click relies on the windows the previous one left open.
 */
using Vantor.Engine;

namespace Vantor.Tests;

public class ABTrackerViewTests
{
    [Fact]
    public void The_bundle_list_shows_one_row_per_cache_entry_and_detail_opens_the_asset_window()
    {
        var rig = new SoundRig();
        var d = rig.D;
        // The clicks below use fixed pixel positions, up to x = 1250, which have to lie inside
        // this area.
        d.Backend.Resize(1400, 900);
        rig.Sound.PlayMusic("Theme", false);
        rig.Sound.PlaySound("Click", SoundModule.SoundType.GAME, null);
        rig.Settle();
        // This raises the music bundle's count to the 2 expected in its row.
        rig.Load.LoadAssetBundle("sound/music/theme", null, false);   // a second holder

        var view = new SceneObject("Tracker").AddComponent<ABTrackerView>();
        d.Step();
        // The list keeps the dictionary's order, so its first element is the bundle in the first
        // drawn row.
        var caches = ABCachePool.Instance.AssetBundleCaches.Values.ToList();
        Assert.Equal(2, caches.Count);
        var frame = d.Backend.FrameLog;
        Assert.Contains(frame, l => l.StartsWith("gui.text") && l.EndsWith(" 20 BundleName"));
        Assert.Contains(frame, l => l.StartsWith("gui.text") && l.EndsWith(" 20 sound_music_theme.vantor3d"));
        Assert.Contains(frame, l => l.StartsWith("gui.text") && l.EndsWith(" 20 sound_new.vantor3d"));
        Assert.Contains(frame, l => l.StartsWith("gui.text") && l.EndsWith(" 20 2"));       // the music bundle's count
        Assert.Equal(2, frame.Count(l => l.StartsWith("gui.text") && l.EndsWith(" Detail")));
        Assert.False(view.openWin1);

        // "Detail" of the first row (rows start below the header, 36 px down).
        d.ClickGui(540, 49);
        Assert.True(view.openWin1);
        Assert.Same(caches[0], view.curCache);
        // The click changes state; the detail window's text appears in the log once another frame
        // is drawn.
        d.Step();
        frame = d.Backend.FrameLog;
        Assert.Contains(frame, l => l.StartsWith("gui.text") && l.EndsWith(" 20 AssetRef: " + caches[0].BundleName));
        Assert.NotEmpty(caches[0].DicAssetCache!);
        foreach (var asset in caches[0].DicAssetCache!.Keys)
            Assert.Contains(frame, l => l.StartsWith("gui.text") && l.EndsWith(" 20 " + asset));

        // The detail window's "Close", right of the list.
        d.ClickGui(800 + 450, 120);
        Assert.False(view.openWin1);
        Assert.Null(view.curCache);

        // The list's "Close" destroys the tracker's object.
        d.ClickGui(675, 140);
        Assert.True(view.SceneObject.IsDestroyed);
    }
}
