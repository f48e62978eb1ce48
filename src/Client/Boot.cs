using Vantor.Engine;

namespace Vantor.Client;

/// <summary>
/// Builds the boot scene in code: the root object "GameMain" with the boot component, its
/// configuration record and the scene objects the record refers to (cameras, UI roots, audio
/// and cache roots, the two overlay nodes). Scene build index 1 is the login scene, whose first
/// view is the login panel with the launch progress.
/// </summary>
public static class Boot
{
    public const string BootSceneName = "Boot";
    public const string LoginSceneName = "Login";
    public const int UILayer = 5;

    public static void Build()
    {
        SceneManager.Register(0, BootSceneName, _ => { });
        SceneManager.Register(LaunchManager.LOGIN_SCENE_INDEX, LoginSceneName, _ => BuildLogin());
        SceneManager.LoadScene(0);

        // Assembled inactive, so the boot component wakes up with its references in place.
        var root = new SceneObject("GameMain", false);
        SceneObject Child(string name, Transform parent)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent, false);
            return o;
        }

        var config = new Config();
        config.Root = root.Transform;
        var mainCamera = Child("MainCamera", root.Transform);
        mainCamera.Tag = "MainCamera";
        config.MainCamera = mainCamera.AddComponent<Camera>();
        var uiRoot = Child("UIRoot", root.Transform);
        config.UIRoot = uiRoot.ReplaceTransform<RectTransform>();
        var uiCamera = Child("UICamera", uiRoot.Transform).AddComponent<Camera>();
        uiCamera.Orthographic = true;
        uiCamera.Depth = 1;
        config.UICamera = uiCamera;
        var mainUI = Child("MainUI", uiRoot.Transform);
        mainUI.Layer = UILayer;
        var canvas = mainUI.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        config.MainUI = canvas;
        config.MainCanvasScaler = mainUI.AddComponent<CanvasScaler>();
        mainUI.AddComponent<GraphicRaycaster>();
        Child("EventSystem", root.Transform).AddComponent<EventSystem>();
        var blurRoot = Child("UIBlurRoot", mainUI.Transform);
        config.UIBlurRoot = blurRoot.Transform;
        // The blurred backdrop stays hidden until a view asks for it.
        var blurImg = Child("BlurRawImg", blurRoot.Transform);
        blurImg.SetActive(false);
        config.BlurRawImg = blurImg.AddComponent<RawImage>();
        config.AudioRoot = Child("AudioRoot", root.Transform).Transform;
        config.CacheRoot = Child("CacheRoot", root.Transform).Transform;

        var main = root.AddComponent<GameMain>();
        main.config = config;
        main.Node18Login = Child("Node18Login", mainUI.Transform);
        main.Node18Game = Child("Node18Game", mainUI.Transform);
        root.AddComponent<TitleCard>();
        root.SetActive(true);
    }

    private static void BuildLogin()
    {
        var login = new SceneObject("LoginPanel", false);
        login.Layer = UILayer;
        login.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        login.AddComponent<CanvasScaler>();
        login.AddComponent<GraphicRaycaster>();
        var tips = new SceneObject("Tips", false);
        tips.Layer = UILayer;
        tips.Transform.SetParent(login.Transform, false);
        var label = tips.AddComponent<Text>();
        label.FontSize = 24;
        label.Alignment = TextAnchor.MiddleCenter;
        var rt = (RectTransform)tips.Transform;
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.SizeDelta = new Vector2(-40, 60);
        rt.AnchoredPosition = new Vector2(0, 120);
        var panel = login.AddComponent<LaunchPanel>();
        panel.TipsLabel = label;
        login.AddComponent<LoginPanel>();
        tips.SetActive(true);
        login.SetActive(true);
    }
}

/// <summary>Draws the product name until the framework's own views take over the screen.</summary>
internal sealed class TitleCard : Behaviour
{
    private IDisposable? m_hook;

    protected override void OnEnable()
    {
        m_hook = EngineLoop.AddHook(FramePhase.Render, Draw, -100);
        EngineLoop.Resetting += Drop; // an engine reset drops the scene without disabling it
    }

    protected override void OnDisable() => Drop();

    private void Drop()
    {
        EngineLoop.Resetting -= Drop;
        m_hook?.Dispose();
        m_hook = null;
    }

    private static void Draw()
    {
        if (EngineLoop.Backend?.HasWindow != true) return;
        const string text = "VANTOR";
        int size = Math.Max(20, Screen.Width / 10);
        int w = Raylib_cs.Raylib.MeasureText(text, size);
        Raylib_cs.Raylib.DrawText(text, (Screen.Width - w) / 2, Screen.Height / 2 - size / 2, size, new Raylib_cs.Color(230, 200, 120, 255));
    }
}
