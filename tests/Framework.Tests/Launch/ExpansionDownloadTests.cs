/*
 * Drives the expansion-file download through both of its sources: the store, reached by calls to
 * the recorded desktop host, and then the mirror, served by a local update service with a main and
 * a backup address. The constructor starts the engine, publishes a random file on the mirror,
 * enters its size and md5 in the configuration and sets the host's answers. Tests then start the
 * download and step frames until a callback, a view or a host call appears. The singletons and
 * static hooks are shared state, so the constructor sets them up again for each test.
 */
using Vantor.Engine;
using Vantor.Tools.DevServer;

namespace Vantor.Tests;

/// <summary>The expansion-file step: the store download the host drives, and the mirror download against DevServer's update service.</summary>
public sealed class ExpansionDownloadTests : IDisposable
{
    private const string FileName = "main.7.com.vantor.client.obb";

    private readonly HeadlessDriver m_d;
    private readonly List<HostCall> m_calls;
    private readonly UpdateService m_service;
    private readonly byte[] m_file;
    private readonly string m_savePath;
    private int m_done;

    public ExpansionDownloadTests()
    {
        m_d = LaunchViewTests.Start();
        TaskManager.Instance.Init(new SceneObject("host").AddComponent<TaskBehaviour>());
        // The returned list keeps growing as the code calls the host, so tests can look at it at
        // any later point.
        m_calls = JavaBridge.Record();
        _ = new SDKModule();
        var rnd = new Random(104);
        m_file = new byte[300_000];
        rnd.NextBytes(m_file);
        string root = Path.Combine(Application.PersistentDataPath, "mirror");
        Directory.CreateDirectory(Path.Combine(root, "obb"));
        File.WriteAllBytes(Path.Combine(root, "obb", FileName), m_file);
        m_service = new UpdateService(root);
        // Points the mirror download at the local service. Main and backup serve the same folder,
        // so either can supply the file.
        DownloadCDNExpansion.Folders = () => (m_service.Main.Url + "obb/", m_service.Backup.Url + "obb/");
        m_savePath = Path.Combine(Application.PersistentDataPath, "obb", FileName);
        var data = Config.Instance!.configdata!;
        data.HaveExpansion = true;
        // Size and md5 describe the published file exactly, so only a damaged download or changed
        // expectations can fail the check.
        data.ExpansionSize = m_file.Length;
        data.ExpansionMd5 = Md5Helper.GetMd5(m_file);
        var host = JavaBridge.Desktop!;
        // Evaluated on each call, unlike the fixed answer below it: the host stops asking for the
        // file as soon as it is at its save path.
        host.AnswerWith("NeedDownExpansion", _ => !File.Exists(m_savePath));
        host.Answer("GetExpansionPath", m_savePath);
        // A local network avoids the mobile-data prompt, which would otherwise hold the download
        // until its button is pressed.
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        SDKModule.IsSDKInit = true;
    }

    public void Dispose() => m_service.Dispose();

    /// <summary>
    /// Steps at most the given number of frames, with a short real pause in each for the service's
    /// sockets. The condition is checked once more at the end, so a change in the last frame still
    /// counts.
    /// </summary>
    private bool RunUntil(Func<bool> cond, int frames = 3000)
    {
        for (int i = 0; i < frames && !cond(); i++)
        {
            m_d.Step();
            Thread.Sleep(1);
        }
        return cond();
    }

    /// <summary>
    /// Built anew from the recorded calls on each access; the first argument of the report call is
    /// the event id as text.
    /// </summary>
    private string[] Reported => m_calls.Where(c => c.Method == "HstReportLogEvent").Select(c => (string)c.Args[0]!).ToArray();

    private static string Id(SDKEventID id) => ((int)id).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A view that was never created gives null, which compares as not open.
    /// </summary>
    private static bool Open(CViewId id) => UIModule.Instance.GetView(id)?.IsOpen == true;

    private static void Confirm(CViewId id) => LaunchViewTests.Click(UIModule.Instance.GetView(id)!, "BtnConfirm");

    /// <summary>
    /// Counts requests, not deliveries: those the service was told to fail are included.
    /// </summary>
    private static int FileRequestsOf(UpdateHost host) => host.Requests.Count(r => r.Path.EndsWith(FileName, StringComparison.Ordinal));

    private int[] FileRequests => new[] { FileRequestsOf(m_service.Main), FileRequestsOf(m_service.Backup) };

    [Fact]
    public void ThreeStoreFailuresHandOverToTheMirrorWhichFailsOverToTheBackupAndBack()
    {
        // The desktop host answers every store start with a failure message.
        m_service.FailNext(2);
        // The service fails its first two requests, so main fails, backup fails and main then
        // delivers. That gives two requests on main and one on backup.
        LaunchManager.Instance.DealExpansion(() => m_done++);
        Assert.True(RunUntil(() => m_done > 0), "no expansion file: " + string.Join(",", FileRequests));
        Assert.Equal(1, m_done);
        Assert.Equal(3, m_calls.Count(c => c.Method == "StartDownload"));
        Assert.Equal(3, DownloadExpansion.Instance.FailCount);
        Assert.Equal(m_file, File.ReadAllBytes(m_savePath));
        Assert.False(File.Exists(m_savePath + DownloadCDNExpansion.StagingSuffix));
        Assert.Equal(new[] { 2, 1 }, FileRequests); // main, backup, main again
        Assert.StartsWith(m_service.Main.Url, DownloadCDNExpansion.Instance.CurrentUrl);
        // Three store attempts and three mirror requests yield only two start events, so a
        // repeated attempt reports no start of its own.
        Assert.Equal(new[] { Id(SDKEventID.START_DOWNLOAD_EXPANSION), Id(SDKEventID.START_DOWNLOAD_EXPANSION), Id(SDKEventID.DOWNLOAD_EXPANSION_COMPLETE) },
            Reported.Where(r => r.StartsWith("10100")).ToArray());

        // A late store message finds no callback.
        DownloadExpansion.Instance.OnExpansionDownComplete();
        // The callback has already been used up, so the launch must not continue a second time.
        Assert.Equal(1, m_done);
    }

    [Fact]
    public void ADamagedMirrorFileIsRefusedAndNeverPlacedUntilARetryGetsAGoodOne()
    {
        // Three damaged answers use up the mirror's attempts, so the confirm panel opens. The
        // request made by the retry is the first to get good bytes.
        m_service.CorruptNext(FileName, 3);
        LaunchManager.Instance.DealExpansion(() => m_done++);
        Assert.True(RunUntil(() => Open(CViewId.UpdateConfirmPanel)));
        Assert.Equal(0, m_done);
        Assert.False(File.Exists(m_savePath));
        // A refused file must not stay under its staging name either, or it could be mistaken for
        // usable data later.
        Assert.False(File.Exists(m_savePath + DownloadCDNExpansion.StagingSuffix));
        Assert.Equal(3, DownloadCDNExpansion.Instance.FailCount);
        Assert.Contains(Id(SDKEventID.DOWNLOAD_EXPANSION_FAIL), Reported);

        Confirm(CViewId.UpdateConfirmPanel);
        Assert.Contains(Id(SDKEventID.RETRY_DOWNLOAD_EXPANSION), Reported);
        Assert.True(RunUntil(() => m_done > 0));
        Assert.Equal(m_file, File.ReadAllBytes(m_savePath));
    }

    [Theory]
    [InlineData("good", 0, true)]
    [InlineData("wrong size", 1, false)]
    [InlineData("wrong md5", 2, false)]
    [InlineData("record gives neither", 3, true)]
    public void TheStagedFileMovesIntoPlaceOnlyWhenItsSizeAndMd5Match(string what, int kind, bool placed)
    {
        string staging = m_savePath + ".part", target = m_savePath;
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(staging, m_file);
        // Case 1 expects 299,999 bytes for a file of 300,000, and case 2 an md5 that cannot match.
        // Case 3 passes size 0 and an empty md5, which switch the checks off, so the file is
        // placed unchecked.
        long size = kind == 1 ? m_file.Length - 1 : kind == 3 ? 0 : m_file.Length;
        string md5 = kind == 2 ? "0123" : kind == 3 ? "" : Md5Helper.GetMd5(m_file);
        // Returns null on success and otherwise the reason. The staged file is gone in both cases:
        // moved when accepted, deleted when refused.
        string? error = DownloadCDNExpansion.CheckAndPlace(staging, target, size, md5);
        Assert.True(placed == (error == null), what + ": " + error);
        Assert.Equal(placed, File.Exists(target));
        Assert.False(File.Exists(staging));
    }

    [Fact]
    public void OnMobileDataThePromptNamesTheFilesRealSizeAndItsButtonStarts()
    {
        // Replaces the local network set by the constructor and has to be in place before the
        // download starts.
        Application.ReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        DownloadExpansion.Instance.StartDownload(() => m_done++);
        Assert.True(Open(CViewId.CommonConfirmPanel));
        var text = LaunchViewTests.Widget<Text>(UIModule.Instance.GetView(CViewId.CommonConfirmPanel)!, "TxtDesc").TextValue;
        Assert.Contains(Util.FormatByte(m_file.Length), text);
        Assert.DoesNotContain("94M", text);
        Assert.Contains(Id(SDKEventID.TIP_DATA_DOWNLOAD_EXPANSION), Reported);
        // Until the button is pressed the store must not have been asked, so no mobile data is
        // spent without consent.
        Assert.DoesNotContain(m_calls, c => c.Method == "StartDownload");
        Confirm(CViewId.CommonConfirmPanel);
        Assert.True(RunUntil(() => m_calls.Any(c => c.Method == "StartDownload"), 10));
    }

    [Fact]
    public void AStoreDownloadWithoutProgressFor20SecondsGoesToTheMirrorButOneWithProgressIsNeverTimedOut()
    {
        JavaBridge.Desktop!.Answer("StartDownload", null); // the store starts and stays silent
        DownloadExpansion.Instance.StartDownload(() => m_done++);
        // At 30 frames per second this is 19 s, one short of the limit, so the mirror must not
        // have been contacted yet.
        m_d.Step(30 * 19);
        Assert.Equal(new[] { 0, 0 }, FileRequests);
        Assert.True(RunUntil(() => m_done > 0, 30 * 5 + 600));
        Assert.Equal(new[] { 1, 0 }, FileRequests);

        // Again, with one progress message in the first seconds: the store keeps it however long it takes.
        var d = LaunchViewTests.Start();
        // The newly started engine has none of the earlier setup, so the task host, the SDK module
        // and the host's answers are all provided again.
        TaskManager.Instance.Init(new SceneObject("host").AddComponent<TaskBehaviour>());
        _ = new SDKModule();
        JavaBridge.Desktop!.Answer("StartDownload", null);
        JavaBridge.Desktop.Answer("NeedDownExpansion", true);
        SDKModule.IsSDKInit = true;
        int done = 0;
        DownloadExpansion.Instance.StartDownload(() => done++);
        d.Step(60);
        DownloadExpansion.Instance.OnExpansionDownProgress(1000, 1);
        // 1800 frames are 60 s without further messages, three times the limit. The single
        // progress message after 2 s is enough to switch it off.
        d.Step(30 * 60);
        Assert.Equal(0, DownloadCDNExpansion.Instance.FailCount);
        Assert.False(DownloadCDNExpansion.Instance.IsDownloading);
        Assert.True(DownloadExpansion.Instance.IsPending);
    }

    [Fact]
    public void TwoFailuresInOneFrameCountOnceAndAFourthDoesNothing()
    {
        // A silent store leaves the failures sent by this test as the only ones.
        JavaBridge.Desktop!.Answer("StartDownload", null);
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        DownloadExpansion.Instance.StartDownload(() => m_done++);
        m_d.Step(3);
        var x = DownloadExpansion.Instance;
        x.OnExpansionDownFail("a");
        x.OnExpansionDownFail("b");
        Assert.Equal(1, x.FailCount);
        // Later frames are needed for the next failure to count as a new one.
        m_d.Step(3);
        x.OnExpansionDownFail("c");
        m_d.Step();
        x.OnExpansionDownFail("d"); // the third: over to the mirror
        Assert.False(x.IsPending);
        m_d.Step();
        x.OnExpansionDownFail("e");
        // The late failure still raises the counter, but the mirror has already taken over, and
        // the callback runs only once.
        Assert.Equal(4, x.FailCount);
        Assert.True(RunUntil(() => m_done > 0));
        Assert.Equal(1, m_done);
    }
}
