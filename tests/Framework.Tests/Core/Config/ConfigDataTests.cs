/*
 * Checks how the build's configuration record is read from JSON: its defaults, enum and host
 * values, broken or missing input, secrets and the hand-over to BaseDef. Most tests start
 * HeadlessDriver, attach a log probe, write a temporary record and pass its path to
 * ConfigData.Load. The probe is attached before the load because the assertions judge both the
 * returned record and what was logged on the way. Load is expected to return a usable record in
 * every case here, so a failure shows up as default values plus an error entry.
 */
using Vantor.Engine;

namespace Vantor.Tests;

public class ConfigDataTests
{
    /// <summary>
    /// The record is written under ConfigData.FILE_NAME in a directory from TestDirs.Make, and the
    /// full path is returned. Directory.CreateDirectory does nothing if the directory exists, so it
    /// does not matter whether Make has already created it.
    /// </summary>
    private static string TempFile(string json)
    {
        var dir = TestDirs.Make("vantor-cfg-");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, ConfigData.FILE_NAME);
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// The returned query is deferred: it filters the probe's entries each time an assertion
    /// enumerates it, so errors logged after this call are seen. Ending it with ToList would freeze
    /// the result before the load, and Assert.Empty would then pass whatever was logged.
    /// </summary>
    private static IEnumerable<string> CaptureErrors()
    {
        var probe = new LogProbe();
        return probe.Entries.Where(e => e.Kind == LogKind.Error).Select(e => e.Text);
    }

    [Fact]
    public void AFreshRecordHasTheBuildDefaults()
    {
        var d = new ConfigData();
        Assert.Equal(("", "1.0.0.0", 0, ""), (d.GameName, d.Version, d.BuildNo, d.BundleId));
        Assert.Equal(LanguageType.English, d.Language);
        Assert.Equal(ReleaseType.TEST, d.Release);
        // 419430400 is 400 × 1024 × 1024; the L suffix makes the comparison one of longs.
        Assert.Equal(419430400L, d.MinNeedDiskSize);
        Assert.Equal((PkgChannel.GOOGLE, PayChannel.GOOGLE), (d.PkgChannel, d.PayChannel));
        Assert.False(d.CheckUpdate || d.MiniPkg || d.HaveExpansion || d.RemoteRes);
        Assert.Equal("", d.Secrets.VERSION_MD5_KEY);
    }

    [Fact]
    public void ThePackagedRecordParsesWithoutErrors()
    {
        HeadlessDriver.Start();
        var errors = CaptureErrors();
        // BaseDirectory is the test output folder, so the loop climbs until it finds the folder
        // that holds the solution file. If none does, GetDirectoryName returns null at the root
        // and the next Path.Combine throws, so the loop cannot run forever.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Vantor.slnx"))) root = Path.GetDirectoryName(root)!;
        var d = ConfigData.Load(Path.Combine(root, "content", "StreamingAssets", ConfigData.FILE_NAME));
        // Checked before the values, because a record that fails to parse would also come back
        // filled, with defaults.
        Assert.Empty(errors);
        Assert.Equal("com.vantor.client", d.BundleId);
        Assert.Equal(new ServiceSettings().TestNoticeHost, d.Services.TestNoticeHost);
    }

    [Fact]
    public void ValuesAndNamesOrNumbersOfEnumsAreRead()
    {
        HeadlessDriver.Start();
        // The sample mixes the accepted forms: Release and Language by name, PkgChannel by number,
        // a comment between members, and hosts written without a closing slash.
        var path = TempFile("""
            { "GameName": "G", "Version": "2.3.4.5", "BuildNo": 7, "Release": "RELEASE", "PkgChannel": 9,
              "Language": "Arabic", "MinNeedDiskSize": 5000000000, "RemoteRes": true,
              // comments are allowed
              "Services": { "AppId": 77, "UpdateHost": "https://cdn.example.org", "TestUpdateHost": "http://10.0.0.2:9000/x" } }
            """);
        var d = ConfigData.Load(path);
        Assert.Equal(("G", "2.3.4.5", 7), (d.GameName, d.Version, d.BuildNo));
        Assert.Equal(ReleaseType.RELEASE, d.Release);
        // The bare number 9 in the record is the numeric value of this member.
        Assert.Equal(PkgChannel.AR, d.PkgChannel);
        Assert.Equal(LanguageType.Arabic, d.Language);
        // Five billion is above the int limit of 2147483647, so this fails if the size is ever
        // read as a 32-bit value.
        Assert.Equal(5000000000L, d.MinNeedDiskSize);
        Assert.True(d.RemoteRes);
        Assert.Equal(77, d.Services.AppId);
        // Loading adds the missing closing slash, so paths can be appended directly. A host with a
        // path gets it too: ".../x" becomes ".../x/". The test host also shows that plain http is
        // accepted there.
        Assert.Equal("https://cdn.example.org/", d.Services.UpdateHost);
        Assert.Equal("http://10.0.0.2:9000/x/", d.Services.TestUpdateHost);
    }

    /// <summary>
    /// The cases cover bad syntax, a root that is not an object, unknown members at both levels, an
    /// unknown enum name, and values of the wrong type, including null for a number. One bad member
    /// is enough to have the record reported as invalid.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"Relase\": \"TEST\" }")]          // a misspelt member is an error, not ignored
    [InlineData("{ \"Release\": \"GOLD\" }")]
    [InlineData("{ \"Release\": \"2\" }")]           // a number in a string is no name
    [InlineData("{ \"BuildNo\": \"7\" }")]
    [InlineData("{ \"BuildNo\": null }")]
    [InlineData("{ \"Services\": { \"AppId\": true } }")]
    [InlineData("{ \"Services\": { \"UpdateHots\": \"https://x/\" } }")]
    [InlineData("{ \"Services\": { \"StoreEditions\": [\"x\"] } }")]
    public void ABrokenRecordIsReportedAndGivesTheDefaults(string json)
    {
        HeadlessDriver.Start();
        var errors = CaptureErrors();
        var d = ConfigData.Load(TempFile(json));
        Assert.Equal(ReleaseType.TEST, d.Release);
        Assert.Contains(errors, e => e.Contains("is invalid"));
    }

    /// <summary>
    /// A clash of keys is milder than a broken record: the first spelling wins, the second is
    /// dropped with an error, and the rest of the record is kept. Looking up "Ar" finds the "AR"
    /// entry, so the loaded dictionary ignores case.
    /// </summary>
    [Fact]
    public void KeysDifferingOnlyInCaseAreReportedAndTheOtherSettingsKept()
    {
        HeadlessDriver.Start();
        var errors = CaptureErrors();
        var d = ConfigData.Load(TempFile("""
            { "Release": "RELEASE", "Version": "2.3.4.5",
              "Services": { "AppId": 77, "StoreEditions": { "AR": "https://ar.example/", "ar": "https://other.example/" } } }
            """));
        Assert.Equal(ReleaseType.RELEASE, d.Release);
        Assert.Equal("2.3.4.5", d.Version);
        Assert.Equal(77, d.Services.AppId);
        Assert.Equal("https://ar.example/", d.Services.StoreEditions["Ar"]);
        Assert.Contains(errors, e => e.Contains("'AR' and 'ar' differ only in case"));
        Assert.DoesNotContain(errors, e => e.Contains("is invalid"));
    }

    [Fact]
    public void AMissingRecordGivesTheDefaultsQuietly()
    {
        HeadlessDriver.Start();
        var errors = CaptureErrors();
        // The GUID makes both folder and file absent, which shows that a missing record counts as
        // normal and logs no error.
        var d = ConfigData.Load(Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid().ToString("N"), "x.json"));
        Assert.Equal("1.0.0.0", d.Version);
        Assert.Empty(errors);
    }

    [Fact]
    public void ALiveHostWithoutHttpsIsRefused()
    {
        HeadlessDriver.Start();
        var errors = CaptureErrors();
        // One live host with http and one test host with ftp: each falls back to its own default
        // and logs one error, which gives the count of 2.
        var d = ConfigData.Load(TempFile("""{ "Services": { "VersionHostA": "http://plain.example/", "TestVersionHost": "ftp://x/" } }"""));
        Assert.Equal(new ServiceSettings().VersionHostA, d.Services.VersionHostA);
        Assert.Equal(new ServiceSettings().TestVersionHost, d.Services.TestVersionHost);
        Assert.Equal(2, errors.Count());
    }

    [Fact]
    public void SecretsComeFromTheFileOrTheEnvironmentAndAreNeverShown()
    {
        HeadlessDriver.Start();
        // The probe is used directly instead of CaptureErrors because a secret must not appear in
        // an entry of any kind, not just in errors.
        var probe = new LogProbe();
        var log = probe.Entries.Select(e => e.Text);
        const string fileKey = "0123456789abcdef0123456789abcdef";
        var path = TempFile($$"""{ "Secrets": { "VERSION_MD5_KEY": "{{fileKey}}", "CHATREPORT_KEY": "short" } }""");
        var env = new Dictionary<string, string> { ["VANTOR_SERVERLIST_MD5_KEY"] = "salt12chars!", ["VANTOR_VERSION_MD5_KEY"] = "" };
        // The second argument looks up an environment variable by name, here from a dictionary, so
        // the process environment stays untouched. Names are the field name with VANTOR_ in front,
        // and an absent one yields null.
        var d = ConfigData.Load(path, k => env.GetValueOrDefault(k));
        Assert.Equal(fileKey, d.Secrets.VERSION_MD5_KEY);      // an empty variable does not override
        Assert.Equal("short", d.Secrets.CHATREPORT_KEY);
        Assert.Equal("salt12chars!", d.Secrets.SERVERLIST_MD5_KEY);
        Assert.Equal("", d.Secrets.QUESTIONNAIRE_KEY);
        // The malformed one is named, its value is not.
        Assert.Contains(log, l => l.Contains("CHATREPORT_KEY"));
        Assert.DoesNotContain(log, l => l.Contains("short") || l.Contains(fileKey) || l.Contains("salt12chars!"));
        Assert.DoesNotContain("salt", d.Secrets.ToString());

        // The lambda reads the dictionary when called, so this entry affects the next load. The
        // variable now replaces the "short" value from the file.
        env["VANTOR_CHATREPORT_KEY"] = "sixteen-chars-ok";
        Assert.Equal("sixteen-chars-ok", ConfigData.Load(path, k => env.GetValueOrDefault(k)).Secrets.CHATREPORT_KEY);
        // Without a file, the environment still supplies them.
        var none = ConfigData.Load(path + ".missing", k => env.GetValueOrDefault(k));
        Assert.Equal("salt12chars!", none.Secrets.SERVERLIST_MD5_KEY);
        // A broken file gives the defaults, and the environment's secrets too.
        var broken = ConfigData.Load(TempFile("{ not json"), k => env.GetValueOrDefault(k));
        Assert.Equal("salt12chars!", broken.Secrets.SERVERLIST_MD5_KEY);
    }

    /// <summary>
    /// Init publishes the record: BaseDef.APP_ID then yields the AppId given here, and
    /// ConfigData.Current is the same instance, not a copy.
    /// </summary>
    [Fact]
    public void TheRunningRecordFeedsTheBuildSettingsOfBaseDef()
    {
        HeadlessDriver.Start();
        var data = new ConfigData { Services = new ServiceSettings { AppId = 4242 } };
        new Config { configdata = data }.Init();
        Assert.Equal(4242, BaseDef.APP_ID);
        Assert.Same(data, ConfigData.Current);
    }
}
