var builder = WebApplication.CreateBuilder(args);
// Loopback only unless --urls says otherwise.
builder.WebHost.UseUrls(builder.Configuration["urls"] ?? "http://127.0.0.1:5080");
var app = builder.Build();
app.MapGet("/", () => "Harbor demo server");
app.Run();
