var builder = WebApplication.CreateBuilder(args);
// Loopback only unless --urls says otherwise.
builder.WebHost.UseUrls(builder.Configuration["urls"] ?? "http://127.0.0.1:5080");
// The realtime endpoint: UDP on loopback, port by --udp-port, at most --realtime-max-clients sessions.
var realtimeLimits = Harbor.DemoServer.Realtime.RealtimeLimits.Default;
realtimeLimits = realtimeLimits with { MaxClients = Math.Max(1, builder.Configuration.GetValue("realtime-max-clients", realtimeLimits.MaxClients)) };
builder.Services.AddHostedService(services => new Harbor.DemoServer.Realtime.RealtimeServer(
    new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, builder.Configuration.GetValue("udp-port", 5090)),
    services.GetRequiredService<ILogger<Harbor.DemoServer.Realtime.RealtimeServer>>(),
    realtimeLimits));
var app = builder.Build();
app.MapGet("/", () => "Harbor demo server");
// Content updates from the sets built into "updates/" next to the server (--updates DIR), and the HTTP API.
Harbor.DemoServer.Content.ContentEndpoints.MapDemoContent(app, builder.Configuration["updates"] ?? Path.Combine(AppContext.BaseDirectory, "updates"));
Harbor.DemoServer.Api.ApiEndpoints.MapDemoApi(app);
app.Run();
