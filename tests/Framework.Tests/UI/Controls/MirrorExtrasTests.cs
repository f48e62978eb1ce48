/*
 * Checks how lists, images and labels follow the language set in Config.Instance, where "ar"
 * stands for a right-to-left layout and "en" for a left-to-right one. The components do their work
 * when their object becomes active, so the tests build objects inactive, set the language and
 * fields, and activate them last. The flip helpers of UIInternationUility are also called
 * directly, to show what a second call undoes. Config.Instance, UILangItem.onGetLang and
 * Application.StreamingAssetsPath are static, so their values are seen by everything made
 * afterwards.
 */
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>The mirroring of the horizontal loop list, the direction-picked image, the keyed label and the language fallback.</summary>
public class MirrorExtrasTests
{
    /// <summary>
    /// Puts in a whole new Config, so no other setting is carried over. Call it before activating
    /// an object, since the direction is read then.
    /// </summary>
    private static void UseLanguage(string code)
    {
        Config.Instance = new Config();
        Config.Instance.Language = code;
    }

    [Fact]
    public void AHorizontalLoopListRunsTheOtherWayAndItsContentLaysOutFromTheLeft()
    {
        HeadlessDriver.Start();
        var o = new SceneObject("list", active: false);
        var rt = o.ReplaceTransform<RectTransform>();
        var list = o.AddComponent<CycleHorizontalScrollRect>();
        var content = new SceneObject("content").ReplaceTransform<RectTransform>();
        content.SetParent(rt, false);
        var group = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.ReverseArrangement = true;
        list.content = content;
        o.SetActive(true);

        // The flip toggles the list's direction but only ever clears the group's reversed
        // arrangement, so a second call is not a full undo.
        UIInternationUility.FilpCycleHorizontalScrollRect(rt);
        Assert.True(list.reverseDirection);
        Assert.False(group.ReverseArrangement);
        UIInternationUility.FilpCycleHorizontalScrollRect(rt);
        Assert.False(list.reverseDirection);        // twice: the direction is back, the arrangement stays off
        Assert.False(group.ReverseArrangement);

        // Part of every rectangle's steps; a column is not touched.
        UIInternationUility.ReversalRect(rt);
        // The two flips above cancelled out, so the direction starts from false here and one more
        // flip makes it true.
        Assert.True(list.reverseDirection);
        var v = new SceneObject("v").AddComponent<CycleVerticalScrollRect>();
        UIInternationUility.ReversalRect(v.RectTransform);
        Assert.False(v.reverseDirection);

        var fo = new SceneObject("focus");
        var frt = fo.ReplaceTransform<RectTransform>();
        var f = fo.AddComponent<UILineFocusScroll>();
        // The starting value is read and not assumed, because the flip only inverts what it finds.
        bool c0 = f.Clockwise;
        UIInternationUility.FilpUILineFocusScroll(frt);
        Assert.Equal(!c0, f.Clockwise);
        UIInternationUility.FilpUILineFocusScroll(frt);
        Assert.Equal(c0, f.Clockwise);
    }

    [Theory]
    [InlineData("en", false)]
    [InlineData("ar", true)]
    public void AViewWithAHorizontalListMirrorsItOnlyForARightToLeftLanguage(string language, bool rtl)
    {
        HeadlessDriver.Start();
        UseLanguage(language);
        var root = new SceneObject("view", active: false);
        var rootRt = root.ReplaceTransform<RectTransform>();
        // Added before the list and the line exist. That works because root is inactive: the
        // children are looked for when it is activated, and by then they are in place.
        root.AddComponent<UIReverse>();
        var listObj = new SceneObject("list");
        listObj.ReplaceTransform<RectTransform>().SetParent(rootRt, false);
        var list = listObj.AddComponent<CycleHorizontalScrollRect>();
        // The second way to use UIReverse: on the list's own object, without children and limited
        // to one kind of component. The object is not placed under root, so root's UIReverse
        // cannot flip it a second time and cancel the effect.
        var only = new SceneObject("only", active: false);
        only.ReplaceTransform<RectTransform>();
        var own = only.AddComponent<CycleHorizontalScrollRect>();
        var flag = only.AddComponent<UIReverse>();
        flag.includeChild = false;
        flag.RevComponent = ReverseComponent.CycleHorizontalScrollRect;
        var lineObj = new SceneObject("line");
        lineObj.ReplaceTransform<RectTransform>().SetParent(rootRt, false);
        var line = lineObj.AddComponent<UILineFocusScroll>();
        // Has to be read before the activation below, which may turn it round.
        bool clockwise = line.Clockwise;
        root.SetActive(true);
        only.SetActive(true);
        Assert.Equal(rtl, list.reverseDirection);
        Assert.Equal(rtl, own.reverseDirection);
        Assert.Equal(rtl ? !clockwise : clockwise, line.Clockwise);   // the line-focus list turns round too
    }

    [Theory]
    [InlineData("en", "english")]
    [InlineData("ar", "arab")]
    public void TheDirectionPickedImageShowsItsSpriteForTheLayout(string language, string expected)
    {
        HeadlessDriver.Start();
        UseLanguage(language);
        var o = new SceneObject("img", active: false);
        // Starts at 10 × 10, a size neither sprite has. The sprites differ in width, 32 against
        // 16, so the final size shows both that the native size was applied and that it came from
        // the chosen sprite.
        o.ReplaceTransform<RectTransform>().SizeDelta = new Vector2(10, 10);
        var image = o.AddComponent<Image>();
        var c = o.AddComponent<I18nImageComponent>();
        var tex = new Texture2D(32, 16);
        c.arabSprite = Sprite.Create(tex, new Rect(0, 0, 32, 16), new Vector2(0.5f, 0.5f), 100, Vector4.zero, "arab");
        c.englishSprite = Sprite.Create(tex, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 100, Vector4.zero, "english");
        c.isNativeSize = true;
        o.SetActive(true);
        Assert.Equal(expected, image.Sprite!.Name);
        Assert.Equal(language == "ar" ? new Vector2(32, 16) : new Vector2(16, 16), image.RectTransform.SizeDelta);
    }

    [Fact]
    public void AKeyedLabelTakesItsTextOnlyWhenTheLookupAnswers()
    {
        HeadlessDriver.Start();
        // Text and key are set while the object is inactive, because the lookup happens on
        // activation. Each call makes a new label, so the lookup in force at that moment decides
        // its text.
        Text Label(string key, string text)
        {
            var o = new SceneObject("label", active: false);
            o.ReplaceTransform<RectTransform>();
            var t = o.AddComponent<Text>();
            t.TextValue = text;
            o.AddComponent<UILangItem>().key = key;
            o.SetActive(true);
            return t;
        }
        Assert.Equal("as made", Label("k1", "as made").TextValue);   // no lookup set: left alone
        // Answers k1 alone. An empty string stands for "not found", so k2 and the empty key must
        // keep the text they were made with.
        UILangItem.onGetLang = key => key == "k1" ? "looked up" : "";
        Assert.Equal("looked up", Label("k1", "as made").TextValue);
        Assert.Equal("as made", Label("k2", "as made").TextValue);   // an empty answer changes nothing
        Assert.Equal("as made", Label("", "as made").TextValue);
    }

    [Fact]
    public void ALanguageWithoutATableShowsTheEnglishTexts()
    {
        var d = HeadlessDriver.Start();
        // Made before InitLanguage so that the error logged on the way is counted.
        var log = new LogProbe();
        string pkg = TestDirs.Make("vantor-pkg-");
        Directory.CreateDirectory(Path.Combine(pkg, "language"));
        // The package holds only the English table, so choosing "pl" below has to fall back to it.
        // The folder and the path must be ready before InitLanguage looks for them.
        File.WriteAllText(Path.Combine(pkg, "language", "language_en.txt"), "lang_loading = Loading\n");
        Application.StreamingAssetsPath = pkg;
        UseLanguage("pl");
        LanguageHelper.InitLanguage();
        d.Step();
        Assert.Equal("Loading", LanguageHelper.GetLanguageStr("lang_loading"));
        // The fallback still reports the missing table, and does so once.
        Assert.Equal(1, log.Count(LogKind.Error, "系统级多语言错误,Resources文件夹下没有找到指定多语言文件！：language/language_pl"));
    }
}
