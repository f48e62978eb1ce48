/*
 * Drives WebModule's four request kinds over real loopback connections while WebFixture steps the
 * engine frames that deliver the callbacks. The first tests pin down the outcome rules: status,
 * broken transfers, call ids, cancelling, time-outs and throwing callbacks. The later ones send
 * signed or enciphered requests to services holding the same or another key, to show that both
 * ends agree on the format. Replies may finish in any order, so tests with several requests pick
 * results by code or text, not by position.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Vantor.Engine;
using Vantor.Tools.DevServer;

namespace Vantor.Tests;

public class WebModuleTests
{
    public enum Kind { Text, Bytes, Post, Form }

    /// <summary>Starts one request of the given kind; the callback sees (code, msg, third argument as text).</summary>
    private static void Start(WebModule web, Kind kind, string url, Results r)
    {
        switch (kind)
        {
            case Kind.Text: web.DownloadText(url, r.On, 0); break;
            // A null body stays null instead of becoming an empty string, so a failure can be told
            // from an empty answer.
            case Kind.Bytes: web.DownloadBytes(url, (c, m, b) => r.On(c, m, b == null ? null : Encoding.UTF8.GetString(b)), 0); break;
            case Kind.Post: web.DownloadByPost(url, "{}", r.On, 0); break;
            case Kind.Form: web.DownloadByPostForm(url, "a=1", r.On, 0); break;
        }
    }

    /// <summary>
    /// Text, Bytes and Post put the address in msg on success and the status there on failure. Form
    /// leaves msg null and uses the third argument for either the body or the status. The 204 and
    /// 206 rows show that other 2xx codes count as errors too.
    /// </summary>
    public static TheoryData<Kind, int, string, ErrorCode, string?, string?> StatusCases => new()
    {
        // kind, status the server answers, body, expected code, msg ("URL" = the request's address), third argument
        { Kind.Text, 200, "hello", ErrorCode.SUCCESS, "URL", "hello" },
        { Kind.Bytes, 200, "bytes!", ErrorCode.SUCCESS, "URL", "bytes!" },
        { Kind.Post, 200, "{\"code\":0}", ErrorCode.SUCCESS, "URL", "{\"code\":0}" },
        { Kind.Form, 200, "form-ok", ErrorCode.SUCCESS, null, "form-ok" },
        { Kind.Text, 404, "missing", ErrorCode.ERROR, "404", null },
        { Kind.Bytes, 500, "boom", ErrorCode.ERROR, "500", null },
        { Kind.Post, 204, "", ErrorCode.ERROR, "204", null },
        { Kind.Text, 206, "part", ErrorCode.ERROR, "206", null },
        { Kind.Form, 404, "missing", ErrorCode.ERROR, null, "404" },
    };

    [Theory]
    [MemberData(nameof(StatusCases))]
    public void Only_status_200_succeeds_and_the_outcome_has_the_request_kinds_shape(Kind kind, int status, string body,
        ErrorCode code, string? msg, string? third)
    {
        using var f = new WebFixture();
        var server = f.Server();
        server.Intercept = _ => (status, body);
        string url = server.Url + "any";
        var r = new Results();
        Start(f.Web, kind, url, r);
        // Starting a request must not call back from inside the call; the outcome arrives while
        // frames are stepped.
        Assert.Equal(0, r.Count);
        f.Until(() => r.Count > 0);
        // Three more frames give a wrong second callback the chance to show before Single is read.
        f.Driver.Step(3);
        Assert.Equal((code, msg == "URL" ? url : msg, third), r.Single);
        var sent = Assert.Single(server.Requests);
        Assert.Equal(kind is Kind.Post or Kind.Form ? "POST" : "GET", sent.Method);
        if (kind == Kind.Post) Assert.Equal("application/json;charset=utf-8", sent.Header("Content-Type"));
        if (kind == Kind.Form) Assert.Equal("application/x-www-form-urlencoded", sent.Header("Content-Type"));
    }

    [Theory]
    [InlineData(Kind.Text)]
    [InlineData(Kind.Bytes)]
    [InlineData(Kind.Post)]
    [InlineData(Kind.Form)]
    public void No_answer_at_all_is_an_error_with_status_0(Kind kind)
    {
        using var f = new WebFixture();
        // Four ways to get no answer: a port where nothing listens, an empty address, text that is
        // no address, and a scheme other than HTTP. Each must end in the callback, not in an
        // exception from the starting call.
        foreach (var url in new[] { WebFixture.DeadUrl(), "", "not a url", "ftp://127.0.0.1/x" })
        {
            var r = new Results();
            Start(f.Web, kind, url, r);
            f.Until(() => r.Count > 0);
            Assert.Equal(kind == Kind.Form ? (ErrorCode.ERROR, null, "0") : (ErrorCode.ERROR, "0", null), r.Single);
        }
    }

    [Fact]
    public void A_transfer_broken_after_status_200_is_an_error_not_a_success()
    {
        using var f = new WebFixture();
        using var tcp = new TcpFrameServer(0, s =>
        {
            var buf = new byte[4096];
            // The request is read first, because closing a socket with unread input can reset the
            // connection and lose the reply.
            s.Receive(buf);
            // The header promises 100 bytes but 3 follow, so the connection ends after the status
            // has been received and before the body is complete.
            s.Send(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\nabc"));
            s.Shutdown(SocketShutdown.Both);
            s.Close();
        });
        var r = new Results();
        f.Web.DownloadText($"http://127.0.0.1:{tcp.Port}/x", r.On, 0);
        f.Until(() => r.Count > 0);
        // The message still says "200", so a caller has to judge by the code and not by the status
        // text.
        Assert.Equal((ErrorCode.ERROR, "200", (string?)null), r.Single);
    }

    [Fact]
    public void Call_ids_start_at_2_and_restart_after_UnInit_without_crossing_runs()
    {
        using var f = new WebFixture();
        var server = f.Server();
        server.HoldReplies();
        var old = new Results();
        // The kinds share one counter, so three different requests get 2, 3 and 4.
        Assert.Equal(2, f.Web.DownloadText(server.Url + "text/old", old.On, 0));
        Assert.Equal(3, f.Web.DownloadByPost(server.Url + "text/old", "{}", old.On, 0));
        Assert.Equal(4, f.Web.DownloadByPostForm(server.Url + "text/old", "", old.On, 0));
        // All three must have reached the server before UnInit, so that their answers are
        // outstanding when the module restarts.
        f.Until(() => server.Requests.Count == 3);

        f.Web.UnInit();
        f.Web.Init();
        var fresh = new Results();
        // Id 2 now names a new request while the old request 2 is still unanswered. An old reply
        // matched by id alone would end up in the new callback.
        Assert.Equal(2, f.Web.DownloadText(server.Url + "text/new", fresh.On, 0));
        f.Until(() => server.Requests.Count == 4);
        server.ReleaseReplies();
        f.Until(() => fresh.Count > 0);
        // ReleaseReplies frees the old answers too; this gives them time to arrive, so the empty
        // list below means they were dropped.
        NetPump.For(f.Driver, 100);
        Assert.Equal((ErrorCode.SUCCESS, server.Url + "text/new", "new"), fresh.Single);
        Assert.Empty(old.Calls);
    }

    [Fact]
    public void A_cancelled_request_still_completes_but_never_calls_back()
    {
        using var f = new WebFixture();
        var server = f.Server();
        server.HoldReplies();
        var cancelled = new Results();
        var kept = new Results();
        int id = f.Web.DownloadText(server.Url + "text/a", cancelled.On, 0);
        f.Web.DownloadText(server.Url + "text/b", kept.On, 0);
        f.Web.CancelRequest(id);
        // An id that no request has must be ignored without disturbing the others.
        f.Web.CancelRequest(999);
        server.ReleaseReplies();
        // Two requests at the server show that cancelling did not keep the first from being sent;
        // it only silences its callback.
        f.Until(() => kept.Count > 0 && server.Requests.Count == 2);
        NetPump.For(f.Driver, 100);
        Assert.Empty(cancelled.Calls);
        Assert.Equal("b", kept.Single.Text);
    }

    [Fact]
    public void The_time_out_follows_the_engine_clock_in_whole_seconds()
    {
        using var f = new WebFixture();
        var server = f.Server();
        server.HoldReplies();
        var r = new Results();
        double start = EngineLoop.Clock.Now;
        // The fraction is cut off, not rounded: 2.9 acts as 2 s. Nothing may come by 1.9 s, and
        // the error must come between 2.0 and 2.1 s of engine time.
        f.Web.DownloadText(server.Url + "text/slow", r.On, 2.9f);
        f.Driver.StepUntil(() => EngineLoop.Clock.Now - start >= 1.9);
        Assert.Empty(r.Calls);
        f.Driver.StepUntil(() => r.Count > 0, 30);
        Assert.InRange(EngineLoop.Clock.Now - start, 2.0, 2.1);
        // A time-out has the same shape as no answer at all, status 0, so a callback cannot tell
        // the two apart.
        Assert.Equal((ErrorCode.ERROR, "0", (string?)null), r.Single);
        server.ReleaseReplies();
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_module_goes_on()
    {
        using var f = new WebFixture();
        var server = f.Server();
        var log = new LogProbe();
        int calls = 0;
        f.Web.DownloadText(server.Url + "text/x", (_, _, _) => { calls++; throw new InvalidOperationException("script failed"); }, 0);
        // This one fails with status 500, so a throwing callback is tried on the error path as
        // well as on the success path above.
        f.Web.DownloadByPost(server.Url + "status/500", "{}", (_, _, _) => { calls++; throw new InvalidOperationException("script failed"); }, 0);
        f.Until(() => calls == 2);
        f.Driver.Step(3);
        // Both callbacks throw the same text, yet it is expected in the log once; the post request
        // is looked for by its StartWebPost line and address.
        Assert.Equal(1, log.Count(LogKind.Error, "script failed"));
        Assert.Equal(1, log.Count(LogKind.Error, "StartWebPost:" + server.Url + "status/500"));
        // A further request must still be served, which shows that the exceptions did not stop the
        // module.
        var r = new Results();
        f.Web.DownloadText(server.Url + "text/y", r.On, 0);
        f.Until(() => r.Count > 0);
        Assert.Equal("y", r.Single.Text);
    }

    // ---- the signed services against the loopback services ----

    private static JsonElement Data(string text) => JsonDocument.Parse(text).RootElement.GetProperty("data");

    [Fact]
    public void Notice_request_is_accepted_by_the_service_and_refused_with_another_key()
    {
        using var f = new WebFixture();
        var good = f.Server();
        // The client signs with the fixture's key in both calls, so this service computes another
        // signature and answers 403.
        var bad = f.Server(noticeKey: "ffffffffffffffffffffffffffffffff");
        var log = new LogProbe();
        var r = new Results();
        int id = WebModule.DownloadGameNotice(good.Url + "notice/get", "zh-CN", 2, 3, 12, "GOOGLE", r.On);
        // The static entry uses the module that the fixture registered, so its ids also begin at
        // 2.
        Assert.Equal(2, id);
        WebModule.DownloadGameNotice(bad.Url + "notice/get", "en", 1, 3, 12, "", r.On);
        f.Until(() => r.Count == 2);
        var ok = r.Calls.Single(c => c.Code == ErrorCode.SUCCESS);
        Assert.Equal(good.Url + "notice/get", ok.Msg);
        var notice = Data(ok.Text!)[0];
        Assert.Equal("zh-CN", notice.GetProperty("lang").GetString());
        Assert.Equal("GOOGLE", notice.GetProperty("channel").GetString());
        Assert.Equal("1.2.0.7", notice.GetProperty("clientversion").GetString());
        Assert.Contains((ErrorCode.ERROR, "403", (string?)null), r.Calls);
        // The signature can be a constant since app id, version, key and clock are all fixed. A
        // change to the signed text, even in spacing or field order, changes it.
        Assert.Contains("\"sign\":\"2bb730eb1a6aebec54bfc7fd165324ab\"", good.Requests[0].BodyText);
        Assert.Contains(log.Entries, e => e.Text.Contains("DownloadGameNotice, strData："));
        // The request data is logged, but the signing key must not appear in any entry.
        Assert.DoesNotContain(log.Entries, e => e.Text.Contains(WebFixture.NoticeKey));
    }

    [Fact]
    public void Chat_report_is_accepted_and_a_stale_or_wrongly_signed_one_is_refused()
    {
        using var f = new WebFixture();
        var good = f.Server();
        var wrongKey = f.Server(chatKey: "Another-16-chars");
        var r = new Results();
        WebModule.ChatReport(good.Url + "chatreport/", "u2", "p2", "u1", "com.vantor", "spam\nspam", "7", "c1", 4, "m9", 2, "", 1798268000, r.On);
        WebModule.ChatReport(wrongKey.Url + "chatreport/", "u2", "p2", "u1", "com.vantor", "x", "7", "c1", 4, "m9", 2, "", 0, r.On);
        f.Until(() => r.Count == 2);
        Assert.Equal(1, r.Calls.Count(c => c.Code == ErrorCode.SUCCESS && c.Msg == good.Url + "chatreport/"));
        Assert.Contains((ErrorCode.ERROR, "403", (string?)null), r.Calls);

        // Only the client's clock goes back an hour; the service keeps its own. The key is right
        // this time, so the 3600 s gap alone causes the 403.
        Util.UtcNow = () => DateTimeOffset.FromUnixTimeSeconds(WebFixture.Now - 3600).UtcDateTime;
        var stale = new Results();
        WebModule.ChatReport(good.Url + "chatreport/", "u2", "p2", "u1", "g", "x", "7", "c1", 4, "m9", 2, "", 0, stale.On);
        f.Until(() => stale.Count > 0);
        Assert.Equal((ErrorCode.ERROR, "403", (string?)null), stale.Single);
    }

    [Fact]
    public void Questionnaire_form_carries_the_enciphered_uid_the_service_can_read()
    {
        using var f = new WebFixture();
        var server = f.Server();
        // A user id whose Base64 text holds a "+" or "/": the form encoding must keep it intact.
        string uid = Enumerable.Range(10000, 5000).Select(i => i.ToString())
            .First(u => WebRequestBuilder.QuestionnaireUid(u).IndexOfAny(['+', '/']) >= 0);
        var r = new Results();
        foreach (var (u, s) in new[] { (uid, WebRequestBuilder.QuestionnaireUid(uid)), ("", WebRequestBuilder.QuestionnaireUid("")) })
        {
            // The same Results serves every pass, and Single would fail if the call of the pass
            // before were still in it.
            r.Calls.Clear();
            WebModule.DownloadQuestionnaire(server.Url + "activity/list/orvane/{0}/{1}/{2}", "zh-TW", 42, "GOOGLE", s, r.On);
            f.Until(() => r.Count > 0);
            var (code, msg, text) = r.Single;
            Assert.Equal(ErrorCode.SUCCESS, code);
            Assert.Null(msg);
            var data = Data(text!);
            Assert.Equal(u, data.GetProperty("uid").GetString());
            Assert.Equal("zh-TW", data.GetProperty("lang").GetString());
            Assert.Equal("42", data.GetProperty("kid").GetString());
        }
        // The placeholders are filled in the order language, number, channel.
        Assert.Equal("/activity/list/orvane/zh-TW/42/GOOGLE", server.Requests[0].Path);
        Assert.Equal("p=A1", server.Requests[1].BodyText);

        r.Calls.Clear();
        // A uid that is not Base64 is sent as it stands; the service refuses it, and the form kind
        // reports the 400 in the third argument.
        WebModule.DownloadQuestionnaire(server.Url + "activity/list/orvane/{0}/{1}/{2}", "en", 1, "GOOGLE", "%%%not-base64", r.On);
        f.Until(() => r.Count > 0);
        Assert.Equal((ErrorCode.ERROR, null, "400"), r.Single);
    }

    [Fact]
    public void Server_list_request_signed_with_the_salt_is_accepted_and_a_wrong_salt_refused()
    {
        using var f = new WebFixture();
        var good = f.Server();
        var wrongSalt = f.Server(serverListKey: "Other-Salt12");
        var r = new Results();
        // One body goes to both services, so the salt is the only difference between the accepted
        // and the refused request.
        string body = WebRequestBuilder.ServerListBody(7, "{\"zone\":1}", Util.GetCurrTimeStamp());
        f.Web.DownloadByPost(good.Url + "serverlist/", body, r.On, 0);
        f.Web.DownloadByPost(wrongSalt.Url + "serverlist/", body, r.On, 0);
        f.Until(() => r.Count == 2);
        var ok = r.Calls.Single(c => c.Code == ErrorCode.SUCCESS);
        Assert.Equal(2, Data(ok.Text!).GetArrayLength());
        Assert.Contains((ErrorCode.ERROR, "403", (string?)null), r.Calls);
        Assert.Equal(body, good.Requests[0].BodyText);
    }
}

/// <summary>
/// Calls LuaHelper's entry points, which take language and channel from Config, as well as the
/// notice and questionnaire hosts, so Config must be filled in before the calls. The consecutive
/// ids 2, 3 and 4 show that all three go through the same WebModule.
/// </summary>
public class WebScriptEntryTests
{
    [Fact]
    public void Script_entry_points_reach_the_configured_services_with_the_notice_language_and_pay_channel()
    {
        using var f = new WebFixture();
        var server = f.Server();
        var hosts = Config.Instance!.configdata!.Services;
        hosts.TestNoticeHost = server.Url;
        hosts.QuestionnaireBetaHost = server.Url;
        // The setting "zh_tw" has to reach the services as "zh-TW", both in the notice body and in
        // the questionnaire path.
        Config.Instance.Language = "zh_tw";
        var r = new Results();
        Assert.Equal(2, LuaHelper.DownloadOuterGameNotice(3, 12, "", r.On));
        // The second argument does not reach the path: the channel segment checked below is
        // Config.PayChannel.
        Assert.Equal(3, LuaHelper.DownloadQuestionnaire(42, "ignored", "10001", r.On));
        Assert.Equal(4, LuaHelper.RequestServerListUnit(7, server.Url + "serverlist/", "{\"zone\":1}", r.On));
        f.Until(() => r.Count == 3);
        Assert.All(r.Calls, c => Assert.Equal(ErrorCode.SUCCESS, c.Code));
        // ToDictionary throws on a repeated path, so this also fails if an entry point sends its
        // request twice.
        var byPath = server.Requests.ToDictionary(q => q.Path);
        // The notice data is escaped inside the body, so the quotes and colon around lang appear
        // as %22 and %3a.
        Assert.Contains("%22lang%22%3a%22zh-TW%22", byPath["/notice/get"].BodyText);
        Assert.True(byPath.ContainsKey("/activity/list/orvane/zh-TW/42/" + Config.PayChannel));
        Assert.Contains(r.Calls, c => c.Text!.Contains("\"uid\":\"10001\""));
        Assert.Equal(WebRequestBuilder.ServerListBody(7, "{\"zone\":1}", WebFixture.Now), byPath["/serverlist/"].BodyText);
    }
}
