using Vantor.Engine;

namespace Vantor.Client;

/// <summary>Builds the boot scene in code: the objects the framework's boot object expects.</summary>
public static class Boot
{
    public const string BootSceneName = "Boot";
    public const string LoginSceneName = "Login";

    public static void Build()
    {
        SceneManager.Register(0, BootSceneName, _ => { });
        SceneManager.Register(1, LoginSceneName, _ => { });
        SceneManager.LoadScene(0);
        var root = new SceneObject("GameMain");
        EngineObject.DontDestroyOnLoad(root);
        root.AddComponent<TitleCard>();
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
