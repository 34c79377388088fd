using System.Security.Cryptography;
using System.Text;

namespace Harbor.DemoServer.Api;

/// <summary>
/// A small game-server API for the demo's HTTP requests. "POST /api/login" takes the form fields "user" and
/// "password" and answers {"code":0,"user":…,"token":…} (400 with code 1 when one is missing); "/api/echo"
/// answers any method with what it received: method, protocol, query, content type and body. The leaderboard
/// is in <see cref="LeaderboardEndpoints"/>.
/// </summary>
public static class ApiEndpoints
{
    // Echoed bodies are read whole; anything larger is refused rather than held.
    const int MaxEchoBytes = 64 * 1024;

    public static WebApplication MapDemoApi(this WebApplication app, Leaderboard? board = null)
    {
        app.MapLeaderboard(board ?? new Leaderboard());
        app.MapPost("/api/login", async (HttpRequest request) =>
        {
            if (!request.HasFormContentType) return Results.BadRequest(new { code = 1, message = "expected a form body" });
            var form = await request.ReadFormAsync();
            string user = form["user"].ToString();
            if (user.Length == 0 || form["password"].ToString().Length == 0)
                return Results.BadRequest(new { code = 1, message = "user and password are required" });
            return Results.Ok(new { code = 0, user, token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) });
        });
        app.MapMethods("/api/echo", ["GET", "POST", "PUT", "DELETE", "PATCH"], async (HttpRequest request) =>
        {
            if (request.ContentLength > MaxEchoBytes) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            var body = new byte[MaxEchoBytes + 1];
            int length = 0;
            int read;
            while (length < body.Length && (read = await request.Body.ReadAsync(body.AsMemory(length))) > 0) length += read;
            if (length > MaxEchoBytes) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            return Results.Ok(new
            {
                method = request.Method,
                protocol = request.Protocol,
                query = request.QueryString.HasValue ? request.QueryString.Value![1..] : "",
                contentType = request.ContentType ?? "",
                body = Encoding.UTF8.GetString(body, 0, length),
            });
        });
        return app;
    }
}
