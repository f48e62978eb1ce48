/*
 * Sends web requests from Lua to a loopback service and checks both what arrived there and what
 * came back. The constructor defines a Lua function, on_answer, that appends each reply to the
 * global `answers` and notes the thread it ran on. A test starts requests through Lua, pumps
 * frames with m_web.Until until enough answers are in, then reads them with Answers and Answer.
 * Callbacks arrive during that pumping, so checking without it would find nothing.
 */
using System.Text.Json;
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Tests;

/// <summary>The facade's web members called from Lua, against the loopback web services.</summary>
public class LuaHelperWebTests : IDisposable
{
    private readonly WebFixture m_web = new();
    private readonly LuaState m_lua;
    /// <summary>
    /// Gets one entry for each callback, so comparing the whole list checks the number of calls as
    /// well as the thread.
    /// </summary>
    private readonly List<int> m_callbackThreads = new();

    public LuaHelperWebTests()
    {
        m_lua = FactoryFixture.NewState(out _);
        m_lua.RegisterFunction("note_thread", (_, _) => { m_callbackThreads.Add(Environment.CurrentManagedThreadId); return 0; });
        // The code reaches Lua as an object, and ToInt turns it into a plain number that C# later
        // reads as a double.
        m_lua.DoString("""
            answers = {}
            function on_answer(code, msg, text)
                note_thread()
                answers[#answers + 1] = { code = code:ToInt(), msg = msg, text = text }
            end
            """);
    }

    public void Dispose()
    {
        m_lua.Dispose();
        m_web.Dispose();
    }

    private object?[] Lua(string code) => m_lua.DoString(code);

    /// <summary>
    /// Asks Lua afresh on each read, which lets it serve as a condition for Until. The boxed value
    /// is a double and must be unboxed as one before the cast to int.
    /// </summary>
    private int Answers => (int)(double)Lua("return #answers")[0]!;

    /// <summary>
    /// The index follows Lua and starts at 1.
    /// </summary>
    private object? Answer(int i, string field) => Lua($"return answers[{i}].{field}")[0];

    [Fact]
    public void A_server_list_request_is_a_signed_six_line_json_post_whose_answer_comes_on_the_main_thread()
    {
        var server = m_web.Server();
        m_lua["URL"] = server.Url + "serverlist/";
        var id = Lua("""return LuaHelper.RequestServerListUnit(7, URL, '{"zone":"eu","tag":"a\\b"}', on_answer)""")[0];
        Assert.True((double)id! > 0);
        // Nothing may call back inside the request call itself, before a frame has been pumped.
        Assert.Equal(0, Answers);
        m_web.Until(() => Answers > 0);

        var sent = Assert.Single(server.Requests);
        Assert.Equal("POST", sent.Method);
        Assert.Equal("application/json;charset=utf-8", sent.Header("Content-Type"));
        string t = WebFixture.Now.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string data = """{"zone":"eu","tag":"a\b"}""";
        // The signature covers the command, the unescaped data, the time and the key, in that
        // order. In the body the same data is a JSON string, so its quotes and its backslash are
        // escaped there and nowhere else.
        string sign = Md5Helper.GetMd5("7" + data + t + WebFixture.ServerListKey);
        Assert.Equal("{\n\"cmd\":\"7\",\n\"time\":\"" + t + "\",\n\"data\":\"{\\\"zone\\\":\\\"eu\\\",\\\"tag\\\":\\\"a\\\\b\\\"}\",\n\"sign\":\"" + sign + "\"\n}",
            sent.BodyText);
        Assert.Equal(6, sent.BodyText.Split('\n').Length);

        // The service checked the signature and answered; the callback ran on the main thread.
        Assert.Equal(0.0, Answer(1, "code"));
        using var reply = JsonDocument.Parse((string)Answer(1, "text")!);
        Assert.Equal(0, reply.RootElement.GetProperty("code").GetInt32());
        // One entry equal to the current thread: the callback ran once, and here.
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, m_callbackThreads);
    }

    [Fact]
    public void Questionnaires_go_out_for_the_builds_pay_channel_with_the_user_id_enciphered_or_as_A1()
    {
        var server = m_web.Server();
        // Host and language are set before the calls because they go into the request's address.
        Config.Instance!.configdata!.Services.QuestionnaireBetaHost = server.Url;
        Config.Instance.Language = "en";
        Lua("LuaHelper.DownloadQuestionnaire(12, 'ignored-channel', '', on_answer)");
        Lua("LuaHelper.DownloadQuestionnaire(12, 'other', 'user-42', on_answer)");
        m_web.Until(() => Answers == 2);
        string channel = Config.PayChannel.ToString();
        Assert.All(server.Requests, r => Assert.Equal("/activity/list/orvane/en/12/" + channel, r.Path));
        Assert.Equal("p=A1", server.Requests.Single(r => r.BodyText == "p=A1").BodyText);
        // The two replies may come in either order, so the uids are sorted. The service returns
        // "user-42" although no body contains it in the clear, which shows that the enciphered id
        // can be read back; A1 comes back as an empty uid.
        var uids = Enumerable.Range(1, 2).Select(i =>
        {
            using var doc = JsonDocument.Parse((string)Answer(i, "text")!);
            return doc.RootElement.GetProperty("data").GetProperty("uid").GetString();
        }).Order().ToArray();
        Assert.Equal(new[] { "", "user-42" }, uids);
        Assert.DoesNotContain(server.Requests, r => r.BodyText.Contains("user-42"));

        // A missing uid is refused before anything is sent.
        var r = Lua("return pcall(LuaHelper.DownloadQuestionnaire, 12, 'c', nil, on_answer)");
        Assert.Equal(false, r[0]);
        // Gives a wrongly started request five frames to appear before the count is checked.
        m_web.Driver.Step(5);
        Assert.Equal(2, server.Requests.Count);
    }

    [Fact]
    public void A_cancelled_request_never_calls_back_while_others_do()
    {
        var server = m_web.Server();
        server.Intercept = r => (200, r.Method + " " + r.Path + " " + r.BodyText);
        // Replies are held so that the cancel surely comes before the first answer could.
        server.HoldReplies();
        m_lua["URL"] = server.Url;
        Lua("""
            local a = LuaHelper.DownloadText(URL .. 'text/first', on_answer, 5)
            local b = LuaHelper.StartWebPost(URL .. 'text/second', '{"x":1}', on_answer, 5)
            LuaHelper.WebRequestCancel(a)
            """);
        server.ReleaseReplies();
        // Waiting for two requests proves that the cancelled one did reach the server; the ten
        // further frames then leave room for a late callback.
        m_web.Until(() => Answers == 1 && server.Requests.Count == 2);
        m_web.Driver.Step(10);
        Assert.Equal(1, Answers);
        Assert.Equal("POST /text/second {\"x\":1}", Answer(1, "text"));
    }
}
