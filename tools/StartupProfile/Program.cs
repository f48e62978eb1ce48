using System.Globalization;
using Vantor.Tools.StartupProfile;

// StartupProfile record CLIENT OUT.mibc [--until TEXT] [--settle SECONDS] [--timeout SECONDS] [-- CLIENT_ARGS...]
//   runs the published client (a display is needed: under xvfb-run where there is none) until a line
//   of its output holds TEXT (default "screen login") and SECONDS (default 3) more have passed, and
//   writes the methods it ran from its precompiled image, first use first, then the runtime's own
//   entry points (RuntimeEntries), as the profile that scripts/publish-client.sh lays the image out
//   by (src/Client/startup.mibc).
const string Usage = "usage: StartupProfile record CLIENT OUT.mibc [--until TEXT] [--settle SECONDS] [--timeout SECONDS] [-- CLIENT_ARGS...]";
if (args.Length < 3 || args[0] != "record")
{
    Console.Error.WriteLine(Usage);
    return 2;
}
string client = Path.GetFullPath(args[1]), output = Path.GetFullPath(args[2]);
string marker = "screen login";
double settle = 3, timeout = 120;
var clientArgs = new List<string>();
for (int i = 3; i < args.Length; i++)
{
    if (args[i] == "--") { clientArgs.AddRange(args[(i + 1)..]); break; }
    if (i + 1 >= args.Length) { Console.Error.WriteLine($"StartupProfile: {args[i]} needs a value\n{Usage}"); return 2; }
    string value = args[++i];
    switch (args[i - 1])
    {
        case "--until": marker = value; break;
        case "--settle" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out settle) && settle >= 0: break;
        case "--timeout" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out timeout) && timeout > 0: break;
        default: Console.Error.WriteLine($"StartupProfile: bad option {args[i - 1]} {value}\n{Usage}"); return 2;
    }
}
if (!File.Exists(client)) { Console.Error.WriteLine($"StartupProfile: no client at {client}"); return 2; }
try
{
    var (methods, pid) = ProfileRecorder.Record(client, clientArgs, marker, TimeSpan.FromSeconds(settle), TimeSpan.FromSeconds(timeout));
    using var writer = new ProfileWriter(methods.Select(m => Path.GetDirectoryName(m.ModulePath)!).Prepend(Path.GetDirectoryName(client)!));
    int missed = methods.Count(m => !writer.Add(m));
    writer.AddPlatformCalls();
    foreach (var name in writer.AddRuntimeEntries(RuntimeEntries.Methods))
        Console.Error.WriteLine($"StartupProfile: {name} is not in the client's core library; left out");
    if (writer.Count == 0) { Console.Error.WriteLine("StartupProfile: no precompiled method was recorded"); return 1; }
    writer.Write(output);
    Console.WriteLine($"{writer.Count} methods of process {pid} written to {output} ({missed} of {methods.Count} recorded could not be named)");
    return 0;
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine("StartupProfile: " + e.Message);
    return 1;
}
