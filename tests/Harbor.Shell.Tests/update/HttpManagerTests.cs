using System.Text;
using NetWork.UDP;
using ShellHttpClient = NetWork.Http.HttpClient;

namespace Harbor.Shell.Tests.Update;

public sealed class HttpManagerTests : IAsyncLifetime
{
    readonly MisbehavingServer _server = new();

    public Task InitializeAsync()
    {
        _server.Serve("t", Encoding.UTF8.GetBytes("答复 text"));
        _server.Serve("big", new byte[65537]);
        return Task.CompletedTask;
    }

    public Task DisposeAsync() => _server.DisposeAsync().AsTask();

    [Theory]
    [InlineData("GET", "a=1&b=2", "?a=1&b=2")]
    [InlineData("get", "a=1&b=2", "?a=1&b=2")]
    [InlineData("post", "a=1", "?a=1")]
    [InlineData("DELETE", "id=7", "?id=7")]
    [InlineData("GET", "", "")]
    public void Methods_other_than_POST_send_the_content_as_the_query_and_no_body(string method, string content, string query)
    {
        using var shell = new NetShell();

        var result = Send(shell, method, _server.Url("/echo"), content);

        Assert.Equal((200, "ok"), (result.Code, result.Data));
        var seen = Assert.Single(_server.Requests);
        // The platform writes the standard methods in upper case.
        Assert.Equal((method.ToUpperInvariant(), "/echo", query), (seen.Method, seen.Path, seen.Query));
        Assert.Empty(seen.Body);
    }

    [Theory]
    [InlineData("x=1&y=%E4%B8%AD")]
    [InlineData("")]
    public void POST_sends_the_content_as_a_form_body(string content)
    {
        using var shell = new NetShell();

        var result = Send(shell, "POST", _server.Url("/echo"), content);

        Assert.Equal((200, "ok"), (result.Code, result.Data));
        var seen = Assert.Single(_server.Requests);
        Assert.Equal(("POST", "", "HTTP/1.1", ShellHttpClient.FormContentType), (seen.Method, seen.Query, seen.Protocol, seen.ContentType));
        Assert.Equal(Encoding.UTF8.GetBytes(content), seen.Body);
    }

    [Theory]
    [InlineData("POST", "https://example.test/a", "1.0", true)]
    [InlineData("POST", "HTTPS://example.test/a", "1.0", true)]
    [InlineData("POST", "http://example.test/a", "1.1", true)]
    [InlineData("GET", "https://example.test/a", "1.1", false)]
    public void A_POST_over_https_speaks_HTTP_1_0_and_every_POST_carries_the_form_type(string method, string url, string version, bool hasBody)
    {
        using var request = ShellHttpClient.BuildRequest(method, url, "a=1");

        Assert.Equal(Version.Parse(version), request.Version);
        Assert.Equal(hasBody, request.Content is not null);
        if (hasBody) Assert.Equal(ShellHttpClient.FormContentType, request.Content!.Headers.ContentType!.ToString());
    }

    [Theory]
    [InlineData("GET")]
    [InlineData("POST")]
    public async Task A_server_certificate_that_does_not_validate_is_refused(string method)
    {
        await using var secure = new MisbehavingServer(https: true);
        using var shell = new NetShell();

        var result = Send(shell, method, secure.Url("/echo"), "a=1");

        Assert.Equal(NetStatus.WSecureChannelFailure, result.Code);
        Assert.Contains("certificate", result.Data, StringComparison.OrdinalIgnoreCase);
        Assert.Empty(secure.Requests);
    }

    public static TheoryData<string, int, string?> Answers => new()
    {
        { "/files/t", 200, "答复 text" },
        { "/status/204", 204, "No Content" },
        { "/status/302", 302, "Found" },
        { "/status/404", NetStatus.SNotFind, null },
        { "/status/500", NetStatus.WProtocolError, null },
        // A body broken off under the reader is an I/O failure, not a web failure.
        { "/drop/t", NetStatus.CSystemException, null },
        { "/endless", NetStatus.WMessageLengthLimitExceeded, "The response body is larger than the limit of 65536 bytes (setting http.maxBodyBytes)." },
        { "/files/big", NetStatus.WMessageLengthLimitExceeded, "The response body is larger than the limit of 65536 bytes (setting http.maxBodyBytes)." },
        { "refused", NetStatus.WConnectFailure, null },
        { "http://[::1", NetStatus.CSystemException, null },
        { "not a url", NetStatus.CSystemException, null },
        { "ftp://127.0.0.1/t", NetStatus.CSystemException, null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Answers_and_failures_reach_the_callback_as_codes(string route, int code, string? data)
    {
        using var shell = new NetShell();
        string url = route switch
        {
            "refused" => $"http://127.0.0.1:{MisbehavingServer.UnusedPort()}/",
            _ when route.StartsWith('/') => _server.Url(route),
            _ => route,
        };

        var result = Send(shell, "GET", url, "");

        Assert.True(code == result.Code, $"{result.Code}: {result.Data}");
        if (data is not null) Assert.Equal(data, result.Data);
        else Assert.NotEmpty(result.Data);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("utf-8", "\uFEFF")]
    [InlineData("utf-16", "\uFEFF")]
    [InlineData("utf-16BE", "\uFEFF")]
    public void The_body_is_read_as_UTF8_unless_a_byte_order_mark_says_otherwise(string encoding, string mark)
    {
        using var shell = new NetShell();
        var text = encoding.Length == 0 ? Encoding.UTF8 : Encoding.GetEncoding(encoding);
        _server.Serve("enc", text.GetBytes(mark + "中文 ok"));

        Assert.Equal("中文 ok", Send(shell, "GET", _server.Url("/files/enc"), "").Data);
    }

    [Fact]
    public void A_time_out_is_reported_once_and_the_late_answer_is_dropped()
    {
        using var shell = new NetShell();
        var results = new List<(int, string, int)>();

        shell.Http.SendData("POST", 200, _server.Url("/late/600/t"), "a=1", (c, d, t) => results.Add((c, d, t)));
        shell.StepUntil(() => results.Count > 0);
        // Past the moment the server answers.
        Thread.Sleep(700);
        shell.Step(5);

        var (code, data, time) = Assert.Single(results);
        Assert.Equal((NetStatus.WTimeout, ShellHttpClient.TimeOutText), (code, data));
        Assert.True(time >= 200, $"reported after {time} ms");
        Assert.Empty(shell.Http.listClient);
    }

    [Fact]
    public void Without_a_network_the_callback_hears_1002_in_the_next_frame()
    {
        using var shell = new NetShell(reachability: "off");
        var results = new List<(int, string, int)>();

        shell.Http.SendData("GET", 1000, _server.Url("/echo"), "", (c, d, t) => results.Add((c, d, t)));
        Assert.Empty(results);
        shell.Step();

        Assert.Equal([(NetStatus.SNetError, ShellHttpClient.NoNetworkText, 0)], results);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void Requests_that_finish_in_the_same_frame_are_reported_oldest_first()
    {
        using var shell = new NetShell();
        var order = new List<string>();
        foreach (string name in new[] { "first", "second", "third" })
            shell.Http.SendData("GET", 5000, _server.Url("/echo?" + name), "", (_, _, _) => order.Add(name));

        Assert.True(SpinWait.SpinUntil(() => shell.Http.listClient.All(c => c.IsDone), TimeSpan.FromSeconds(10)));
        shell.Step();

        Assert.Equal(["first", "second", "third"], order);
    }

    [Fact]
    public void At_most_50_connections_to_one_server_are_open_at_once()
    {
        using var shell = new NetShell();
        int answered = 0;
        for (int i = 0; i < 60; i++)
            shell.Http.SendData("GET", 30_000, _server.Url("/gate"), "", (code, _, _) => answered += code == 200 ? 1 : 0);

        Assert.True(SpinWait.SpinUntil(() => _server.WaitingAtGate == 50, TimeSpan.FromSeconds(10)));
        // Time for any request beyond the limit to arrive, if the limit did not hold.
        Thread.Sleep(300);
        Assert.Equal(50, _server.WaitingAtGate);
        _server.OpenGate();
        shell.StepUntil(() => answered == 60);

        Assert.Equal(50, _server.MostWaitingAtGate);
    }

    [Fact]
    public void A_launch_drops_the_requests_in_flight_without_their_callbacks()
    {
        using var shell = new NetShell();
        int called = 0;
        shell.Http.SendData("GET", 5000, _server.Url("/late/200/t"), "", (_, _, _) => called++);

        var launch = shell.Http.LaunchOne();
        while (launch.MoveNext()) { }
        Thread.Sleep(400);
        shell.Step(3);

        Assert.Equal(0, called);
        Assert.Empty(shell.Http.listClient);
    }

    [Theory]
    [InlineData(16.7, 16)]
    [InlineData(33.99, 33)]
    [InlineData(0.5, 0)]
    public void The_update_event_hears_each_frame_in_whole_milliseconds(double frameMs, int expected)
    {
        using var shell = new NetShell();
        var heard = new List<int>();
        httpmgr.setupdateevent(ms => heard.Add(ms));

        shell.Host.Step(2, frameMs);

        Assert.Equal([expected, expected], heard);
    }

    static (int Code, string Data, int Time) Send(NetShell shell, string method, string url, string content)
    {
        (int, string, int)? result = null;
        shell.Http.SendData(method, 5000, url, content, (code, data, time) => result = (code, data, time));
        shell.StepUntil(() => result is not null);
        return result!.Value;
    }
}
