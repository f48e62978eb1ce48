/*
 * Answers questions about the machine, the graphics backend and the device id. Most properties ask
 * the runtime or the current backend on each read, so the graphics answers change once a backend
 * exists. Only the device id is kept, in a static field filled on first use. It comes from the
 * first source that works: a machine id file, an id stored in the persistent folder, a newly
 * stored one, or a hash of machine and user name.
 */
using System.Globalization;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using System.Text;

namespace Vantor.Engine;

/// <summary>Facts about the device.</summary>
public static class SystemInfo
{
    private static string? s_uid;

    public static string DeviceModel
    {
        get
        {
            // A missing, blank or unreadable file falls through to the generic name built from the
            // architecture, such as "Desktop X64".
            try
            {
                const string dmi = "/sys/devices/virtual/dmi/id/product_name";
                if (File.Exists(dmi)) { var s = File.ReadAllText(dmi).Trim(); if (s.Length > 0) return s; }
            }
            catch (IOException) { } catch (UnauthorizedAccessException) { }
            return "Desktop " + RuntimeInformation.OSArchitecture;
        }
    }

    public static string DeviceName => Environment.MachineName;
    public static string OperatingSystem => RuntimeInformation.OSDescription;
    public static int ProcessorCount => Environment.ProcessorCount;
    public static string ProcessorType => RuntimeInformation.ProcessArchitecture.ToString();

    /// <summary>Physical memory in megabytes (or the test figure of <see cref="SystemMemoryOverride"/>).</summary>
    public static int SystemMemorySize => SystemMemoryOverride ?? (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>Tests fix the memory figure here; dropped by every engine start.</summary>
    public static int? SystemMemoryOverride { get; set; }

    public static string GraphicsDeviceName => EngineLoop.Backend?.GraphicsName ?? "none";
    public static string GraphicsDeviceVendor => EngineLoop.Backend?.GraphicsVendor ?? "none";
    public static string GraphicsDeviceVersion => EngineLoop.Backend?.GraphicsVersion ?? "none";
    /// <summary>
    /// Comparing with true makes a missing backend count as one without a window, so both give
    /// "Null" and shader level 0.
    /// </summary>
    public static string GraphicsDeviceType => EngineLoop.Backend?.HasWindow == true ? "OpenGLCore" : "Null";
    public static int GraphicsShaderLevel => EngineLoop.Backend?.HasWindow == true ? 50 : 0;
    public static int GraphicsMemorySize => 0;

    /// <summary>
    /// A stable id for this machine and user: derived from the machine id where there is one,
    /// else generated once and kept in the persistent folder.
    /// </summary>
    public static string DeviceUniqueIdentifier => s_uid ??= ComputeUid();

    private static string ComputeUid()
    {
        // The first file with text wins; a failed read only moves on to the next path.
        foreach (var p in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(p))
                {
                    var id = File.ReadAllText(p).Trim();
                    // The user name is part of the input, so two users of one machine get
                    // different ids.
                    if (id.Length > 0) return Hash(id + "|" + Environment.UserName);
                }
            }
            catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        var file = Path.Combine(Application.PersistentDataPath, ".device-id");
        try
        {
            // A stored id is returned as it stands, without hashing, so it stays the same between
            // runs; a blank file is replaced by a new id.
            if (File.Exists(file)) { var s = File.ReadAllText(file).Trim(); if (s.Length > 0) return s; }
            var fresh = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(Application.PersistentDataPath);
            AtomicFile.WriteAllText(file, fresh);
            return fresh;
        }
        catch (IOException) { return Hash(Environment.MachineName + "|" + Environment.UserName); }
    }

    /// <summary>
    /// Gives 40 lowercase hex digits for the 20 digest bytes, whereas a generated id has 32.
    /// </summary>
    private static string Hash(string s) => Convert.ToHexString(Sha1.HashData(Encoding.UTF8.GetBytes(s))).ToLowerInvariant();
}
