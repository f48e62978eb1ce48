using System.Diagnostics;
using System.Text;
using Microsoft.Diagnostics.Runtime;
using Microsoft.Diagnostics.Tracing;

namespace Vantor.Tools.StartupProfile;

/// <summary>
/// Records which precompiled methods a client runs up to a screen: the client runs with the
/// runtime's event stream going to a file (the events the runtime sends each time it hands out a
/// method's precompiled code, with the method's details), until a line of its output holds the
/// marker and a settle time has passed; then, with the process stopped, the debugger library names
/// each method handle of the stream (its module, type and token, and the type arguments of a generic
/// method). The client is ended afterwards and the stream's file removed.
/// </summary>
public static class ProfileRecorder
{
    /// <summary>The runtime provider's keywords: compilation diagnostics (0x2000000000) and method details (0x4000000000).</summary>
    private const string Providers = "Microsoft-Windows-DotNETRuntime:0x6000000000:5";
    private const int EntryPointEvent = 159, MethodDetailsEvent = 72;

    /// <summary>The methods, first run first, and the id the client ran under (ended before this returns).</summary>
    public static (List<ProfiledMethod> Methods, int ProcessId) Record(string client, IReadOnlyList<string> clientArgs, string marker, TimeSpan settle, TimeSpan timeout)
    {
        string trace = Path.Combine(Path.GetTempPath(), $"vantor-startup-{Environment.ProcessId}-{Guid.NewGuid():N}.nettrace");
        var psi = new ProcessStartInfo(client) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in clientArgs) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_EnableEventPipe"] = "1";
        psi.Environment["DOTNET_EventPipeOutputPath"] = trace;
        psi.Environment["DOTNET_EventPipeConfig"] = Providers;
        psi.Environment["DOTNET_EventPipeOutputStreaming"] = "1";
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{client} did not start");
        try
        {
            _ = p.StandardError.ReadToEndAsync();
            var seen = new Queue<string>();
            var reached = Task.Run(() =>
            {
                for (string? line; (line = p.StandardOutput.ReadLine()) != null;)
                {
                    if (line.Contains(marker, StringComparison.Ordinal)) return true;
                    seen.Enqueue(line);
                    if (seen.Count > 20) seen.Dequeue();
                }
                return false;
            });
            if (!reached.Wait(timeout) || !reached.Result)
                throw new InvalidOperationException($"the client did not print \"{marker}\" (last lines:\n{string.Join('\n', seen)})");
            _ = p.StandardOutput.ReadToEndAsync();
            Thread.Sleep(settle);
            var (order, typeArgs) = ReadTrace(trace);
            return (Resolve(p.Id, order, typeArgs), p.Id);
        }
        finally
        {
            int pid = p.Id;
            if (!p.HasExited) p.Kill(true);
            p.WaitForExit();
            File.Delete(trace);
            RemoveRuntimeFiles(pid);
        }
    }

    /// <summary>A killed .NET process leaves its debugger pipes and diagnostic socket in the temporary folder.</summary>
    private static void RemoveRuntimeFiles(int pid)
    {
        foreach (var pattern in new[] { $"clr-debug-pipe-{pid}-*", $"dotnet-diagnostic-{pid}-*" })
            foreach (var f in Directory.GetFiles(Path.GetTempPath(), pattern))
            {
                try { File.Delete(f); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
    }

    /// <summary>The method handles in the order their code was first handed out, and the type arguments of each (method details).</summary>
    private static (List<ulong> Order, Dictionary<ulong, ulong[]> TypeArgs) ReadTrace(string path)
    {
        var order = new List<ulong>();
        var known = new HashSet<ulong>();
        var typeArgs = new Dictionary<ulong, ulong[]>();
        try
        {
            using var source = new EventPipeEventSource(path);
            source.AllEvents += e =>
            {
                if ((int)e.ID == MethodDetailsEvent)
                {
                    // MethodID, TypeID (8 each), MethodToken, TypeParameterCount (4 each), LoaderModuleID (8), TypeParameters (8 each).
                    var d = e.EventData();
                    if (d.Length < 32) return;
                    int count = BitConverter.ToInt32(d, 20);
                    if (count < 0 || 32 + 8L * count > d.Length) return;
                    var args = new ulong[count];
                    for (int i = 0; i < count; i++) args[i] = BitConverter.ToUInt64(d, 32 + 8 * i);
                    typeArgs[BitConverter.ToUInt64(d, 0)] = args;
                }
                else if ((int)e.ID == EntryPointEvent)
                {
                    var d = e.EventData();
                    if (d.Length >= 8 && known.Add(BitConverter.ToUInt64(d, 0))) order.Add(BitConverter.ToUInt64(d, 0));
                }
            };
            source.Process();
        }
        // The client still writes the stream: its last block may be cut short.
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException or InvalidOperationException) { }
        return (order, typeArgs);
    }

    private static List<ProfiledMethod> Resolve(int pid, List<ulong> order, Dictionary<ulong, ulong[]> typeArgs)
    {
        using var target = DataTarget.AttachToProcess(pid, suspend: true);
        using var runtime = target.ClrVersions[0].CreateRuntime();
        var list = new List<ProfiledMethod>();
        foreach (var handle in order)
        {
            var m = runtime.GetMethodByHandle(handle);
            if (m?.Type?.Module?.Name is not { } module || m.Type.Name is not { } typeName) continue;
            var args = new List<string>();
            bool named = true;
            // A generic method's details name its own type arguments.
            if (typeArgs.TryGetValue(handle, out var ids))
                foreach (var id in ids)
                {
                    if (runtime.GetTypeByMethodTable(id)?.Name is { } n) args.Add(n);
                    else named = false;
                }
            if (named) list.Add(new ProfiledMethod(module, typeName, m.MetadataToken, args));
        }
        return list;
    }
}
