using System.Reflection;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The launch-phase view manager: creates views by id (the class named by
/// <see cref="CViewDefine.ViewPath"/>), keeps the open ones in a stack (the last is the top),
/// updates them once per frame, answers the back key (and the window's close) with the top
/// view's <see cref="CViewBase.Back"/> or the quit prompt, and destroys every view when the
/// scripts take over (<see cref="StartGame"/>).
/// </summary>
public sealed class UIModule
{
    private static UIModule? s_instance;
    private readonly Dictionary<CViewId, CViewBase> m_dicAllView = new();
    private readonly List<CViewBase> m_stackOpened = new();
    private bool m_bInit;

    static UIModule() => EngineLoop.Resetting += static () => s_instance = null;

    public static UIModule Instance => s_instance ??= new UIModule();

    /// <summary>The open views, bottom first.</summary>
    public IReadOnlyList<CViewBase> OpenViews => m_stackOpened;

    /// <summary>True while a view other than the launch progress is open: a question or notice the user has to answer.</summary>
    public bool HasDialogOpen
    {
        get
        {
            foreach (var v in m_stackOpened)
                if (v.ViewId != CViewId.LaunchPanel) return true;
            return false;
        }
    }

    /// <summary>The view of an id, once it was created.</summary>
    public CViewBase? GetView(CViewId id) => m_dicAllView.GetValueOrDefault(id);

    /// <summary>Takes the back key (framework bus) and the window's close while the launch views are up.</summary>
    public void Init()
    {
        if (m_bInit) return;
        m_bInit = true;
        EventMgr.Instance.RegisterEvent(GEventDef.ESCAPE, OnGameEscape);
        Application.WantsToQuit += OnWindowClose;
    }

    /// <summary>The scripts take over: the keys are left to them, every view closes (top first) and is destroyed.</summary>
    public void StartGame()
    {
        if (m_bInit)
        {
            m_bInit = false;
            EventMgr.Instance.RemoveEvent(GEventDef.ESCAPE, OnGameEscape);
            Application.WantsToQuit -= OnWindowClose;
        }
        while (m_stackOpened.Count > 0)
        {
            var v = m_stackOpened[^1];
            m_stackOpened.RemoveAt(m_stackOpened.Count - 1);
            v.CloseView();
        }
        foreach (var v in m_dicAllView.Values) v.Destroy();
        m_dicAllView.Clear();
    }

    /// <summary>Calls <see cref="CViewBase.Update"/> of every open view, bottom first.</summary>
    public void Update()
    {
        for (int i = 0; i < m_stackOpened.Count; i++) m_stackOpened[i].Update();
    }

    /// <summary>
    /// Opens a view with its parameters (read by position, see each view): an open instance is
    /// closed first, a new one is created at first use, then it goes on top of the stack.
    /// </summary>
    public void OpenView(CViewId id, object?[]? param)
    {
        Debugger.Log("OpenView:{0}", id);
        if (m_dicAllView.TryGetValue(id, out var view))
        {
            if (view.IsOpen) CloseView(id);
        }
        else
        {
            string name = CViewDefine.ViewPath.GetValueOrDefault(id) ?? "";
            view = Create(name);
            if (view == null)
            {
                Debugger.LogError("view未配置：{0},{1}", id, name);
                return;
            }
            view.InitView(id, name);
            m_dicAllView[id] = view;
        }
        m_stackOpened.Add(view);
        view.Open(param);
        if (!view.IsOpen) m_stackOpened.Remove(view);
    }

    /// <summary>Takes the topmost stack entry of the view off and closes it; a view not on the stack is left alone.</summary>
    public void CloseView(CViewId id)
    {
        for (int i = m_stackOpened.Count - 1; i >= 0; i--)
        {
            if (m_stackOpened[i].ViewId != id) continue;
            var v = m_stackOpened[i];
            m_stackOpened.RemoveAt(i);
            v.CloseView();
            return;
        }
    }

    private static CViewBase? Create(string className)
    {
        if (className.Length == 0) return null;
        var type = FindViewType(className);
        if (type == null || !typeof(CViewBase).IsAssignableFrom(type) || type.IsAbstract) return null;
        return Activator.CreateInstance(type, nonPublic: true) as CViewBase;
    }

    private static readonly Dictionary<string, Type?> s_types = new(StringComparer.Ordinal);

    private static Type? FindViewType(string className)
    {
        if (s_types.TryGetValue(className, out var t)) return t;
        t = typeof(UIModule).Assembly.GetType("Vantor." + className);
        if (t == null)
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                try { t = asm.GetType("Vantor." + className); }
                catch (Exception e) when (e is FileLoadException or BadImageFormatException or ReflectionTypeLoadException) { }
                if (t != null) break;
            }
        s_types[className] = t;
        return t;
    }

    private void OnGameEscape(object[] param)
    {
        Debugger.Log("OnGameEscape");
        if (m_stackOpened.Count > 1)
        {
            Debugger.Log("UIModule.OnGameEscape, backview:{0}", m_stackOpened.Count);
            if (m_stackOpened[^1].Back()) return;
        }
        OpenQuitPrompt();
    }

    // The window's close button asks the same question as the back key with nothing to go back to.
    // Closing the window again while the quit prompt is up is taken as the answer.
    private bool OnWindowClose()
    {
        Debugger.Log("window close while the launch views are up");
        if (m_stackOpened.Count > 0 && m_stackOpened[^1] is CommonConfirmPanel top && top.ConfirmAction == (Action)OnConfirmQuitGame)
            return true;
        OpenQuitPrompt();
        return false;
    }

    private void OpenQuitPrompt()
    {
        Debugger.Log("UIModule.OnGameEscape, 打开是否退出游戏弹窗");
        OpenView(CViewId.CTopConfirmPanel, new object?[]
        {
            LanguageHelper.GetLanguageStr("login_tips_20"),
            LanguageHelper.GetLanguageStr("lang_confirm"),
            LanguageHelper.GetLanguageStr("lang_patch_16_btn_1"),
            (Action)OnConfirmQuitGame,
            null,
        });
    }

    private static void OnConfirmQuitGame()
    {
        Debugger.Log("OnConfirmQuitGame退出游戏");
        GameHelper.Quit();
    }
}
