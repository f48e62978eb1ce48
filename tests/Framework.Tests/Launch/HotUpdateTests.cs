/*
 * Drives the launch-time hot update through a test service with a main and a backup host, and
 * checks what ends up on disk, which paths were asked for, which reports went out and which dialog
 * is showing. A typical test builds an UpdateFixture, bends the service or the local files, and
 * calls Run. It then reads Done (completions) and Opened (dialogs), and uses Answer to press a
 * dialog's button and let the update go on. Folders, Config and the DownloadPatch hooks are
 * reached through statics, so what a test sets up must be in place before its Run.
 */
using System.Text.Json.Nodes;
using Vantor.Engine;
using Vantor.Tools.BundleTool;

namespace Vantor.Tests;

public class HotUpdateTests
{
    /// <summary>
    /// Path prefix of the normal release tree. A file's path is this, the version that holds it,
    /// and its name; the review build reads from /updateWhite/ instead.
    /// </summary>
    private const string D = "/updatePackage/";

    [Fact]
    public void ACleanUpdateFetchesWholeBundlesInstallsThemAndWritesTheVersion()
    {
        using var f = new UpdateFixture(patches: false);
        // Neither text is a real bundle, so what remains afterwards shows what the update did: b01
        // keeps its odd content because its record did not change, while b03 must be replaced to
        // pass AssertInstalled.
        File.WriteAllText(UpdateFixture.Data("b01.vantor3d"), "unchanged: left alone");
        File.WriteAllText(UpdateFixture.Data("b03.vantor3d"), "changed: removed and fetched");
        f.Run();

        // Done counts calls of the completion callback, so 1 means the launch went on exactly
        // once; Opened at 0 means no dialog was needed on the way.
        Assert.Equal(1, f.Done);
        Assert.Equal(0, f.Opened);
        f.AssertInstalled();
        // The list in use before the promotion is kept.
        Assert.Equal(File.ReadAllText(Path.Combine(Application.StreamingAssetsPath, "md5")), File.ReadAllText(GameABInfoMgr.Md5ListPath + "_bak"));
        // A record carries the version that last changed its bundle, so those marked with the new
        // version are the bundles this update has to fetch.
        var changed = f.Records.Where(r => r.Version == UpdateFixture.NewVersion).Select(r => r.FileName).ToArray();
        // Both sides are sorted because the order of downloads is not part of the rule. Comparing
        // whole sequences still catches an extra, missing or repeated request.
        Assert.Equal(
            new[] { D + "1.0.0.7/md5_0", D + "1.0.0.7/md5_0.sig" }.Concat(changed.Select(n => D + "1.0.0.7/" + n)).OrderBy(p => p),
            f.FilePaths(f.Service.Main).OrderBy(p => p));
        Assert.Empty(f.FilePaths(f.Service.Backup));
        Assert.Empty(Directory.GetFiles(PathDef.TEMP_AB_PATH));
        // An unchanged bundle is left to the package; a stale file of a changed one is gone.
        Assert.Equal("unchanged: left alone", File.ReadAllText(UpdateFixture.Data("b01.vantor3d")));
        Assert.Contains("101003600", f.Reports); // DOWNLOAD_PATCH_SUCC
        Assert.Equal(UpdateFixture.L("lang_updatever"), f.Tips[0][0]);
        Assert.StartsWith(UpdateFixture.L("lang_updatingex") + "(", (string)f.Tips[1][0]); // developer builds show the size
        Assert.Contains(f.Tips, t => ((string)t[0]).StartsWith(UpdateFixture.L("lang_updating") + " ", StringComparison.Ordinal) && ((string)t[0]).Contains("KB/s"));
        Assert.Equal(UpdateFixture.NewVersion, Config.Version);
    }

    /// <summary>
    /// Where the old bundle that a patch applies to can be found: inside the installed package,
    /// already in the base folder, or only on the host under the older version's folder.
    /// </summary>
    public enum BaseFrom { Package, Basedata, Download }

    [Theory]
    [InlineData(BaseFrom.Package)]
    [InlineData(BaseFrom.Basedata)]
    [InlineData(BaseFrom.Download)]
    public void AnUpdateThroughPatchesFindsTheBaseWhereItIs(BaseFrom from)
    {
        // The patch bases are the 1.0.0.3 bundles: shipped in a 1.0.0.3 package, not in a 1.0.0.1 one.
        using var f = new UpdateFixture(packageVersion: from == BaseFrom.Download ? "1.0.0.1" : UpdateFixture.OldVersion);
        var patched = f.Records.Where(r => r.PatchSize > 0).ToArray();
        // Guards the checks below: with too few patched records the loop over them would prove
        // little or nothing.
        Assert.True(patched.Length >= 3);
        if (from == BaseFrom.Basedata)
            foreach (var r in patched)
                File.WriteAllBytes(UpdateFixture.Base(r.FileName), f.Old.Single(b => b.Name == r.FileName).Bytes);
        f.Run();

        Assert.Equal(1, f.Done);
        f.AssertInstalled();
        var paths = f.FilePaths(f.Service.Main);
        foreach (var r in patched)
        {
            Assert.Contains(D + "1.0.0.7/" + r.FileName + "1.0.0.3", paths);
            Assert.DoesNotContain(D + "1.0.0.7/" + r.FileName, paths);
            // Checks both ways at once: the old bundle must be fetched in the Download case and
            // must not be fetched in the other two.
            Assert.Equal(from == BaseFrom.Download, paths.Contains(D + "1.0.0.3/" + r.FileName));
            Assert.True(File.Exists(UpdateFixture.Base(r.FileName))); // kept for the next patch
        }
        Assert.Empty(Directory.GetFiles(PathDef.TEMP_AB_PATH));
    }

    [Fact]
    public void TheInstalledBundleAtTheNewPatchBaseIsMovedToBasedataAndPatchedThere()
    {
        using var f = new UpdateFixture(packageVersion: "1.0.0.1");
        // An earlier hot update installed the 1.0.0.3 bundles: they are the bases of the new patches.
        var list = string.Concat(f.Old.Select(b => $"{b.Name}:{Md5Helper.GetMd5(b.Bytes)}:{b.Bytes.Length}:1:1.0.0.3::0:0\n"));
        File.WriteAllText(GameABInfoMgr.Md5ListPath, list);
        foreach (var b in f.Old) File.WriteAllBytes(UpdateFixture.Data(b.Name), b.Bytes);
        f.Run();

        Assert.Equal(1, f.Done);
        f.AssertInstalled();
        var paths = f.FilePaths(f.Service.Main);
        Assert.DoesNotContain(paths, p => p.StartsWith(D + "1.0.0.3/", StringComparison.Ordinal));
        var patched = f.Records.Where(r => r.PatchSize > 0).Select(r => r.FileName).ToArray();
        // The base folder must hold the old bytes exactly, not the patched result, while
        // AssertInstalled has already checked the new ones.
        Assert.All(patched, n => Assert.Equal(f.Old.Single(b => b.Name == n).Bytes, File.ReadAllBytes(UpdateFixture.Base(n))));
    }

    [Fact]
    public void AKillInTheMiddleOfAFileResumesWithARangeAndWithoutFetchingTheListAgain()
    {
        using var f = new UpdateFixture(patches: false, count: 3);
        // Slows the service down so that a file is still incomplete when the pump looks at it; at
        // full speed a small bundle could finish between two looks.
        f.Service.RateBytesPerSecond = 20_000;
        f.Update();
        string partial = "";
        // The condition also records its finding: the assignment inside it stores the path of the
        // first partial file over 500 bytes, and its length test is there only to make the
        // assignment a true value.
        f.Pump(() => Directory.GetFiles(PathDef.TEMP_AB_PATH, "*.temp").Any(t => new FileInfo(t).Length > 500 && (partial = t).Length > 0));
        // Measured before the restart. The download may add a few more bytes until it is stopped,
        // so this is a lower bound for the resume position and not its exact value.
        long had = new FileInfo(partial).Length;
        f.Restart();
        f.Service.RateBytesPerSecond = 0;
        f.Run();

        Assert.Equal(1, f.Done);
        f.AssertInstalled();
        // Drops only the last extension, so b00.vantor3d.temp gives b00.vantor3d, the name used in
        // the request path.
        string name = Path.GetFileNameWithoutExtension(partial);
        // The same file was also asked for before the restart; the last request is the one that
        // resumes it.
        var resumed = f.Service.Main.Requests.Last(r => r.Path.EndsWith("/" + name, StringComparison.Ordinal));
        // The header has the open form bytes=1234-, so cutting the prefix and the closing dash
        // leaves 1234, the first byte asked for.
        long from = long.Parse(resumed.Header("Range")!["bytes=".Length..].TrimEnd('-'));
        Assert.InRange(from, had, long.MaxValue);
        // The count covers both starts, so a single request proves that the second start used the
        // list it already had.
        Assert.Single(f.Service.Main.Requests, r => r.Path.EndsWith("/md5_0", StringComparison.Ordinal));
        Assert.Contains("101002600", f.Reports); // NEED_HOT_UPDATE again, then straight to the diff
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADamagedDownloadIsRefusedAndFetchedAgainAfterTheUserContinues(bool patch)
    {
        using var f = new UpdateFixture(patches: patch);
        // The comparison picks a changed record of the wanted kind: one with a patch when patch is
        // true, one without when it is false.
        var victim = f.Records.First(r => r.Version == UpdateFixture.NewVersion && (r.PatchSize > 0) == patch);
        string file = patch ? victim.FileName + UpdateFixture.OldVersion : victim.FileName;
        // Spoils one reply for this file, so the request made after the user continues gets good
        // bytes.
        f.Service.CorruptNext(file, 1);
        f.Run();

        Assert.Equal(0, f.Done);
        Assert.Equal(CViewId.CommonConfirmPanel, f.LastDialog.Id);
        Assert.StartsWith(UpdateFixture.Lead("lang_downloadfail"), f.LastDialog.Text);
        Assert.Equal(UpdateFixture.L("lang_continue"), f.LastDialog.Confirm);
        Assert.False(f.LastDialog.Cancel); // one button
        Assert.Contains("201004000", f.Reports); // UNPACK_PATCH_FAIL
        Assert.False(File.Exists(UpdateFixture.Data(victim.FileName)));
        if (patch) Assert.False(File.Exists(UpdateFixture.Base(victim.FileName))); // a base that may be bad is dropped too
        // The pattern ends in a wildcard to cover the names built on the bundle's, such as a patch
        // or a .temp file. A leftover would let the retry resume from damaged bytes.
        Assert.Empty(Directory.GetFiles(PathDef.TEMP_AB_PATH, victim.FileName + "*"));

        f.Answer();
        Assert.Equal(1, f.Done);
        f.AssertInstalled();
        // One request for the damaged reply and one after the dialog: the file is fetched again,
        // but not in a quiet loop before the user has answered.
        Assert.Equal(2, f.Service.Main.Requests.Count(r => r.Path.EndsWith("/" + file, StringComparison.Ordinal)));
        Assert.Contains("101003700", f.Reports); // RETRY_DOWNLOAD_PATCH
    }

    /// <summary>
    /// Counterpart of the kill test: an interrupted download keeps its list for the next start, but
    /// a file that failed its check makes the next start ask for the list anew.
    /// </summary>
    [Fact]
    public void AFileThatFailsItsCheckOnEveryTryMakesTheNextStartFetchTheListAgain()
    {
        using var f = new UpdateFixture(patches: false);
        var victim = f.Records.First(r => r.Version == UpdateFixture.NewVersion);
        f.Service.CorruptNext(victim.FileName, 1);
        f.Run();
        Assert.Equal(CViewId.CommonConfirmPanel, f.LastDialog.Id);
        Assert.Single(f.Service.Main.Requests, r => r.Path.EndsWith("/md5_0", StringComparison.Ordinal));

        // The player closes the game in the failure dialog; the next start asks for the list again
        // (the release may have been mended) instead of trusting the promoted one.
        f.Restart();
        f.Run();
        Assert.Equal(1, f.Done);
        f.AssertInstalled();
        Assert.Equal(2, f.Service.Main.Requests.Count(r => r.Path.EndsWith("/md5_0", StringComparison.Ordinal)));
    }

    [Fact]
    public void AShortListIsFetchedAgainFromTheOtherHostAndEndlessShortListsEndInTheRetryDialog()
    {
        using var f = new UpdateFixture(patches: false, count: 3);
        // Two short replies make the requests go main, backup, main, which gives the counts below:
        // two on the main host, one on the backup and two failure reports.
        f.Service.ShortListNext(2);
        f.Run();
        Assert.Equal(1, f.Done);
        Assert.Equal(0, f.Opened);
        Assert.Equal(2, f.Service.Main.Requests.Count(r => r.Path.EndsWith("/md5_0", StringComparison.Ordinal)));
        Assert.Single(f.Service.Backup.Requests, r => r.Path.EndsWith("/md5_0", StringComparison.Ordinal));
        Assert.Equal(2, f.Reports.Count(r => r == "201002900")); // DOWNLOAD_MD5_FAIL
        f.AssertInstalled();

        using var g = new UpdateFixture(patches: false, count: 3);
        g.Service.ShortListNext(1000);
        g.Run();
        Assert.Equal(0, g.Done);
        Assert.Equal((CViewId.UpdateConfirmPanel, UpdateFixture.L("lang_getmd5fail"), UpdateFixture.L("lang_retry")), (g.LastDialog.Id, g.LastDialog.Text, g.LastDialog.Confirm));
        // Counts over both hosts together: the first request plus the quiet retries allowed, after
        // which the dialog takes over.
        Assert.Equal(DownloadPatch.MD5_MAX_QUIET_RETRIES + 1, g.Service.Requests.Count(r => r.Path.EndsWith("/md5_0", StringComparison.Ordinal)));
        // Ends the short replies before the button is pressed, so that the new round can succeed.
        g.Service.ShortListNext(0);
        g.Answer();
        Assert.Equal(1, g.Done);
        Assert.Contains("101003000", g.Reports); // RETRY_DOWNLOAD_MD5
    }

    [Theory]
    [InlineData(49, 1, 1, 0)]   // too short: fetched again at once from the other host, without a dialog
    [InlineData(50, 1, 2, 1)]   // long enough to be taken; not the signed list, so refused at its signature (the list's dialog), and the retry takes the real one
    public void AListBodyOfFiftyBytesIsTakenAndOneLessIsFetchedAgain(int length, int listFailures, int taken, int dialogs)
    {
        using var f = new UpdateFixture(patches: false, count: 3);
        f.Service.ShortListNext(1, length);
        f.Run();
        // The two lengths sit on either side of the limit: 49 bytes must end without a dialog, 50
        // bytes with exactly one.
        Assert.Equal(dialogs, f.Opened);
        if (dialogs > 0)
        {
            Assert.Equal((0, UpdateFixture.L("lang_getmd5fail")), (f.Done, f.LastDialog.Text));
            f.Answer();
        }
        Assert.Equal(1, f.Done);
        Assert.Equal(listFailures, f.Reports.Count(r => r == "201002900")); // DOWNLOAD_MD5_FAIL: the size, or the signature
        // Success is reported for a body of acceptable size even if its signature then fails. With
        // 50 bytes that gives two reports, the refused body and the real list; with 49 only the
        // real list counts.
        Assert.Equal(taken, f.Reports.Count(r => r == "101003100"));        // DOWNLOAD_MD5_SUCC
        f.AssertInstalled();
    }

    [Fact]
    public void ABuildThatDoesNotCheckForUpdatesStillGetsItsTemporaryAndBaseFolders()
    {
        using var f = new UpdateFixture(patches: false, count: 3);
        Config.Instance!.configdata!.CheckUpdate = false;
        // Both folders are removed after the fixture is built, so they can exist later only if the
        // launch step makes them.
        Directory.Delete(PathDef.TEMP_AB_PATH, true);
        Directory.Delete(PathDef.BASE_DATA_PATH, true);
        LaunchManager.Instance.DealUpdatePatch(() => f.Done++);
        // Checked before any frame is pumped: the folders must be there as soon as the call
        // returns, even when the update itself is skipped.
        Assert.True(Directory.Exists(PathDef.TEMP_AB_PATH) && Directory.Exists(PathDef.BASE_DATA_PATH));
        f.Pump(() => f.Done > 0);
        Assert.DoesNotContain(f.Service.Requests, r => r.Path.Contains("md5_", StringComparison.Ordinal));
    }

    [Fact]
    public void WithTheMainHostDownTheBackupAnswersEverything()
    {
        using var f = new UpdateFixture(patches: false, count: 4);
        f.Service.Main.Down = true;
        f.Run();
        Assert.Equal(1, f.Done);
        Assert.Equal(0, f.Opened);
        f.AssertInstalled();
        Assert.Contains("101002800", f.Reports); // USE_BAK_DOWNLOAD_URL
        // The signature and the bundles must not show up here: once the list has failed on the
        // main host, the rest goes straight to the backup.
        Assert.All(f.FilePaths(f.Service.Main), p => Assert.EndsWith("/md5_0", p)); // only the list was tried there
        Assert.Contains(f.FilePaths(f.Service.Backup), p => p.EndsWith("/fresh.vantor3d", StringComparison.Ordinal));
    }

    [Fact]
    public void WithBothHostsDownTheRetryDialogShowsAndItsButtonAsksAgain()
    {
        using var f = new UpdateFixture(patches: false, count: 3);
        f.Service.Main.Down = f.Service.Backup.Down = true;
        f.Run();
        Assert.Equal(0, f.Done);
        Assert.Equal(CViewId.UpdateConfirmPanel, f.LastDialog.Id);
        Assert.StartsWith(UpdateFixture.L("lang_getverfail") + "\nError:", f.LastDialog.Text);
        Assert.Contains("201001800", f.Reports); // DOWNLOAD_VERSION_FAIL

        // Only the backup comes back, so the retry has to get past a main host that is still down.
        f.Service.Backup.Down = false;
        f.Answer();
        Assert.Equal(1, f.Done);
        Assert.Contains("101001900", f.Reports); // RETRY_DOWNLOAD_VERSION
        f.AssertInstalled();
    }

    [Fact]
    public void TheReviewBuildUpdatesFromTheWhiteTree()
    {
        using var f = new UpdateFixture(patches: false, count: 3, tree: Release.WhiteTree);
        // A switch value equal to the package's own version marks this build as the one under
        // review, which turns on IsSubmit and moves the downloads to the white tree.
        f.Service.EditReply = r => r["switch"] = f.PackageVersion;
        f.Run();
        Assert.Equal(1, f.Done);
        f.AssertInstalled();
        Assert.All(f.FilePaths(f.Service.Main), p => Assert.StartsWith("/updateWhite/", p));
        Assert.True(Config.Instance!.IsSubmit);
        Assert.EndsWith("/updateWhite/", Config.Instance.m_strUpdateUrl);
    }

    [Fact]
    public void AForcedStoreUpdateNeverContinuesAndAnOptionalOneCanBeSkipped()
    {
        using var f = new UpdateFixture(patches: false, count: 3);
        // miniV above the package's version forces the store update. The second half sets only
        // tipsV, which shows the same notice but lets the player skip it.
        f.Service.EditReply = r => { r["miniV"] = "1.1.0.0"; r["tipsV"] = "1.1.0.0"; r["content"] = "please update"; };
        f.Run();
        Assert.Equal(CViewId.UpdateNoticePanel, f.LastDialog.Id);
        Assert.Equal((UpdateFixture.L("lang_notice"), "please update"), (f.LastDialog.Title, f.LastDialog.Text));
        Assert.False(f.LastDialog.Skip);
        Assert.Contains("101002200", f.Reports); // NEED_FORCE_UPDATE
        f.Answer();
        Assert.Equal(CViewId.UpdateNoticePanel, f.LastDialog.Id); // shown again after the store page
        Assert.Contains("101002400", f.Reports);
        // Runs on a little longer to show that the launch stays held at the notice and does not go
        // on after a delay.
        f.Driver.Step(5);
        Assert.Equal(0, f.Done);
        Assert.Empty(f.FilePaths(f.Service.Main));

        using var g = new UpdateFixture(patches: false, count: 3);
        g.Service.EditReply = r => r["tipsV"] = "1.1.0.0";
        g.Run();
        Assert.True(g.LastDialog.Skip);
        g.Answer("BtnSkip");
        Assert.Equal(1, g.Done);
        // Skipping leaves the client marked as not the latest, yet the hot update for the present
        // package is still installed.
        Assert.False(Config.Instance!.IsLatestVersion);
        g.AssertInstalled();
    }

    [Fact]
    public void AServiceUnderMaintenanceShowsTheRetryDialogUntilItAnswers()
    {
        using var f = new UpdateFixture(patches: false, count: 3);
        f.Service.VersionStatus = 503;
        f.Run();
        Assert.Equal(0, f.Done);
        // The whole text is compared, so the status codes must reach the player as well as the
        // general message.
        Assert.Equal((UpdateFixture.L("lang_getverfail") + "\nError:503 ; 503 ; ", UpdateFixture.L("lang_retry")), (f.LastDialog.Text, f.LastDialog.Confirm));
        f.Answer();
        Assert.Equal(2, f.Opened); // still down: the dialog again
        f.Service.VersionStatus = 0;
        f.Answer();
        Assert.Equal(1, f.Done);
        f.AssertInstalled();
    }

    /// <summary>
    /// Each row is a label for the failure message and the raw reply body. The rows cover a missing
    /// data object, a version without four numbers, a version that would lead out of its folder if
    /// used in a path, valid JSON of the wrong shape, and text that is not JSON.
    /// </summary>
    public static TheoryData<string, string> BadReplies => new()
    {
        { "no data", """{"v":"1.0.0.7"}""" },
        { "three numbers", """{"v":"1.0.7","data":{"url":"http://127.0.0.1:1/updatePackage/","burl":"http://127.0.0.1:1/updatePackage/"}}""" },
        { "a path", """{"v":"../../x","data":{"url":"http://127.0.0.1:1/updatePackage/","burl":"http://127.0.0.1:1/updatePackage/"}}""" },
        { "not an object", "[1,2]" },
        { "not json", "<html>maintenance</html>" },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void AnUnusableReplyIsARetryDialogNotAStall(string what, string reply)
    {
        using var f = new UpdateFixture(patches: false, count: 3);
        f.Service.RawReply = reply;
        f.Run();
        Assert.Equal(0, f.Done);
        Assert.Equal(CViewId.UpdateConfirmPanel, f.LastDialog.Id);
        Assert.StartsWith(UpdateFixture.L("lang_getverfail") + "\n parse fail:", f.LastDialog.Text);
        // The reply must be refused before anything in it is used: no file is asked for and
        // nothing is left in the temporary folder.
        Assert.Empty(f.FilePaths(f.Service.Main));
        Assert.Empty(Directory.GetFiles(PathDef.TEMP_AB_PATH));
        f.Service.RawReply = null;
        f.Answer();
        Assert.True(f.Done == 1, what);
    }

    [Fact]
    public void TheDiffChecksInstalledFilesAndSkipsScriptBundlesOfOtherKindsAndLanguages()
    {
        // Of these, luaout0, its English bundle and bindout0 belong to this client. The French
        // bundle and the kinds numbered 1 and 2 do not, and must be neither fetched nor installed.
        var scripts = new[] { "luaout0.vantor3d", "luaout0lan_en.vantor3d", "luaout0lan_fr.vantor3d", "luaout1.vantor3d", "bindout0.vantor3d", "bindout2.vantor3d" };
        using var f = new UpdateFixture(patches: false, extraNew: scripts);
        // A damaged copy of the right size and a good copy: the first is fetched again, the second kept.
        var damaged = f.Records.First(r => r.FileName == "b00.vantor3d");
        var bytes = f.New.Single(b => b.Name == "b00.vantor3d").Bytes.ToArray();
        // Flipping one bit keeps the size the same, so a check by size alone would accept the file
        // and only the md5 shows the damage.
        bytes[10] ^= 1;
        File.WriteAllBytes(UpdateFixture.Data("b00.vantor3d"), bytes);
        Preferences.SetString(BaseDef.KEY_CACHE_HOTFIX_VERSION, UpdateFixture.NewVersion); // promoted by an earlier start
        // The list in use has to be copied aside before the next line overwrites it. Together with
        // the stored version this imitates a start that promoted the new list and then stopped
        // before its bundles were in.
        File.Copy(GameABInfoMgr.Md5ListPath, GameABInfoMgr.Md5ListPath + "_old");
        File.WriteAllText(GameABInfoMgr.Md5ListPath, string.Concat(f.Records.Select(r => r.Line)));
        File.WriteAllBytes(UpdateFixture.Data("fresh.vantor3d"), f.New.Single(b => b.Name == "fresh.vantor3d").Bytes);
        f.Run();

        Assert.Equal(1, f.Done);
        f.AssertInstalled2(except: new[] { "luaout0lan_fr.vantor3d", "luaout1.vantor3d", "bindout2.vantor3d" });
        var paths = f.FilePaths(f.Service.Main);
        Assert.Contains(D + "1.0.0.7/b00.vantor3d", paths);
        Assert.DoesNotContain(D + "1.0.0.7/fresh.vantor3d", paths);
        // With the list already promoted, the run goes straight to comparing files and asks for
        // neither the list nor its signature.
        Assert.DoesNotContain(paths, p => p.Contains("md5_", StringComparison.Ordinal));
        foreach (var n in new[] { "luaout0.vantor3d", "luaout0lan_en.vantor3d", "bindout0.vantor3d" }) Assert.Contains(D + "1.0.0.7/" + n, paths);
        foreach (var n in new[] { "luaout0lan_fr.vantor3d", "luaout1.vantor3d", "bindout2.vantor3d" }) Assert.DoesNotContain(D + "1.0.0.7/" + n, paths);
        Assert.Equal(damaged.Md5, Md5Helper.GetFileMd5(UpdateFixture.Data("b00.vantor3d")));
    }

    [Fact]
    public void AnEqualFourthNumberIsNoUpdateAndTouchesNothing()
    {
        using var f = new UpdateFixture(patches: false, count: 3);
        f.Service.EditReply = r => r["v"] = "1.0.0.3";
        string list = File.ReadAllText(GameABInfoMgr.Md5ListPath);
        f.Run();
        Assert.Equal(1, f.Done);
        Assert.Contains("101002100", f.Reports); // NOT_NEED_UPDATE
        Assert.Empty(f.FilePaths(f.Service.Main));
        Assert.Equal(list, File.ReadAllText(GameABInfoMgr.Md5ListPath));
        // No installed version may be stored when nothing was installed.
        Assert.False(Preferences.HasKey(BaseDef.KEY_APP_CURRENT_VERSION));
        Assert.False(Config.Instance!.IsSubmit);
    }

    [Fact]
    public void TooLittleDiskSpaceAsksAndTheButtonChecksAgain()
    {
        using var f = new UpdateFixture(patches: false, count: 3);
        long free = 10;
        // The lambda reads the variable and not its value at this point, so raising free later
        // changes what the second check sees.
        DownloadPatch.AvailableDiskSize = () => free;
        f.Run();
        Assert.Equal(CViewId.CommonConfirmPanel, f.LastDialog.Id);
        Assert.StartsWith(UpdateFixture.Lead("lang_memLack"), f.LastDialog.Text);
        Assert.Equal(UpdateFixture.L("lang_retry"), f.LastDialog.Confirm);
        // Only the list and its signature may have been fetched: the space is checked once the
        // sizes are known and before the first bundle is asked for.
        Assert.DoesNotContain(f.FilePaths(f.Service.Main), p => !p.Contains("md5_", StringComparison.Ordinal));
        free = 1L << 40;
        f.Answer();
        Assert.Equal(1, f.Done);
        f.AssertInstalled();
    }

    /// <summary>
    /// The limit is 10 * 1024 * 1024 = 10,485,760 bytes and belongs to the asking side.
    /// </summary>
    [Theory]
    [InlineData(10_485_759L, false, false, false)]   // one byte under ten mebibytes starts at once
    [InlineData(10_485_760L, false, false, true)]    // ten mebibytes ask first
    [InlineData(10_485_760L, true, false, false)]    // on a local network nothing asks
    [InlineData(10_485_760L, false, true, false)]    // nor does a retry
    public void TheMobileDataQuestionStartsAtTenMebibytes(long total, bool wifi, bool retry, bool asks)
        => Assert.Equal(asks, DownloadPatch.AsksOnMobileData(total, wifi, retry));

    [Fact]
    public void OnMobileDataTenMebibytesOrMoreAskFirstAndLessStartsAtOnce()
    {
        // Three bundles: b00 changed, b01 unchanged, fresh added; random bytes do not compress.
        using var f = new UpdateFixture(patches: false, count: 3, size: 7_000_000);
        Application.ReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        // Makes sure the data fits the test: the two bundles to fetch come to about 14,000,000
        // bytes, over the limit, while one alone at 7,000,000 would stay under it.
        Assert.True(f.Records.Where(r => r.Version == UpdateFixture.NewVersion).Sum(r => (long)r.CompressSize) >= BaseDef.AUTO_DOWNLOAD_SIZE);
        f.Run();
        Assert.Equal(CViewId.CommonConfirmPanel, f.LastDialog.Id);
        // The first three characters of the language text are the place where the size goes, so
        // the expected text is the formatted size followed by the rest.
        Assert.StartsWith(Util.FormatByte(DownloadPatch.Instance.TotalSize) + UpdateFixture.L("lang_confirmdown")[3..], f.LastDialog.Text);
        Assert.Equal(UpdateFixture.L("lang_continue"), f.LastDialog.Confirm);
        Assert.Contains("101003300", f.Reports); // DOWNLOAD_PATCH_DATA_TIPS
        Assert.DoesNotContain(f.FilePaths(f.Service.Main), p => !p.Contains("md5_", StringComparison.Ordinal));
        f.Answer();
        Assert.Equal(1, f.Done);
        f.AssertInstalled();

        // The fixture's usual bundles are far smaller, so on the same kind of network the update
        // must finish without a question.
        using var g = new UpdateFixture(patches: false, count: 3);
        Application.ReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        g.Run();
        Assert.Equal((1, 0), (g.Done, g.Opened));
        Assert.Contains("101003200", g.Reports); // DOWNLOAD_PATCH_WIFI: small enough
    }
}
