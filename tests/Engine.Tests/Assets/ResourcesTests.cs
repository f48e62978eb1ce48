/*
 * Exercises loading by path from the streaming assets folder: at once, in the background, and
 * after a release of unused assets. Start writes a few files to a temporary folder, points
 * StreamingAssetsPath at it and returns the list that collects error messages. Tests that use it
 * must call it before their first load, since paths are resolved against that folder. The release
 * test writes its own file instead, because its outcome depends on who still holds a reference.
 */
using Vantor.Engine;

namespace Vantor.Engine.Tests;

public class ResourcesTests
{
    private static (HeadlessDriver driver, List<string> errors) Start()
    {
        var driver = HeadlessDriver.Start();
        var sa = Fixtures.TempDir("res");
        Application.StreamingAssetsPath = sa;
        Fixtures.Write(sa, "remoteablist.txt", "header\na.vantor3d\n");
        Fixtures.Write(sa, "language/language_en.txt", "lang_loading=Loading");
        Fixtures.Write(sa, "views/icon.png", Fixtures.Png());
        Fixtures.Write(sa, "views/login.template", """
            { "name": "Login", "children": [ { "name": "Logo", "components": [ { "type": "Vantor.Engine.Tests.TplWidget",
              "fields": { "sprite": { "$asset": "./icon.png" }, "icons": [ { "$asset": "views/icon.png" } ] } } ] } ] }
            """);
        var errors = new List<string>();
        // A failed load returns null and logs its reason, so the tests read the reason from this
        // list; other kinds of message are dropped.
        EngineLog.MessageReceived += (m, _, k) => { if (k == LogKind.Error) errors.Add(m); };
        return (driver, errors);
    }

    [Fact]
    public void TextsAndTemplatesLoadByPathWithoutExtension()
    {
        Start();
        var list = Resources.Load<TextAsset>("remoteablist");
        Assert.Equal("header\na.vantor3d\n", list!.Text);
        // While the first result is still referenced, a second load hands back the same object.
        Assert.Same(list, Resources.Load<TextAsset>("remoteablist"));
        Assert.Equal("lang_loading=Loading", Resources.Load<TextAsset>("language/language_en")!.Text);
        var tpl = Resources.Load<ObjectTemplate>("views/login")!;
        Assert.Empty(tpl.Warnings);
        TplWidget.Log.Clear();
        var logo = tpl.Instantiate().Transform.Find("Logo")!.GetComponent<TplWidget>()!;
        Assert.Equal((4, 4), (logo.sprite!.Texture.Width, logo.sprite.Texture.Height));
        // The template names one file in two ways, ./icon.png relative to its own folder and
        // views/icon.png from the root; both must end in one texture.
        Assert.Same(logo.sprite.Texture, logo.icons[0].Texture);
        Assert.Same(Resources.Load<Texture2D>("views/icon"), logo.sprite.Texture);
    }

    [Fact]
    public void AsynchronousLoadFinishesInALaterFrame()
    {
        var (driver, errors) = Start();
        var ok = Resources.LoadAsync<TextAsset>("remoteablist");
        var missing = Resources.LoadAsync<TextAsset>("nothing/here");
        Assert.False(ok.IsDone);
        Fixtures.Finish(driver, ok.Work, missing.Work);
        Assert.Equal("header\na.vantor3d\n", ((TextAsset)ok.Asset!).Text);
        // A failed load still counts as done, with a null asset and the reason in Error, so code
        // that waits for it does not hang.
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
        Assert.Contains("no resource 'nothing/here'", missing.Error);
        Assert.Contains(errors, e => e.Contains("nothing/here"));
    }

    [Theory]
    [InlineData("missing", typeof(TextAsset), "no resource 'missing'")]
    [InlineData("views/login", typeof(TextAsset), "is a template, not a TextAsset")]
    [InlineData("remoteablist", typeof(ObjectTemplate), "is a text, not a ObjectTemplate")]
    [InlineData("../etc/passwd", typeof(TextAsset), "inside the package folder")]
    [InlineData("/etc/passwd", typeof(TextAsset), "inside the package folder")]
    public void MissingWrongKindOrEscapingPathsAreErrors(string path, Type type, string reason)
    {
        var (_, errors) = Start();
        Assert.Null(Resources.Load(path, type));
        Assert.Contains(errors, e => e.Contains(reason));
    }

    [Fact]
    public void UnreferencedAssetsAreReleased()
    {
        var driver = HeadlessDriver.Start();
        Application.StreamingAssetsPath = Fixtures.TempDir("res");
        Fixtures.Write(Application.StreamingAssetsPath, "big.txt", "data");
        // Loaded in a method that is never inlined, so that no local or temporary of this one
        // keeps the asset alive through the collection.
        var weak = LoadWeak();
        var op = Resources.UnloadUnusedAssets();
        driver.Step();
        Assert.True(op.IsDone);
        Assert.False(weak.TryGetTarget(out _));
        var kept = Resources.Load<TextAsset>("big");
        Resources.UnloadUnusedAssets();
        // The local still refers to the asset here, so this unload must leave it in place and the
        // load must find it again.
        Assert.Same(kept, Resources.Load<TextAsset>("big"));

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        static WeakReference<TextAsset> LoadWeak() => new(Resources.Load<TextAsset>("big")!);
    }
}
