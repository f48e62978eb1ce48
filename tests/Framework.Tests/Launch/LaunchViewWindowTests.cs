/*
 * Draws the launch views in a real engine window and judges them by counting pixels of known
 * colours in screenshots. Each test builds a Window, which starts the engine for one size and
 * language, opens views or dispatches events, and calls Shot, which runs frames and reads the
 * picture back. Count, Halves, RowsOf and Gold turn that picture into numbers or point sets for
 * the assertions. The engine, Config.Instance and UIModule.Instance are static state, so one
 * Window must be disposed before the next is made.
 */
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>The launch views drawn in a real window (test.sh provides Xvfb), checked by their pixels.</summary>
[Trait("Category", "Window")]
public class LaunchViewWindowTests
{
    /// <summary>
    /// These four values must agree with what the views draw, since the tests find bars and buttons
    /// by colour alone. Recolouring a view by 14 or more in any channel makes its pixels count as
    /// missing.
    /// </summary>
    private static readonly Color32 Fill = new(0xe0, 0xa6, 0x30, 255);      // progress bar fill
    private static readonly Color32 Grey = new(0x5d, 0x64, 0x70, 255);      // repair and cancel buttons
    private static readonly Color32 Green = new(0x3f, 0x8f, 0x4f, 255);     // confirm buttons
    private static readonly Color32 TitleBar = new(0x2b, 0x4a, 0x6f, 255);

    /// <summary>
    /// Owns the running engine for one test. The tests hold it in a using declaration, so the
    /// engine is shut down even when an assertion throws.
    /// </summary>
    private sealed class Window : IDisposable
    {
        /// <summary>
        /// Time moves only in Step, so what a shot shows does not depend on how fast the machine
        /// runs.
        /// </summary>
        private readonly FakeClock m_clock = new();
        /// <summary>
        /// Serves both as the engine's persistent data path and as the folder for the screenshots.
        /// </summary>
        private readonly string m_dir;
        /// <summary>
        /// Static, so numbering runs on across windows: several cases use 540x960 in English and
        /// share a folder under VANTOR_SHOTS, where a per-window counter would overwrite earlier
        /// pictures.
        /// </summary>
        private static int s_shots;

        /// <summary>The screenshots go to a temporary folder, or to VANTOR_SHOTS/{language}-{width}x{height} to look at them.</summary>
        public Window(int width, int height, string language)
        {
            // An empty VANTOR_SHOTS counts as unset because of the length pattern.
            m_dir = Environment.GetEnvironmentVariable("VANTOR_SHOTS") is { Length: > 0 } keep
                ? Directory.CreateDirectory(Path.Combine(keep, $"{language}-{width}x{height}")).FullName
                : TestDirs.Make("vantor-views-");
            // Checked before EngineLoop.Init: when a constructor throws, the using declaration has
            // no object to dispose, so nothing would shut a started engine down.
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                Assert.Fail("no display: run the tests through ./test.sh, which starts Xvfb");
            EngineLoop.Init(new EngineOptions
            {
                Backend = new RaylibBackend(), Clock = m_clock, PersistentDataPath = m_dir, LoadPreferences = false, EchoLog = false,
                Width = width, Height = height,
            });
            PathDef.Init();
            // A new Config for each window keeps the language and UI root of an earlier test out
            // of this one. Language is set before InitLanguage, and UIRoot before UIModule's Init.
            Config.Instance = new Config { configdata = new ConfigData() };
            Config.Instance.Language = language;
            Config.Instance.UIRoot = new SceneObject("UIRoot").ReplaceTransform<RectTransform>();
            LanguageHelper.InitLanguage();
            UIModule.Instance.Init();
        }

        /// <summary>
        /// Runs frames of 1/30 second each; the clock advances before the engine steps, so the
        /// frame sees the new time.
        /// </summary>
        public void Step(int frames = 2)
        {
            for (int i = 0; i < frames; i++) { m_clock.Advance(1.0 / 30); EngineLoop.Step(); }
        }

        public Texture2D Shot()
        {
            // Two frames run first, so that changes the test has just made are processed before
            // the picture is taken.
            Step();
            string path = Path.Combine(m_dir, "shot" + s_shots++ + ".png");
            EngineLoop.RequestScreenshot(path);
            // The request is served by the next frame, so the file can be read only after this
            // step.
            Step(1);
            return Texture2D.FromFile(path);
        }

        public void Dispose() => EngineLoop.Shutdown();
    }

    /// <summary>
    /// Each channel may be off by at most 13, and alpha is ignored: a red of 0xe0 (224) matches 211
    /// to 237.
    /// </summary>
    private static bool Near(Color32 p, Color32 c) => Math.Abs(p.r - c.r) < 14 && Math.Abs(p.g - c.g) < 14 && Math.Abs(p.b - c.b) < 14;

    /// <summary>Pixels of a colour in a box given as fractions of the picture, from its top left.</summary>
    private static int Count(Texture2D tex, Color32 c, float x0, float y0, float x1, float y1) =>
        Count(tex, p => Near(p, c), x0, y0, x1, y1);

    /// <summary>
    /// Rows are counted from the top, while GetPixel32 counts from the bottom, hence the flip.
    /// Bounds are truncated to whole pixels and the end is exclusive, so adjoining boxes share no
    /// pixel: at width 540 the halves are columns 0 to 269 and 270 to 539.
    /// </summary>
    private static int Count(Texture2D tex, Func<Color32, bool> match, float x0, float y0, float x1, float y1)
    {
        int n = 0;
        for (int y = (int)(y0 * tex.Height); y < (int)(y1 * tex.Height); y++)
            for (int x = (int)(x0 * tex.Width); x < (int)(x1 * tex.Width); x++)
                if (match(tex.GetPixel32(x, tex.Height - 1 - y))) n++;
        return n;
    }

    /// <summary>Rows of the picture (fractions from the top) where a colour covers most of the width's middle.</summary>
    private static (float Top, float Bottom) RowsOf(Texture2D tex, Color32 c)
    {
        // Only the centre column is sampled. The result runs from the first matching row to just
        // past the last, whatever lies between: rows 100 to 139 of 960 give 100/960 and 140/960.
        // Without a match it is (-1/height, 0).
        int top = -1, bottom = -1;
        for (int y = 0; y < tex.Height; y++)
            if (Near(tex.GetPixel32(tex.Width / 2, tex.Height - 1 - y), c)) { if (top < 0) top = y; bottom = y; }
        return (top / (float)tex.Height, (bottom + 1) / (float)tex.Height);
    }

    /// <summary>(left half, right half) counts of a colour over the whole height.</summary>
    private static (int Left, int Right) Halves(Texture2D tex, Color32 c) => (Count(tex, c, 0, 0, 0.5f, 1), Count(tex, c, 0.5f, 0, 1, 1));

    /// <summary>
    /// Sends the tip text and then the fraction as events, so the view that shows them has to be
    /// open already; the callers open LaunchPanel first.
    /// </summary>
    private static void Progress(float fraction)
    {
        EventMgr.Instance.DispatchEvent(GEventDef.PROGRESS_TIPS, new object[] { LanguageHelper.GetLanguageStr("lang_updating")!, true });
        EventMgr.Instance.DispatchEvent(GEventDef.PROGRESS_CHANGE, new object[] { fraction });
    }

    /// <summary>The gold pixels of a title (its colour within a tolerance) in its screen rectangle, as a set of points.</summary>
    private static HashSet<(int, int)> Gold(Texture2D tex, RectTransform rt)
    {
        // Corner 0 gives the lower bounds and corner 2 the upper ones. They are used directly as
        // pixel coordinates from the bottom left, so no flip is needed here, and are clamped to
        // the picture. The points are absolute, so two sets compare only if both texts occupy the
        // same rectangle.
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        var gold = new Color32(0xe6, 0xc8, 0x78, 255);
        var set = new HashSet<(int, int)>();
        for (int y = Math.Max(0, (int)c[0].y); y < Math.Min(tex.Height, (int)c[2].y); y++)
            for (int x = Math.Max(0, (int)c[0].x); x < Math.Min(tex.Width, (int)c[2].x); x++)
                if (Math.Abs(tex.GetPixel32(x, y).r - gold.r) < 40 && Math.Abs(tex.GetPixel32(x, y).g - gold.g) < 40 && Math.Abs(tex.GetPixel32(x, y).b - gold.b) < 40)
                    set.Add((x, y));
        return set;
    }

    [Fact]
    public void The_arabic_title_is_drawn_with_joined_letters_right_to_left()
    {
        using var w = new Window(540, 960, "ar");
        var login = Vantor.Engine.Resources.Load<ObjectTemplate>("ui/LoginPanel")!.Instantiate();
        // The launch views the panel opens would stand over the title.
        UIModule.Instance.StartGame();
        var title = (RectTransform)login.Transform.Find("imgTitles_HALVEX/ImgTitle_ar")!;
        // An inactive title would draw nothing, and the comparison below would fail for a less
        // obvious reason.
        Assert.True(title.SceneObject.ActiveInHierarchy);
        var logo = Gold(w.Shot(), title);

        // References in the same place, size and font: the word as the shaper gives it (presentation
        // forms in drawing order), and the word as it is written (letters apart, left to right).
        const string word = "\u0641\u0627\u0646\u062a\u0648\u0631";
        var source = title.SceneObject.GetComponent<Text>()!;
        // The real title is hidden so that the rectangle holds only the reference's pixels in the
        // next two shots.
        title.SceneObject.SetActive(false);
        var refObj = new SceneObject("Reference");
        var rt = refObj.ReplaceTransform<RectTransform>();
        // Sharing the parent and copying the whole layout puts the reference in exactly the
        // title's rectangle.
        rt.SetParent(title.Parent, false);
        (rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta) = (title.AnchorMin, title.AnchorMax, title.Pivot, title.AnchoredPosition, title.SizeDelta);
        var reference = refObj.AddComponent<Text>();
        (reference.Font, reference.FontSize, reference.Color, reference.Alignment) = (source.Font, source.FontSize, source.Color, source.Alignment);
        reference.TextValue = ArabicShaper.Fix(word, Config.Instance!.IsRTLLan)!;
        var shaped = Gold(w.Shot(), rt);
        reference.TextValue = word;
        var unshaped = Gold(w.Shot(), rt);

        Assert.True(shaped.Count > 500, $"the shaped reference shows {shaped.Count} pixels");
        // Counts the points that are in just one of the sets. With 600 and 610 points, 595 of them
        // shared, the result is 600 + 610 - 1190 = 20, under the 5% limit of 30.5.
        int Differ(HashSet<(int, int)> a, HashSet<(int, int)> b) => a.Count + b.Count - 2 * a.Intersect(b).Count();
        Assert.True(Differ(logo, shaped) < 0.05 * shaped.Count, $"the title differs from the shaped word in {Differ(logo, shaped)} of {shaped.Count} pixels");
        // A control for the check above: if joined and separate letters looked nearly alike, a
        // match with the shaped word would prove nothing.
        Assert.True(Differ(unshaped, shaped) > 0.3 * shaped.Count, "the references do not tell shaped from unshaped");
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ar")]
    public void TheProgressViewAndEveryDialogDrawAndMirrorForArabic(string language)
    {
        bool rtl = language == "ar";
        using var w = new Window(540, 960, language);
        UIModule.Instance.OpenView(CViewId.LaunchPanel, Array.Empty<object?>());
        // At 0.4 the fill stops short of the middle of the bar, so nearly all of it lies in one
        // half and shows the direction.
        Progress(0.4f);
        var tex = w.Shot();

        // The bar fills from the reading start: the left part in English, the right part in Arabic.
        var (fillLeft, fillRight) = Halves(tex, Fill);
        Assert.True(fillLeft + fillRight > 1000, "progress fill not drawn");
        // The + 1 keeps the limit above zero when the other half is empty: 1200 against 0 is
        // tested as 1200 > 10.
        Assert.True(rtl ? fillRight > 10 * (fillLeft + 1) : fillLeft > 10 * (fillRight + 1), $"fill at {fillLeft}/{fillRight}");
        // The repair button sits in the top corner on the reading end's side.
        int repairLeft = Count(tex, Grey, 0, 0, 0.3f, 0.12f), repairRight = Count(tex, Grey, 0.7f, 0, 1, 0.12f);
        Assert.True(rtl ? repairLeft > 500 && repairRight == 0 : repairRight > 500 && repairLeft == 0, $"repair at {repairLeft}/{repairRight}");

        // Opens one dialog and checks its mirroring, leaving it open. The counts cover the whole
        // picture, so the caller closes each dialog before the next, or its buttons and bar would
        // be counted too.
        void Dialog(string what, Action open)
        {
            open();
            var shot = w.Shot();
            var (gl, gr) = Halves(shot, Green);
            Assert.True(gl + gr > 4000, what + ": confirm button not drawn");
            Assert.True(rtl ? gl > 5 * (gr + 1) : gr > 5 * (gl + 1), $"{what}: confirm at {gl}/{gr}");
            var (bl, br) = Halves(shot, TitleBar);
            Assert.True(bl > 2000 && br > 2000, what + ": title bar not drawn across the dialog");
            // The title's light letters on the bar: on the left in English, on the right in Arabic.
            var (top, bottom) = RowsOf(shot, TitleBar);
            static bool Light(Color32 p) => p.r > 140 && p.r - p.b > 40;  // the yellowish title, not the white close cross
            int tl = Count(shot, Light, 0, top, 0.5f, bottom), tr = Count(shot, Light, 0.5f, top, 1, bottom);
            Assert.True(tl + tr > 40, $"{what}: title text not drawn ({tl}/{tr})");
            Assert.True(rtl ? tr > 3 * (tl + 1) : tl > 3 * (tr + 1), $"{what}: title text at {tl}/{tr}");
        }

        Dialog("retry", () => UpdateConfirmPanel.Show(LanguageHelper.GetLanguageStr("lang_getverfail"), LanguageHelper.GetLanguageStr("lang_retry"), null));
        UIModule.Instance.CloseView(CViewId.UpdateConfirmPanel);
        Dialog("notice", () => UpdateNoticePanel.Show(LanguageHelper.GetLanguageStr("lang_notice"), "1. New heroes\n2. Faster marches", () => { }, () => { }));
        UIModule.Instance.CloseView(CViewId.UpdateNoticePanel);
        Dialog("consent", UserProtocolPanel.Show);
        UIModule.Instance.CloseView(CViewId.UserProtocolPanel);
        Dialog("confirm", () => CommonConfirmPanel.Show(LanguageHelper.GetLanguageStr("lang_repair_tips"), LanguageHelper.GetLanguageStr("lang_confirm"),
            LanguageHelper.GetLanguageStr("lang_patch_16_btn_1"), null, null));
        // The quit prompt stands above a confirmation without a cancel button.
        CommonConfirmPanel.Show(LanguageHelper.GetLanguageStr("lang_nonetwork"), LanguageHelper.GetLanguageStr("lang_retry"), "", null, null);
        Dialog("quit", () => EventMgr.Instance.DispatchEvent(GEventDef.ESCAPE, Array.Empty<object>()));
        // The pixel checks cannot tell which view supplied the buttons, so the last open view is
        // identified by its id.
        Assert.Equal(CViewId.CTopConfirmPanel, UIModule.Instance.OpenViews[^1].ViewId);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1280, 600)]
    public void The_particle_count_overlay_leaves_a_dialogs_title_alone(int width, int height)
    {
        using var w = new Window(width, height, "en");
        UIModule.Instance.OpenView(CViewId.LaunchPanel, Array.Empty<object?>());
        CommonConfirmPanel.Show(LanguageHelper.GetLanguageStr("lang_memLack"), LanguageHelper.GetLanguageStr("lang_retry"),
            LanguageHelper.GetLanguageStr("lang_patch_16_btn_1"), null, null);
        // Must be taken before the overlay exists. The comparison below is exact, so anything else
        // that moved between the two shots would also count as changed.
        var plain = w.Shot();
        new SceneObject("Overlay").AddComponent<ParticleCount>();
        var shown = w.Shot();
        // The overlay is drawn, and not over the dialog's title bar.
        var (top, bottom) = RowsOf(plain, TitleBar);
        int changed = 0, titleChanged = 0;
        for (int y = 0; y < plain.Height; y++)
            for (int x = 0; x < plain.Width; x++)
            {
                var (a, b) = (plain.GetPixel32(x, y), shown.GetPixel32(x, y));
                if (a.r == b.r && a.g == b.g && a.b == b.b) continue;
                changed++;
                // Turns the row into a fraction from the top, the measure RowsOf uses: at height
                // 720, y = 719 gives 0. The inclusive end below also covers the row just under the
                // bar.
                float fromTop = (plain.Height - 1 - y) / (float)plain.Height;
                if (fromTop >= top && fromTop <= bottom) titleChanged++;
            }
        Assert.True(changed > 100, $"the overlay changed {changed} pixels");
        Assert.True(titleChanged == 0, $"the overlay is drawn over the title bar ({titleChanged} pixels)");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    public void TheViewsFitTheWindow(int width, int height)
    {
        using var w = new Window(width, height, "en");
        UIModule.Instance.OpenView(CViewId.LaunchPanel, Array.Empty<object?>());
        Progress(1f);
        var bar = w.Shot();
        Assert.Equal((width, height), (bar.Width, bar.Height));
        // The smaller ratio to a 640 by 1136 layout decides the scale: 540x960 gives 0.84375 from
        // the width, 1280x720 about 0.634 from the height.
        float scale = Math.Min(width / 640f, height / 1136f);
        int fill = Count(bar, Fill, 0, 0, 1, 1);
        // The expected width follows the window, less 100 scaled units, and the height is 20
        // scaled units. At 540x960 half of that area is about 3844 pixels.
        Assert.True(fill > 0.5f * (width - 100 * scale) * 20 * scale, $"progress bar cut: {fill}");
        // Counts cannot be negative, so a zero sum means the left, right and bottom strips are all
        // free of fill. At 540 wide the side strips are 2 and 3 columns.
        Assert.Equal(0, Count(bar, Fill, 0, 0, 0.005f, 1) + Count(bar, Fill, 0.995f, 0, 1, 1) + Count(bar, Fill, 0, 0.995f, 1, 1));

        CommonConfirmPanel.Show(LanguageHelper.GetLanguageStr("lang_memLack"), LanguageHelper.GetLanguageStr("lang_retry"),
            LanguageHelper.GetLanguageStr("lang_patch_16_btn_1"), null, null);
        var tex = w.Shot();
        // Both buttons are whole and nothing of the dialog touches the window's edges.
        float button = 240 * 72 * scale * scale;
        int green = Count(tex, Green, 0, 0, 1, 1), grey = Count(tex, Grey, 0, 0, 1, 1);
        Assert.True(green > 0.7f * button, $"confirm button cut: {green} of {button}");
        Assert.True(grey > 0.7f * button, $"cancel button cut: {grey} of {button}");
        // Grey is not checked at the edges, because the launch view's repair button has that
        // colour and sits in a top corner.
        foreach (var c in new[] { Green, TitleBar })
        {
            Assert.Equal(0, Count(tex, c, 0, 0, 1, 0.005f));
            Assert.Equal(0, Count(tex, c, 0, 0.995f, 1, 1));
            Assert.Equal(0, Count(tex, c, 0, 0, 0.005f, 1));
            Assert.Equal(0, Count(tex, c, 0.995f, 0, 1, 1));
        }
    }
}
