using System.Text;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The error reporter on the boot object, added once every module reports initialised. From its
/// first frame it receives every entry of the engine console logged on the main thread. Release
/// builds send error and exception entries, consecutive repeats suppressed, to the host's analytics
/// as "ErrorLog" / "ExceptionLog" events, and stop for good after an entry about insufficient disk
/// space. Other builds show the entry on the error panel "ui/ErrorPanel" unless the preference
/// "PausePopErr" is 1. While the file log is on, every captured entry is also copied to the file.
/// </summary>
public sealed partial class ErrorManager : Behaviour
{
    public enum ErrorType { Client_Error = 0, Server_Error = 1 }

    public const string PAUSE_POP_ERR_KEY = "PausePopErr";
    public const string ERROR_PANEL_PATH = "ui/ErrorPanel";
    /// <summary>Text of the bundle loader's error when a bundle does not fit on the disk.</summary>
    public const string DISK_FULL_TEXT = "磁盘空间不足";

    private static ErrorManager? s_instance;
    private string? m_lastErrorString;
    private ErrorView? m_view;
    private bool m_stopUpload;
    private bool m_pausePopErr;
    private bool m_isRelease = true;
    private bool m_bHandling;

    static ErrorManager() => EngineLoop.Resetting += static () => s_instance = null;

    public static ErrorManager? Instance => s_instance;

    /// <summary>Address of the error-upload service (a build setting).</summary>
    public static string REPORT_URL => ConfigData.Current.Services.ReportUrl;

    public bool PausePopErr
    {
        get => m_pausePopErr;
        set
        {
            m_pausePopErr = value;
            Preferences.SetInt(PAUSE_POP_ERR_KEY, value ? 1 : 0);
            Preferences.Save();
        }
    }

    /// <summary>True once the disk-space entry stopped every further report.</summary>
    public bool IsUploadStopped => m_stopUpload;

    /// <summary>The error panel, once an entry needed it.</summary>
    public ErrorView? View => m_view;

    protected override void Awake() => s_instance = this;

    protected override void Start()
    {
        m_isRelease = Config.Release == ReleaseType.RELEASE;
        EngineLog.MainThreadMessageReceived += HandleLog;
    }

    protected override void OnDestroy()
    {
        EngineLog.MainThreadMessageReceived -= HandleLog;
        if (s_instance == this) s_instance = null;
    }

    /// <summary>Receiver of the engine console's main-thread entries.</summary>
    public void HandleLog(string logString, string stackTrace, LogKind type)
    {
        // Copies made below may come back through the console; they are not captured again.
        if (m_bHandling) return;
        m_bHandling = true;
        try
        {
            if (GameMain.WriteLogFile) Debugger.Log(logString + "\n" + stackTrace);
            if (m_isRelease) ErrorLog(logString, stackTrace, type, ErrorType.Client_Error);
            else DevelopLog(logString, stackTrace, type);
        }
        finally { m_bHandling = false; }
    }

    private void ErrorLog(string logString, string stackTrace, LogKind type, ErrorType errorType)
    {
        if (type is not (LogKind.Error or LogKind.Exception)) return;
        if (logString == m_lastErrorString) return;
        if (m_stopUpload) return;
        if (logString.Contains(DISK_FULL_TEXT, StringComparison.Ordinal))
        {
            m_stopUpload = true;
            return;
        }
        ReportErrorToTVX(type, "Version:" + Config.Version + "\n" + EntryText(logString, stackTrace));
        m_lastErrorString = logString;
    }

    private void DevelopLog(string logString, string stackTrace, LogKind type)
    {
        if (type is not (LogKind.Error or LogKind.Exception)) return;
        if (GameMain.WriteLogFile) Debugger.LogError(logString + "\n" + stackTrace);
        SetContent(EntryText(logString, stackTrace));
    }

    // Generated at build time, so the boot does not parse the pattern.
    [System.Text.RegularExpressions.GeneratedRegex(@" in (?<path>[^\r\n]*?[/\\])(?<file>[^/\\\r\n]+):line (?<line>\d+)", System.Text.RegularExpressions.RegexOptions.CultureInvariant)]
    private static partial System.Text.RegularExpressions.Regex SourcePath();

    /// <summary>
    /// An entry as the panel and the reports show it: "LogString:" + the text + "\nStackTrace:" +
    /// the stack. Source locations keep their file name and line, never the build machine's
    /// folders; managed frames the text already holds (an exception's own trace) and a first
    /// stack line repeating the text are left out of the stack, so every frame shows once. A Lua
    /// traceback the stack carries (the entry was written inside a script call) stays at its end.
    /// </summary>
    internal static string EntryText(string logString, string stackTrace)
    {
        string text = SourcePath().Replace(logString ?? "", " in ${file}:line ${line}");
        string stack = SourcePath().Replace(stackTrace ?? "", " in ${file}:line ${line}");
        var shown = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n'))
            if (line.TrimStart().StartsWith("at ", StringComparison.Ordinal)) shown.Add(line.Trim());
        var kept = new StringBuilder(stack.Length);
        bool first = true;
        foreach (var line in stack.Split('\n'))
        {
            string t = line.Trim();
            if (first && t.Length > 0 && text.EndsWith(t, StringComparison.Ordinal)) { first = false; continue; }
            first = false;
            if (t.StartsWith("at ", StringComparison.Ordinal) && shown.Contains(t)) continue;
            if (kept.Length > 0) kept.Append('\n');
            kept.Append(line.TrimEnd('\r'));
        }
        return "LogString:" + text + "\nStackTrace:" + kept;
    }

    private void SetContent(string log)
    {
        if (m_view == null)
        {
            m_pausePopErr = Preferences.GetInt(PAUSE_POP_ERR_KEY, 0) == 1;
            InitErrorPanel();
        }
        if (!m_pausePopErr) m_view?.SetContent(log);
    }

    private void InitErrorPanel()
    {
        var go = ErrorView.Create(Config.Instance?.MainUI?.Transform);
        if (go == null) return;
        m_view = go;
        m_view.Init();
        m_view.SceneObject.SetActive(false);
    }

    private static void ReportErrorToTVX(LogKind type, string content)
    {
        try
        {
            string logType = type == LogKind.Exception ? "Exception" : "Error";
            string json = JsonText.Object(
                ("reportTime", DateTime.Now.ToString("yyyyMMdd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture)),
                ("logType", logType),
                ("content", content));
            SDKModule.Instance.LogEventTvx(type == LogKind.Exception ? "ExceptionLog" : "ErrorLog", json);
        }
        catch (Exception)
        {
            // Reporting never raises.
        }
    }

    /// <summary>The uploader's record of one error.</summary>
    public static string GenerateJson(ErrorType errorType, string errorInfo) => JsonText.Object(
        ("gameName", "Orvane"),
        ("deviceID", Config.DeviceID),
        ("deviceModel", Config.DeviceModel),
        ("platform", "android"),
        ("systemVersion", Config.SystemVersion),
        ("userID", Config.UserId),
        ("errorType", errorType.ToString()),
        ("errorInfo", errorInfo));

    /// <summary>Sends an uploader record as the body of a PUT to <see cref="REPORT_URL"/>; the answer is ignored.</summary>
    public void ReportError(string json)
    {
        StartRoutine(Upload(json));
    }

    private static System.Collections.IEnumerator Upload(string json)
    {
        var body = Encoding.Default.GetBytes(json);
        System.Threading.Tasks.Task? send = null;
        try
        {
            var client = new System.Net.Http.HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            send = client.PutAsync(REPORT_URL, new System.Net.Http.ByteArrayContent(body))
                .ContinueWith(t => { _ = t.Exception; client.Dispose(); });
        }
        catch (Exception) { yield break; }
        while (!send.IsCompleted) yield return null;
    }
}
