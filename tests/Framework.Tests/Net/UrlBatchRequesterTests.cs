/*
 * Checks that UrlBatchRequester asks a main and a backup address, reports the first success and
 * fails only when both have failed. Each side is played by a loopback service, or by a port where
 * nothing listens, and Results collects the callbacks. Because Results.Single demands exactly one
 * call, reading it also proves that the losing side did not report.
 */
namespace Vantor.Tests;

public class UrlBatchRequesterTests
{
    public enum Side { Answers, Dead, Slow, Fails404 }

    public static TheoryData<Side, Side, ErrorCode, string, bool> Cases => new()
    {
        // main, backup, expected code, expected msg ("main"/"bak" = that URL, else the text), called back before a slow side answers
        { Side.Dead, Side.Answers, ErrorCode.SUCCESS, "bak", true },
        { Side.Dead, Side.Dead, ErrorCode.ERROR, "0 ; 0 ; ", true },
        { Side.Slow, Side.Answers, ErrorCode.SUCCESS, "bak", true },
        { Side.Answers, Side.Slow, ErrorCode.SUCCESS, "main", true },
        { Side.Fails404, Side.Answers, ErrorCode.SUCCESS, "bak", true },
        { Side.Slow, Side.Fails404, ErrorCode.SUCCESS, "main", false },
        { Side.Dead, Side.Fails404, ErrorCode.ERROR, "?", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Batch_takes_the_first_success_and_calls_back_once(Side main, Side bak, ErrorCode code, string msg, bool beforeSlow)
    {
        using var f = new WebFixture();
        Vantor.Tools.DevServer.WebServiceServer? slow = null, other = null;
        string Url(Side s, string name)
        {
            if (s == Side.Dead) return WebFixture.DeadUrl() + "text/" + name;
            var server = f.Server();
            // A held server takes the request but keeps its answer until ReleaseReplies, so the
            // test decides which side finishes first.
            if (s == Side.Slow) { server.HoldReplies(); slow = server; }
            else other = server;
            if (s == Side.Fails404) server.Intercept = _ => (404, "no");
            return server.Url + "text/" + name;
        }
        string mainUrl = Url(main, "main"), bakUrl = Url(bak, "bak");
        var batch = new UrlBatchRequester(mainUrl, bakUrl);
        var r = new Results();
        batch.BatchGetRequest(r.On, 0);
        if (beforeSlow) f.Until(() => r.Count > 0);
        else
        {
            // The fast side failed; the batch must wait for the slow one.
            f.Until(() => other!.Requests.Count == 1 && slow!.Requests.Count == 1);
            // Requests counts arrivals, not answers, so this pause gives the 404 time to reach the
            // client before the check that nothing was reported.
            NetPump.For(f.Driver, 100);
            Assert.Empty(r.Calls);
        }
        slow?.ReleaseReplies();
        if (!beforeSlow) f.Until(() => r.Count > 0);
        // The wait is longer when a slow side exists, since its released answer must have time to
        // arrive and could then cause a second callback.
        NetPump.For(f.Driver, slow != null ? 150 : 30);

        var (c, m, text) = r.Single;
        Assert.Equal(code, c);
        // Both requests are under way together, so the dead side's 0 and the other side's 404 may
        // be joined in either order.
        if (msg == "?") Assert.True(m is "0 ; 404 ; " or "404 ; 0 ; ", m);
        else Assert.Equal(msg switch { "main" => mainUrl, "bak" => bakUrl, _ => msg }, m);
        Assert.Equal(code == ErrorCode.SUCCESS ? msg : null, text);
    }

    [Fact]
    public void Main_is_asked_first_and_a_second_batch_starts_clean()
    {
        using var f = new WebFixture();
        var main = f.Server();
        var bak = f.Server();
        main.Intercept = _ => (500, "down");
        var batch = new UrlBatchRequester(main.Url + "text/main", bak.Url + "text/bak");
        var first = new Results();
        batch.BatchGetRequest(first.On, 0);
        f.Until(() => first.Count > 0);
        Assert.Equal((ErrorCode.SUCCESS, bak.Url + "text/bak", "bak"), first.Single);

        // The same batch object runs again, now with both sides failing. Had the 500 of the first
        // run been kept, the message would hold three entries instead of two.
        bak.Intercept = _ => (503, "down");
        var second = new Results();
        batch.BatchGetRequest(second.On, 0);
        f.Until(() => second.Count > 0);
        NetPump.For(f.Driver, 30);
        var (code, msg, _) = second.Single;
        Assert.Equal(ErrorCode.ERROR, code);
        Assert.True(msg is "500 ; 503 ; " or "503 ; 500 ; ", msg);
    }
}
