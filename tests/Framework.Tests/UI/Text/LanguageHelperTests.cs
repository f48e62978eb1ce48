/*
 * Checks how LanguageHelper loads a key and value table for the language set in Config, looks
 * texts up in it, and derives language codes, text direction and alignment. The parsing tests
 * write their own small table through UseTable, while the launch key test loads the tables for en,
 * zh_cn and ar without writing one. Tests work through static state, namely Config.Instance and
 * the table InitLanguage fills, so the language has to be set before InitLanguage runs. Where
 * messages matter, a LogProbe is created before the load and its counts are read after a driver
 * step.
 */
using Vantor.Engine;

namespace Vantor.Tests;

public class LanguageHelperTests
{
    /// <summary>The keys the framework's own launch screens read.</summary>
    internal static readonly string[] LaunchKeys =
    {
        "lang_loading", "lang_initfail", "lang_title", "lang_confirm", "lang_patch_16_btn_1", "login_tips_20",
        "lang_retry", "lang_continue", "lang_skip", "lang_contactGM", "lang_getverfail", "lang_getmd5fail",
        "lang_updatever", "lang_updating", "lang_updatingex", "lang_downloadfail", "lang_notice",
        "lang_confirmdown", "lang_memLack", "lang_nonetwork", "lang_update", "lang_updatenotice",
        "lang_unpack", "lang_unpackfail", "lang_expandown", "lang_expandfail", "lang_repair_tips",
        "lang_checkprotocol1", "lang_checkprotocol2", "lang_protocol1", "lang_agree", "lang_disagreequit",
        "lang_warmtips_1", "lang_warmtips_2", "lang_warmtips_3", "lang_warmtips_4", "lang_warmtips_5",
        "lang_warmtips_6", "lang_warmtips_7", "lang_warmtips_8", "lang_warmtips_9", "lang_warmtips_10",
    };

    /// <summary>
    /// Writes the text as language/language_&lt;code&gt;.txt in a package directory from TestDirs,
    /// then loads it. The file, the streaming path and the language must all be in place before
    /// InitLanguage; with code "fr" the table is language/language_fr.txt.
    /// </summary>
    private static void UseTable(string code, string text)
    {
        string pkg = TestDirs.Make("vantor-pkg-");
        Directory.CreateDirectory(Path.Combine(pkg, "language"));
        File.WriteAllText(Path.Combine(pkg, "language", "language_" + code + ".txt"), text);
        Application.StreamingAssetsPath = pkg;
        Config.Instance = new Config();
        Config.Instance.Language = code;
        LanguageHelper.InitLanguage();
    }

    /// <summary>
    /// A line splits at its first equals sign, so "lang_two = a\nb = c" keeps "b = c" in its value,
    /// and the backslash and n written in the file become a real line break. An empty key is
    /// accepted and blank lines pass silently. For a repeated key the first value stays:
    /// lang_loading remains "Chargement", not "again".
    /// </summary>
    [Fact]
    public void TableLinesAreTrimmedLineBreaksDecodedAndBadLinesReported()
    {
        var d = HeadlessDriver.Start();
        var log = new LogProbe();
        UseTable("fr", " lang_loading =  Chargement \r\nno separator here\r\nlang_two = a\\nb = c\n\n   \n= empty key\nlang_loading = again\nlang_after = still read\n");
        d.Step();

        Assert.Equal("Chargement", LanguageHelper.GetLanguageStr("lang_loading"));
        Assert.Equal("a\nb = c", LanguageHelper.GetLanguageStr("lang_two"));
        Assert.Equal("empty key", LanguageHelper.GetLanguageStr(""));
        // This entry follows both the bad line and the duplicate, so finding it shows that neither
        // ends the reading.
        Assert.Equal("still read", LanguageHelper.GetLanguageStr("lang_after"));
        Assert.Equal(1, log.Count(LogKind.Error, "系统级多语言错误：no separator here"));
        Assert.Equal(1, log.Count(LogKind.Error, "系统级多语言key重复：lang_loading"));
        // Exactly the two errors above, so the blank lines and the empty key add none.
        Assert.Equal(2, log.Errors);
    }

    [Fact]
    public void AMissingKeyIsNoneAndLoggedOnceAMissingTableLeavesItEmpty()
    {
        var d = HeadlessDriver.Start();
        var log = new LogProbe();
        UseTable("fr", "lang_loading = Chargement\n");
        Assert.Null(LanguageHelper.GetLanguageStr("absent"));
        // The second lookup of the same key gives null again but must not add a second warning;
        // the count below stays at 1.
        Assert.Null(LanguageHelper.GetLanguageStr("absent"));
        d.Step();
        Assert.Equal(1, log.Count(LogKind.Warning, "built-in text missing: absent"));

        Config.Instance!.Language = "xx";
        // Loading again with no file for "xx" must also drop the earlier French entries, which is
        // why lang_loading is null afterwards.
        LanguageHelper.InitLanguage();
        d.Step();
        Assert.Null(LanguageHelper.GetLanguageStr("lang_loading"));
        Assert.Equal(1, log.Count(LogKind.Error, "系统级多语言错误,Resources文件夹下没有找到指定多语言文件！：language/language_xx"));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("zh_cn")]
    [InlineData("ar")]
    public void ShippedTablesHoldEveryLaunchKey(string code)
    {
        var d = HeadlessDriver.Start();
        var log = new LogProbe();
        Config.Instance = new Config();
        Config.Instance.Language = code;
        LanguageHelper.InitLanguage();
        foreach (var key in LaunchKeys)
            Assert.False(string.IsNullOrEmpty(LanguageHelper.GetLanguageStr(key)), code + " lacks " + key);
        d.Step();
        // Neither count can be negative, so a zero sum means there were no errors and no missing
        // text warnings.
        Assert.Equal(0, log.Errors + log.Count(LogKind.Warning, "built-in text missing"));
        // The sized messages take their figures.
        Assert.Contains("{0}", LanguageHelper.GetLanguageStr("lang_memLack"));
        // One figure only: some callers pass the missing size alone.
        Assert.DoesNotContain("{1}", LanguageHelper.GetLanguageStr("lang_memLack"));
        Assert.Contains("{0}", LanguageHelper.GetLanguageStr("lang_confirmdown"));
    }

    /// <summary>
    /// Calls no InitLanguage, as these answers are expected from the configured code alone. Both
    /// right-to-left flags must agree, so "ar" expects true for each of them and alignment to the
    /// right.
    /// </summary>
    [Theory]
    // code, maintenance form, right-to-left, text alignment
    [InlineData("en", "en", false, TextAnchor.MiddleLeft)]
    [InlineData("zh_cn", "zh-CN", false, TextAnchor.MiddleLeft)]
    [InlineData("zh_tw", "zh-TW", false, TextAnchor.MiddleLeft)]
    [InlineData("ar", "ar", true, TextAnchor.MiddleRight)]
    public void LanguageForms(string code, string maintenance, bool rtl, TextAnchor alignment)
    {
        HeadlessDriver.Start();
        Config.Instance = new Config();
        Config.Instance.Language = code;
        Assert.Equal(maintenance, LanguageHelper.GetMaintanceLang());
        Assert.Equal((rtl, rtl), (Config.Instance.IsRTL, Config.Instance.IsRTLLan));
        Assert.Equal(alignment, LanguageHelper.GetTextAlignment());
    }

    /// <summary>
    /// Chinese and ChineseSimplified share the code zh_cn, and the cast numbers 2 and 99 both give
    /// "en".
    /// </summary>
    [Theory]
    [InlineData(LanguageType.Arabic, "ar")]
    [InlineData(LanguageType.Chinese, "zh_cn")]
    [InlineData(LanguageType.ChineseSimplified, "zh_cn")]
    [InlineData(LanguageType.ChineseTraditional, "zh_tw")]
    [InlineData(LanguageType.Vietnamese, "vi")]
    [InlineData((LanguageType)2, "en")]
    [InlineData((LanguageType)99, "en")]
    public void CodesOfTypes(LanguageType type, string code) => Assert.Equal(code, LanguageHelper.GetLanguageNameFromType(type));
}
