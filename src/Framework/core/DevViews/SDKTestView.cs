using System.Globalization;
using System.Reflection;
using System.Text;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Developer window for calling host-platform operations of <see cref="SDKModule"/> by hand: one
/// button per labelled operation, with its parameters typed into text fields, and the last text
/// the host's voice-message callbacks delivered (<see cref="msgReturn"/>, written by the host-message
/// receiver, which creates the view closed when a reply comes before it existed).
/// The script API opens and closes it. Main thread only.
/// </summary>
public sealed class SDKTestView : Behaviour
{
    public struct SDKTestOneCfg
    {
        public string Name;
        public Type[] ParamTypes;
        public string[] ParamNames;
        public object?[] ParamValues;
        /// <summary>The operation itself, so overloads never make a call ambiguous.</summary>
        public MethodInfo Method;
    }

    /// <summary>Public instance members declared by the class itself.</summary>
    private const BindingFlags bindingFlags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
    public const string OBJECT_NAME = "SDKTest";

    /// <summary>Operations that get a button, and the button's label.</summary>
    public static readonly IReadOnlyDictionary<string, string> chNameDics = new Dictionary<string, string>
    {
        ["SwitchAccount"] = "显示切换账号页",
        ["ShowAccountBind"] = "显示绑定页面",
        ["ShowUserCenter"] = "打开用户中心页面",
        ["ShowHikitsugiManageView"] = "打开用户中心页面",
        ["ShowFAQ"] = "打开客服中心首页",
        ["ShowSocial"] = "打开社区界面",
        ["ShowPolicyTerms"] = "显示隐私条款窗口",
        ["ReportLogEvent"] = "上报广告事件",
        ["ReportCustomLogEvent"] = "上报自定义事件",
        ["GetCarrier"] = "获取运营商渠道代号",
        ["TestCrash"] = "测试闪退",
    };

    /// <summary>
    /// The scene object of the current UI event system, if any. Opening the window switches that
    /// object off so touches reach only the window.
    /// </summary>
    public static Func<SceneObject?>? FindEventSystemObject = static () =>
        EventSystem.Current is { } es && es != null ? es.SceneObject : null;
    /// <summary>Switches the touch-gesture library's global instance on or off.</summary>
    public static Action<bool>? SetGesturesEnabled = static on => Gestures.Enabled = on;

    private static SDKTestView? s_instance;

    private readonly Dictionary<string, SDKTestOneCfg> m_cfgs = new();
    private Vector2 m_scrollPosition;
    public bool isOpen;
    public string msgReturn = "";
    private SceneObject? m_eventGo;
    private bool m_cfgsMade;

    private readonly GuiStyle m_labelStyle = new(DevGui.Skin.Label) { FontSize = 23 };
    private readonly GuiStyle m_fieldStyle = new(DevGui.Skin.TextField) { FontSize = 23 };
    private readonly GuiStyle m_buttonStyle = new(DevGui.Skin.Button) { FontSize = 28 };

    static SDKTestView() => EngineLoop.Resetting += static () => s_instance = null;

    /// <summary>The one view; made closed on first use, on the object "SDKTest" that survives scene loads.</summary>
    public static SDKTestView Instance
    {
        get
        {
            if (s_instance != null && !s_instance.IsDestroyed) return s_instance;
            var go = new SceneObject(OBJECT_NAME);
            s_instance = go.AddComponent<SDKTestView>();
            DontDestroyOnLoad(go);
            return s_instance;
        }
    }

    /// <summary>The operation table (made before the first frame).</summary>
    public IReadOnlyDictionary<string, SDKTestOneCfg> Cfgs
    {
        get { if (!m_cfgsMade) CreateCfgs(); return m_cfgs; }
    }

    /// <summary>The event system object switched off while the window is open, if any.</summary>
    public SceneObject? EventObject => m_eventGo;

    protected override void Awake() => DevGui.Register(this, OnGUI);

    protected override void Start() { if (!m_cfgsMade) CreateCfgs(); }

    /// <summary>One entry per public instance operation declared by the host facade; a later overload replaces an earlier one.</summary>
    private void CreateCfgs()
    {
        m_cfgsMade = true;
        m_cfgs.Clear();
        foreach (var m in typeof(SDKModule).GetMethods(bindingFlags))
        {
            if (m.IsSpecialName) continue; // property accessors are not operations
            var ps = m.GetParameters();
            m_cfgs[m.Name] = new SDKTestOneCfg
            {
                Name = m.Name,
                ParamTypes = Array.ConvertAll(ps, p => p.ParameterType),
                ParamNames = Array.ConvertAll(ps, p => p.Name ?? ""),
                ParamValues = new object?[ps.Length],
                Method = m,
            };
        }
    }

    /// <summary>Opens or closes the window; open, normal UI and gesture input are off.</summary>
    public void OpenOrClose()
    {
        isOpen = !isOpen;
        if (isOpen)
        {
            var go = FindEventSystemObject?.Invoke();
            if (go == null || go.IsDestroyed) return;
            m_eventGo = go;
            go.SetActive(false);
            SetGesturesEnabled?.Invoke(false);
        }
        else if (m_eventGo != null)
        {
            if (!m_eventGo.IsDestroyed) m_eventGo.SetActive(true);
            SetGesturesEnabled?.Invoke(true);
            m_eventGo = null;
        }
    }

    private void OnGUI()
    {
        if (!isOpen) return;
        var skin = DevGui.Skin;
        var color = DevGui.Color;
        float bar = skin.VerticalScrollbar.FixedWidth, thumb = skin.VerticalScrollbarThumb.FixedWidth;
        DevGui.Color = Color.black;
        skin.VerticalScrollbar.FixedWidth = skin.VerticalScrollbarThumb.FixedWidth = 80;
        try { DevGui.Window(0, new Rect(0, 0, Screen.Width, Screen.Height), WindowFunction, ""); }
        finally
        {
            DevGui.Color = color;
            skin.VerticalScrollbar.FixedWidth = bar;
            skin.VerticalScrollbarThumb.FixedWidth = thumb;
        }
    }

    private void WindowFunction(int windowID)
    {
        m_scrollPosition = DevGuiLayout.BeginScrollView(m_scrollPosition, Math.Max(100, Screen.Height - 260));
        CreateBtn("关闭", OpenOrClose);
        foreach (var cfg in Cfgs.Values)
            if (chNameDics.ContainsKey(cfg.Name)) CreateOne(cfg);
        DevGuiLayout.EndScrollView();
        msgReturn = DevGuiLayout.TextField(msgReturn, 200, m_fieldStyle);
    }

    private void CreateBtn(string name, Action cbk)
    {
        if (DevGuiLayout.Button(name, 60, m_buttonStyle)) cbk();
    }

    private void CreateOne(SDKTestOneCfg cfg)
    {
        if (!chNameDics.TryGetValue(cfg.Name, out var label)) return;
        if (DevGuiLayout.Button(label, 60, m_buttonStyle)) Call(cfg.Name);
        for (int i = 0; i < cfg.ParamNames.Length; i++)
        {
            DevGuiLayout.Label(cfg.ParamNames[i], m_labelStyle);
            string shown = Convert.ToString(cfg.ParamValues[i], CultureInfo.InvariantCulture) ?? "";
            string edited = DevGuiLayout.TextField(shown, 0, m_fieldStyle);
            if (edited != shown) cfg.ParamValues[i] = edited;
        }
    }

    /// <summary>
    /// Converts the typed parameters of the operation and calls it on the host facade. A text that
    /// does not convert, or an operation that fails, is reported in <see cref="msgReturn"/> and the
    /// log; nothing is thrown. Answers whether the operation was called.
    /// </summary>
    public bool Call(string name)
    {
        if (!Cfgs.TryGetValue(name, out var cfg)) return Report("no operation " + name);
        var label = chNameDics.TryGetValue(name, out var l) ? l : name;
        var sb = new StringBuilder(label).Append(' ');
        var args = new object?[cfg.ParamTypes.Length];
        for (int i = 0; i < args.Length; i++)
        {
            if (!TryConvert(cfg.ParamValues[i], cfg.ParamTypes[i], out args[i]))
                return Report(string.Format("{0}: parameter {1} = \"{2}\" is not a {3}", label, cfg.ParamNames[i], cfg.ParamValues[i], cfg.ParamTypes[i].Name));
            cfg.ParamValues[i] = args[i];
            sb.AppendFormat(CultureInfo.InvariantCulture, "{0}={1}, ", cfg.ParamNames[i], args[i]);
        }
        EngineLog.Log(sb.ToString());
        var sdk = ModuleManager.Instance.Get<SDKModule>();
        if (sdk == null) return Report(label + ": the host facade is not running");
        try
        {
            var result = cfg.Method.Invoke(sdk, args);
            if (cfg.Method.ReturnType != typeof(void)) msgReturn = Convert.ToString(result, CultureInfo.InvariantCulture) ?? "";
            return true;
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            Report(label + " failed: " + ex.InnerException.Message);
            return true;
        }
    }

    private bool Report(string text)
    {
        EngineLog.LogError(text);
        msgReturn = text;
        return false;
    }

    /// <summary>The standard conversion of a typed value; an empty text is the default of a value type.</summary>
    internal static bool TryConvert(object? value, Type type, out object? result)
    {
        result = null;
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (value == null || value is string { Length: 0 } && target != typeof(string))
        {
            result = type.IsValueType && Nullable.GetUnderlyingType(type) == null ? Activator.CreateInstance(type) : null;
            return true;
        }
        if (type.IsInstanceOfType(value)) { result = value; return true; }
        try
        {
            result = target.IsEnum
                ? Enum.Parse(target, Convert.ToString(value, CultureInfo.InvariantCulture)!, true)
                : Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Every public operation of the host facade with its parameters, as text.</summary>
    public static string GetMemberInfo()
    {
        var sb = new StringBuilder();
        foreach (var m in typeof(SDKModule).GetMethods(bindingFlags))
        {
            if (m.IsSpecialName) continue;
            sb.Append("=====================================\n");
            sb.AppendFormat("Name- {0}\n", m.Name);
            foreach (var p in m.GetParameters()) sb.AppendFormat("param-{0}- {1}\n", p.Name, p.ParameterType);
        }
        return sb.ToString();
    }

    public static void OutputMemberInfo() => EngineLog.Log(GetMemberInfo());
}
