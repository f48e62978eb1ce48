using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Vantor.Bench.Core;

/// <summary>
/// `--memory-probe [ROUNDS]`, run under xvfb-run: the published client's memory once its first
/// screen is up (the game's "screen login", then a few seconds), against the empty Raylib-cs
/// window program of bench/EmptyWindow in the same display, in alternating rounds (goal: the
/// client's resident size within 1.4× the window's). Prints the medians of RSS and PSS, their
/// ratios, and the client's and the window's largest mappings, so the difference can be traced
/// to the runtime image, the managed heap, the GL driver or the JIT's code.
/// </summary>
internal static class WindowMemoryProbe
{
    public const double Goal = 1.4;
    private const string ClientScreen = "screen login", WindowReady = "ready";
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(3);

    public static int Run(int rounds)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("no display: run the memory probe under xvfb-run");
            return 2;
        }
        using var client = new PublishedClient();
        string window = client.BuildAnchor("bench/EmptyWindow/EmptyWindow.csproj", "empty-window");
        var clientArgs = new[] { "--data-dir", client.Data, "--accept-protocol" };
        client.Unpack();
        var c = new List<Sample>();
        var w = new List<Sample>();
        for (int i = 0; i < rounds; i++)
        {
            w.Add(Measure(PublishedClient.StartInfo(window, client.Dir, null), WindowReady));
            c.Add(Measure(PublishedClient.StartInfo(client.Exe, client.Dir, null, clientArgs), ClientScreen));
        }
        double cr = Median(c, s => s.Rss), wr = Median(w, s => s.Rss), cp = Median(c, s => s.Pss), wp = Median(w, s => s.Pss);
        Console.WriteLine($"client  RSS {cr:0.0} MiB  PSS {cp:0.0} MiB");
        Console.WriteLine($"window  RSS {wr:0.0} MiB  PSS {wp:0.0} MiB");
        Console.WriteLine($"ratio   RSS {cr / wr:0.00}×  PSS {cp / wp:0.00}×  (goal RSS ≤ {Goal}×)");
        Print("client", c[^1]);
        Print("window", w[^1]);
        return 0;
    }

    private sealed record Sample(double Rss, double Pss, Dictionary<string, double> ByMapping);

    private static Sample Measure(ProcessStartInfo psi, string marker)
    {
        var p = PublishedClient.StartUntil(psi, marker);
        try
        {
            Thread.Sleep(Settle);
            var roll = File.ReadAllText($"/proc/{p.Id}/smaps_rollup");
            var maps = File.ReadAllLines($"/proc/{p.Id}/smaps");
            var by = new Dictionary<string, double>();
            string current = "";
            foreach (var line in maps)
            {
                if (Regex.IsMatch(line, "^[0-9a-f]+-[0-9a-f]+ "))
                {
                    var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    current = parts.Length > 5 ? parts[5] : "[anon]";
                }
                else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                    by[current] = by.GetValueOrDefault(current) + Kib(line) / 1024;
            }
            return new Sample(Field(roll, "Rss"), Field(roll, "Pss"), by);
        }
        finally { PublishedClient.Stop(p); }
    }

    private static double Field(string rollup, string name) =>
        Kib(Regex.Match(rollup, "^" + name + @":\s+\d+ kB", RegexOptions.Multiline).Value) / 1024;

    private static double Kib(string line) => double.Parse(Regex.Match(line, @"(\d+) kB").Groups[1].Value, CultureInfo.InvariantCulture);

    private static double Median(List<Sample> s, Func<Sample, double> f)
    {
        var v = s.Select(f).Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    private static void Print(string who, Sample s)
    {
        Console.WriteLine($"{who}'s largest mappings (MiB resident):");
        foreach (var (name, mib) in s.ByMapping.OrderByDescending(kv => kv.Value).Take(12))
            Console.WriteLine($"  {mib,7:0.0}  {name}");
    }
}
