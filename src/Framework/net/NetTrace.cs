using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Transport traces (datagrams, thread start and end, handshake steps): straight to the engine
/// console in every build, without the stack capture of the console's general entry points.
/// </summary>
internal static class NetTrace
{
    public static void Log(string text) => EngineLog.Write(text, LogKind.Log, "");

    /// <summary>Whether a trace line would be read anywhere: per-datagram traces build their text only then.</summary>
    public static bool Tracing => EngineLog.IsWanted(LogKind.Log);
    public static void Warning(string text) => EngineLog.Write(text, LogKind.Warning, "");
    public static void Error(string text) => EngineLog.Write(text, LogKind.Error, "");

    public static string Hex(byte[]? data, int size) =>
        data == null || size <= 0 ? "" : Convert.ToHexString(data, 0, Math.Min(size, data.Length));

    /// <summary>Monotonic milliseconds for the network threads' clocks.</summary>
    public static long NowMs => Environment.TickCount64;
}
