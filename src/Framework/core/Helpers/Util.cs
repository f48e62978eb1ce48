using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Clock and number texts, byte sizes, time stamps, network state, the processor kind,
/// scene-tree lookups and the frame-rate boost while lists scroll. Texts never depend on the
/// machine's culture. The shared builder and the boost are main-thread only; the time stamps
/// and pure helpers may run on any thread.
/// </summary>
public static class Util
{
    public static readonly long epoch = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks;

    public const string D2 = "D2";
    public const string FormateStr = "{0:D2}:{1:D2}";
    public const string Colon = ":";
    public const string TwoZero = "00";
    public const string DayEmpty = "d ";

    /// <summary>Frame rate while a list scrolls.</summary>
    public const int BOOST_FRAME_RATE = 120;

    private static readonly StringBuilder s_sb = new(32);
    private static readonly CultureInfo s_inv = CultureInfo.InvariantCulture;

    private static bool s_dragState;
    private static int s_frameRecord;
    private static readonly HashSet<object> s_boosters = new(ReferenceEqualityComparer.Instance);
    private static readonly object s_sharedBooster = new();

    /// <summary>The clock of the time stamps; tests fix it.</summary>
    internal static Func<DateTime> UtcNow = () => DateTime.UtcNow;

    static Util() => EngineLoop.Resetting += () =>
    {
        s_dragState = false; s_frameRecord = 0; s_boosters.Clear(); UtcNow = () => DateTime.UtcNow;
    };

    // ---- times and clocks ----

    /// <summary>Whole seconds since 1970-01-01 00:00:00 UTC.</summary>
    public static long GetCurrTimeStamp() => (UtcNow().Ticks - epoch) / 10000000;

    /// <summary>Milliseconds since 1970-01-01 00:00:00 UTC.</summary>
    public static long GetCurrMilliSeconds() => (UtcNow().Ticks - epoch) / 10000;

    /// <summary>The local date and time as "yyyyMMdd_HHmm".</summary>
    public static string GetCurrTimeStr() => DateTime.Now.ToString("yyyyMMdd_HHmm", s_inv);

    /// <summary>"1d 01:01:01", "01:02:05", or "02:05" with <paramref name="noHour"/> under an hour.</summary>
    public static string FormatClock(int clock, bool noHour)
    {
        int s = clock % 60, m = clock / 60 % 60, h = clock / 3600 % 24, d = clock / 86400;
        s_sb.Clear();
        if (d != 0)
        {
            s_sb.Append(s_inv, $"{d}").Append(DayEmpty);
            Two(h).Append(Colon); Two(m).Append(Colon); Two(s);
        }
        else
        {
            if (!noHour || h != 0) Two(h).Append(Colon);
            Two(m).Append(Colon); Two(s);
        }
        return s_sb.ToString();
    }

    /// <summary>"1d 01h" (or "1d " with <paramref name="noHour"/>) from a day on; "hh:mm:ss" below.</summary>
    public static string BriefTime(int clock, bool noHour)
    {
        int d = clock / 86400, h = clock / 3600 % 24;
        s_sb.Clear();
        if (d > 0)
        {
            s_sb.Append(s_inv, $"{d}").Append(DayEmpty);
            if (!noHour) Two(h).Append('h');
        }
        else
        {
            Two(h).Append(Colon);
            s_sb.AppendFormat(s_inv, FormateStr, clock / 60 % 60, clock % 60);
        }
        return s_sb.ToString();
    }

    private static StringBuilder Two(int v) => s_sb.Append(s_inv, $"{v:D2}");

    // ---- numbers and text ----

    /// <summary>"512B", "1.50KB", "1.00MB": single-precision division, two decimals.</summary>
    public static string FormatByte(long bytes)
    {
        if (bytes < 1024) return bytes.ToString(s_inv) + "B";
        if (bytes < 1048576) return string.Format(s_inv, "{0:F2}KB", bytes / 1024f);
        return string.Format(s_inv, "{0:F2}MB", bytes / 1048576f);
    }

    /// <summary>The number with "," between groups of three digits; the given builder is reused (and keeps the text).</summary>
    public static string formatNum(long num, StringBuilder? strRst)
    {
        string t = num.ToString(s_inv);
        if (t.Length <= 2) return t;
        var b = strRst ?? new StringBuilder(t.Length + t.Length / 3);
        b.Clear();
        int start = t[0] == '-' ? 1 : 0;
        if (start == 1) b.Append('-');
        int len = t.Length - start;
        int first = len % 3 == 0 ? 3 : len % 3;
        b.Append(t, start, first);
        for (int i = start + first; i < t.Length; i += 3) b.Append(',').Append(t, i, 3);
        return b.ToString();
    }

    /// <summary>True when the text holds a CJK unified ideograph (U+4E00..U+9FFF); surrogate pairs count as one character.</summary>
    public static bool IsHaveChinese(string? input)
    {
        if (string.IsNullOrEmpty(input)) return false;
        foreach (var r in input.EnumerateRunes())
            if (r.Value is >= 0x4E00 and <= 0x9FFF) return true;
        return false;
    }

    public static string GetUTF8String(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    /// <summary>MD5 of the text's UTF-8 bytes, 32 lower-case hexadecimal digits.</summary>
    public static string GetMD5Hash(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text ?? "")));

    public static void LogFloatVector3(Vector3 v) =>
        EngineLog.Log(string.Format(s_inv, "Vector3({0:N3}, {1:N3}, {2:N3})", v.x, v.y, v.z));

    // ---- device and network ----

    /// <summary>The processor kind: 0 off mobile, 2 for a 64-bit mobile process, 1 for other mobile.</summary>
    public static int GetSystemArchType() => !Application.IsMobilePlatform ? 0 : Environment.Is64BitProcess ? 2 : 1;

    /// <summary>The other mobile kind: 0 off mobile, 1 for a 64-bit process, 2 otherwise.</summary>
    public static int GetNotSystemArchType() => !Application.IsMobilePlatform ? 0 : Environment.Is64BitProcess ? 1 : 2;

    public static bool IsWifi() => Application.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    public static bool IsNetworkReachability() => Application.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>The first IPv4 address of the host name; fails when there is none.</summary>
    public static string GetLocalIPAddress()
    {
        foreach (var a in Dns.GetHostEntry(Dns.GetHostName()).AddressList)
            if (a.AddressFamily == AddressFamily.InterNetwork) return a.ToString();
        throw new InvalidOperationException("No network adapters with an IPv4 address in the system!");
    }

    /// <summary>
    /// The local IPv4 address (its failure reaches the caller) and a physical address: that of
    /// the last interface listed, whatever its kind or state, or "NULL" when there is none
    /// (<see cref="ChoosePhysicalAddress"/>).
    /// </summary>
    public static void GetNetworkAddress(out string ip, out string mac)
    {
        ip = GetLocalIPAddress();
        mac = "NULL";
        try
        {
            var list = new List<(NetworkInterfaceType, OperationalStatus, string)>();
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
                list.Add((ni.NetworkInterfaceType, ni.OperationalStatus, ni.GetPhysicalAddress().ToString()));
            mac = ChoosePhysicalAddress(list);
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or InvalidOperationException)
        {
            EngineLog.LogError("GetNetworkAddress Exception,msg:" + e.Message + ",stack:" + e.StackTrace);
        }
        Debugger.Log("IP:{0}, Mac地址={1}", ip, mac);
    }

    /// <summary>The physical address of the last interface listed (whatever its kind or state); "NULL" when there is none.</summary>
    internal static string ChoosePhysicalAddress(IEnumerable<(NetworkInterfaceType type, OperationalStatus status, string address)> interfaces)
    {
        string mac = "NULL";
        foreach (var (_, _, address) in interfaces) mac = address;
        return mac;
    }

    /// <summary>Per-frame time budget for uploading textures loaded in the background.</summary>
    public static void SetAsyncUploadTimeSlice(int milliseconds) => Application.AsyncUploadTimeSlice = milliseconds;

    // ---- scene objects ----

    /// <summary>The names from the root down to the object, each followed by "/"; "" for none.</summary>
    public static string GetTransformNamePath(SceneObject? obj)
    {
        if (obj == null) return "";
        var names = new List<string>();
        for (Transform? t = obj.Transform; t != null; t = t.Parent) names.Add(t.SceneObject.Name);
        var b = new StringBuilder();
        for (int i = names.Count - 1; i >= 0; i--) b.Append(names[i]).Append('/');
        return b.ToString();
    }

    /// <summary>Depth-first search below <paramref name="parent"/>: each child by name, then its subtree, then the next sibling.</summary>
    public static SceneObject? FindDeepChild(SceneObject? parent, string name)
    {
        if (parent == null) return null;
        foreach (var child in parent.Transform.Children)
        {
            if (child.SceneObject.Name == name) return child.SceneObject;
            var found = FindDeepChild(child.SceneObject, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Raises the frame rate to 120 while a list moves. Shared form of
    /// <see cref="ScrollRectMove(object, bool)"/>: all callers of it count as one mover.
    /// </summary>
    public static void ScrollRectMove(bool state) => ScrollRectMove(s_sharedBooster, state);

    /// <summary>
    /// Starts or ends one mover's boost. The boost is on while any mover is moving; repeated
    /// calls with the same state change nothing. When it goes on, the frame rate in force is
    /// saved; when the last mover stops it is restored, unless the saved rate was 0 (120 then stays).
    /// </summary>
    public static void ScrollRectMove(object mover, bool state)
    {
        ArgumentNullException.ThrowIfNull(mover);
        bool changed = state ? s_boosters.Add(mover) : s_boosters.Remove(mover);
        if (!changed) return;
        bool on = s_boosters.Count > 0;
        if (on == s_dragState) return;
        if (on)
        {
            s_frameRecord = Application.TargetFrameRate;
            Application.TargetFrameRate = BOOST_FRAME_RATE;
        }
        else if (s_frameRecord != 0)
        {
            // A saved rate of 0 leaves the boost's rate in place.
            Application.TargetFrameRate = s_frameRecord;
        }
        s_dragState = on;
    }

    /// <summary>Whether the scroll boost is on.</summary>
    public static bool IsScrollBoostOn => s_dragState;

    /// <summary>Removes each listed key from the dictionary; absent keys are ignored.</summary>
    public static void RemoveDictionary<TKey, TValue>(Dictionary<TKey, TValue> dic, List<TKey> keys) where TKey : notnull
    {
        foreach (var k in keys) dic.Remove(k);
    }
}
