/*
 * Drives the copy pass of UnpackPkg, entered directly through DealUnpackLz4Pkg, on a package and
 * client state built by UnpackFixture. Each test starts the pass with a callback that raises Done,
 * steps frames until it ends or a dialog opens, then checks the copied files, the reported event
 * ids and the recorded version. The constructor of the fixture sets the free-disk probe, so a test
 * must replace the probe after making the fixture.
 */
using Vantor.Engine;

namespace Vantor.Tests;

public class UnpackLz4PkgTests
{
    private static string Id(SDKEventID id) => ((int)id).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Goes through ParseList, so names come once each in list order; the failure test relies on
    /// that order to know which file follows the missing one.
    /// </summary>
    private static string[] Listed(UnpackFixture f) =>
        UnpackPkg.ParseList(File.ReadAllText(Path.Combine(f.Package, "unpackablist.txt")), false).ToArray();

    [Fact]
    public void TheCopyPassCopiesOneListedFileAFrameWithItsProgressThenRecordsThePackage()
    {
        var f = new UnpackFixture(bundles: 4);
        var names = Listed(f);
        Assert.True(names.Length >= 4);
        var changes = new List<float>();
        var tips = new List<object[]>();
        int ends = 0;
        EventMgr.Instance.RegisterEvent(GEventDef.PROGRESS_CHANGE, p => changes.Add((float)p[0]));
        EventMgr.Instance.RegisterEvent(GEventDef.PROGRESS_TIPS, p => tips.Add(p));
        EventMgr.Instance.RegisterEvent(GEventDef.PROGRESS_END, _ => ends++);
        var log = new LogProbe();

        UnpackPkg.Instance.DealUnpackLz4Pkg(() => f.Done++);
        Assert.Equal(Id(SDKEventID.START_UNPACK_LZ4_PKG), f.Reported.Last());
        // Pins the number itself: the check above uses the enum on both sides and would still pass
        // after a renumbering.
        Assert.Equal("1010070", f.Reported.Last());
        Assert.Equal(1, log.Count(LogKind.Log, "解压lz4包，磁盘容量：" + (8L << 30) + ", 需要容量：" + (1 << 20)));
        int steps = 0;
        // The step limit turns a pass that hangs into a failed Done check instead of an endless
        // loop.
        while (f.Done == 0 && steps < 100)
        {
            int before = changes.Count;
            f.Driver.Step();
            steps++;
            Assert.InRange(changes.Count - before, 0, 1); // never two files in one frame
        }
        Assert.Equal(1, f.Done);
        // Each copied file reports its share of the list: four names would give 0.25, 0.5, 0.75
        // and 1.
        Assert.Equal(names.Select((_, i) => (i + 1) / (float)names.Length), changes);
        Assert.True((bool)Assert.Single(tips)[1]);
        Assert.Equal(1, ends);
        foreach (var name in names)
            Assert.Equal(File.ReadAllBytes(Path.Combine(f.Package, "data", name)), File.ReadAllBytes(Path.Combine(UnpackFixture.Data, name)));
        Assert.Equal(File.ReadAllText(Path.Combine(f.Package, "md5")), File.ReadAllText(Path.Combine(UnpackFixture.Data, "md5")));
        Assert.True(UnpackFixture.Recorded);
        Assert.Contains(Id(SDKEventID.UNPACK_PKG_SUCC), f.Reported);
    }

    [Fact]
    public void TheDiskIsCheckedAgainstTheMinimumOnceAndTheWarningRetries()
    {
        // 400 MiB free is enough for this path (the gunzip pass would want 600).
        var f = new UnpackFixture(bundles: 2, minDisk: 300L << 20);
        UnpackPkg.AvailableDiskSize = () => 400L << 20;
        UnpackPkg.Instance.DealUnpackLz4Pkg(() => f.Done++);
        Assert.False(f.DialogOpen(CViewId.CommonConfirmPanel));
        Assert.True(f.RunUntil(() => f.Done == 1));

        var g = new UnpackFixture(bundles: 2, minDisk: 300L << 20);
        UnpackPkg.AvailableDiskSize = () => 200L << 20;
        UnpackPkg.Instance.DealUnpackLz4Pkg(() => g.Done++);
        g.Driver.Step();
        Assert.True(g.DialogOpen(CViewId.CommonConfirmPanel));
        var text = LaunchViewTests.Widget<Text>(UIModule.Instance.GetView(CViewId.CommonConfirmPanel)!, "TxtDesc").TextValue;
        // 300 MiB wanted less 200 MiB free leaves 100 MiB, the shortfall shown to the player.
        Assert.Contains("100.00MB", text);
        Assert.Contains(Id(SDKEventID.LACK_STORAGE_TIPS), g.Reported);
        g.Driver.Step(5);
        // Five more frames under the open dialog must copy nothing; a data folder that was not
        // even created counts as well.
        Assert.Empty(Directory.Exists(UnpackFixture.Data) ? Directory.GetFiles(UnpackFixture.Data) : Array.Empty<string>());

        // Exactly the minimum, so this also checks that the boundary value is enough.
        UnpackPkg.AvailableDiskSize = () => 300L << 20;
        g.Click(CViewId.CommonConfirmPanel);
        Assert.Contains(Id(SDKEventID.RETRY_UNPACK_PKG), g.Reported);
        // The refused attempt reports a start too, which makes two with the retry.
        Assert.Equal(2, g.Reported.Count(r => r == Id(SDKEventID.START_UNPACK_LZ4_PKG)));
        Assert.True(g.RunUntil(() => g.Done == 1));
    }

    [Fact]
    public void AFileMissingFromThePackageFailsThePassAndTheRetryCopiesAgain()
    {
        var f = new UnpackFixture(bundles: 3);
        var names = Listed(f);
        // The second name is taken so that one file precedes the failure and at least one follows
        // it.
        string packaged = Path.Combine(f.Package, "data", names[1]), aside = packaged + ".aside";
        File.Move(packaged, aside);
        UnpackPkg.Instance.DealUnpackLz4Pkg(() => f.Done++);
        Assert.True(f.RunUntil(() => f.DialogOpen(CViewId.UpdateConfirmPanel)));
        Assert.Equal(0, f.Done);
        Assert.False(UnpackFixture.Recorded);
        Assert.Contains(Id(SDKEventID.UNPACK_PKG_FAIL), f.Reported);
        Assert.Contains(names[1], UnpackPkg.Instance.ErrorText);
        Assert.False(File.Exists(Path.Combine(UnpackFixture.Data, names[2]))); // the pass stopped at the failure

        File.Move(aside, packaged);
        f.Click(CViewId.UpdateConfirmPanel);
        Assert.True(f.RunUntil(() => f.Done == 1), UnpackPkg.Instance.ErrorText);
        foreach (var name in names) Assert.True(File.Exists(Path.Combine(UnpackFixture.Data, name)), name);
        Assert.True(UnpackFixture.Recorded);
    }
}
