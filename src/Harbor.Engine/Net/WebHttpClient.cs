using System.Net;

namespace Harbor.Engine.Net;

/// <summary>The one HTTP client of web requests: no proxy, 50 connections per server, standard certificate checks.</summary>
internal static class WebHttpClient
{
    private static readonly Lazy<HttpClient> s_shared = new(() => new HttpClient(new SocketsHttpHandler
    {
        UseProxy = false,
        MaxConnectionsPerServer = 50,
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(15),
        // Connections are renewed now and then so a changed DNS answer is seen.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        // Each request carries its own time-out.
        Timeout = Timeout.InfiniteTimeSpan,
    });

    public static HttpClient Shared => s_shared.Value;
}
