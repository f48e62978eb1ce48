/*
 * Pins how GetExternals picks a hierarchy: the search starts at the given transform itself, goes
 * up through its parents and yields the nearest UIHierarchy whose externals list has an entry, or
 * null if there is none.
 */
using Vantor.Engine;

namespace Vantor.Tests;

public class UIInternationUilityTests
{
    [Fact]
    public void GetExternalsFindsTheNearestScreenRootWithExternals()
    {
        HeadlessDriver.Start();
        var outer = new SceneObject("outer");
        var outerRoot = outer.AddComponent<UIHierarchy>();
        outerRoot.externals!.Add(new UIHierarchy.ItemInfo("ext", outer));
        var inner = new SceneObject("inner");
        inner.Transform.SetParent(outer.Transform, false);
        var innerRoot = inner.AddComponent<UIHierarchy>(); // no externals: passed over
        var leaf = new SceneObject("leaf");
        leaf.Transform.SetParent(inner.Transform, false);

        Assert.Same(outerRoot, UIInternationUility.GetExternals(leaf.Transform));
        // Filling the nearer list changes the answer at once, so the result follows the lists as
        // they are at each call.
        innerRoot.externals!.Add(new UIHierarchy.ItemInfo("near", leaf));
        Assert.Same(innerRoot, UIInternationUility.GetExternals(leaf.Transform));
        Assert.Same(innerRoot, UIInternationUility.GetExternals(inner.Transform));
        Assert.Null(UIInternationUility.GetExternals(new SceneObject("alone").Transform));
        Assert.Null(UIInternationUility.GetExternals(null));
    }
}
