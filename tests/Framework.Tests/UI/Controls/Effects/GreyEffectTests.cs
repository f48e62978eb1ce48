/*
 * Checks that a UI subtree can be greyed and then put back, working through LuaHelper.SetUIGray, a
 * UIGray component directly and a Lua chunk. View builds the shared button and icon; a test then
 * greys, may alter the tree, restores and compares, because the restore depends on what UIGray
 * recorded while greying. Two further tests cover setters that write shader values to a renderer's
 * property block and vertex colours to a child's mesh, including their state before they are
 * initialised or started.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Tests;

public class GreyEffectTests
{
    /// <summary>
    /// Neither white nor opaque, so a restore that resets to white or loses the alpha fails the
    /// comparison.
    /// </summary>
    private static readonly Color Pink = new(1f, 0.5f, 0.5f, 0.6f);

    private static (UiRig Rig, RectTransform Root, Image Back, Image Icon) View()
    {
        var rig = new UiRig();
        var root = rig.Box("button", new Vector2(200, 200), new Vector2(100, 50));
        var icon = rig.Box("icon", new Vector2(180, 200), new Vector2(20, 20), root).GetComponent<Image>()!;
        icon.Color = Pink;
        rig.D.Step();
        return (rig, root, root.GetComponent<Image>()!, icon);
    }

    [Fact]
    public void GreyingRecordsColoursAndMaterialsAndRestoringPutsThemBack()
    {
        var (_, root, back, icon) = View();
        // Assigned before greying, since the swap to the grey material depends on whether the
        // image still uses the default one.
        var own = new Material("UI/Default") { Name = "own" };
        back.Material = own;
        LuaHelper.SetUIGray(root, true, false);
        Assert.Equal(UIGray.GRAYCOLOR, icon.Color);
        Assert.Equal(UIGray.GRAYCOLOR, back.Color);
        Assert.Same(UIGray.GreyMaterial, icon.Material);   // the default material gives way to the grey one
        Assert.Same(own, back.Material);                   // a material of its own is kept
        Assert.True(root.GetComponent<UIGray>()!.IsGray);

        LuaHelper.SetUIGray(root, false, false);
        Assert.Equal(Pink, icon.Color);
        Assert.Equal(Color.white, back.Color);
        Assert.Same(Graphic.DefaultGraphicMaterial, icon.Material);
        Assert.Same(own, back.Material);
    }

    [Fact]
    public void ABlackImageGetsItsOwnColourBackToo()
    {
        var (_, root, _, icon) = View();
        // Black with alpha 0.5 must count as a recorded colour, not as a missing one; the restore
        // has to return all four channels.
        icon.Color = new Color(0f, 0f, 0f, 0.5f);
        LuaHelper.SetUIGray(root, true, true);
        Assert.Equal(UIGray.GRAYCOLOR, icon.Color);
        LuaHelper.SetUIGray(root, false, true);
        Assert.Equal(new Color(0f, 0f, 0f, 0.5f), icon.Color);
    }

    [Fact]
    public void AGreySubtreeIsRescannedOnlyWhenItsDirectChildrenChanged()
    {
        var (rig, root, _, icon) = View();
        var gray = root.SceneObject.AddComponent<UIGray>();
        gray.SetGray(false);
        // Parented to the icon, not the root, so the root's direct child count stays at 1 and the
        // next SetGray misses this image.
        var deep = rig.Box("deep", new Vector2(180, 200), new Vector2(5, 5), icon.RectTransform).GetComponent<Image>()!;
        gray.SetGray(false);
        Assert.Equal(Color.white, deep.Color); // same number of direct children: not rescanned
        // This takes the root from one direct child to two, so the next SetGray scans again and
        // also picks up the deeper image.
        var added = rig.Box("added", new Vector2(220, 200), new Vector2(20, 20), root).GetComponent<Image>()!;
        added.Color = Pink;
        gray.SetGray(false);
        Assert.Equal(UIGray.GRAYCOLOR, added.Color);
        Assert.Equal(UIGray.GRAYCOLOR, deep.Color);
        gray.SetNormal();
        Assert.Equal(Pink, added.Color);
        Assert.Equal(Color.white, deep.Color);
    }

    [Fact]
    public void InactiveImagesAreGreyedOnlyWhenAskedAndDestroyedOnesAreSkipped()
    {
        var (rig, root, _, icon) = View();
        icon.SceneObject.SetActive(false);
        LuaHelper.SetUIGray(root, true, false);
        Assert.Equal(Pink, icon.Color);
        LuaHelper.SetUIGray(root, false, false);

        LuaHelper.SetUIGray(root, true, true);
        Assert.Equal(UIGray.GRAYCOLOR, icon.Color);
        EngineObject.Destroy(icon.SceneObject);
        // Gives the destroy a frame to take effect after the icon was greyed; the restore must
        // pass over it and still reach the root.
        rig.D.Step();
        LuaHelper.SetUIGray(root, false, true); // no error for the destroyed icon
        Assert.Equal(Color.white, root.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void RestoringWhatWasNeverGreyDoesNothingAndAddsNoComponent()
    {
        var (_, root, _, icon) = View();
        LuaHelper.SetUIGray(root, false, true);
        Assert.Null(root.GetComponent<UIGray>());
        // A component added by hand has recorded nothing yet, so SetNormal must leave the red
        // alone.
        var gray = root.SceneObject.AddComponent<UIGray>();
        icon.Color = Color.red;
        gray.SetNormal();
        Assert.Equal(Color.red, icon.Color);
    }

    [Fact]
    public void ScriptsGreyAndRestoreThroughLuaHelper()
    {
        var (_, root, _, icon) = View();
        using var lua = UiRig.BoundLua();
        // Call's arguments arrive as the chunk's varargs, so one compiled function both greys and
        // restores; inactive images are included both times.
        using var f = lua.LoadString("local t, g = ...; LuaHelper.SetUIGray(t, g, true)", "=grey");
        f.Call(root, true);
        Assert.Equal(UIGray.GRAYCOLOR, icon.Color);
        f.Call(root, false);
        Assert.Equal(Pink, icon.Color);
    }

    [Fact]
    public void AShaderBlockSetterWritesTheRenderersBlockAndInitialisesOnFirstUse()
    {
        var d = HeadlessDriver.Start();
        var go = new SceneObject("sprite");
        var sr = go.AddComponent<SpriteRenderer>();
        var first = new MaterialPropertyBlock();
        first.SetFloat("_Kept", 2f);
        // The renderer already holds a value, so the setter has to merge into this block;
        // replacing it would lose _Kept.
        sr.SetPropertyBlock(first);
        var setter = go.AddComponent<ShaderBlockParamsSetter>();
        Assert.False(setter.IsInit);
        int id = setter.SetFloat("_Progress", 0.25f); // no Init first
        Assert.True(setter.IsInit);
        Assert.Equal(ShaderGlobals.PropertyToID("_Progress"), id);
        var read = new MaterialPropertyBlock();
        sr.GetPropertyBlock(read);
        Assert.Equal(0.25f, read.GetFloat("_Progress"));
        Assert.Equal(2f, read.GetFloat("_Kept"));

        // No renderer was added to this object, so Init has nothing to write to and throws.
        var bare = new SceneObject("bare").AddComponent<ShaderBlockParamsSetter>();
        Assert.Throws<InvalidOperationException>(() => bare.Init());
        d.Step();
    }

    [Fact]
    public void AVertexColourSetterPaintsItsMeshesOnceItHasStarted()
    {
        var d = HeadlessDriver.Start();
        var go = new SceneObject("model");
        var child = new SceneObject("part");
        child.Transform.SetParent(go.Transform, false);
        var mesh = new Mesh();
        for (int i = 0; i < 3; i++) mesh.Positions.Add(new Vector3(i, 0, 0));
        // The mesh sits on a child of the setter's object, so painting has to search below its own
        // object.
        child.AddComponent<MeshFilter>().Mesh = mesh;
        var setter = go.AddComponent<VerticeColorSetter>();
        setter.color = Color.red;
        Assert.Empty(mesh.Colors); // not before the component starts
        d.Step();
        Assert.Equal(Enumerable.Repeat((Color32)Color.red, 3), mesh.Colors);
        // Once started, a change reaches the mesh at once, with no frame in between.
        setter.alpha = 0.5f;
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), setter.color);
        Assert.Equal(((Color32)new Color(1f, 0f, 0f, 0.5f)).a, mesh.Colors[2].a);
    }
}
