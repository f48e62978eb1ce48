/*
 * Checks object templates from parsing to running copies: references to assets and objects,
 * placement, life-cycle order, writing back to JSON, cloning, and the handling of bad input. The
 * bundle tests take their files from the shared package fixture and mostly go through Load, which
 * brings in the common bundle before the panel that refers to it. Copies carry TplWidget
 * components, whose static Log records their life-cycle calls and so has to be cleared before a
 * test reads it. Malformed templates are expected to throw while parsing, whereas missing
 * references become warnings and leave the member null.
 */
using Vantor.Engine;

namespace Vantor.Engine.Tests;

public class TemplateTests : IClassFixture<PackageFixture>
{
    private readonly PackageFixture m_pkg;
    public TemplateTests(PackageFixture pkg) { m_pkg = pkg; }

    /// <summary>
    /// Loads common before ui_main because the panel's asset references are resolved against loaded
    /// bundles; in the other order the panel would carry warnings and the check below would fail.
    /// The log is cleared first because it is static and keeps the entries of earlier tests.
    /// </summary>
    private (AssetBundle common, ObjectTemplate panel) Load()
    {
        TplWidget.Log.Clear();
        var common = AssetBundle.LoadFromFile(m_pkg.Bundle("common.vantor3d"), 0, 8)!;
        var ui = AssetBundle.LoadFromFile(m_pkg.Bundle("ui_main.vantor3d"), 0, 8)!;
        var panel = ui.LoadAsset<ObjectTemplate>("panel")!;
        Assert.NotNull(panel);
        Assert.Empty(panel.Warnings);
        return (common, panel);
    }

    [Fact]
    public void InstantiatesWithAssetAndObjectReferences()
    {
        var driver = HeadlessDriver.Start();
        var (common, panel) = Load();
        var parent = new SceneObject("Parent");
        // An offset parent makes local and world placement differ: 10 authored plus 100 from the
        // parent gives the world x of 110 below.
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var root = panel.Instantiate(parent.Transform);

        Assert.Equal("Panel", root.Name);
        Assert.Same(parent.Transform, root.Transform.Parent);
        Assert.Equal(new Vector3(10, 20, 0), root.Transform.LocalPosition); // local placement kept
        Assert.Equal(new Vector3(110, 20, 0), root.Transform.Position);
        Assert.Equal((5, "UI"), (root.Layer, root.Tag));
        var w = root.GetComponent<TplWidget>()!;
        var sheet = common.LoadAsset<SpriteSheet>("icons")!;
        Assert.Same(sheet.GetSprite("ok"), w.sprite);
        Assert.Same(common.LoadAsset<Material>("ui"), w.material);
        Assert.Equal((Color)new Color32(255, 0, 0, 128), w.color);
        var button = root.Transform.Find("Body/Button")!.SceneObject;
        // An object reference in the template has to lead to the component inside this copy, not
        // to one in the template or in another copy.
        Assert.Same(button.GetComponent<TplWidget>(), w.target);
        Assert.Same(root.Transform.Find("Body"), w.anchor);
        // Two siblings share the name Item, so a path alone cannot tell them apart; the reference
        // has to reach the second one.
        var items = root.Transform.Find("Body")!.Children.Where(c => c.SceneObject.Name == "Item").ToArray();
        Assert.Same(items[1].SceneObject, w.other);
        Assert.Equal(new[] { "ok", "cancel", "icons" }, w.icons.Select(s => s.Name));
        Assert.Same(common.LoadAsset<Texture2D>("icons"), w.icons[2].Texture);
        Assert.Equal((TplMode.C, new Vector3(1, 2, 3), 7, "hello"), (w.mode, w.offset, w.Count, w.Label));
        Assert.Equal("t", w.settings.title);
        Assert.Equal(new[] { 0.5f, 1.5f }, w.settings.weights);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.Find("Body")!.LocalScale);
        Assert.False(items[0].SceneObject.ActiveSelf);
        Assert.False(items[1].SceneObject.GetComponent<TplWidget>()!.Enabled);

        // With worldPositionStays the authored position is taken as a world position, so the local
        // x becomes 10 - 100 = -90.
        var kept = panel.Instantiate(parent.Transform, worldPositionStays: true);
        Assert.Equal(new Vector3(10, 20, 0), kept.Transform.Position); // authored placement kept in the world
        Assert.Equal(new Vector3(-90, 20, 0), kept.Transform.LocalPosition);

        // Two copies share assets but never values that can change.
        var copy = panel.Instantiate();
        var w2 = copy.GetComponent<TplWidget>()!;
        Assert.Same(w.sprite, w2.sprite);
        // A list or settings object shared between copies would let a change in one show up in the
        // other.
        Assert.NotSame(w.icons, w2.icons);
        Assert.NotSame(w.settings, w2.settings);
        // The second copy's reference points into the second copy, which shows that references are
        // resolved anew for each instantiation.
        Assert.Same(copy.Transform.Find("Body/Button")!.SceneObject.GetComponent<TplWidget>(), w2.target);
        driver.Step();
        // Common must not stay loaded: the test of a missing bundle relies on its absence.
        common.Unload(true);
    }

    [Fact]
    public void CopiesRunTheirLifeCycleAsIfAuthored()
    {
        var driver = HeadlessDriver.Start();
        var (common, panel) = Load();
        // Each component gets Awake and then OnEnable before the next one is woken, parents first.
        // The second Item is active but its component is disabled, so it has an Awake and no
        // OnEnable; the first Item is inactive and does not appear.
        panel.Instantiate();
        // Awake sees every value and reference already set; the disabled and inactive parts stay quiet.
        Assert.Equal(new[]
        {
            "Awake Panel active=True sprite=ok target=Button count=7", "OnEnable Panel",
            "Awake Button active=True sprite=cancel target=- count=0", "OnEnable Button",
            "Awake Item active=True sprite= target=- count=0",
        }, TplWidget.Log);
        driver.Step();
        // The first five entries are the ones checked above. Start waits for the first frame and
        // goes to the two enabled components, Panel and Button.
        Assert.Equal(new[] { "Start Panel", "Start Button" }, TplWidget.Log.Skip(5));

        // Under an inactive parent nothing wakes until the parent is activated.
        TplWidget.Log.Clear();
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        var root = panel.Instantiate(new Vector3(5, 5, 5), Quaternion.identity, hidden.Transform);
        Assert.Empty(TplWidget.Log);
        Assert.Equal(new Vector3(5, 5, 5), root.Transform.Position);
        hidden.SetActive(true);
        // The same five Awake and OnEnable entries as above; no Start yet, because no frame has
        // run since the activation.
        Assert.Equal(5, TplWidget.Log.Count);
        common.Unload(true);
    }

    [Fact]
    public void ObjectsMadeInCodeRoundTripThroughJson()
    {
        HeadlessDriver.Start();
        var (common, _) = Load();
        var sprite = common.LoadAsset<Sprite>("ok")!;
        var root = new SceneObject("Made");
        root.Layer = 3;
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        // Deliberately named like its sibling, so that a reference to it has to be written with an
        // index: Child[1], counted from zero.
        var twin = new SceneObject("Child");
        twin.Transform.SetParent(root.Transform, false);
        var w = root.AddComponent<TplWidget>();
        w.sprite = sprite;
        w.icons.Add(common.LoadAsset<Sprite>("icons")!);
        w.target = twin.AddComponent<TplWidget>();
        w.other = twin;
        w.mode = TplMode.B;
        w.settings.weights = new[] { 3f };
        w.Label = "code";
        twin.GetComponent<TplWidget>()!.Enabled = false;

        var json = ObjectTemplate.FromObject(root).ToJson(true, out var warnings);
        Assert.Empty(warnings);
        Assert.Contains("\"$asset\": \"common/icons.sheet#ok\"", json);
        Assert.Contains("\"$object\": \"Child[1]\"", json);

        // The resolver turns each $asset path back into an asset of a loaded bundle, which is why
        // the sprites below are the same objects and not equal copies.
        var back = ObjectTemplate.Parse("made", json, AssetBundle.ResolveLoaded);
        Assert.Empty(back.Warnings);
        // Instantiating wakes the copy's components, which write to the static log.
        TplWidget.Log.Clear();
        var copy = back.Instantiate();
        var cw = copy.GetComponent<TplWidget>()!;
        Assert.Same(sprite, cw.sprite);
        Assert.Same(w.icons[0], cw.icons[0]);
        var copyTwin = copy.Transform.GetChild(1).SceneObject;
        Assert.Same(copyTwin, cw.other);
        Assert.Same(copyTwin.GetComponent<TplWidget>(), cw.target);
        Assert.False(cw.target!.Enabled);
        Assert.Equal((TplMode.B, "code", 3), (cw.mode, cw.Label, copy.Layer));
        Assert.Equal(new[] { 3f }, cw.settings.weights);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.GetChild(0).LocalPosition);
        // Writing the copy out again must give identical text, so any field lost or changed on the
        // way there or back shows up here, even one not checked above.
        Assert.Equal(json, ObjectTemplate.FromObject(copy).ToJson(true));

        // A clone of a live object points into itself, and outside references are kept in memory.
        var outside = new SceneObject("Outside");
        w.other = outside;
        var clone = ObjectTemplate.Clone(root);
        Assert.Same(outside, clone.GetComponent<TplWidget>()!.other);
        Assert.Same(clone.Transform.GetChild(1).SceneObject.GetComponent<TplWidget>(), clone.GetComponent<TplWidget>()!.target);
        // JSON has no way to name an object outside the tree, so the same reference that the clone
        // kept in memory becomes a warning when written as text.
        ObjectTemplate.FromObject(root).ToJson(false, out warnings);
        Assert.Contains(warnings, x => x.Contains("outside the template"));
        common.Unload(true);
    }

    [Fact]
    public void ACloneHasEachComponentOnceThatAnotherOneBroughtAlong()
    {
        // An image brings its canvas renderer; the clone must not get a second, empty one.
        var ui = new SceneObject("ui");
        ui.ReplaceTransform<RectTransform>();
        ui.AddComponent<Image>();
        // Establishes that adding the image alone brings one renderer; without this the single one
        // on the clone would prove nothing.
        Assert.Single(ui.GetComponents<CanvasRenderer>());
        var clone = ObjectTemplate.Clone(ui);
        Assert.Single(clone.GetComponents<CanvasRenderer>());
        Assert.Single(clone.GetComponents<Image>());
    }

    [Theory]
    [InlineData("""{ "name": "X", "components": [ { "type": "NoSuchComponent" } ] }""", "unknown component type 'NoSuchComponent'")]
    [InlineData("""{ "name": "X", "components": [ { "type": "Vantor.Engine.Tests.TplWidget", "fields": { "mode": "Z" } } ] }""", "mode")]
    [InlineData("""{ "name": "X", "components": [ { "type": "Vantor.Engine.Tests.TplWidget", "fields": { "offset": "up" } } ] }""", "offset")]
    [InlineData("""{ "name": "X", "children": { } }""", "'children' must be an array")]
    [InlineData("""{ "name": "X", """, "not valid JSON")]
    [InlineData("""[1, 2]""", "root must be an object")]
    public void BadTemplatesAreRefusedWithTheReason(string json, string reason)
    {
        HeadlessDriver.Start();
        // The failure has to come from Parse, before any object is made, and its message has to
        // name the cause.
        var ex = Assert.Throws<InvalidDataException>(() => ObjectTemplate.Parse("bad", json));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void MissingReferencesAreWarningsAndStayEmpty()
    {
        HeadlessDriver.Start();
        // The resolver passed at the end finds nothing and returns a null asset with a reason. The
        // three warnings are the sprite, the target and the field that TplWidget does not have.
        var t = ObjectTemplate.Parse("t", """
            { "name": "X", "components": [ { "type": "Vantor.Engine.Tests.TplWidget", "fields": {
                "sprite": { "$asset": "nowhere/x.png" }, "target": { "$object": "Nope" }, "unknownField": 1 } } ] }
            """, (p, _) => (null, $"no '{p}'"));
        Assert.Equal(3, t.Warnings.Count);
        // Warnings do not prevent instantiation; the members concerned are simply null.
        var w = t.Instantiate().GetComponent<TplWidget>()!;
        Assert.Null(w.sprite);
        Assert.Null(w.target);
    }

    [Fact]
    public void ReferenceToABundleThatIsNotLoadedIsReported()
    {
        HeadlessDriver.Start();
        // Loaded directly and not through Load, which would bring in common as well and leave
        // nothing to report.
        var ui = AssetBundle.LoadFromFile(m_pkg.Bundle("ui_main.vantor3d"), 0, 8)!;
        var panel = ui.LoadAsset<ObjectTemplate>("panel")!;
        Assert.Contains(panel.Warnings, w => w.Contains("bundle 'common.vantor3d', which is not loaded"));
        ui.Unload(true);
    }

    /// <summary>A member typed for any engine object: templates name the component they mean.</summary>
    public sealed class AnyRef : Behaviour
    {
        /// <summary>
        /// Typed as the common base, so the declared type does not tell whether the object or one
        /// of its components is meant; $component settles that.
        /// </summary>
        public EngineObject? item;
        public List<EngineObject?> items = new();
    }

    [Fact]
    public void AGeneralMemberNamesAnObjectOrOneOfItsComponents()
    {
        HeadlessDriver.Start();
        const string json = """
        { "name": "Root",
          "components": [ { "type": "Vantor.Engine.Tests.TemplateTests+AnyRef, Engine.Tests",
                            "fields": { "item": { "$object": "Label", "$component": "Vantor.Engine.Text" },
                                        "items": [ { "$object": "Label" }, { "$object": "Label", "$component": "NoSuchType" } ] } } ],
          "children": [ { "name": "Label", "transform": { "type": "Vantor.Engine.RectTransform" },
                          "components": [ { "type": "Vantor.Engine.Text" } ] } ] }
        """;
        var t = ObjectTemplate.Parse("root", json);
        // An unknown type inside a reference is a warning, while an unknown type in a components
        // list makes Parse throw.
        Assert.Contains(t.Warnings, w => w.Contains("no component type 'NoSuchType'"));
        var root = t.Instantiate();
        var r = root.GetComponent<AnyRef>()!;
        var label = root.Transform.Find("Label")!.SceneObject;
        Assert.Same(label.GetComponent<Text>(), r.item);
        Assert.Same(label, r.items[0]);
        // The unresolved entry keeps its place as null, so the list still has two items and later
        // indexes do not shift.
        Assert.Null(r.items[1]);

        // Written back out, the component kind is kept and reads the same.
        string back = ObjectTemplate.FromObject(root).ToJson();
        // The replacement puts a space after a colon between two quotes, so the check holds
        // whether or not the writer puts one there.
        Assert.Contains("\"$component\": \"Vantor.Engine.Text\"", back.Replace("\":\"", "\": \""));
        var again = ObjectTemplate.Parse("again", back).Instantiate().GetComponent<AnyRef>()!;
        // IsType accepts the exact type alone, so a reference that came back as the object instead
        // of its Text would fail.
        Assert.IsType<Text>(again.item);
        Assert.IsType<SceneObject>(again.items[0]);
    }
}
