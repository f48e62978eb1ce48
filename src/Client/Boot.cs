using Vantor.Engine;

namespace Vantor.Client;

/// <summary>
/// Builds the boot scene in code: the root object "GameMain" with the boot component, its
/// configuration record and the scene objects the record refers to (cameras, UI roots, audio
/// and cache roots, the two overlay nodes). Scene build index 1 is the login scene, built from
/// the built-in template "ui/LoginPanel", whose panel opens the launch progress view.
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

        static SceneObject Stretch(SceneObject o)
        {
            var rt = o.ReplaceTransform<RectTransform>();
            rt.AnchorMin = Vector2.zero;
            rt.AnchorMax = Vector2.one;
            rt.SizeDelta = Vector2.zero;
            return o;
        }

        var config = new Config();
        config.Root = root.Transform;
        var mainCamera = Child("MainCamera", root.Transform);
        mainCamera.Tag = "MainCamera";
        config.MainCamera = mainCamera.AddComponent<Camera>();
        // The scene clears to the window's own background; the UI camera only clears depth and sees the UI layer.
        config.MainCamera.ClearFlags = CameraClearFlags.SolidColor;
        config.MainCamera.BackgroundColor = new Color(24 / 255f, 26 / 255f, 33 / 255f, 1f);
        var uiRoot = Child("UIRoot", root.Transform);
        config.UIRoot = uiRoot.ReplaceTransform<RectTransform>();
        var uiCamera = Child("UICamera", uiRoot.Transform).AddComponent<Camera>();
        uiCamera.Orthographic = true;
        uiCamera.Depth = 1;
        uiCamera.ClearFlags = CameraClearFlags.Depth;
        uiCamera.CullingMask = 1 << UILayer;
        config.UICamera = uiCamera;
        // Both cameras can render into a popup's capture (BlurTextureOnce); idle until one asks.
        config.MainCamera.SceneObject.AddComponent<CameraTexture>();
        uiCamera.SceneObject.AddComponent<CameraTexture>();
        var mainUI = Child("MainUI", uiRoot.Transform);
        mainUI.Layer = UILayer;
        var canvas = mainUI.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        config.MainUI = canvas;
        config.MainCanvasScaler = mainUI.AddComponent<CanvasScaler>();
        mainUI.AddComponent<GraphicRaycaster>();
        Child("EventSystem", root.Transform).AddComponent<EventSystem>();
        var blurRoot = Child("UIBlurRoot", mainUI.Transform);
        config.UIBlurRoot = Stretch(blurRoot).Transform;
        // The backdrop shown while a popup's blur captures the cameras (their frames go to the
        // capture then, not the screen); the root stays hidden until a capture shows it.
        var blurImg = Stretch(Child("BlurRawImg", blurRoot.Transform));
        config.BlurRawImg = blurImg.AddComponent<RawImage>();
        blurRoot.SetActive(false);
        config.AudioRoot = Child("AudioRoot", root.Transform).Transform;
        config.CacheRoot = Child("CacheRoot", root.Transform).Transform;

        var main = root.AddComponent<GameMain>();
        main.config = config;
        main.Node18Login = Child("Node18Login", mainUI.Transform);
        main.Node18Game = Child("Node18Game", mainUI.Transform);
        root.SetActive(true);
    }

    /// <summary>The built-in template of the login scene (the <see cref="LoginPanel"/> and its title, log and test buttons).</summary>
    public const string LoginTemplatePath = "ui/LoginPanel";

    private static void BuildLogin()
    {
        var template = Resources.Load<ObjectTemplate>(LoginTemplatePath);
        if (template == null)
        {
            EngineLog.LogError("login scene template missing: " + LoginTemplatePath);
            return;
        }
        foreach (var w in template.Warnings) EngineLog.LogWarning(LoginTemplatePath + ": " + w);
        var root = template.Instantiate();
        // The login scene's diagnostics: its frame-rate average (GameMain.FpsAve), the hidden
        // seven-tap file-log switch on the background, and outside release builds the particle overlay.
        root.AddComponent<SceneFpsAve>();
        (root.Transform.Find(LoginBackground)?.SceneObject ?? root).AddComponent<FileLogSwitchComponent>();
        if (Config.Release != ReleaseType.RELEASE) root.AddComponent<ParticleCount>();
    }

    /// <summary>The login scene's background, which carries the hidden file-log switch.</summary>
    public const string LoginBackground = "Bg";
}
