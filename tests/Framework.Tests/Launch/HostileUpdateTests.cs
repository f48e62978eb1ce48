using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>
/// Whoever controls the update host serves a new version that changes only the script bundle,
/// whose main calls os.execute, writes outside the data folder through io.open and loads ffi.
/// Released by BundleTool (run as a process, as a team runs it) unsigned or with a key of the
/// attacker's own, it is refused at its list and none of it runs or is written; released with
/// the build's key it applies as any release does, and the script runs (the game's scripts may
/// use those tools: what is gated is what gets applied).
/// </summary>
public sealed class HostileUpdateTests : IDisposable
{
    private const string NextVersion = "1.0.0.4";

    private readonly HeadlessDriver m_d;
    private readonly LaunchFixture m_fixture;
    private readonly string m_data;
    private readonly string m_outside = TestDirs.Make("vantor-outside-");

    public HostileUpdateTests()
    {
        m_d = HeadlessDriver.Start();
        m_data = Application.PersistentDataPath;
        m_fixture = new LaunchFixture(m_data, "function main() main_runs = (main_runs or 0) + 1 end");
    }

    public void Dispose()
    {
        m_fixture.Dispose();
        foreach (var dir in new[] { m_outside, m_data + "-hostile", m_data + "-attacker" }) TestDirs.Delete(dir);
    }

    private string Marker => Path.Combine(m_outside, "ran.txt");

    private static object? Global(string name) => LuaModule.Instance.GetLuaState()?[name];

    private void Pump(Func<bool> until, int seconds = 30)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!until())
        {
            Assert.True(DateTime.UtcNow < end, "condition not met in time");
            m_d.Step();
            Thread.Sleep(1);
        }
    }

    private static (int Code, string Output) BundleTool(params string[] args) => BundleToolProcess.Run(null, args);

    /// <summary>The hostile script bundle's sources, and the release of it against the package with the given key options.</summary>
    private void Release(params string[] keyOptions)
    {
        string src = m_data + "-src", hostile = m_data + "-hostile";
        Directory.CreateDirectory(hostile);
        File.WriteAllText(Path.Combine(hostile, "main.lua"), $$"""
            function main()
                local f = io.open([[{{Marker}}]], "w")
                f:write("io.open outside the data folder\n")
                f:close()
                os.execute("exit 0")
                local ffi = require("ffi")
                hostile_ran = ffi ~= nil
            end
            """);
        var args = new List<string>
        {
            "release", m_fixture.Package, Path.Combine(src, "content"), m_fixture.Service.Root,
            "--old-version", LaunchFixture.Version, "--new-version", NextVersion, "--package-version", LaunchFixture.Version,
            "--scripts", "bindout0=" + Path.Combine(src, "bind"), "--scripts", "luaout0=" + hostile,
            "--scripts", "luaout0lan_en=" + Path.Combine(src, "lang_en"),
        };
        var (code, output) = BundleTool(args.Concat(keyOptions).ToArray());
        Assert.True(code == 0, output);
        Assert.Contains("1 changed", output, StringComparison.Ordinal); // the script bundle alone
    }

    /// <summary>Every file under the folder with its bytes' md5, relative names.</summary>
    private static Dictionary<string, string> Snapshot(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f), f => Md5Helper.GetFileMd5(f));

    [Theory]
    [InlineData("unsigned")]
    [InlineData("the attacker's own key")]
    public void TheHostileTreeIsRefusedAndNothingOfItRunsOrIsWrittenUntilTheBuildKeySignsARelease(string how)
    {
        string attackerKey = Path.Combine(m_data + "-attacker", "key.pem");
        if (how == "unsigned") Release("--unsigned");
        else
        {
            Directory.CreateDirectory(m_data + "-attacker");
            var (code, output) = BundleTool("keygen", attackerKey, Path.Combine(m_data + "-attacker", "key.pub"));
            Assert.True(code == 0, output);
            Release("--key", attackerKey);
        }
        var errors = new List<string>();
        EngineLog.MessageReceived += (text, _, kind) => { if (kind == LogKind.Error) lock (errors) errors.Add(text); };

        Vantor.Client.Boot.Build();
        Pump(() => UIModule.Instance.GetView(CViewId.UserProtocolPanel)?.IsOpen == true);
        LaunchViewTests.Click(UIModule.Instance.GetView(CViewId.UserProtocolPanel)!, "BtnConfirm");
        Pump(() => UIModule.Instance.GetView(CViewId.UpdateConfirmPanel)?.IsOpen == true || Global("main_runs") != null || Global("hostile_ran") != null);

        Assert.True(UIModule.Instance.GetView(CViewId.UpdateConfirmPanel)?.IsOpen == true, "the hostile list was not refused");
        lock (errors) Assert.Contains(errors, e => e.Contains("md5 list refused, ", StringComparison.Ordinal));
        Assert.False(File.Exists(Marker));
        Assert.Null(Global("hostile_ran"));
        // Nothing but the list and its signature was fetched, and nothing of the new version was written.
        Assert.All(m_fixture.Service.Requests.Select(r => r.Path).Where(p => !p.Contains("index.php", StringComparison.Ordinal)),
            p => Assert.Matches(@"/md5_0(\.sig)?$", p));
        var installed = Snapshot(PathDef.UNPACK_DATA_PATH);
        Assert.Equal(File.ReadAllText(Path.Combine(m_fixture.Package, "md5")), File.ReadAllText(GameABInfoMgr.Md5ListPath));
        Assert.Empty(Directory.GetFiles(PathDef.TEMP_AB_PATH, "*", SearchOption.AllDirectories));
        Assert.Equal(LaunchFixture.Version, Config.Version);

        // The retry asks again: the same hostile tree is refused again and changes nothing.
        LaunchViewTests.Click(UIModule.Instance.GetView(CViewId.UpdateConfirmPanel)!, "BtnConfirm");
        int refused = 0;
        Pump(() => { lock (errors) refused = errors.Count(e => e.Contains("md5 list refused, ", StringComparison.Ordinal)); return refused >= 2; });
        Assert.Equal(installed, Snapshot(PathDef.UNPACK_DATA_PATH));
        Assert.False(File.Exists(Marker));

        // The same content released with the build's key is applied, and its script is the game's.
        Release("--key", DevSigningKey.PrivatePath);
        Pump(() => UIModule.Instance.GetView(CViewId.UpdateConfirmPanel)?.IsOpen == true);
        LaunchViewTests.Click(UIModule.Instance.GetView(CViewId.UpdateConfirmPanel)!, "BtnConfirm");
        Pump(() => Global("hostile_ran") != null);
        Assert.True(File.Exists(Marker));
        Assert.Equal(NextVersion, Config.Version);
        Assert.Contains(m_fixture.Service.Requests, r => r.Path.EndsWith("/" + NextVersion + "/luaout0.vantor3d", StringComparison.Ordinal));
    }
}
