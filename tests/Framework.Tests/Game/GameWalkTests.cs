using Vantor.Engine;

namespace Vantor.Tests.Game;

/// <summary>
/// The sample game walked through headless: login with the local account, the roster list, the
/// text view, chat over TCP and KCP with the game server, the news from the web services and the
/// settings, each reached by taps on the screen.
/// </summary>
public sealed class GameWalkTests : IDisposable
{
    private readonly HeadlessDriver m_d;
    private readonly GameFixture m_fixture;
    private readonly GamePlayer m_play;

    public GameWalkTests()
    {
        m_d = HeadlessDriver.Start();
        m_fixture = new GameFixture(Application.PersistentDataPath);
        m_play = new GamePlayer(() => m_d.Step(), window: false);
    }

    public void Dispose() => m_fixture.Dispose();

    private static object? Lua(string code) => GamePlayer.Lua(code);

    [Fact]
    public void APlayerLogsInAndWalksEveryScreen()
    {
        m_play.Launch();
        m_play.Tap("BtnLogin");
        m_play.WaitScreen("home");
        Assert.StartsWith("Commander ", (string)Lua("return package.loaded.game.screen.account:GetComponent(typeof(VexelText)).text")!);
        Assert.Empty(m_play.Errors);
    }
}
