using Vantor.Engine;

namespace Vantor;

/// <summary>A platform web view: a page shown in a rectangle of the screen, with a JavaScript bridge.</summary>
public abstract class SDK4Platform
{
    /// <summary>Shows the view; the four values place it on the screen.</summary>
    public abstract void Show(int top, int bottom, int left, int right);
    public abstract void LoadUrl(string? url);
    public abstract void Close();
    /// <summary>Calls the page's JavaScript function <paramref name="funName"/> with the text <paramref name="msg"/>.</summary>
    public abstract void CallJS(string? funName, string? msg);
    /// <summary>Lets the page send messages under this name.</summary>
    public abstract void AddScriptMessageHandler(string funName);
    public abstract void RmScriptMessageHandler(string funName);
}

/// <summary>
/// The host application's web view (<c>com.quillon.and.halvex.SDKWebView</c>). Its page messages
/// come back as host messages to the scene object named at construction. Failures of the host
/// object reach the caller.
/// </summary>
public sealed class SDKAndroidWebView : SDK4Platform
{
    public const string JAVA_CLASS = "com.quillon.and.halvex.SDKWebView";

    private readonly JavaObject m_ajo;

    public SDKAndroidWebView(string gameObjectName)
    {
        m_ajo = new JavaObject(JAVA_CLASS);
        m_ajo.Call("registCallBackGameObjectName", gameObjectName);
    }

    public override void Show(int top, int bottom, int left, int right) => m_ajo.Call("show", top, bottom, left, right);
    public override void LoadUrl(string? url) => m_ajo.Call("loadUrl", url);
    public override void Close() => m_ajo.Call("close");
    public override void CallJS(string? funName, string? msg) => m_ajo.Call("callJs", funName, msg);
    // The host's view accepts every name; nothing to declare.
    public override void AddScriptMessageHandler(string funName) { }
    public override void RmScriptMessageHandler(string funName) { }
}

/// <summary>
/// The scripts' web view: one component, kept across scene loads, that owns one platform view.
/// Calls go to the page (show, load, call a JavaScript function, close); the page answers with
/// the host messages "OnLoadingUrl" (a page load started) and "OnJsCall" (a message of the form
/// name "?" argument, dispatched to the handlers the scripts registered by name).
/// </summary>
public sealed class SDKWebView : ScriptBehaviour, IHostMessageReceiver
{
    public const string OBJECT_NAME = "SDKWebView";

    private static SDKWebView? s_instance;

    static SDKWebView() => EngineLoop.Resetting += static () => { s_instance = null; SystemBrowser = DefaultBrowser; };

    /// <summary>The platform view; none until <see cref="Init"/> and again after <see cref="Dispose"/>.</summary>
    public SDK4Platform? platformWebView;

    /// <summary>JavaScript message handlers by message name.</summary>
    public readonly Dictionary<string, Action<string?>> jsActionsDic = new(StringComparer.Ordinal);

    /// <summary>Called with the URL whenever the page starts loading one.</summary>
    public Action<string?>? onLoadingUrl;

    /// <summary>
    /// Opens a page outside the game when there is no platform view. Only absolute http and https
    /// addresses reach it (tests replace it).
    /// </summary>
    public static Action<string> SystemBrowser { get; set; } = DefaultBrowser;

    private static void DefaultBrowser(string url) => Application.OpenURL(url);

    /// <summary>The one web view: found in the loaded scenes, else created (and initialised) on first use.</summary>
    public static SDKWebView Instance
    {
        get
        {
            if (s_instance != null) return s_instance;
            s_instance = FindInScenes();
            if (s_instance == null)
            {
                var go = new SceneObject(OBJECT_NAME);
                EngineObject.DontDestroyOnLoad(go);
                s_instance = go.AddComponent<SDKWebView>();
                s_instance.Init();
            }
            EngineObject.DontDestroyOnLoad(s_instance.SceneObject);
            return s_instance;
        }
    }

    private static SDKWebView? FindInScenes()
    {
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.GetRootObjects())
            {
                var found = root.GetComponentInChildren<SDKWebView>(true);
                if (found != null) return found;
            }
        return null;
    }

    /// <summary>Creates the platform view, addressed to this object's full name; nothing when one exists.</summary>
    public void Init()
    {
        if (platformWebView != null) return;
        platformWebView = new SDKAndroidWebView(FullName(SceneObject));
    }

    /// <summary>The object's path from its root, names separated by "/".</summary>
    public static string FullName(SceneObject go)
    {
        var name = go.Name;
        for (var p = go.Transform.Parent; p != null; p = p.Parent) name = p.SceneObject.Name + "/" + name;
        return name;
    }

    public void Show(int top, int bottom, int left, int right) => platformWebView?.Show(top, bottom, left, right);

    /// <summary>Loads the page; without a platform view, an http or https page opens in the system browser.</summary>
    public void LoadUrl(string? url)
    {
        if (platformWebView != null) { platformWebView.LoadUrl(url); return; }
        if (!DesktopHost.IsWebAddress(url))
        {
            EngineLog.LogWarning("SDKWebView: not an http or https address, not opened: " + url);
            return;
        }
        SystemBrowser(url!);
    }

    public void CallJS(string? funName, string? msg) => platformWebView?.CallJS(funName, msg);

    /// <summary>Closes the page and forgets the JavaScript handlers; the platform view stays for a later show.</summary>
    public void Close()
    {
        if (platformWebView == null) return;
        foreach (var name in jsActionsDic.Keys) platformWebView.RmScriptMessageHandler(name);
        jsActionsDic.Clear();
        platformWebView.Close();
    }

    /// <summary>Registers (or replaces) the handler of a JavaScript message name; nothing without a platform view.</summary>
    public void RegistJsInterfaceAction(string interfaceName, Action<string?> action, bool isAddScriptMessageHandler)
    {
        if (platformWebView == null) return;
        jsActionsDic[interfaceName] = action;
        if (isAddScriptMessageHandler) platformWebView.AddScriptMessageHandler(interfaceName);
    }

    /// <summary>Removes the handler of a name, whichever action is passed; nothing without a platform view.</summary>
    public void UnregistJsInterfaceAction(string interfaceName, Action<string?>? action, bool isRmScriptMessageHandler)
    {
        if (platformWebView == null) return;
        jsActionsDic.Remove(interfaceName);
        if (isRmScriptMessageHandler) platformWebView.RmScriptMessageHandler(interfaceName);
    }

    /// <summary>Closes and drops the one web view; the next <see cref="Instance"/> builds a new one.</summary>
    public static void DisposeIns()
    {
        var ins = s_instance;
        if (ins is null) return;
        if (!EngineObject.IsNull(ins)) EngineObject.Destroy(ins.SceneObject);
        ins.Close();
        ins.platformWebView = null;
        s_instance = null;
    }

    public void Dispose()
    {
        Close();
        platformWebView = null;
    }

    // ---- messages from the host's web view ----

    bool IHostMessageReceiver.OnHostMessage(string method, string? text)
    {
        switch (method)
        {
            case "OnLoadingUrl": OnLoadingUrl(text); return true;
            case "OnJsCall": OnJsCall(text); return true;
            default: return false;
        }
    }

    /// <summary>The page started loading <paramref name="url"/>.</summary>
    public void OnLoadingUrl(string? url)
    {
        EngineLog.Log(string.Format("loading url: {0}  对象ID：{1}", url, InstanceId));
        onLoadingUrl?.Invoke(url);
    }

    /// <summary>
    /// A message from the page: the name is the text before the first "?" and the argument the
    /// text after it (none when there is no "?"). Any failure, a handler's included, is logged and
    /// goes no further.
    /// </summary>
    public void OnJsCall(string? msg)
    {
        EngineLog.Log("js call vantor: " + msg);
        try
        {
            var (name, arg) = SplitJsMessage(msg!);
            if (jsActionsDic.TryGetValue(name, out var handler)) handler(arg);
        }
        catch (Exception)
        {
            EngineLog.Log(string.Format("SDKWebView：Wrong JS Msg [{0}]", msg));
        }
    }

    /// <summary>Splits a page message at its first "?" into name and argument (none without a "?").</summary>
    public static (string Name, string? Arg) SplitJsMessage(string msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        int q = msg.IndexOf('?');
        return q < 0 ? (msg, null) : (msg[..q], msg[(q + 1)..]);
    }
}
