using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Harbor.DemoServer.Api;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;

namespace Harbor.Integration.Tests.Social;

/// <summary>The demo server's leaderboard endpoints on Kestrel on a free loopback port.</summary>
public sealed class LeaderboardApiTests : IAsyncLifetime
{
    WebApplication _server = null!;
    readonly HttpClient _http = new();

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _server = builder.Build();
        _server.MapDemoApi();
        await _server.StartAsync();
        _http.BaseAddress = new Uri(_server.Urls.Single());
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public async Task Pages_cover_the_seeded_board_in_score_order_with_shared_ranks_for_ties()
    {
        var first = await Board("/api/leaderboard");
        int total = first.GetProperty("total").GetInt32();
        Assert.InRange(total, 2000, 10000);
        Assert.Equal(100, first.GetProperty("entries").GetArrayLength());
        Assert.Equal(JsonValueKind.Null, first.GetProperty("me").ValueKind);

        var rows = new List<(int Rank, string Name, int Score)>();
        for (int offset = 0; offset < total; offset += LeaderboardEndpoints.MaxPage)
        {
            var page = await Board($"/api/leaderboard?offset={offset}&count={LeaderboardEndpoints.MaxPage}");
            Assert.Equal(offset, page.GetProperty("offset").GetInt32());
            rows.AddRange(page.GetProperty("entries").EnumerateArray().Select(e =>
                (e.GetProperty("rank").GetInt32(), e.GetProperty("name").GetString()!, e.GetProperty("score").GetInt32())));
        }
        Assert.Equal(total, rows.Count);
        Assert.Equal(total, rows.Select(row => row.Name).Distinct(StringComparer.OrdinalIgnoreCase).Count());
        for (int i = 0; i < rows.Count; i++)
        {
            // A row's rank is one more than the rows that scored higher, across page edges too.
            int expected = i > 0 && rows[i].Score == rows[i - 1].Score ? rows[i - 1].Rank : i + 1;
            Assert.Equal(expected, rows[i].Rank);
            if (i > 0) Assert.True(rows[i].Score <= rows[i - 1].Score);
        }
        Assert.Contains(rows, row => rows.Count(other => other.Score == row.Score) > 1);
        Assert.Equal(0, (await Board($"/api/leaderboard?offset={total}")).GetProperty("entries").GetArrayLength());

        // Every start seeds the same board, so a client's view does not depend on when the server started.
        var again = new Leaderboard().Page(0, total);
        Assert.Equal(rows.Select(row => row.Name), again.Select(entry => entry.Name));
    }

    [Fact]
    public async Task A_submitted_score_takes_its_place_and_only_a_better_one_moves_it()
    {
        int totalBefore = (await Board("/api/leaderboard")).GetProperty("total").GetInt32();
        // Any readable name is fine: punctuation, other scripts, and sixteen characters above the 16-bit range.
        foreach (string name in new[] { "Zoë!", "海の子", string.Concat(Enumerable.Repeat("🐠", 16)) })
            Assert.Equal(HttpStatusCode.OK, (await Post(Form(("name", name), ("score", "1")))).StatusCode);
        var answer = await Post(Form(("name", "Reef Diver"), ("score", "2500")));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var posted = await Json(answer);
        Assert.Equal(totalBefore + 4, posted.GetProperty("total").GetInt32());
        int rank = posted.GetProperty("entry").GetProperty("rank").GetInt32();

        var board = await Board($"/api/leaderboard?offset={rank - 1}&count=50&name=reef%20diver");
        Assert.Equal(rank, board.GetProperty("me").GetProperty("rank").GetInt32());
        Assert.Equal(2500, board.GetProperty("me").GetProperty("score").GetInt32());
        var rowsAtRank = board.GetProperty("entries").EnumerateArray().TakeWhile(e => e.GetProperty("rank").GetInt32() == rank);
        // An equal older score stays ahead of the new one.
        Assert.Equal("Reef Diver", rowsAtRank.Last().GetProperty("name").GetString());

        // A lower score keeps the best; a higher one (as JSON, the name in other letters) moves it up.
        var lower = await Json(await Post(Form(("name", "Reef Diver"), ("score", "10"))));
        Assert.Equal(2500, lower.GetProperty("entry").GetProperty("score").GetInt32());
        var higher = await Json(await Post(JsonContent.Create(new { name = "REEF DIVER", score = 999_999 })));
        Assert.Equal(1, higher.GetProperty("entry").GetProperty("rank").GetInt32());
        Assert.Equal(totalBefore + 4, higher.GetProperty("total").GetInt32());
        var top = (await Board("/api/leaderboard?count=1")).GetProperty("entries")[0];
        Assert.Equal("Reef Diver", top.GetProperty("name").GetString());
    }

    public static TheoryData<string, string> BadSubmissions => new()
    {
        { "form", "score=100" },
        { "form", "name=&score=100" },
        { "form", "name=ABCDEFGHIJKLMNOPQ&score=100" },
        { "form", "name=%20Lead&score=100" },
        { "form", "name=Ann%3A%20hi&score=100" },
        { "form", "name=%F0%9F%90%A0%F0%9F%90%A0%F0%9F%90%A0%F0%9F%90%A0%F0%9F%90%A0%F0%9F%90%A0%F0%9F%90%A0%F0%9F%90%A0%F0%9F%90%A0%F0%9F%90%A0%F0%9F%90%A0%F0%9F%90%A0%F0%9F%90%A0%F0%9F%90%A0%F0%9F%90%A0%F0%9F%90%A0%F0%9F%90%A0&score=100" },
        { "form", "name=%3Cb%3Eme%3C%2Fb%3E&score=100" },
        { "form", "name=Line%0ABreak&score=100" },
        { "form", "name=Ann" },
        { "form", "name=Ann&score=-1" },
        { "form", "name=Ann&score=1000001" },
        { "form", "name=Ann&score=12.5" },
        { "form", "name=Ann&score=1e3" },
        { "form", "name=Ann&score=%2B5" },
        { "form", "name=Ann&score=99999999999999999999" },
        { "json", """{"name":"Ann","score":"100"}""" },
        { "json", """{"name":"Ann","score":1.5}""" },
        { "json", """{"name":7,"score":100}""" },
        { "json", """{"name":"A\ud800","score":100}""" },
        { "json", """[{"name":"Ann","score":100}]""" },
        { "json", """{"name":"Ann","score":""" },
        { "text", "name=Ann&score=100" },
    };

    [Theory]
    [MemberData(nameof(BadSubmissions))]
    public async Task Malformed_submissions_are_refused_and_change_nothing(string kind, string body)
    {
        int totalBefore = (await Board("/api/leaderboard")).GetProperty("total").GetInt32();
        string type = kind switch { "form" => "application/x-www-form-urlencoded", "json" => "application/json", _ => "text/plain" };
        var answer = await Post(new StringContent(body, Encoding.UTF8, type));
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        var refusal = await Json(answer);
        Assert.Equal(1, refusal.GetProperty("code").GetInt32());
        Assert.False(string.IsNullOrEmpty(refusal.GetProperty("message").GetString()));
        Assert.Equal(totalBefore, (await Board("/api/leaderboard")).GetProperty("total").GetInt32());
    }

    [Theory]
    [InlineData("offset=-1")]
    [InlineData("offset=x")]
    [InlineData("count=0")]
    [InlineData("count=1001")]
    [InlineData("count=")]
    [InlineData("name=a%3Ab")]
    public async Task Bad_page_requests_are_refused(string query)
    {
        var answer = await _http.GetAsync("/api/leaderboard?" + query);
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
    }

    [Fact]
    public async Task An_oversized_body_is_refused()
    {
        var answer = await Post(Form(("name", "Ann"), ("score", "5"), ("padding", new string('x', 5000))));
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
    }

    Task<HttpResponseMessage> Post(HttpContent content) => _http.PostAsync("/api/score", content);

    async Task<JsonElement> Board(string path)
    {
        var answer = await _http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return await Json(answer);
    }

    static async Task<JsonElement> Json(HttpResponseMessage answer) =>
        JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.Clone();

    static FormUrlEncodedContent Form(params (string Key, string Value)[] fields) =>
        new(fields.Select(field => KeyValuePair.Create(field.Key, field.Value)));
}
