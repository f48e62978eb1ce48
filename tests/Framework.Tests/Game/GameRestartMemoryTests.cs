using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Tests;

/// <summary>
/// Twenty restarts in one process, each into a fresh machine, alternately from the settings'
/// restart and from a language switch: what a restart leaves behind (old machines and their
/// objects, bundles, atlases, textures) must not pile up.
/// </summary>
public sealed class GameRestartMemoryTests : IDisposable
{
    private readonly HeadlessDriver m_d;
    private readonly GameFixture m_fixture;
    private readonly GamePlayer m_play;

    public GameRestartMemoryTests()
    {
        m_d = HeadlessDriver.Start();
        m_fixture = new GameFixture(Application.PersistentDataPath);
        m_play = new GamePlayer(() => m_d.Step(), window: false);
    }

    public void Dispose() => m_fixture.Dispose();

    private void RestartOnce(int i)
    {
        var before = LuaModule.Instance.GetLuaState();
        if (i % 2 == 0)
        {
            m_play.OpenDialog("BtnRestart");
            m_play.TapPopup("Dialog/BtnConfirm");
        }
        else m_play.Tap(i % 4 == 1 ? "BtnLang_zh_cn" : "BtnLang_en");
        m_play.Pump(() => LuaModule.Instance.GetLuaState() is { } s && s != before && GamePlayer.Screen is "home" or "settings");
        m_play.Frames(2);
        if (GamePlayer.Screen != "settings")
        {
            m_play.Tap("Nav/BtnSettings");
            m_play.WaitScreen("settings");
        }
    }

    private static (long Heap, int Textures, int Machines) Measure()
    {
        Resources.UnloadUnusedAssets();
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        return (GC.GetTotalMemory(true), Texture2D.LiveCount, LuaState.LiveCount);
    }

    [Fact]
    public void TwentyRestartsAndLanguageSwitchesKeepTheMemoryOfTheFirst()
    {
        GameWalk.LoginAndRoster(m_play);
        m_play.Tap("Nav/BtnSettings");
        m_play.WaitScreen("settings");
        RestartOnce(0);
        var first = Measure();
        var firstMachine = new WeakReference(LuaModule.Instance.GetLuaState());
        for (int i = 1; i < 20; i++) RestartOnce(i);
        var last = Measure();

        Assert.True(((LuaState?)firstMachine.Target)?.IsClosed ?? true, "the machine of the first restart is still open");
        Assert.Equal(first.Machines, last.Machines); // earlier tests of the process may have left theirs open
        Assert.InRange(last.Textures, 0, first.Textures);
        Assert.InRange(last.Heap, 0, first.Heap * 11 / 10);
        Assert.Empty(m_play.Errors);
    }
}
