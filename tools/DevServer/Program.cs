using System.Globalization;

namespace Vantor.Tools.DevServer;

// Loopback services for the client and the tests. One command a service:
//   DevServer tcp --port N [--mode echo|close-mid-frame|stall|oversize|burst]
//   DevServer kcp --port N [--loss P] [--reorder P] [--dup P] [--seed S] [--max-links N] [--silent]
//   DevServer web --port N [--app-id N] [--silent]   (signing keys from VANTOR_VERSION_MD5_KEY,
//     VANTOR_CHATREPORT_KEY, VANTOR_SERVERLIST_MD5_KEY, VANTOR_QUESTIONNAIRE_KEY)
//   DevServer remote --port N --content DIR --out DIR [--version V] [--silent]
//     (packs the content's bundles into DIR/V/NAME as gzip files and serves DIR with ranges)
//   DevServer update --root DIR --port N --backup-port M [--rate BYTES_PER_S] [--main-down]
//     [--short-list N] [--corrupt FILE:N] [--silent]
//     (the version service and the update tree a BundleTool release wrote into DIR, on a main and a backup port)
// Each runs until Ctrl+C (or standard input closes when --stdin-stop is given).
internal static class Program
{
    public static int Main(string[] args)
    {
        var commands = new Dictionary<string, Func<Args, IDisposable>>
        {
            ["tcp"] = a =>
            {
                var mode = a.Get("--mode", "echo") switch
                {
                    "echo" => TcpMode.Echo,
                    "close-mid-frame" => TcpMode.CloseMidFrame,
                    "stall" => TcpMode.Stall,
                    "oversize" => TcpMode.Oversize,
                    "burst" => TcpMode.Burst,
                    var m => throw new ArgumentException($"unknown --mode '{m}' (echo, close-mid-frame, stall, oversize, burst)"),
                };
                var server = new TcpFrameServer(a.GetInt("--port", 0), mode);
                Console.WriteLine($"tcp frame server ({mode}) on 127.0.0.1:{server.Port}");
                return server;
            },
            ["kcp"] = a =>
            {
                var server = new KcpServer(new KcpServerOptions
                {
                    Port = a.GetInt("--port", 0),
                    Loss = a.GetDouble("--loss", 0),
                    Reorder = a.GetDouble("--reorder", 0),
                    Duplicate = a.GetDouble("--dup", 0),
                    Seed = a.GetInt("--seed", 1),
                    MaxLinks = a.GetInt("--max-links", 0),
                    Silent = a.Has("--silent"),
                });
                Console.WriteLine($"kcp server on 127.0.0.1:{server.Port}");
                return server;
            },
            ["web"] = a =>
            {
                var server = new WebServiceServer(WebServiceOptions.FromEnvironment(a.GetInt("--port", 0), a.GetInt("--app-id", 1001), a.Has("--silent")));
                Console.WriteLine($"web services on {server.Url}");
                return server;
            },
            ["remote"] = a =>
            {
                var content = a.Get("--content", "");
                var outDir = a.Get("--out", "");
                if (content.Length == 0 || outDir.Length == 0) throw new ArgumentException("remote needs --content DIR and --out DIR");
                var version = a.Get("--version", "1.0.0.1");
                RemoteBundleServer.WriteTree(outDir, Vantor.Engine.ContentPacker.Pack(content), version);
                var server = new RemoteBundleServer(outDir, a.GetInt("--port", 0), a.Has("--silent"));
                Console.WriteLine($"remote bundles ({version}) of {outDir} on {server.Url}");
                return server;
            },
            ["update"] = a =>
            {
                var root = a.Get("--root", "");
                if (root.Length == 0 || !File.Exists(Path.Combine(root, "version.json")))
                    throw new ArgumentException("update needs --root DIR holding a release (version.json)");
                var service = new UpdateService(root, a.GetInt("--port", 0), a.GetInt("--backup-port", 0), a.Has("--silent"))
                {
                    RateBytesPerSecond = a.GetInt("--rate", 0),
                };
                service.Main.Down = a.Has("--main-down");
                if (a.Has("--short-list")) service.ShortListNext(a.GetInt("--short-list", 0));
                if (a.Has("--corrupt"))
                {
                    var spec = a.Get("--corrupt", "");
                    int colon = spec.LastIndexOf(':');
                    if (colon <= 0) throw new ArgumentException("--corrupt takes FILE:N");
                    service.CorruptNext(spec[..colon], int.Parse(spec[(colon + 1)..], CultureInfo.InvariantCulture));
                }
                Console.WriteLine($"update service of {root} on {service.Main.Url} (backup {service.Backup.Url})");
                return service;
            },
        };

        if (args.Length == 0 || !commands.TryGetValue(args[0], out var start))
        {
            Console.Error.WriteLine("usage: DevServer <command> [options]");
            Console.Error.WriteLine("  tcp --port N [--mode echo|close-mid-frame|stall|oversize|burst]");
            Console.Error.WriteLine("  kcp --port N [--loss P] [--reorder P] [--dup P] [--seed S] [--max-links N] [--silent]");
            Console.Error.WriteLine("  web --port N [--app-id N] [--silent]");
            Console.Error.WriteLine("  remote --port N --content DIR --out DIR [--version V] [--silent]");
            Console.Error.WriteLine("  update --root DIR --port N --backup-port M [--rate B/S] [--main-down] [--short-list N] [--corrupt FILE:N] [--silent]");
            return 2;
        }

        IDisposable service;
        try { service = start(new Args(args[1..])); }
        catch (Exception e) when (e is ArgumentException or FormatException or IOException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine("DevServer: " + e.Message);
            return 2;
        }
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, s =>
        {
            s.Cancel = true;
            stop.Set();
        });
        if (args.Contains("--stdin-stop")) new Thread(() => { Console.In.ReadToEnd(); stop.Set(); }) { IsBackground = true }.Start();
        stop.Wait();
        service.Dispose();
        return 0;
    }
}

/// <summary>Command-line options of one command: "--name value" pairs and bare switches.</summary>
internal sealed class Args(string[] args)
{
    public bool Has(string name) => Array.IndexOf(args, name) >= 0;

    public string Get(string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        if (i < 0) return fallback;
        if (i + 1 >= args.Length) throw new ArgumentException($"{name} needs a value");
        return args[i + 1];
    }

    /// <summary>A whole number; a port option ("--port", "--backup-port"...) must be 0 (any free port) to 65535.</summary>
    public int GetInt(string name, int fallback)
    {
        if (!Has(name)) return fallback;
        string text = Get(name, "");
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
            throw new ArgumentException($"{name} takes a whole number, not '{text}'");
        if (name.EndsWith("port", StringComparison.Ordinal) && v is < 0 or > 65535)
            throw new ArgumentException($"{name} must be a port from 0 (any free port) to 65535, not {v}");
        return v;
    }

    public double GetDouble(string name, double fallback)
    {
        if (!Has(name)) return fallback;
        string text = Get(name, "");
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
            throw new ArgumentException($"{name} takes a number, not '{text}'");
        if (v is < 0 or > 1) throw new ArgumentException($"{name} must be between 0 and 1");
        return v;
    }
}
