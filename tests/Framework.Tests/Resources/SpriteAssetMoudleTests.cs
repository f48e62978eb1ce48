/*
 * Checks how an unload affects callbacks waiting on an atlas that is still loading. Three
 * callbacks queue behind a single source request, x's unload comes before Flush delivers the
 * atlas, and x's second callback is the one left unanswered.
 */
using Vantor.Engine;

namespace Vantor.Tests;

public class SpriteAssetMoudleTests
{
    [Fact]
    public void An_unload_while_the_atlas_loads_withdraws_only_that_images_last_waiting_request()
    {
        var f = new ImageFixture();
        f.Atlas("icons", "sword", "shield");
        f.InitModule();
        f.Source.Deferred = true;
        var x = f.Image("x");
        var y = f.Image("y");
        var answered = new List<string>();
        f.Module.LoadAtlasData("icons", o => answered.Add("x first:" + (o != null)), x);
        f.Module.LoadAtlasData("icons", o => answered.Add("x second:" + (o != null)), x);
        f.Module.LoadAtlasData("icons", o => answered.Add("y:" + (o != null)), y);
        Assert.Single(f.Source.AtlasRequests, r => r.EndsWith("/icons", StringComparison.Ordinal));   // one request serves them all

        // Has to come before Flush, while the callbacks still wait and one can be withdrawn.
        f.Module.UnloadSpriteByName("sword", x);
        f.Source.Flush();
        Assert.Equal(new[] { "x first:True", "y:True" }, answered);
        Assert.Equal(0, f.Log.Errors);
    }
}
