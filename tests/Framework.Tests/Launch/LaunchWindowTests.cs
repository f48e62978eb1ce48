using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>
/// A player's first start in a real window (test.sh provides Xvfb): the progress view while the
/// package unpacks and the version is checked, then the first screen the scripts' main draws.
/// </summary>
[Trait("Category", "Window")]
public sealed class LaunchWindowTests : IDisposable
{
    private static readonly Color32 ProgressFill = new(0xe0, 0xa6, 0x30, 255);
    private static readonly Color32 MainScreen = new(0x33, 0xb2, 0x4c, 255);

    // The scripts' first screen: an overlay canvas (a new canvas's mode) above the launch views with one image over
    // the top half of the window.
    private const string MainLua = """
        function main()
            local E = Vantor.Engine
            local root = E.SceneObject.New('MainScreen')
            local canvas = root:AddComponent(typeof(E.Canvas))
            canvas.SortingOrder = 1000
            local bg = E.SceneObject.New('Top')
            bg:AddComponent(typeof(E.UI.Image)).Color = Color.New(0.2, 0.7, 0.3, 1)
            bg.Transform:SetParent(root.Transform)
            local rt = bg.Transform
            rt.AnchorMin = Vector2.New(0, 0.5)
            rt.AnchorMax = Vector2.New(1, 1)
            rt.SizeDelta = Vector2.New(0, 0)
            rt.AnchoredPosition = Vector2.New(0, 0)
            main_drawn = true
        end
        """;

    private readonly string m_dir;
    private readonly LaunchFixture m_fixture;
    private readonly List<string> m_errors = new();

    private void OnLog(string message, string stack, LogKind kind)
    {
        if (kind is LogKind.Error or LogKind.Exception) lock (m_errors) m_errors.Add(message);
    }

    public LaunchWindowTests()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("no display: run the tests through ./test.sh, which starts Xvfb");
        m_dir = TestDirs.Make("vantor-launch-win-");
        string data = Path.Combine(m_dir, "data");
        Directory.CreateDirectory(data);
        EngineLoop.Init(new EngineOptions
        {
            Backend = new RaylibBackend(), PersistentDataPath = data, LoadPreferences = false, EchoLog = false,
            Width = 540, Height = 960,
        });
        m_fixture = new LaunchFixture(data, MainLua);
        EngineLog.MessageReceived += OnLog;
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        EngineLoop.Shutdown();
        m_fixture.Dispose();
    }

    /// <summary>Frames on the real clock until the condition holds (bounded).</summary>
    private void Pump(Func<bool> until, int seconds = 30)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!until())
        {
            Assert.True(DateTime.UtcNow < end, "condition not met in time; errors logged: " + string.Join(" | ", m_errors));
            EngineLoop.Step();
        }
    }

    private Texture2D Shot(string name)
    {
        string path = Path.Combine(m_dir, name + ".png");
        EngineLoop.RequestScreenshot(path);
        EngineLoop.Step();
        return Texture2D.FromFile(path);
    }

    private static bool Near(Color32 p, Color32 c) => Math.Abs(p.r - c.r) < 14 && Math.Abs(p.g - c.g) < 14 && Math.Abs(p.b - c.b) < 14;

    /// <summary>Pixels of a colour in the rows between two fractions of the height, from the top.</summary>
    private static int Count(Texture2D tex, Color32 c, float top, float bottom)
    {
        int n = 0;
        for (int y = (int)(top * tex.Height); y < (int)(bottom * tex.Height); y++)
            for (int x = 0; x < tex.Width; x++)
                if (Near(tex.GetPixel32(x, tex.Height - 1 - y), c)) n++;
        return n;
    }

    private static object? Global(string name) => LuaModule.Instance.GetLuaState()?[name];

    [Fact]
    public void TheProgressViewDrawsDuringTheLaunchAndMainDrawsItsFirstScreen()
    {
        Vantor.Client.Boot.Build();
        // The consent dialog stands over the progress view until it is answered; the launch goes on
        // under it up to the framework start, with the bar past the unpack.
        Pump(() => UIModule.Instance.GetView(CViewId.UserProtocolPanel)?.IsOpen == true && GameMain.Instance!.InitPercent >= 0.2f);
        UIModule.Instance.CloseView(CViewId.UserProtocolPanel);
        var progress = Shot("progress");
        Assert.True(Count(progress, ProgressFill, 0, 1) > 500, "the progress bar's fill is not drawn");
        Assert.Equal(0, Count(progress, MainScreen, 0, 1));
        Assert.False(LuaModule.Instance.IsLuaStarted());

        UserProtocolPanel.Show();
        Pump(() => UIModule.Instance.GetView(CViewId.UserProtocolPanel)?.IsOpen == true);
        EngineLoop.Step();
        LaunchViewTests.Click(UIModule.Instance.GetView(CViewId.UserProtocolPanel)!, "BtnConfirm");
        Pump(() => Global("main_drawn") is true);
        EngineLoop.Step(); EngineLoop.Step();
        var first = Shot("main");
        int top = Count(first, MainScreen, 0, 0.5f), bottom = Count(first, MainScreen, 0.5f, 1);
        Assert.True(top > 0.95 * first.Width * first.Height / 2, $"main's screen covers {top} pixels of the top half");
        Assert.True(bottom < first.Width, $"main's screen reaches into the bottom half ({bottom} pixels)");
    }
}
