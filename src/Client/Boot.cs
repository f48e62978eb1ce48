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
        config.MainCamera = Child("MainCamera", root.Transform).Transform;
        var uiRoot = Child("UIRoot", root.Transform);
        config.UIRoot = uiRoot.Transform;
        config.UICamera = Child("UICamera", uiRoot.Transform).Transform;
        var mainUI = Child("MainUI", uiRoot.Transform);
        config.MainUI = mainUI.Transform;
        config.MainCanvasScaler = mainUI.Transform;
        var blurRoot = Child("UIBlurRoot", uiRoot.Transform);
        config.UIBlurRoot = blurRoot.Transform;
        config.BlurRawImg = Child("BlurRawImg", blurRoot.Transform).Transform;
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
        login.AddComponent<LaunchPanel>();
        login.AddComponent<LoginPanel>();
        login.SetActive(true);
    }
}

/// <summary>Draws the product name until the framework's own views take over the screen.</summary>
internal sealed class TitleCard : Behaviour
{
    private IDisposable? m_hook;
    protected override void OnEnable() => m_hook = EngineLoop.AddHook(FramePhase.Render, Draw, -100);
    protected override void OnDisable() { m_hook?.Dispose(); m_hook = null; }

    private static void Draw()
    {
        if (EngineLoop.Backend?.HasWindow != true) return;
        const string text = "VANTOR";
        int size = Math.Max(20, Screen.Width / 10);
        int w = Raylib_cs.Raylib.MeasureText(text, size);
        Raylib_cs.Raylib.DrawText(text, (Screen.Width - w) / 2, Screen.Height / 2 - size / 2, size, new Raylib_cs.Color(230, 200, 120, 255));
    }
}
