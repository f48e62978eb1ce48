using System.Text.Json.Nodes;
using Vantor.Engine;
using Vantor.Tools.BundleTool;

namespace Vantor.Tests.Launch;

public class HotUpdateTests
{
    private const string D = "/updatePackage/";

    [Fact]
    public void ACleanUpdateFetchesWholeBundlesInstallsThemAndWritesTheVersion()
    {
        using var f = new UpdateFixture(patches: false);
        File.WriteAllText(UpdateFixture.Data("b01.vantor3d"), "unchanged: left alone");
        File.WriteAllText(UpdateFixture.Data("b03.vantor3d"), "changed: removed and fetched");
        f.Run();

        Assert.Equal(1, f.Done);
        Assert.Empty(f.Dialogs);
        f.AssertInstalled();
        // The list in use before the promotion is kept.
        Assert.Equal(File.ReadAllText(Path.Combine(Application.StreamingAssetsPath, "md5")), File.ReadAllText(GameABInfoMgr.Md5ListPath + "_bak"));
        var changed = f.Records.Where(r => r.Version == UpdateFixture.NewVersion).Select(r => r.FileName).ToArray();
        Assert.Equal(
            new[] { D + "1.0.0.7/md5_0" }.Concat(changed.Select(n => D + "1.0.0.7/" + n)).OrderBy(p => p),
            f.FilePaths(f.Service.Main).OrderBy(p => p));
        Assert.Empty(f.FilePaths(f.Service.Backup));
        Assert.Empty(Directory.GetFiles(PathDef.TEMP_AB_PATH));
        // An unchanged bundle is left to the package; a stale file of a changed one is gone.
        Assert.Equal("unchanged: left alone", File.ReadAllText(UpdateFixture.Data("b01.vantor3d")));
        Assert.Contains("101003600", f.Reports); // DOWNLOAD_PATCH_SUCC
        Assert.Equal("lang_updatever", f.Tips[0][0]);
        Assert.StartsWith("lang_updatingex(", (string)f.Tips[1][0]); // developer builds show the size
        Assert.Contains(f.Tips, t => ((string)t[0]).StartsWith("lang_updating ", StringComparison.Ordinal) && ((string)t[0]).Contains("KB/s"));
        Assert.Equal(UpdateFixture.NewVersion, Config.Version);
    }
}
