using System.Net;
using System.Text;
using Harbor.Engine.Tests.Content;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Harbor.Engine.Tests.Net;

/// <summary>A real Kestrel server on 127.0.0.1 at a free port, shared by the tests of one class.</summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    public static readonly byte[] Png = TestMedia.Png(3, 2, (x, _) => ((byte)(x * 100), (byte)0, (byte)0, (byte)255));

    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.MapGet("/hello", () => Results.Text("héllo wörld", "text/plain", Encoding.UTF8));
        app.MapGet("/missing", () => Results.Text("no such thing", statusCode: 404));
        app.MapGet("/image.png", () => Results.Bytes(Png, "image/png"));
        app.MapGet("/slow", async (HttpContext context) =>
        {
            await Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted);
            return Results.Text("late");
        });
        await app.StartAsync();
        _app = app;
        BaseUrl = app.Urls.First();
    }

    public async Task DisposeAsync()
    {
        if (_app is not null) await _app.DisposeAsync();
    }
}
