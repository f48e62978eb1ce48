using Vantor.Engine;

namespace Vantor.Client;

/// <summary>The desktop program: parses flags, opens the window (or runs headless) and runs the frame loop.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // LuaJIT and its trace-code block first, while the range next to the library is still free.
        Vantor.Engine.Lua.LuaNative.EnsureLoaded();
        // What the launch needs later (bind plans, time zone, JSON), worked out beside the boot.
        LaunchWarmup.Start();
        ClientOptions opts;
        try { opts = ClientOptions.Parse(args); }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine("vantor: " + ex.Message);
            Console.Error.WriteLine(ClientOptions.Usage);
            return 2;
        }
        if (opts.Help) { Console.WriteLine(ClientOptions.Usage); return 0; }

        try
        {
            EngineLoop.Init(new EngineOptions
            {
                Backend = opts.Headless ? new HeadlessBackend() : new RaylibBackend(),
                PersistentDataPath = opts.DataDir,
                StreamingAssetsPath = opts.PackageDir,
                Title = "Vantor",
            });
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine("vantor: " + ex.Message);
            return 1;
        }
        // The operator answers the user protocol for a run without a window, where nobody can click it.
        if (opts.AcceptProtocol) Preferences.SetInt(BaseDef.KEY_CONFIRM_PROTOCOL, 1);
        Boot.Build();
        EngineLoop.Run(opts.Frames, opts.Screenshot);
        return Application.ExitCode;
    }
}

/// <summary>Command-line flags of the client.</summary>
public sealed class ClientOptions
{
    public const string Usage =
        "usage: vantor [--headless] [--frames N] [--screenshot FILE] [--data-dir DIR] [--package-dir DIR] [--accept-protocol]";

    public bool Headless { get; private set; }
    public int Frames { get; private set; } = -1;
    public string? Screenshot { get; private set; }
    public string? DataDir { get; private set; }
    public string? PackageDir { get; private set; }
    public bool Help { get; private set; }
    /// <summary>Records the user's consent to the protocol before the launch, as agreeing in its dialog does.</summary>
    public bool AcceptProtocol { get; private set; }

    public static ClientOptions Parse(string[] args)
    {
        var o = new ClientOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--headless": o.Headless = true; break;
                case "--frames":
                    if (!int.TryParse(Next(), out var n) || n < 0) throw new ArgumentException("--frames takes a whole number >= 0");
                    o.Frames = n; break;
                case "--screenshot": o.Screenshot = Path.GetFullPath(Next()); break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--package-dir": o.PackageDir = Next(); break;
                case "--accept-protocol": o.AcceptProtocol = true; break;
                case "-h": case "--help": o.Help = true; break;
                default: throw new ArgumentException($"unknown flag '{args[i]}'");
            }
        }
        if (o.Headless && o.Frames < 0) o.Frames = 1;
        return o;
    }
}
