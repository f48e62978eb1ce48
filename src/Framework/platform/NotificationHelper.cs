using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Local notifications, handed to the host's notification manager. Ids are 1, 2, 3, … in the
/// order requests are accepted and start again at 1 after each clearing. The highest id handed
/// out is kept (and saved at once) in the preference "__MAX_NOTIFICATION_ID__", so the next run
/// can cancel everything this run scheduled even after a crash.
/// </summary>
public sealed class NotificationHelper
{
    public const string MAX_NOTIFICATION_ID = "__MAX_NOTIFICATION_ID__";

    /// <summary>The host's notification manager class.</summary>
    public const string NOTIFICATION_CLASS = "com.quillon.notification.VantorNotificationManager";

    /// <summary>Repeat interval of a daily notification, in milliseconds.</summary>
    public const long DAY_MS = 86_400_000;

    private static NotificationHelper? s_ms_instance;
    private static JavaClass? s_ms_Notification;
    private int m_maxid;

    static NotificationHelper() => EngineLoop.Resetting += static () => { s_ms_instance = null; s_ms_Notification = null; };

    private NotificationHelper() { }

    /// <summary>The scheduler; created on first use, which cancels every notification of earlier runs.</summary>
    public static NotificationHelper Instance
    {
        get
        {
            if (s_ms_instance != null) return s_ms_instance;
            s_ms_instance = new NotificationHelper();
            s_ms_instance.ClearNotification();
            return s_ms_instance;
        }
    }

    /// <summary>The host class, looked up on first use and kept.</summary>
    private static JavaClass Notification => s_ms_Notification ??= new JavaClass(NOTIFICATION_CLASS);

    /// <summary>The last id handed out in this run (0 after clearing).</summary>
    public int LastId => m_maxid;

    /// <summary>Cancels ids 1 to the saved highest id, then starts numbering again at 1.</summary>
    public void ClearNotification()
    {
        EngineLog.Log("ClearNotification");
        int n = Preferences.GetInt(MAX_NOTIFICATION_ID, 0);
        for (int id = 1; id <= n; id++) Notification.CallStatic("CancelNotification", id);
        m_maxid = 0;
        Preferences.SetInt(MAX_NOTIFICATION_ID, 0);
        Preferences.Save();
    }

    /// <summary>
    /// Schedules <paramref name="message"/> at <paramref name="dt"/> (local time, or UTC when its
    /// kind says so), every day after when <paramref name="isDayRepeat"/>. The delay is taken
    /// between UTC instants, so a change of the clock's zone or daylight saving does not move it.
    /// A time in the past is not scheduled and uses no id; the answer is the id, or 0.
    /// </summary>
    public int AddNotification(string? message, DateTime dt, bool isDayRepeat)
    {
        var now = Util.UtcNow();
        var at = dt.Kind == DateTimeKind.Utc ? dt : dt.ToUniversalTime();
        if (at < now)
        {
            EngineLog.Log("AddNotification: " + dt.ToString("u", System.Globalization.CultureInfo.InvariantCulture) + " is past, not scheduled");
            return 0;
        }

        int id = ++m_maxid;
        if (id > Preferences.GetInt(MAX_NOTIFICATION_ID, 0))
        {
            Preferences.SetInt(MAX_NOTIFICATION_ID, id);
            Preferences.Save();
        }

        var record = ConfigData.Current;
        string title = record.GameName;
        string bundle = record.BundleId;
        long delay = (long)(at - now).TotalMilliseconds;
        if (isDayRepeat)
            Notification.CallStatic("SetRepeatingNotification", id, delay, title, message, message, bundle, DAY_MS);
        else
            Notification.CallStatic("SetNotification", id, delay, title, message, message, bundle);
        return id;
    }
}
