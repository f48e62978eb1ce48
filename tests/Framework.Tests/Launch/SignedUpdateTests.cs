using System.Security.Cryptography;
using Vantor.Engine;
using Vantor.Engine.Patch;
using Vantor.Tools.BundleTool;

namespace Vantor.Tests;

/// <summary>
/// Only what the release key signed is applied: a downloaded or packaged md5 list whose signature
/// is missing, foreign or does not cover its bytes is refused with the retry dialog and a log
/// line, before anything of it is fetched or unpacked, and a version reply may only name http(s)
/// trees. The installed version goes on as it was; the retry takes a good list once there is one.
/// </summary>
public class SignedUpdateTests
{
    private static string ListPath(UpdateFixture f) => Path.Combine(f.TreeRoot, Release.PackageTree, UpdateFixture.NewVersion, "md5_0");

    /// <summary>Error lines of the console from now on (the fixture's engine).</summary>
    private static List<string> Errors()
    {
        var lines = new List<string>();
        EngineLog.MessageReceived += (text, _, kind) => { if (kind != LogKind.Log) lock (lines) lines.Add(text); };
        return lines;
    }

    /// <summary>The update got no further than its list: nothing fetched, nothing written, the installed version in place.</summary>
    private static void AssertNothingApplied(UpdateFixture f, string installedList)
    {
        Assert.Equal(0, f.Done);
        Assert.All(f.FilePaths(f.Service.Main).Concat(f.FilePaths(f.Service.Backup)),
            p => Assert.Matches(@"/md5_0(\.sig)?$", p));
        Assert.Empty(Directory.GetFiles(PathDef.TEMP_AB_PATH));
        Assert.Empty(Directory.GetFiles(PathDef.BASE_DATA_PATH));
        Assert.Equal(installedList, File.ReadAllText(GameABInfoMgr.Md5ListPath));
        Assert.Equal(new[] { "md5" }, Directory.GetFiles(PathDef.UNPACK_DATA_PATH).Select(Path.GetFileName));
        Assert.Equal(f.PackageVersion, Config.Version);
        Assert.False(Preferences.HasKey(BaseDef.KEY_CACHE_HOTFIX_VERSION));
    }

    public static TheoryData<string, string> Tampered => new()
    {
        { "signed with another key", "does not match" },
        { "one byte of the list changed after signing", "does not match" },
        { "no signature", "is missing" },
        { "a signature file that holds no signature", "not the Base64 text of 64 bytes" },
    };

    [Theory]
    [MemberData(nameof(Tampered))]
    public void AListTheReleaseKeyDidNotSignIsRefusedAndTheRetryTakesTheGoodOne(string how, string reason)
    {
        using var f = new UpdateFixture(patches: false, count: 4);
        string list = ListPath(f), sig = list + ListSignature.Suffix;
        byte[] goodList = File.ReadAllBytes(list), goodSig = File.ReadAllBytes(sig);
        switch (how)
        {
            case "signed with another key":
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256)) File.WriteAllBytes(sig, ListSignature.Sign(goodList, other));
                break;
            case "one byte of the list changed after signing":
                // Still a well-formed gzip list (a size of one record one larger): only the signature can tell.
                var text = System.Text.Encoding.UTF8.GetString(Gzip.Decompress(goodList));
                int at = text.IndexOf(":6", StringComparison.Ordinal) + 1;
                text = text[..at] + "7" + text[(at + 1)..];
                File.WriteAllBytes(list, Vantor.Tools.BundleTool.Package.Gzip(System.Text.Encoding.UTF8.GetBytes(text)));
                break;
            case "no signature":
                File.Delete(sig);
                break;
            default:
                File.WriteAllText(sig, "<html>not found</html>\n");
                break;
        }
        string installed = File.ReadAllText(GameABInfoMgr.Md5ListPath);
        var errors = Errors();
        f.Run();

        Assert.Equal((CViewId.UpdateConfirmPanel, UpdateFixture.L("lang_getmd5fail"), UpdateFixture.L("lang_retry")),
            (f.LastDialog.Id, f.LastDialog.Text, f.LastDialog.Confirm));
        lock (errors) Assert.Contains(errors, e => e.Contains("md5 list refused, ", StringComparison.Ordinal) && e.Contains(reason, StringComparison.Ordinal) && e.Contains("md5_0", StringComparison.Ordinal));
        Assert.Contains("201002900", f.Reports); // DOWNLOAD_MD5_FAIL
        AssertNothingApplied(f, installed);

        File.WriteAllBytes(list, goodList);
        File.WriteAllBytes(sig, goodSig);
        f.Answer();
        Assert.True(f.Done == 1, how);
        f.AssertInstalled();
    }

    public static TheoryData<string, bool> NotWebAddresses => new()
    {
        { "file://{tree}/updatePackage/1.0.0.7/", true },
        { "file://{tree}/updatePackage/1.0.0.7/", false },
        { "ftp://127.0.0.1/updatePackage/1.0.0.7/", true },
        { "{tree}/updatePackage/1.0.0.7/", true },
    };

    [Theory]
    [MemberData(nameof(NotWebAddresses))]
    public void AVersionReplyNamingATreeThatIsNotHttpIsRefused(string address, bool asMain)
    {
        using var f = new UpdateFixture(patches: false, count: 3);
        // The tree is really there: a client that took the address would update from this machine's files.
        string url = address.Replace("{tree}", f.TreeRoot, StringComparison.Ordinal);
        f.Service.EditReply = reply => reply["data"]![asMain ? "url" : "burl"] = url;
        string installed = File.ReadAllText(GameABInfoMgr.Md5ListPath);
        var errors = Errors();
        f.Run();

        Assert.Equal(CViewId.UpdateConfirmPanel, f.LastDialog.Id);
        Assert.StartsWith(UpdateFixture.L("lang_getverfail") + "\n parse fail:", f.LastDialog.Text);
        lock (errors) Assert.Contains(errors, e => e.Contains("version reply refused, its update tree address is not http(s)", StringComparison.Ordinal) && e.Contains(url, StringComparison.Ordinal));
        Assert.Empty(f.FilePaths(f.Service.Main));
        AssertNothingApplied(f, installed);
        Assert.DoesNotContain("updatePackage", Config.Instance!.m_strUpdateUrl, StringComparison.Ordinal);

        f.Service.EditReply = null;
        f.Answer();
        Assert.Equal(1, f.Done);
        f.AssertInstalled();
    }

    [Theory]
    [InlineData("another key")]
    [InlineData("no signature")]
    public void APackagedListTheBuildKeyDidNotSignStopsTheFirstRunUnpackBeforeAnythingIsWritten(string how)
    {
        var f = new UnpackFixture(bundles: 5);
        string sig = Path.Combine(f.Package, "md5" + ListSignature.Suffix);
        byte[] good = File.ReadAllBytes(sig);
        if (how == "no signature") File.Delete(sig);
        else using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256)) File.WriteAllBytes(sig, ListSignature.Sign(File.ReadAllBytes(Path.Combine(f.Package, "md5")), other));
        // An earlier install's files: a refused package must not clean them away.
        Directory.CreateDirectory(UnpackFixture.Data);
        File.WriteAllText(Path.Combine(UnpackFixture.Data, "b000.vantor3d"), "installed");
        var errors = Errors();
        f.Start();
        Assert.True(f.RunUntil(() => f.DialogOpen(CViewId.UpdateConfirmPanel)));

        Assert.Equal(0, f.Done);
        lock (errors) Assert.Contains(errors, e => e.Contains("md5 list refused, ", StringComparison.Ordinal) && e.Contains("md5", StringComparison.Ordinal));
        Assert.Equal(new[] { "b000.vantor3d" }, Directory.GetFiles(UnpackFixture.Data).Select(Path.GetFileName));
        Assert.False(UnpackFixture.Recorded);
        Assert.Contains(((int)SDKEventID.UNPACK_PKG_FAIL).ToString(System.Globalization.CultureInfo.InvariantCulture), f.Reported);

        File.WriteAllBytes(sig, good);
        f.Click(CViewId.UpdateConfirmPanel);
        Assert.True(f.RunUntil(() => f.Done > 0), "the unpack did not end: " + UnpackPkg.Instance.ErrorText);
        f.AssertAllUnpacked();
    }
}
