/*
 * Writes a language table to a temporary package folder, points the engine and configuration at
 * it, and checks lookups and logged errors.
 */
using Vantor.Engine;

namespace Vantor.Tests.Core;

public class LanguageHelperTests
{
    [Fact]
    public void TableLinesAreTrimmedLineBreaksDecodedAndBadLinesReported()
    {
        HeadlessDriver.Start();
        string pkg = Path.Combine(Path.GetTempPath(), "vantor-pkg-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Path.Combine(pkg, "language"));
        // The doubled backslash puts a literal \n into the file, which the loader turns into a
        // line break. Only the first equals sign separates, and the first value of a repeated key
        // wins.
        File.WriteAllText(Path.Combine(pkg, "language", "language_fr.txt"),
            " lang_loading =  Chargement \r\nno separator here\nlang_two = a\\nb = c\n\nlang_loading = again\n");
        Application.StreamingAssetsPath = pkg;
        Config.Instance = new Config();
        Config.Instance.Language = "fr";
        // Attached before the first lookup, because that lookup loads the table and logs its
        // errors.
        var log = new LogProbe();

        Assert.Equal("Chargement", LanguageHelper.GetLanguageStr("lang_loading"));
        Assert.Equal("a\nb = c", LanguageHelper.GetLanguageStr("lang_two"));
        Assert.Null(LanguageHelper.GetLanguageStr("absent"));
        Assert.Equal(1, log.Count(LogKind.Error, "no separator here"));
        Assert.Equal(1, log.Count(LogKind.Error, "language key repeated: lang_loading"));

        Config.Instance.Language = "xx";
        LanguageHelper.InitLanguage();
        Assert.Null(LanguageHelper.GetLanguageStr("lang_loading"));
        Assert.Equal(1, log.Count(LogKind.Error, "language table missing: language/language_xx"));
    }
}
