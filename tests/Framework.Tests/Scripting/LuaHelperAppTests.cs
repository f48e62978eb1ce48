/*
 * Boots a headless client and calls LuaHelper members from Lua, then looks for their effect in the
 * C# modules behind them, or sets a module's state and reads it back through Lua. Scripts run in
 * the state owned by LuaModule, not in one made by the test. Many of these modules are singletons
 * or static, so some tests set a known value before they check one.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Tests;

/// <summary>The facade's hook, event and application members, called from Lua in a booted client.</summary>
public class LuaHelperAppTests
{
    /// <summary>
    /// As a field initialiser this runs before each test body, which relies on it: the Lua state
    /// and GameMain.Instance are used without a null check.
    /// </summary>
    private readonly HeadlessDriver m_d = FpsTests.BootClient();
    private LuaState Lua => LuaModule.Instance.GetLuaState()!;

    private object?[] Run(string code) => Lua.DoString(code);

    [Fact]
    public void The_last_registered_update_hooks_run_and_the_first_event_function_stays()
    {
        // Hooks and event functions follow opposite rules: a later update hook replaces the
        // earlier one, while a second function for the same event is ignored.
        Run("""
            ups, late1, late2 = {}, 0, 0
            LuaHelper.RegisterLuaUpdate(function(dt, udt) ups[#ups + 1] = 'first' end)
            LuaHelper.RegisterLuaUpdate(function(dt, udt) ups[#ups + 1] = dt end)
            LuaHelper.RegisterLuaLateUpdate(function() late1 = late1 + 1 end)
            LuaHelper.RegisterLuaLateUpdate(function() late2 = late2 + 1 end)
            LuaHelper.RegisterFunc(LuaEventDefine.GETLANGUAGETEXT, function(key) return 'one:' .. key end)
            LuaHelper.RegisterFunc(LuaEventDefine.GETLANGUAGETEXT, function(key) return 'two:' .. key end)
            """);
        m_d.Step(3);
        var r = Run("return #ups, ups[1], ups[#ups], late1, late2");
        Assert.True((double)r[0]! >= 3);
        // If the replaced hook had run, ups[1] would be the string 'first' and the cast to double
        // would fail.
        Assert.Equal(m_d.FrameSeconds, (double)r[1]!, 5);
        Assert.Equal(r[1], r[2]);
        Assert.Equal(0.0, r[3]);
        Assert.True((double)r[4]! >= 3);
        Assert.Equal("one:k", LuaEventMgr.Instance.InvokeFunc<string>(LuaEventDefine.GETLANGUAGETEXT, "k"));
    }

    [Fact]
    public void Events_go_out_on_the_framework_bus()
    {
        var seen = new List<object?[]>();
        EventMgr.Instance.RegisterEvent(77, p => seen.Add(p));
        EventMgr.Instance.RegisterEvent(GEventDef.CLOSE_LAUNCH_PANEL, p => seen.Add(p));
        Run("LuaHelper.DispatchEvent(77, 'payload') LuaHelper.DispatchEvent(77, nil) LuaHelper.CloseLaunchPanel()");
        // A nil payload still arrives as one argument that is null, whereas CloseLaunchPanel sends
        // an empty argument list.
        Assert.Equal(new object?[][] { new object?[] { "payload" }, new object?[] { null }, Array.Empty<object?>() }, seen);
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, false, true)]
    [InlineData(3, false, false)]
    [InlineData(-1, false, false)]
    public void The_age_rating_overlay_shows_the_node_of_its_status_only(int status, bool login, bool game)
    {
        var main = GameMain.Instance!;
        // Both nodes are switched on first, so a node found hidden was hidden by Set18Node.
        // Statuses 0, 3 and -1 must hide both.
        main.Node18Login!.SetActive(true);
        main.Node18Game!.SetActive(true);
        Run($"LuaHelper.Set18Node({status})");
        Assert.Equal((login, game), (main.Node18Login.ActiveSelf, main.Node18Game.ActiveSelf));
    }

    [Fact]
    public void Application_state_members_answer_from_their_modules()
    {
        Assert.False(Fps.Instance!.Enabled);
        Run("LuaHelper.ShowFps()");
        Assert.True(Fps.Instance.Enabled);
        Assert.Same(GameMain.Instance!.GetComponent<Fps>(), Fps.Instance);

        Run("LuaHelper.SetQualityModulePause(false)");
        Assert.False(QualityModule.Instance.IsPause);
        Run("LuaHelper.SetQualityModulePause(true)");
        Assert.True(QualityModule.Instance.IsPause);
        // The level is set directly on the module, so this checks only how the Lua members read
        // it: animation effects are off at 0 and on at 2.
        QualityModule.Instance.curQualityLv = 0;
        Assert.Equal(new object?[] { 0.0, false }, Run("return LuaHelper.GetQualityLv(), LuaHelper.CanShowAniEff()"));
        QualityModule.Instance.curQualityLv = 2;
        Assert.Equal(new object?[] { 2.0, true }, Run("return LuaHelper.GetQualityLv(), LuaHelper.CanShowAniEff()"));

        // 41.5 has an exact float value, so it comes through the widening to a Lua double
        // unchanged and can be compared without a tolerance.
        GameMain.FpsAve = 41.5f;
        Assert.Equal(new object?[] { (double)GameMain.CurrFps, 41.5, (double)Time.FrameCount },
            Run("return LuaHelper.GetCurrentFps(), LuaHelper.GetvAverageFps(), LuaHelper.GetFrameCount()"));
        var t = (double)Run("return LuaHelper.GetVantorTimeSinceLevelLoad()")[0]!;
        Assert.Equal(Time.TimeSinceLevelLoad, t, 4);

        var draws = Run("local t = {} for i = 1, 50 do t[i] = LuaHelper.GetRandomFloatValue() end return unpack(t)").Cast<double>().ToArray();
        // InRange includes both ends, so the upper bound lies just under 1 to keep 1 itself out.
        Assert.All(draws, v => Assert.InRange(v, 0, 0.9999999));
        // A few repeats among the 50 draws are allowed, but a constant or short-cycled source
        // fails.
        Assert.True(draws.Distinct().Count() > 40);
    }

    [Fact]
    public void Language_and_logging_switches_are_stored()
    {
        Run("LuaHelper.SetLanguage('de')");
        // The language must be in the running configuration and also in the preferences under its
        // key.
        Assert.Equal("de", Config.Instance!.Language);
        Assert.Equal("de", Preferences.GetString(BaseDef.KEY_LANGUAGE, ""));

        Run("LuaHelper.SetLogEnable(false)");
        Assert.False(Config.Instance.LogEnable);
        Assert.False(Debugger.UseLog);
        // Logging is switched on last, which also leaves the static Debugger.UseLog true for
        // whatever runs next.
        Run("LuaHelper.SetLogEnable(true)");
        Assert.True(Config.Instance.LogEnable);
        Assert.True(Debugger.UseLog);
    }

    [Fact]
    public void Without_bundles_a_preload_answers_inside_the_call()
    {
        Config.Instance!.UseAssetBundle = false;
        // n is returned by the same chunk with no frame stepped in between, so 1 means the
        // callback ran before PreloadABList returned, and ran once. A nil list is accepted.
        Assert.Equal(1.0, Run("local n = 0 LuaHelper.PreloadABList(nil, true, function() n = n + 1 end) return n")[0]);
    }

    [Fact]
    public void Small_helpers_and_argument_errors()
    {
        Assert.Equal(new object?[] { true, false, false }, Run("return LuaHelper.IsHaveChinese('ab中'), LuaHelper.IsHaveChinese('abc'), LuaHelper.IsHaveChinese(nil)"));
        EmojiMap.ClearEmojiKey();
        EmojiMap.AddEmojiKey("😀");
        Lua["coded"] = "a\uE030b";
        Assert.Equal("a😀b", Run("return LuaHelper.EmojiInvTranslate(coded)")[0]);
        EmojiMap.ClearEmojiKey();
        Run("go = Vantor.Engine.SceneObject.New('typed') img = go:AddComponent(typeof(Vantor.Engine.UI.Image))");
        Assert.Equal(new object?[] { true, false, false },
            Run("return LuaHelper.IsType(img, typeof(Vantor.Engine.UI.Image)), LuaHelper.IsType(img, typeof(Vantor.Engine.UI.Graphic)), LuaHelper.IsType(nil, typeof(Vantor.Engine.UI.Image))"));
        Lua["arabic"] = "I love \u0628\u0628 too";
        Assert.Equal("I love \uFE90\uFE91 too", Run("return LuaHelper.ArabicFix(arabic)")[0]);
        // pcall turns a raised error into a first result of false, so nil must be refused with an
        // error here.
        Assert.Equal(false, Run("return pcall(LuaHelper.ArabicFix, nil)")[0]);
        var e = Assert.Throws<LuaException>(() => Run("LuaHelper.IsNull()"));
        Assert.Contains("no overload for method takes '0' arguments", e.Message);
    }
}
