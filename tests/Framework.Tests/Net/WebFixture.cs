using Vantor.Engine;
using Vantor.Tools.DevServer;

namespace Vantor.Tests;

/// <summary>
/// An engine with a task host, a web module as the only module, fixed build keys and a fixed
/// wall clock (2026-12-26 07:00:00 UTC), plus loopback web services sharing the keys and clock.
/// </summary>
internal sealed class WebFixture : IDisposable
{
    public const long Now = 1798268400;
    public const string NoticeKey = "0123456789abcdef0123456789abcdef";
    public const string ChatKey = "ChatKey-16chars!";
    public const string ServerListKey = "SrvList-Key1";
    public const string QuestionnaireKey = "QuestKey16Chars0";
    public const int AppId = 1001;

    public readonly HeadlessDriver Driver;
    public readonly WebModule Web;
    private readonly List<WebServiceServer> m_servers = new();

    public WebFixture()
    {
        Driver = HeadlessDriver.Start();
        TaskManager.Instance.Init(new SceneObject("GameMain").AddComponent<TaskBehaviour>());
        Web = new WebModule();
        ModuleManager.UseInstance(new ModuleManager(Web));
        Web.Init();
        Config.Instance = new Config
        {
            configdata = new ConfigData
            {
                Version = "1.2.0.7",
                Services = new ServiceSettings { AppId = AppId },
                Secrets = new BuildSecrets(NoticeKey, ChatKey, ServerListKey, QuestionnaireKey),
            },
        };
        Util.UtcNow = () => DateTimeOffset.FromUnixTimeSeconds(Now).UtcDateTime;
    }

    /// <summary>Loopback services with the fixture's keys; <paramref name="noticeKey"/> gives the server another key.</summary>
    public WebServiceServer Server(string noticeKey = NoticeKey, string chatKey = ChatKey, string serverListKey = ServerListKey)
    {
        var s = new WebServiceServer(new WebServiceOptions
        {
            AppId = AppId, NoticeKey = noticeKey, ChatReportKey = chatKey, ServerListKey = serverListKey,
            QuestionnaireKey = QuestionnaireKey, Now = () => Now, Silent = true,
        });
        m_servers.Add(s);
        return s;
    }

    /// <summary>An address on loopback where nothing listens.</summary>
    public static string DeadUrl() => $"http://127.0.0.1:{TcpConnectorTests.FreePort()}/";

    /// <summary>Steps frames (5 ms of fake time each) until the condition holds; bounded in real time.</summary>
    public void Until(Func<bool> condition) => NetPump.Until(Driver, condition);

    public void Dispose()
    {
        foreach (var s in m_servers) s.Dispose();
    }
}

/// <summary>The calls a completion callback received.</summary>
internal sealed class Results
{
    public readonly List<(ErrorCode Code, string? Msg, string? Text)> Calls = new();
    public void On(ErrorCode code, string msg, string? text) => Calls.Add((code, msg, text));
    public int Count => Calls.Count;
    public (ErrorCode Code, string? Msg, string? Text) Single => Assert.Single(Calls);
}
