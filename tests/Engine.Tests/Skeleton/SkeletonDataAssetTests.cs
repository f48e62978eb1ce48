/*
 * Follows a skeleton from files in a bundle to the components that draw it. Bundle writes an
 * atlas, skeleton files, data assets and templates to a temporary folder, packs them and loads the
 * result, so references are resolved by the real loader. The tests then ask the assets for their
 * skeletons directly, or instantiate templates whose components name an asset. Errors logged on
 * the way are gathered in m_errors: good references must leave it empty, and a faulty one must
 * leave an entry naming the object and the asset. A driver has to be started before Bundle is
 * called.
 */
using Vantor.Engine;
using static Vantor.Engine.Tests.UiFixture;

namespace Vantor.Engine.Tests;

/// <summary>Skeletons given to renderers by bundles: a skeleton data asset named by templates.</summary>
public sealed class SkeletonDataAssetTests : IDisposable
{
    /// <summary>
    /// Belongs to one test, since xUnit makes a new instance of the class for each test it runs.
    /// </summary>
    private readonly List<string> m_errors = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that Bundle added; a second lambda
    /// with the same text would not match it.
    /// </summary>
    private readonly Action<string, string, LogKind> m_listen;

    public SkeletonDataAssetTests()
    {
        m_listen = (text, _, kind) => { if (kind == LogKind.Error) m_errors.Add(text); };
    }

    public void Dispose() => EngineLog.MessageReceived -= m_listen;

    /// <summary>A bundle "skel": the arm skeleton, its atlas, good and faulty data assets and templates naming them.</summary>
    private AssetBundle Bundle()
    {
        EngineLog.MessageReceived += m_listen;   // after the driver's start, which resets the log's listeners
        var root = Fixtures.TempDir("skel");
        // The skeleton's attachments look up their regions by name, so the sheet must list "red"
        // and "green".
        Fixtures.Write(root, "skel/arm.png", Fixtures.Png());
        Fixtures.Write(root, "skel/arm.sheet", """
            { "texture": "./arm.png", "pixelsPerUnit": 100,
              "sprites": [ { "name": "red", "rect": [0, 0, 2, 2] }, { "name": "green", "rect": [2, 2, 2, 2] } ] }
            """);
        Fixtures.Write(root, "skel/arm.skel.json", SkeletonFixture.Json);
        // The hand names a parent, "elbow", that is not among the bones. This is the one fault in
        // the file, and the tests look for that word in the message.
        Fixtures.Write(root, "skel/lost.skel.json", """{ "bones": [ { "name": "root" }, { "name": "hand", "parent": "elbow" } ] }""");
        // Written with the full type name, while the two assets below use the short one, so both
        // spellings get resolved.
        Fixtures.Write(root, "skel/arm.asset", """
            { "$type": "Vantor.Engine.SkeletonDataAsset", "skeletonJSON": { "$asset": "./arm.skel.json" }, "atlas": { "$asset": "./arm.sheet" } }
            """);
        Fixtures.Write(root, "skel/noatlas.asset", """{ "$type": "SkeletonDataAsset", "skeletonJSON": { "$asset": "./arm.skel.json" } }""");
        // The atlas here is a good one, so a failure can come from the skeleton file alone.
        Fixtures.Write(root, "skel/lost.asset", """
            { "$type": "SkeletonDataAsset", "skeletonJSON": { "$asset": "./lost.skel.json" }, "atlas": { "$asset": "./arm.sheet" } }
            """);
        // Both templates are the same but for their name and asset, so what differs between them
        // in the tests comes from the asset. In the $$ string, double braces insert a value and
        // single ones are plain JSON.
        foreach (var (name, asset) in new[] { ("Arm", "arm"), ("Lost", "lost") })
            Fixtures.Write(root, $"skel/{name}.template", $$"""
                { "name": "{{name}}", "components": [ { "type": "MeshFilter" }, { "type": "MeshRenderer" },
                  { "type": "Vantor.Engine.SkeletonAnimation", "fields": {
                      "skeletonDataAsset": { "$asset": "./{{asset}}.asset" }, "Loop": true, "AnimationName": "bend", "Scale": 0.5 } } ] }
                """);
        Fixtures.Write(root, "skel/ArmUi.template", """
            { "name": "ArmUi", "transform": { "type": "Vantor.Engine.RectTransform" }, "components": [
              { "type": "Vantor.Engine.SkeletonGraphic", "fields": {
                  "skeletonDataAsset": { "$asset": "./arm.asset" }, "StartingAnimation": "bend", "StartingLoop": true } } ] }
            """);
        var sa = Fixtures.Package(root);
        return AssetBundle.LoadFromFile(Fixtures.Unpack(sa, "skel.vantor3d"), 0, 8)!;
    }

    [Fact]
    public void A_template_gives_its_skeleton_animation_the_assets_skeleton_and_plays_the_clip()
    {
        var d = HeadlessDriver.Start(frameSeconds: 0.25);
        // Comes after the driver's start because Bundle attaches the error listener, which that
        // start would drop.
        var bundle = Bundle();
        var asset = bundle.LoadAsset<SkeletonDataAsset>("arm")!;
        var data = asset.GetSkeletonData();
        Assert.Equal("arm", data.Name);
        Assert.Same(data, asset.GetSkeletonData());                // read once, then kept
        // The atlas reference leads to the same sheet object that the bundle hands out by name,
        // not to a second copy.
        Assert.Same(bundle.LoadAsset<SpriteSheet>("arm"), data.Atlas);

        var template = bundle.LoadAsset<ObjectTemplate>("Arm")!;
        Assert.Empty(template.Warnings);
        var a = template.Instantiate().GetComponent<SkeletonAnimation>()!;
        var b = template.Instantiate().GetComponent<SkeletonAnimation>()!;
        Assert.Same(asset, a.SkeletonDataAsset);
        Assert.Same(data, a.SkeletonData);
        Assert.Same(data, b.SkeletonData);                          // both copies share the one skeleton
        Assert.Equal("bend", a.AnimationName);
        Assert.True(a.AnimationState!.GetCurrent(0)!.Loop);
        Assert.Equal(0.5f, a.Scale);
        // Two frames of 0.25 s bring the one-second clip to 0.5 s.
        d.Step(2);
        // Half way through "bend", the upper bone has turned 45° from its setup 90°.
        Assert.Equal(135f, a.Skeleton!.FindBone("upper")!.WorldRotation, 2);
        Assert.Equal(8, a.Mesh.VertexCount);
        Assert.Same(data.Atlas!.Texture, a.GetComponent<MeshRenderer>()!.SharedMaterial!.GetTexture("_MainTex"));

        // A copy of a live knight keeps the asset, so it gets the same skeleton.
        var clone = ObjectTemplate.Clone(a.SceneObject).GetComponent<SkeletonAnimation>()!;
        Assert.Same(data, clone.SkeletonData);
        Assert.Equal("bend", clone.AnimationName);

        // Set from code after it awoke, the asset rebuilds the skeleton; null clears it.
        var o = new SceneObject("late").AddComponent<SkeletonAnimation>();
        // Without an asset the component is merely not valid. That is no error, as the empty list
        // at the end of the test confirms.
        Assert.False(o.IsValid);
        o.SkeletonDataAsset = asset;
        Assert.True(o.IsValid);
        o.SkeletonDataAsset = null;
        Assert.False(o.IsValid);
        Assert.Empty(m_errors);
    }

    [Fact]
    public void A_ui_skeleton_graphic_takes_its_skeleton_from_the_asset_too()
    {
        // Starts the driver along with a canvas, and so has to run before Bundle, as in the test
        // above.
        var (d, canvas) = Start();
        var bundle = Bundle();
        var so = bundle.LoadAsset<ObjectTemplate>("ArmUi")!.Instantiate(canvas.Transform, false);
        var g = so.GetComponent<SkeletonGraphic>()!;
        Assert.Same(bundle.LoadAsset<SkeletonDataAsset>("arm")!.GetSkeletonData(), g.SkeletonData);
        // Checked before any frame has run: instantiating the template is enough to put the
        // starting clip on track 0.
        Assert.Equal("bend", g.AnimationState!.GetCurrent(0)!.Animation.Name);
        d.Step();
        Assert.Same(g.SkeletonData!.Atlas!.Texture, g.MainTexture);
        Assert.Empty(m_errors);
    }

    [Fact]
    public void Missing_or_faulty_references_are_clear_errors_and_draw_nothing()
    {
        HeadlessDriver.Start();
        var bundle = Bundle();
        var noAtlas = bundle.LoadAsset<SkeletonDataAsset>("noatlas")!;
        // Loading the asset succeeded on the line before; a missing reference comes to light when
        // the skeleton is asked for.
        var e = Assert.Throws<InvalidDataException>(() => noAtlas.GetSkeletonData());
        Assert.Contains("skeleton data asset 'noatlas': no atlas", e.Message);
        // Made in code rather than loaded, so it has neither reference. The message speaks of the
        // skeleton JSON, which shows that this is checked before the atlas.
        var empty = DataAsset.Create<SkeletonDataAsset>();
        empty.Name = "empty";
        Assert.Contains("'empty': no skeleton JSON", Assert.Throws<InvalidDataException>(() => empty.GetSkeletonData()).Message);
        // A fault in the skeleton file names the asset and the place, every time it is asked for.
        var lost = bundle.LoadAsset<SkeletonDataAsset>("lost")!;
        // Asks twice because a good skeleton is kept after the first read: a failed read must not
        // be kept as a result, and has to throw again.
        for (int i = 0; i < 2; i++)
        {
            var f = Assert.Throws<InvalidDataException>(() => lost.GetSkeletonData());
            Assert.Contains("skeleton data asset 'lost'", f.Message);
            Assert.Contains("elbow", f.Message);
        }

        // A template naming the faulty asset still instantiates: the error is logged with the object, nothing is drawn.
        var so = bundle.LoadAsset<ObjectTemplate>("Lost")!.Instantiate();
        var anim = so.GetComponent<SkeletonAnimation>()!;
        Assert.False(anim.IsValid);
        Assert.Null(anim.SkeletonData);
        // The exception does not escape from Instantiate. It ends up in the log, with the object's
        // name in front and the asset's name in the text.
        Assert.Contains(m_errors, m => m.StartsWith("Lost") && m.Contains("skeleton data asset 'lost'"));
        // The filter does have a mesh, but one without vertices, so nothing from a half-read
        // skeleton is drawn.
        Assert.Equal(0, so.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
    }
}
