using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.WebUtilities;

namespace Harbor.DemoServer.Api;

/// <summary>
/// The leaderboard over HTTP. "GET /api/leaderboard?offset=&amp;count=&amp;name=" answers
/// {"total":…,"offset":…,"entries":[{"rank","name","score"}…],"me":{…} or null}: up to 1000 rows from offset (0 is
/// the top; 100 rows by default) and the row of name, when given and on the board. "POST /api/score" takes name and
/// score as a form or a JSON object and answers {"code":0,"entry":{…},"total":…}. Anything malformed is refused
/// with 400 and {"code":1,"message":…}: a bad offset or count, a name that is not 1 to 16 letters, digits, spaces,
/// '_' or '-', a score that is not a whole number from 0 to 1000000, a body that is neither or too large.
/// </summary>
public static class LeaderboardEndpoints
{
    public const int MaxPage = 1000;
    const int DefaultPage = 100;
    const int MaxBodyBytes = 4096;

    static readonly JsonSerializerOptions s_json = new(JsonSerializerDefaults.Web);

    public static WebApplication MapLeaderboard(this WebApplication app, Leaderboard board)
    {
        app.MapGet("/api/leaderboard", (HttpRequest request) =>
        {
            if (!TryQueryNumber(request, "offset", 0, 0, int.MaxValue, out int offset))
                return Refuse("offset must be a whole number from 0");
            if (!TryQueryNumber(request, "count", DefaultPage, 1, MaxPage, out int count))
                return Refuse($"count must be a whole number from 1 to {MaxPage}");
            LeaderboardEntry? me = null;
            if (request.Query.TryGetValue("name", out var name))
            {
                if (PlayerNames.Refusal(name.ToString()) is { } refusal) return Refuse(refusal);
                me = board.Find(name.ToString());
            }
            var entries = board.Page(offset, count);
            return Results.Json(new { total = board.Count, offset, entries, me }, s_json);
        });
        app.MapPost("/api/score", async (HttpRequest request) =>
        {
            if (await ReadBody(request) is not { } body) return Refuse($"expected a body of at most {MaxBodyBytes} bytes");
            string? name, score;
            if (request.HasFormContentType)
            {
                var form = new FormReader(body).ReadForm();
                name = form.TryGetValue("name", out var n) ? n.ToString() : null;
                score = form.TryGetValue("score", out var s) ? s.ToString() : null;
            }
            else if (request.HasJsonContentType())
            {
                try
                {
                    using var json = JsonDocument.Parse(body);
                    if (json.RootElement.ValueKind != JsonValueKind.Object) return Refuse("expected a JSON object");
                    name = json.RootElement.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
                    score = json.RootElement.TryGetProperty("score", out var s) && s.ValueKind == JsonValueKind.Number ? s.GetRawText() : null;
                }
                catch (JsonException)
                {
                    return Refuse("the body is not JSON");
                }
                catch (InvalidOperationException)
                {
                    // A string that is not valid UTF-16 (a lone surrogate escaped in the JSON).
                    return Refuse("name is not valid text");
                }
            }
            else
            {
                return Refuse("expected a form or JSON body with name and score");
            }
            if (PlayerNames.Refusal(name) is { } refusal) return Refuse(refusal);
            if (!TryNumber(score, 0, Leaderboard.MaxScore, out int value))
                return Refuse($"score must be a whole number from 0 to {Leaderboard.MaxScore}");
            var entry = board.Submit(name!, value);
            return Results.Json(new { code = 0, entry, total = board.Count }, s_json);
        });
        return app;
    }

    // The whole body, or null when it is longer than the limit (with or without a declared length).
    static async Task<string?> ReadBody(HttpRequest request)
    {
        if (request.ContentLength > MaxBodyBytes) return null;
        var buffer = new byte[MaxBodyBytes + 1];
        int length = 0, read;
        while (length < buffer.Length && (read = await request.Body.ReadAsync(buffer.AsMemory(length))) > 0) length += read;
        return length > MaxBodyBytes ? null : Encoding.UTF8.GetString(buffer, 0, length);
    }

    static IResult Refuse(string message) => Results.BadRequest(new { code = 1, message });

    static bool TryQueryNumber(HttpRequest request, string key, int fallback, int min, int max, out int value)
    {
        if (!request.Query.TryGetValue(key, out var text))
        {
            value = fallback;
            return true;
        }
        return TryNumber(text.ToString(), min, max, out value);
    }

    // Plain digits only: no sign, fraction, exponent or white space.
    static bool TryNumber(string? text, int min, int max, out int value)
    {
        value = 0;
        return !string.IsNullOrEmpty(text) && text.All(char.IsAsciiDigit)
            && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
    }
}
