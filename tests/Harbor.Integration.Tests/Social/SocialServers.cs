using System.Net;
using Harbor.DemoServer.Api;
using Harbor.DemoServer.Realtime;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging.Abstractions;

namespace Harbor.Integration.Tests.Social;

/// <summary>
/// The demo server's leaderboard (Kestrel) and chat room (UDP/KCP) in the test process, each on a free loopback
/// port, for the tests of Tide Match's social screens (headless and in a window).
/// </summary>
internal sealed class SocialServers : IAsyncDisposable
{
    private readonly WebApplication _web;

    private SocialServers(WebApplication web, Leaderboard board, RealtimeServer realtime)
    {
        _web = web;
        Board = board;
        Realtime = realtime;
    }

    public Leaderboard Board { get; }

    public RealtimeServer Realtime { get; }

    /// <summary>The leaderboard's base address, ending in "/".</summary>
    public string WebUrl => _web.Urls.Single() + "/";

    /// <summary>Starts both; the chat room's bots answer after <paramref name="botDelay"/>.</summary>
    public static async Task<SocialServers> StartAsync(TimeSpan botDelay)
    {
        var board = new Leaderboard();
        var builder = WebApplication.CreateBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var web = builder.Build();
        web.MapDemoApi(board);
        await web.StartAsync();
        var realtime = new RealtimeServer(new IPEndPoint(IPAddress.Loopback, 0), NullLogger<RealtimeServer>.Instance, botDelay: botDelay);
        realtime.Start();
        return new SocialServers(web, board, realtime);
    }

    public async ValueTask DisposeAsync()
    {
        Realtime.Dispose();
        await _web.DisposeAsync();
    }
}
