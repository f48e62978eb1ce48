using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Facade of the host-platform operations (seventh module). On the desktop there is no host: the
/// calls the boot and the error reporter make are answered locally and recorded in
/// <see cref="LogEvents"/>, so their effects can be seen.
/// </summary>
public class SDKModule : ModuleBase<SDKModule>
{
    /// <summary>Disk space kept free on top of any request, in bytes.</summary>
    public const long DISK_RESERVE = 25L * 1024 * 1024;

    /// <summary>The analytics and funnel events handed to the host, in order: (name, json).</summary>
    public List<(string Name, string Msg)> LogEvents { get; } = new();

    public bool SplashDismissed { get; private set; }

    /// <summary>Hides the host's splash screen.</summary>
    public void DismissSplash() => SplashDismissed = true;

    /// <summary>Reports a named funnel or analytics event with its JSON message.</summary>
    public void ReportLogEvent(string name, string msg) => LogEvents.Add((name, msg));

    /// <summary>Sends a named event with its JSON text to the host's analytics.</summary>
    public void LogEventTvx(string name, string json) => LogEvents.Add((name, json));

    /// <summary>Free bytes under the persistent folder minus the reserve (can be negative).</summary>
    public long GetAvailableDiskSize()
    {
        try { return new DriveInfo(Application.PersistentDataPath).AvailableFreeSpace - DISK_RESERVE; }
        catch (Exception) { return long.MaxValue - DISK_RESERVE; }
    }

    /// <summary>Whether the package's expansion file still has to be downloaded; never on the desktop.</summary>
    public bool IsNeedDownExpansion() => false;

    public string GetMetaData(string key) => "";
}
