using System.Net;

namespace NetWork.Http;

/// <summary>
/// Builds the platform HTTP clients of the shell, one per purpose (downloads, Lua's requests): no proxy,
/// 50 connections per server, the platform's standard certificate validation (chain and host name), no
/// automatic decompression (lengths and digests are those of the stored bytes), and no client-wide time-out
/// because every request carries its own.
/// </summary>
internal static class HttpTransport
{
    public const int MaxConnectionsPerServer = 50;

    /// <summary>A client; with <paramref name="defaultCredentials"/> it answers authentication challenges with
    /// the user's default credentials, as downloads do.</summary>
    public static System.Net.Http.HttpClient Create(bool defaultCredentials) => new(new SocketsHttpHandler
    {
        UseProxy = false,
        MaxConnectionsPerServer = MaxConnectionsPerServer,
        Credentials = defaultCredentials ? CredentialCache.DefaultCredentials : null,
        // Connections are renewed now and then so a changed DNS answer is seen.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
