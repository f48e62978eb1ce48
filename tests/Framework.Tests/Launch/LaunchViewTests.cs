/*
 * Exercises the launch views through UIModule without a real window: tests open views by id or
 * through a panel's Show, invoke button handlers directly, and read back the view stack, the shown
 * texts, the quit flag and the recorded host calls. Every test begins with Start, which puts a new
 * Config and UI root in place and initialises UIModule. Config, UIModule, Preferences, EventMgr
 * and Application are reached through static members, so a test sets the values it depends on
 * itself.
 */
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>The launch-phase view manager and the launch views, headless.</summary>
public class LaunchViewTests
{
    /// <summary>
    /// The order matters: Config must exist before the language and the UI root can be stored on
    /// it, and both are in place before InitLanguage and UIModule.Init run. The defaults give
    /// English texts and a non-release build; the returned driver is needed only by tests that step
    /// frames or close the window.
    /// </summary>
    internal static HeadlessDriver Start(string language = "en", bool release = false)
    {
        var d = HeadlessDriver.Start();
        PathDef.Init();
        Config.Instance = new Config { configdata = new ConfigData { Release = release ? ReleaseType.RELEASE : ReleaseType.TEST } };
        Config.Instance.Language = language;
        var uiRoot = new SceneObject("UIRoot");
        Config.Instance.UIRoot = uiRoot.ReplaceTransform<RectTransform>();
        LanguageHelper.InitLanguage();
        UIModule.Instance.Init();
        return d;
    }

    private static string L(string key) => LanguageHelper.GetLanguageStr(key)!;

    private static UIModule M => UIModule.Instance;

    /// <summary>
    /// Bottom view first, so the last element is the view on top, the one the back key reaches.
    /// </summary>
    private static CViewId[] Stack => M.OpenViews.Select(v => v.ViewId).ToArray();

    /// <summary>
    /// A view of another type fails at the cast; a view that does not exist passes it as null and
    /// fails at its first use.
    /// </summary>
    private static T View<T>(CViewId id) where T : CViewBase => (T)M.GetView(id)!;

    /// <summary>A widget of a view's instance by its object's name.</summary>
    internal static T Widget<T>(CViewBase view, string name) where T : Component =>
        view.SceneObject!.GetComponentsInChildren<T>(true).Single(c => c.SceneObject.Name == name);

    /// <summary>
    /// Runs the handler without any pointer input, and Widget also finds inactive objects, so a
    /// click succeeds on a hidden or covered button. Whether a button can be seen has to be
    /// asserted separately with Visible.
    /// </summary>
    internal static void Click(CViewBase view, string button) => Widget<Button>(view, button).OnClick.Invoke();

    private static string Shown(CViewBase view, string text) => Widget<Text>(view, text).TextValue;

    /// <summary>
    /// Asks for the state in the hierarchy, so a widget that is active itself but sits under a
    /// hidden parent counts as not visible.
    /// </summary>
    private static bool Visible(CViewBase view, string name) =>
        view.SceneObject!.GetComponentsInChildren<RectTransform>(true).Single(c => c.SceneObject.Name == name).SceneObject.ActiveInHierarchy;

    private static void Escape() => EventMgr.Instance.DispatchEvent(GEventDef.ESCAPE, Array.Empty<object>());

    [Theory]
    [InlineData("LaunchPanel")]
    [InlineData("UpdateConfirmPanel")]
    [InlineData("UpdateNoticePanel")]
    [InlineData("UserProtocolPanel")]
    [InlineData("CommonConfirmPanel")]
    [InlineData("CTopConfirmPanel")]
    [InlineData("CTestPanel")]
    [InlineData("LoginPanel")]
    public void EveryTemplateReadsCleanlyAndNamesLiveWidgets(string name)
    {
        Start();
        var t = Vantor.Engine.Resources.Load<ObjectTemplate>(CViewBase.UI_FOLDER + name);
        Assert.NotNull(t);
        Assert.Empty(t!.Warnings);
        var root = t.Instantiate();
        var h = root.GetComponent<UIHierarchy>();
        // The login template has no UIHierarchy, so there is no widget list to check and the test
        // ends here for it.
        if (name == "LoginPanel") { Assert.Null(h); return; }
        Assert.NotNull(h);
        Assert.NotEmpty(h!.widgets!);
        // A reference that did not resolve fails the type test, and one that points at a
        // differently named object fails the name comparison; the failing widget's name is the
        // message.
        Assert.All(h.widgets!, w => Assert.True(w.item is Component c && c.SceneObject.Name == w.name, w.name));
    }

    [Fact]
    public void TheStackOpensCoversClosesAndTakesTheSameViewOnce()
    {
        Start();
        M.OpenView(CViewId.LaunchPanel, Array.Empty<object?>());
        var launch = View<LaunchPanel>(CViewId.LaunchPanel);
        var instance = launch.SceneObject;
        CommonConfirmPanel.Show("first", "ok", "", null, null);
        M.OpenView(CViewId.LaunchPanel, Array.Empty<object?>());

        // Opening LaunchPanel a second time moved it from the bottom to the top instead of adding
        // a second entry.
        Assert.Equal(new[] { CViewId.CommonConfirmPanel, CViewId.LaunchPanel }, Stack);
        Assert.Same(instance, launch.SceneObject);                      // loaded once
        // Later siblings are drawn over earlier ones, so the last index means the view is in
        // front.
        Assert.Equal(instance!.Transform.Parent!.ChildCount - 1, instance.Transform.GetSiblingIndex());  // in front
        Assert.Equal(CViewBase.LoadState.Loaded, launch.State);

        // The same dialog again replaces its texts and is stacked once.
        var common = View<CommonConfirmPanel>(CViewId.CommonConfirmPanel);
        CommonConfirmPanel.Show("second", "ok", "", null, null);
        Assert.Equal(new[] { CViewId.LaunchPanel, CViewId.CommonConfirmPanel }, Stack);
        Assert.Equal("second", Shown(common, "TxtDesc"));

        // Closing a view that is not stacked changes nothing; closing a stacked one hides it.
        M.CloseView(CViewId.UpdateConfirmPanel);
        Assert.Equal(2, Stack.Length);
        M.CloseView(CViewId.CommonConfirmPanel);
        Assert.Equal(new[] { CViewId.LaunchPanel }, Stack);
        Assert.False(common.IsOpen);
        Assert.False(common.SceneObject!.ActiveSelf);
        M.CloseView(CViewId.CommonConfirmPanel);
        Assert.Equal(new[] { CViewId.LaunchPanel }, Stack);

        // The scripts take over: everything closes and goes; the back key is theirs.
        M.StartGame();
        Assert.Empty(Stack);
        Assert.Null(M.GetView(CViewId.LaunchPanel));
        // Any of three outcomes counts as gone: destroyed, left without a transform, or merely
        // inactive.
        Assert.True(instance.IsDestroyed || instance.Transform == null || !instance.ActiveSelf);
        Escape();
        // Before StartGame this key press would have brought up the quit prompt; now the stack
        // stays empty.
        Assert.Empty(Stack);
    }

    [Fact]
    public void TheBackKeyGoesToTheTopViewOrBringsUpTheQuitPrompt()
    {
        Start();
        M.OpenView(CViewId.LaunchPanel, Array.Empty<object?>());

        // One view: the quit prompt.
        Escape();
        Assert.Equal(new[] { CViewId.LaunchPanel, CViewId.CTopConfirmPanel }, Stack);
        var prompt = View<CTopConfirmPanel>(CViewId.CTopConfirmPanel);
        Assert.Equal(L("login_tips_20"), Shown(prompt, "TxtDesc"));
        Assert.Equal(L("lang_confirm"), Shown(prompt, "TxtConfirm"));
        Assert.Equal(L("lang_patch_16_btn_1"), Shown(prompt, "TxtCancel"));
        // Pressed again, the prompt's own back handles it: it closes and nothing else happens.
        Escape();
        Assert.Equal(new[] { CViewId.LaunchPanel }, Stack);
        Assert.False(Application.QuitRequested);

        // A view that refuses the back key (a forced update) gets the prompt on top of it.
        UpdateConfirmPanel.Show("failed", "retry", null);
        Escape();
        Assert.Equal(new[] { CViewId.LaunchPanel, CViewId.UpdateConfirmPanel, CViewId.CTopConfirmPanel }, Stack);
        // The prompt was fetched before it was closed the first time. A view object survives
        // closing and is used again at the next opening, so the reference still reaches the
        // visible prompt.
        Click(prompt, "BtnConfirm");
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void ClosingTheWindowAsksFirstAndASecondCloseQuits()
    {
        var d = Start();
        M.OpenView(CViewId.LaunchPanel, Array.Empty<object?>());
        d.Backend.RequestClose();
        // The quit flag and the stack are read only after a frame has run on the close request.
        d.Step();
        Assert.False(Application.QuitRequested);
        Assert.Equal(new[] { CViewId.LaunchPanel, CViewId.CTopConfirmPanel }, Stack);

        // Cancel, close again: asked again; then closing once more over the question quits.
        Click(View<CTopConfirmPanel>(CViewId.CTopConfirmPanel), "BtnCancel");
        d.Backend.RequestClose();
        d.Step();
        Assert.False(Application.QuitRequested);
        // This request arrives while the question is still open, which is what makes it quit; the
        // one before came after a cancel and therefore only asked.
        d.Backend.RequestClose();
        d.Step();
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void AfterTheLaunchPhaseTheWindowClosesAtOnce()
    {
        var d = Start();
        M.StartGame();
        d.Backend.RequestClose();
        d.Step();
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void UpdateConfirmRunsItsActionOnceAfterClosingAndKeepsTheContactButtonInPlace()
    {
        Start();
        var calls = JavaBridge.Record();
        int runs = 0;
        // Starts as true so that only a run of the action, finding the dialog already closed, can
        // turn it false.
        bool openWhileRunning = true;
        Action retry = null!;
        retry = () => { runs++; openWhileRunning = M.GetView(CViewId.UpdateConfirmPanel)!.IsOpen; };
        UpdateConfirmPanel.Show("Could not connect", "Retry", retry);
        var view = View<UpdateConfirmPanel>(CViewId.UpdateConfirmPanel);
        Assert.Equal(("Could not connect", "Retry", L("lang_title"), L("lang_contactGM")),
            (Shown(view, "TxtDesc"), Shown(view, "TxtConfirm"), Shown(view, "TxtTitle"), Shown(view, "TxtContactGM")));

        // The contact button reports to the host and leaves the dialog open, so the player can
        // still retry afterwards.
        Click(view, "BtnConnectGM");
        Assert.True(view.IsOpen);
        Assert.Contains(calls, c => c.Method == "HstFeedback" && (string?)c.Args[0] == "Launch" && (bool?)c.Args[1] == false);

        Click(view, "BtnConfirm");
        Assert.Equal(1, runs);
        Assert.False(openWhileRunning);
        Assert.False(view.IsOpen);

        // An action that opens the dialog again leaves it open; one opening runs its action once.
        UpdateConfirmPanel.Show("again", "Retry", () => UpdateConfirmPanel.Show("again 2", "Retry", retry));
        Click(view, "BtnConfirm");
        Assert.True(view.IsOpen);
        Assert.Equal("again 2", Shown(view, "TxtDesc"));
        Click(view, "BtnConfirm");
        Assert.Equal(2, runs);

        // No action: confirm only closes.
        UpdateConfirmPanel.Show("x", "y", null);
        Click(view, "BtnConfirm");
        Assert.False(view.IsOpen);
        Assert.Equal(2, runs);
    }

    [Theory]
    // notice text, skippable, the notice scroll shows, skip and small contact show, large contact shows
    [InlineData("New things", true, true, true, false)]
    [InlineData("New things", false, true, false, true)]
    [InlineData("", true, false, true, false)]
    public void TheUpdateNoticeShowsWhatItsParametersSay(string notice, bool skippable, bool scroll, bool skip, bool bigContact)
    {
        Start();
        var answers = new List<string>();
        // Passing null for the skip action is what makes the update forced: the skip button and
        // the small contact button go, and the large contact button appears instead.
        UpdateNoticePanel.Show("Version 2", notice, () => answers.Add("update"), skippable ? () => answers.Add("skip") : null);
        var view = View<UpdateNoticePanel>(CViewId.UpdateNoticePanel);
        Assert.Equal("Version 2", Shown(view, "TxtTitle"));
        Assert.Equal(L("lang_update"), Shown(view, "TxtConfirm"));
        Assert.Equal(L("lang_skip"), Shown(view, "TxtSkip"));
        // The notice scroll and the plain description exclude each other. For the row with an
        // empty notice the expected tuple is (false, true, true, true, false), and the description
        // falls back to a standard text.
        Assert.Equal((scroll, !scroll, skip, skip, bigContact),
            (Visible(view, "UpdateNotice"), Visible(view, "TxtDesc"), Visible(view, "BtnSkip"), Visible(view, "BtnMiniGM"), Visible(view, "BtnContactGM")));
        if (scroll) Assert.Equal(notice, Shown(view, "TxtUpdateNotice"));
        else Assert.Equal(L("lang_updatenotice"), Shown(view, "TxtDesc"));
        // Back returns false to refuse the key, and the view stays open even when the update may
        // be skipped.
        Assert.False(view.Back());
        Assert.True(view.IsOpen);

        Click(view, skippable ? "BtnSkip" : "BtnConfirm");
        Assert.Equal(new[] { skippable ? "skip" : "update" }, answers);
        Assert.False(view.IsOpen);
    }

    [Fact]
    public void TheConsentDialogRecordsConsentOrAsksAgainAndARefusalQuits()
    {
        var d = Start();
        var calls = JavaBridge.Record();
        M.OpenView(CViewId.LaunchPanel, Array.Empty<object?>());
        UserProtocolPanel.Show();
        var view = View<UserProtocolPanel>(CViewId.UserProtocolPanel);
        Assert.Equal((L("lang_checkprotocol1"), L("lang_agree")), (Shown(view, "TxtDesc"), Shown(view, "TxtConfirm")));
        Assert.Single(calls, c => c.Method == "HstReportLogEvent" && (string?)c.Args[0] == "101000400");

        // The terms are a link of the text (its markup taken out of what is drawn); a tap on it opens the policy page.
        var service = Widget<VexelText>(view, "TxtService");
        Assert.Equal("<color=#4aa3ff>Terms of Service and Privacy Policy</color>", service.TextValue);
        Assert.Equal("protocol", Assert.Single(service.HyperlinkList).param);
        Assert.NotNull(service.SceneObject.GetComponent<HyperlinkClick>());
        // Calls the link handler with the link's parameter directly, so no tap position has to be
        // worked out from the text layout.
        service.OnClick!("protocol");
        Assert.Contains(calls, c => c.Method == "HstOpenSDKLink" && (string?)c.Args[0] == PathDef.PROTO_URL);

        // The back key acts as the close button: the refusal prompt comes up.
        Escape();
        Assert.False(view.IsOpen);
        var prompt = View<CTopConfirmPanel>(CViewId.CTopConfirmPanel);
        Assert.Equal(new[] { CViewId.LaunchPanel, CViewId.CTopConfirmPanel }, Stack);
        Assert.Equal((L("lang_checkprotocol2"), L("lang_agree"), L("lang_disagreequit")), (Shown(prompt, "TxtDesc"), Shown(prompt, "TxtConfirm"), Shown(prompt, "TxtCancel")));
        // Confirming on the refusal prompt counts as consent just as the dialog's own button does:
        // the flag and the stored preference are both set, and the dialog does not come back.
        Click(prompt, "BtnConfirm");
        Assert.True(Config.Instance!.HaveConfirmProtocol);
        Assert.Equal(1, Preferences.GetInt(BaseDef.KEY_CONFIRM_PROTOCOL));
        Assert.Equal(new[] { CViewId.LaunchPanel }, Stack);

        // Agree on the dialog itself.
        Config.Instance.HaveConfirmProtocol = false;
        UserProtocolPanel.Show();
        Click(view, "BtnConfirm");
        Assert.True(Config.Instance.HaveConfirmProtocol);
        Assert.Equal(new[] { CViewId.LaunchPanel }, Stack);
        d.Step();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DisagreeingWithTheTermsQuits(bool byBackKey)
    {
        Start();
        var calls = JavaBridge.Record();
        M.OpenView(CViewId.LaunchPanel, Array.Empty<object?>());
        UserProtocolPanel.Show();
        Click(View<UserProtocolPanel>(CViewId.UserProtocolPanel), "BtnClose");
        // Closing the dialog only leads to the refusal prompt; the application quits when that
        // prompt is declined as well.
        Assert.False(Application.QuitRequested);
        // The back key on the refusal prompt acts as its cancel button.
        if (byBackKey) Escape(); else Click(View<CTopConfirmPanel>(CViewId.CTopConfirmPanel), "BtnCancel");
        Assert.True(Application.QuitRequested);
        Assert.False(Config.Instance!.HaveConfirmProtocol);
        Assert.Single(calls, c => c.Method == "HstReportLogEvent" && (string?)c.Args[0] == "201004500");
    }

    [Fact]
    public void ACommonConfirmWithoutCancelTextShowsOneButtonAndTheQuitPromptReturnsToIt()
    {
        Start();
        var answers = new List<string>();
        M.OpenView(CViewId.LaunchPanel, Array.Empty<object?>());
        CommonConfirmPanel.Show("No network", "Retry", "", () => answers.Add("confirm"), () => answers.Add("cancel"));
        var view = View<CommonConfirmPanel>(CViewId.CommonConfirmPanel);
        // The empty cancel text decides this: the button is hidden although a cancel action was
        // passed.
        Assert.False(Visible(view, "BtnCancel"));
        Assert.False(view.ShowCancel);

        Escape();
        Assert.Equal(new[] { CViewId.LaunchPanel, CViewId.CommonConfirmPanel, CViewId.CTopConfirmPanel }, Stack);
        Click(View<CTopConfirmPanel>(CViewId.CTopConfirmPanel), "BtnCancel");
        Assert.Equal(new[] { CViewId.LaunchPanel, CViewId.CommonConfirmPanel }, Stack);
        // Cancelling the quit prompt goes back to the dialog beneath it without running either of
        // that dialog's actions.
        Assert.Empty(answers);

        // With a cancel text the back key is the cancel button.
        CommonConfirmPanel.Show("Low space", "Retry", "Cancel", () => answers.Add("confirm"), () => answers.Add("cancel"));
        // The same view object took the new parameters, so the button hidden by the earlier
        // opening has to be shown again.
        Assert.True(Visible(view, "BtnCancel"));
        Escape();
        Assert.Equal(new[] { "cancel" }, answers);
        Assert.Equal(new[] { CViewId.LaunchPanel }, Stack);
        // A cancel text with a null cancel action is accepted. The answers list still holds the
        // earlier "cancel", so the check below expects both entries.
        CommonConfirmPanel.Show("Low space", "Retry", "Cancel", () => answers.Add("confirm"), null);
        Click(view, "BtnConfirm");
        Assert.Equal(new[] { "cancel", "confirm" }, answers);
    }

    [Fact]
    public void ParametersOfTheWrongKindOrTooFewAreTheOpenersError()
    {
        Start();
        // Two values where the dialog takes three: text, button text and action. The next two
        // calls have the right count, but a number in place of the button text and a string in
        // place of the action.
        Assert.Throws<ArgumentException>(() => M.OpenView(CViewId.UpdateConfirmPanel, new object?[] { "text", "button" }));
        Assert.Throws<ArgumentException>(() => M.OpenView(CViewId.CommonConfirmPanel, new object?[] { "text", 5, "", null, null }));
        Assert.Throws<ArgumentException>(() => M.OpenView(CViewId.CommonConfirmPanel, new object?[] { "text", "ok", "", "not an action", null }));
    }

    [Fact]
    public void TheProgressViewFollowsTheProgressEvents()
    {
        Start();
        M.OpenView(CViewId.LaunchPanel, Array.Empty<object?>());
        var view = View<LaunchPanel>(CViewId.LaunchPanel);
        var bus = EventMgr.Instance;
        // The second value says whether a percentage is written beside the tip; the bar follows
        // the progress either way.
        void Tips(string t, bool percent) => bus.DispatchEvent(GEventDef.PROGRESS_TIPS, new object[] { t, percent });
        void Change(float v) => bus.DispatchEvent(GEventDef.PROGRESS_CHANGE, new object[] { v });

        Tips("Unpacking", true);
        // "(0)" stands until the first change arrives; from then on the fraction is shown with two
        // decimals, 0.456 as "(45.60%)".
        Assert.Equal(("Unpacking", "(0)", true), (view.TipText, view.PercentText, view.BarVisible));
        Change(0.456f);
        Assert.Equal(("(45.60%)", 0.456f), (view.PercentText, view.ProgressValue));
        // Values outside 0 to 1 are clamped before they reach both the bar and the text, so 1.7
        // reads as 100.00% and -3 as 0.00%.
        Change(1.7f);
        Assert.Equal(("(100.00%)", 1f), (view.PercentText, view.ProgressValue));
        Change(-3f);
        Assert.Equal(("(0.00%)", 0f), (view.PercentText, view.ProgressValue));

        Tips("Checking", false);
        Change(0.5f);
        Assert.Equal(("", 0.5f), (view.PercentText, view.ProgressValue));
        bus.DispatchEvent(GEventDef.PROGRESS_END, Array.Empty<object>());
        // The end event hides only the bar and keeps the tip; the next tips event brings the bar
        // back.
        Assert.False(view.BarVisible);
        Assert.Equal("Checking", view.TipText);
        Tips("Again", true);
        Assert.True(view.BarVisible);

        // Closed, the view no longer listens.
        M.CloseView(CViewId.LaunchPanel);
        Tips("Closed", true);
        Assert.Equal("Again", view.TipText);
    }

    [Fact]
    public void HintsChangeEveryTenSecondsEachOncePerCycle()
    {
        var d = Start();
        M.OpenView(CViewId.LaunchPanel, Array.Empty<object?>());
        var view = View<LaunchPanel>(CViewId.LaunchPanel);
        var hints = Enumerable.Range(1, 10).Select(i => L("lang_warmtips_" + i)).ToArray();
        var seen = new List<string> { view.WarmTipText };
        // The hint shown at opening plus 19 changes make 20, two full cycles of ten.
        for (int i = 0; i < 19; i++)
        {
            string before = view.WarmTipText;
            // 9.5 seconds stay short of the change and 0.6 more pass it, at 10.1. The wait has to
            // count from the last change: if the extra 0.1 carried over, the 9.5 second check
            // would fail after five rounds.
            d.StepSeconds(9.5);
            M.Update();
            Assert.Equal(before, view.WarmTipText);
            d.StepSeconds(0.6);
            M.Update();
            seen.Add(view.WarmTipText);
        }
        // Both sides are sorted because the order within a cycle is left open; what counts is that
        // ten hints in a row contain each one once.
        Assert.Equal(hints.OrderBy(h => h), seen.Take(10).OrderBy(h => h));
        Assert.Equal(hints.OrderBy(h => h), seen.Skip(10).OrderBy(h => h));
    }

    [Fact]
    public void TheRepairButtonAsksThenRepairsAndQuits()
    {
        Start();
        // Gives the repair something to remove: the key must survive a cancel and be gone after a
        // confirm.
        Preferences.SetString(BaseDef.KEY_APP_CURRENT_VERSION, "1.0.0.9");
        M.OpenView(CViewId.LaunchPanel, Array.Empty<object?>());
        var view = View<LaunchPanel>(CViewId.LaunchPanel);
        Click(view, "BtnRepair");
        var ask = View<CommonConfirmPanel>(CViewId.CommonConfirmPanel);
        Assert.Equal((L("lang_repair_tips"), L("lang_confirm"), L("lang_patch_16_btn_1")), (Shown(ask, "TxtDesc"), Shown(ask, "TxtConfirm"), Shown(ask, "TxtCancel")));
        Click(ask, "BtnCancel");
        Assert.Equal("1.0.0.9", Preferences.GetString(BaseDef.KEY_APP_CURRENT_VERSION));
        Assert.False(Application.QuitRequested);

        Click(view, "BtnRepair");
        Click(ask, "BtnConfirm");
        Assert.False(Preferences.HasKey(BaseDef.KEY_APP_CURRENT_VERSION));
        Assert.True(Application.QuitRequested);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheDeveloperButtonsExistOnlyOutsideReleaseBuilds(bool release)
    {
        Start(release: release);
        M.OpenView(CViewId.LaunchPanel, Array.Empty<object?>());
        Assert.Equal(!release, Visible(View<LaunchPanel>(CViewId.LaunchPanel), "BtnKefu"));
        // The login panel is instantiated from its template, not opened through UIModule, so its
        // widgets are looked up by transform path.
        var login = Vantor.Engine.Resources.Load<ObjectTemplate>("ui/LoginPanel")!.Instantiate();
        var cheat = login.Transform.Find("BtnCheat")!.SceneObject;
        Assert.Equal(!release, cheat.ActiveSelf);
        if (!release)
        {
            cheat.GetComponent<Button>()!.OnClick.Invoke();
            Assert.Equal(CViewId.CTestPanel, Stack[^1]);
            var test = View<CTestPanel>(CViewId.CTestPanel);
            // The test panel stays open beneath the dialogs it raises, and handlers are invoked
            // directly, so its further buttons can be clicked while it is covered.
            Click(test, "Button1");
            var upd = View<UpdateConfirmPanel>(CViewId.UpdateConfirmPanel);
            Assert.Equal(L("lang_getverfail") + "\nError:xxxxxx", Shown(upd, "TxtDesc"));
            Click(test, "Button3");
            Assert.Equal(string.Format(L("lang_memLack"), Util.FormatByte(111111)), Shown(View<CommonConfirmPanel>(CViewId.CommonConfirmPanel), "TxtDesc"));
            Click(test, "BtnClose");
            Assert.False(test.IsOpen);
        }
    }

    [Theory]
    // language, the title shown
    [InlineData("en", "ImgTitle_en")]
    [InlineData("ar", "ImgTitle_ar")]
    [InlineData("zh_cn", "ImgTitle_zh_cn")]
    [InlineData("fr", "ImgTitle_en")]
    public void TheLoginPanelShowsTheTitleOfTheLanguage(string language, string title)
    {
        Start(language);
        var login = Vantor.Engine.Resources.Load<ObjectTemplate>("ui/LoginPanel")!.Instantiate();
        var titles = login.Transform.Find("imgTitles_HALVEX")!;
        Assert.True(titles.SceneObject.ActiveSelf);
        // Collects every active child, so the comparison also proves that the other titles are
        // hidden. "fr" has no title among the expected ones and shows the English one.
        var shown = Enumerable.Range(0, titles.ChildCount).Select(titles.GetChild).Where(t => t.SceneObject.ActiveSelf).Select(t => t.SceneObject.Name);
        Assert.Equal(new[] { title }, shown);
    }

    [Fact]
    public void TheLoginPanelOpensTheLaunchViewsAndHidesOnRequest()
    {
        Start();
        var login = Vantor.Engine.Resources.Load<ObjectTemplate>("ui/LoginPanel")!.Instantiate();
        // Without recorded consent, instantiating the panel opens the consent dialog over the
        // launch view; with consent, as below, only the launch view opens.
        Assert.Equal(new[] { CViewId.LaunchPanel, CViewId.UserProtocolPanel }, Stack);
        EngineObject.DestroyImmediate(login);
        M.StartGame();

        Config.Instance!.HaveConfirmProtocol = true;
        // StartGame ended the launch phase, so the view manager is initialised again before a
        // second login panel can open views.
        UIModule.Instance.Init();
        login = Vantor.Engine.Resources.Load<ObjectTemplate>("ui/LoginPanel")!.Instantiate();
        Assert.Equal(new[] { CViewId.LaunchPanel }, Stack);
        EventMgr.Instance.DispatchEvent(GEventDef.CLOSE_LAUNCH_PANEL, Array.Empty<object>());
        Assert.False(login.ActiveSelf);
        // Destroyed, it no longer listens.
        login.SetActive(true);
        EngineObject.DestroyImmediate(login);
        // Nothing is asserted afterwards: the test fails here if a handler left behind throws on
        // the destroyed object.
        EventMgr.Instance.DispatchEvent(GEventDef.CLOSE_LAUNCH_PANEL, Array.Empty<object>());
    }

    [Fact]
    public void FifteenFastClicksOnTheHiddenButtonSwitchLoggingOn()
    {
        var d = Start(release: true);
        Config.Instance!.HaveConfirmProtocol = true;
        Debugger.UseLog = false;
        var login = Vantor.Engine.Resources.Load<ObjectTemplate>("ui/LoginPanel")!.Instantiate();
        var panel = login.GetComponent<LoginPanel>()!;
        var btn = login.Transform.Find("BtnLog")!.GetComponent<Button>()!;
        var img = login.Transform.Find("BtnLog/ImgLog")!.GetComponent<Image>()!;

        for (int i = 0; i < 14; i++) { btn.OnClick.Invoke(); d.StepSeconds(0.1); }
        Assert.Equal(14, panel.ClickCount);
        Assert.False(Debugger.UseLog);
        // A slow click starts a new series.
        d.StepSeconds(0.3);
        btn.OnClick.Invoke();
        Assert.Equal(1, panel.ClickCount);
        // Here the step comes before each click, which keeps the gaps at 0.1. One click plus these
        // 14 make 15: logging goes on and the counter returns to 0.
        for (int i = 0; i < 14; i++) { d.StepSeconds(0.1); btn.OnClick.Invoke(); }
        Assert.Equal(0, panel.ClickCount);
        Assert.True(Debugger.UseLog);
        Assert.True(Config.Instance.LogEnable);
        Assert.True(GameMain.WriteLogFile);
        Assert.Equal(0.3f, img.Color.a, 3);
        // It fades out over a second whatever the time scale.
        Time.TimeScale = 0;
        // With the time scale at 0, scaled time stands still, so the image can reach zero only if
        // the fade runs on unscaled time.
        d.StepSeconds(1.2);
        Assert.Equal(0f, img.Color.a, 3);
        // The time scale and the log file switch are static, so both are put back for the tests
        // that follow.
        Time.TimeScale = 1;
        GameMain.SetLogFileEnable(false);
    }

    [Fact]
    public void TheFacadeMembersTheViewsUseAreScriptsToo()
    {
        Start(release: true);
        var calls = JavaBridge.Record();
        // Switched off first, so that the check at the end shows the script call turned it on.
        Debugger.UseLog = false;
        using var lua = new Vantor.Engine.Lua.LuaState();
        lua.OpenLibs();
        lua.Start();
        // The facade classes must be bound before the chunk runs, because it reaches them as
        // globals.
        LuaBinder.Bind(lua);
        lua.DoString("LuaSDKHelper.OpenUserProto() LuaSDKHelper.OpenUserProtoOfTerms() LuaHelper.SetLogEnable(true)", "=facade");
        Assert.Equal(new[] { PathDef.PROTO_URL, PathDef.TERMS_URL },
            calls.Where(c => c.Method == "HstOpenSDKLink").Select(c => (string?)c.Args[0]));
        Assert.True(Debugger.UseLog);
        Assert.True(Config.Instance!.LogEnable);
        // The preference is stored as text, in the form .NET gives a true bool, and not as a
        // number.
        Assert.Equal("True", Preferences.GetString(BaseDef.KEY_LOG_ENABLE));
    }
}
