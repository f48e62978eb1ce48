using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>
/// The entry point of the test assembly when it is started as a program. "unpack-child DATA
/// PACKAGE" runs the works of a plan file (the kill-loop test's child); anything else does nothing.
/// </summary>
public static class TestProgram
{
    public static int Main(string[] args) =>
        args.Length == 3 && args[0] == UnpackChild.Command ? UnpackChild.Run(args[1], args[2]) : 0;
}

/// <summary>
/// A first-run unpack and patch apply as the client runs them, in a process of its own so a test
/// can kill it anywhere: the stale-temporary sweep of the boot, then the works of PACKAGE/plan.txt
/// ("unpack GZ TARGET MD5 SIZE" and "patch OLD PATCH TARGET MD5 SIZE", paths relative to the data
/// folder or the package), two at a time, on frames paced like the client's (20 ms). A target
/// already in place is done (works only ever move checked files into place). Exit code 0 once
/// every work succeeded.
/// </summary>
internal static class UnpackChild
{
    public const string Command = "unpack-child";
    public const string PlanFile = "plan.txt";
    public const string WorkingLine = "working";

    public static int Run(string dataDir, string packageDir)
    {
        var driver = HeadlessDriver.Start(dataDir);
        Application.StreamingAssetsPath = packageDir;
        PathDef.Init();
        FileHelper.RemoveStaleTemporaries();
        int failed = 0;
        void Done(WorkBase w, ErrorCode code, string msg, byte[]? _)
        {
            if (code == ErrorCode.SUCCESS) return;
            failed++;
            Console.Error.WriteLine($"{w.KEY}: {code} {msg}");
        }

        var pending = new List<WorkBase>();
        foreach (var line in File.ReadAllLines(Path.Combine(packageDir, PlanFile)))
        {
            var f = line.Split(' ');
            string target = Path.Combine(dataDir, f[f[0] == "unpack" ? 2 : 3]);
            if (File.Exists(target)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            pending.Add(f[0] == "unpack"
                ? new UnpackLzma(f[2], Path.Combine(packageDir, f[1]), target, f[3], Done, long.Parse(f[4]))
                : new MergeBsPatch(f[3], Path.Combine(dataDir, f[1]), target, Path.Combine(packageDir, f[2]), f[4], Done, long.Parse(f[5])));
        }
        Console.WriteLine(WorkingLine);
        Console.Out.Flush();
        var running = new List<WorkBase>();
        while (pending.Count > 0 || running.Count > 0)
        {
            running.RemoveAll(w => w.IsFinish);
            for (int i = 0; i < pending.Count && running.Count < 2; i++)
            {
                if (!pending[i].IsReady()) continue;
                running.Add(pending[i]);
                pending[i].Run();
                pending.RemoveAt(i--);
            }
            driver.Step();
            Thread.Sleep(20);
        }
        return failed == 0 ? 0 : 1;
    }
}
