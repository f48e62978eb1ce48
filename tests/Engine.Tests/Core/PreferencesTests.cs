/*
 * Checks that preferences survive a trip through their JSON file, that an interrupted save keeps
 * the previous file, and that a malformed file loads as an empty store with one logged error.
 * Preferences is static, so each test starts a HeadlessDriver before touching it. Load replaces
 * what is in memory with what is on disk, which is why the tests call it before reading values
 * back.
 */
using Vantor.Engine;

namespace Vantor.Engine.Tests;

public class PreferencesTests
{
    [Fact]
    public void ValuesSurviveAReload()
    {
        var d = HeadlessDriver.Start();
        Preferences.SetString("lang", "zh");
        Preferences.SetInt("volume", 7);
        Preferences.SetFloat("scale", 1.5f);
        Preferences.Save();
        Preferences.Load();
        Assert.Equal("zh", Preferences.GetString("lang"));
        Assert.Equal(7, Preferences.GetInt("volume"));
        Assert.Equal(1.5f, Preferences.GetFloat("scale"));
        // A key holds one kind: asking for another kind gives the default.
        Assert.Equal(3, Preferences.GetInt("lang", 3));
        Assert.True(Preferences.HasKey("volume"));
        Preferences.DeleteKey("volume");
        Assert.False(Preferences.HasKey("volume"));
        Preferences.DeleteAll();
        Assert.False(Preferences.HasKey("lang"));
    }

    [Fact]
    public void NonFiniteFloatsDoNotStopTheOtherValuesFromSaving()
    {
        HeadlessDriver.Start();
        Preferences.SetString("lang", "zh");
        // JSON has no number literal for NaN or the infinities, so these need a form of their own
        // in the file.
        Preferences.SetFloat("nan", float.NaN);
        Preferences.SetFloat("up", float.PositiveInfinity);
        Preferences.SetFloat("down", float.NegativeInfinity);
        Preferences.Save();
        Preferences.Load();
        Assert.Equal("zh", Preferences.GetString("lang"));
        Assert.True(float.IsNaN(Preferences.GetFloat("nan")));
        Assert.Equal(float.PositiveInfinity, Preferences.GetFloat("up"));
        Assert.Equal(float.NegativeInfinity, Preferences.GetFloat("down"));
    }

    [Fact]
    public void ASaveInterruptedBeforeItsRenameLeavesThePreviousFile()
    {
        HeadlessDriver.Start();
        Preferences.SetString("k", "first");
        Preferences.Save();
        Preferences.SetString("k", "second");
        // The hook throws out of Save before the new text can take the place of prefs.json.
        Preferences.BeforeRename = () => throw new IOException("power cut");
        Assert.Throws<IOException>(() => Preferences.Save());
        // The hook is static and would make later saves throw too if it stayed set.
        Preferences.BeforeRename = null;
        Preferences.Load();
        Assert.Equal("first", Preferences.GetString("k"));
        var dir = Path.GetDirectoryName(Preferences.FilePath)!;
        // No half-finished staging file may remain beside the real one.
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// The rows after the first are well-formed JSON that breaks the store's own rules: a key given
    /// twice, text under an int, 99999999999 where the int maximum is 2147483647, and an array
    /// under a string.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"k\":{\"t\":\"s\",\"v\":\"a\"},\"k\":{\"t\":\"s\",\"v\":\"b\"}}")] // a repeated key
    [InlineData("{\"k\":{\"t\":\"i\",\"v\":\"seven\"}}")]
    [InlineData("{\"k\":{\"t\":\"i\",\"v\":99999999999}}")]
    [InlineData("{\"k\":{\"t\":\"s\",\"v\":[1]}}")]
    public void AnUnreadableFileStartsEmptyWithAnError(string text)
    {
        HeadlessDriver.Start();
        File.WriteAllText(Preferences.FilePath, text);
        var errors = new List<string>();
        EngineLog.MessageReceived += (t, _, k) => { if (k == LogKind.Error) errors.Add(t); };
        Preferences.Load();
        Assert.False(Preferences.HasKey("k"));
        Assert.Single(errors);
    }
}
