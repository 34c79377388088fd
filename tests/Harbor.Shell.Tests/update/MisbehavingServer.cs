using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Harbor.Shell.Tests.Update;

/// <summary>
/// A Kestrel server on loopback that serves files and misbehaves on purpose, by path:
/// <list type="bullet">
/// <item>"/files/NAME": a file given to <see cref="Serve"/>, with its length.</item>
/// <item>"/short/NAME": declares the file's length, sends half of it and ends the response.</item>
/// <item>"/drop/NAME": declares the file's length, sends half of it and resets the connection 200 ms later.</item>
/// <item>"/nolength/NAME": the whole file without a declared length (chunked).</item>
/// <item>"/stall": never answers. "/stallbody/NAME": declares the length, sends half and stalls.</item>
/// <item>"/late/MS/NAME": answers with the file after MS milliseconds.</item>
/// <item>"/drip/MS/NAME": declares the file's length and sends it one byte every MS milliseconds.</item>
/// <item>"/endless": a body without a declared length that never ends (64 KB pieces, as fast as they are read).</item>
/// <item>"/status/CODE": answers with that status and no body.</item>
/// <item>"/gate": waits until <see cref="OpenGate"/>, counting how many wait at once.</item>
/// <item>anything else: 200 "ok".</item>
/// </list>
/// Every request is recorded in arrival order. With <c>https</c> it serves a self-signed certificate.
/// </summary>
internal sealed class MisbehavingServer : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly ConcurrentDictionary<string, byte[]> _files = new();
    readonly ConcurrentQueue<SeenRequest> _requests = new();
    readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    int _waiting;
    int _mostWaiting;

    public MisbehavingServer(bool https = false)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        var certificate = https ? SelfSignedCertificate() : null;
        builder.WebHost.UseKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, 0, listen =>
            {
                if (certificate is not null) listen.UseHttps(certificate);
            });
            // Tests stall on purpose; the server must not give up first.
            kestrel.Limits.MinResponseDataRate = null;
            kestrel.Limits.MaxConcurrentConnections = null;
        });
        _app = builder.Build();
        _app.Run(HandleAsync);
        _app.StartAsync().GetAwaiter().GetResult();
        var addresses = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!;
        // The certificate names "localhost"; plain requests go to the address itself.
        string address = addresses.Addresses.Single();
        BaseUrl = https ? address.Replace("127.0.0.1", "localhost", StringComparison.Ordinal) : address;
    }

    public string BaseUrl { get; }

    public IReadOnlyList<SeenRequest> Requests => [.. _requests];

    /// <summary>The most requests that waited at the gate at the same time.</summary>
    public int MostWaitingAtGate => Volatile.Read(ref _mostWaiting);

    public int WaitingAtGate => Volatile.Read(ref _waiting);

    public string Url(string path) => BaseUrl + path;

    /// <summary>Makes <paramref name="body"/> the file NAME of every file route.</summary>
    public void Serve(string name, byte[] body) => _files[name] = body;

    public void OpenGate() => _gate.TrySetResult();

    /// <summary>A loopback port nobody listens on (it was free a moment ago).</summary>
    public static int UnusedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>The requests whose path starts with <paramref name="prefix"/>, in arrival order.</summary>
    public IReadOnlyList<string> PathsStartingWith(string prefix) =>
        [.. Requests.Select(r => r.Path).Where(p => p.StartsWith(prefix, StringComparison.Ordinal))];

    public async ValueTask DisposeAsync()
    {
        OpenGate();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
    }

    async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        using var body = new MemoryStream();
        await request.Body.CopyToAsync(body);
        _requests.Enqueue(new SeenRequest(request.Method, request.Path.Value ?? "", request.QueryString.Value ?? "",
            request.Protocol, request.ContentType, body.ToArray()));

        string[] parts = (request.Path.Value ?? "").Trim('/').Split('/');
        var response = context.Response;
        var aborted = context.RequestAborted;
        switch (parts[0])
        {
            case "files":
                await SendAsync(response, File(parts[1]), declareLength: true);
                break;
            case "nolength":
                await SendAsync(response, File(parts[1]), declareLength: false);
                break;
            case "short":
            case "drop":
            case "stallbody":
            {
                byte[] file = File(parts[1]);
                response.ContentLength = file.Length;
                await response.Body.WriteAsync(file.AsMemory(0, file.Length / 2), aborted);
                await response.Body.FlushAsync(aborted);
                if (parts[0] == "drop")
                {
                    // Once the client is reading the body; a reset before that would take the headers with it.
                    await Task.Delay(200, aborted);
                    context.Abort();
                }
                else if (parts[0] == "stallbody") await Task.Delay(Timeout.Infinite, aborted);
                // "short" ends here: the server closes a response that fell short of its length.
                break;
            }
            case "stall":
                await Task.Delay(Timeout.Infinite, aborted);
                break;
            case "late":
                await Task.Delay(int.Parse(parts[1]), aborted);
                await SendAsync(response, File(parts[2]), declareLength: true);
                break;
            case "drip":
            {
                byte[] file = File(parts[2]);
                response.ContentLength = file.Length;
                for (int i = 0; i < file.Length; i++)
                {
                    await response.Body.WriteAsync(file.AsMemory(i, 1), aborted);
                    await response.Body.FlushAsync(aborted);
                    await Task.Delay(int.Parse(parts[1]), aborted);
                }
                break;
            }
            case "endless":
            {
                var piece = new byte[64 * 1024];
                while (!aborted.IsCancellationRequested)
                    await response.Body.WriteAsync(piece, aborted);
                break;
            }
            case "status":
                response.StatusCode = int.Parse(parts[1]);
                break;
            case "gate":
                int now = Interlocked.Increment(ref _waiting);
                int most;
                while (now > (most = Volatile.Read(ref _mostWaiting)) && Interlocked.CompareExchange(ref _mostWaiting, now, most) != most) { }
                await _gate.Task.WaitAsync(aborted);
                Interlocked.Decrement(ref _waiting);
                await response.WriteAsync("open", aborted);
                break;
            default:
                await response.WriteAsync("ok", aborted);
                break;
        }
    }

    byte[] File(string name) => _files.TryGetValue(name, out var body) ? body : Encoding.UTF8.GetBytes("no such file " + name);

    static async Task SendAsync(HttpResponse response, byte[] body, bool declareLength)
    {
        if (declareLength) response.ContentLength = body.Length;
        // Written in pieces so an undeclared length goes out chunked.
        for (int offset = 0; offset < body.Length; offset += 4096)
            await response.Body.WriteAsync(body.AsMemory(offset, Math.Min(4096, body.Length - offset)));
    }

    static X509Certificate2 SelfSignedCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Kestrel needs a certificate whose key it can use outside this call.
        return X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pfx), null);
    }
}
