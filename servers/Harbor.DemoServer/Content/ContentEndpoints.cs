using System.Text.Json;

namespace Harbor.DemoServer.Content;

/// <summary>
/// The content side of the demo server. "GET /api/version[?variant=good|tampered|tidematch]" answers the newest
/// content version and its files (<see cref="UpdateAnswer"/> as JSON: ver, files: name, size, md5, url);
/// "GET /content/{variant}/{name}" serves each file with its Content-Length.
/// </summary>
public static class ContentEndpoints
{
    static readonly JsonSerializerOptions s_json = new(JsonSerializerDefaults.Web);

    public static WebApplication MapDemoContent(this WebApplication app, string updatesFolder)
    {
        var sets = new UpdateSets(updatesFolder);
        app.MapGet("/api/version", (HttpRequest request, string? variant) =>
        {
            variant ??= UpdateSets.Good;
            if (!UpdateSets.IsVariant(variant)) return Results.BadRequest($"unknown variant \"{variant}\" (good, tampered or tidematch)");
            var answer = sets.Answer(variant, $"{request.Scheme}://{request.Host}{request.PathBase}/content/");
            return answer is null
                ? Results.NotFound($"no update set has been built into {sets.Folder}")
                : Results.Json(answer, s_json);
        });
        app.MapGet("/content/{variant}/{**name}", (string variant, string name) =>
            UpdateSets.IsVariant(variant) && sets.File(variant, name) is { PhysicalPath: { } path }
                ? Results.File(path, "application/octet-stream")
                : Results.NotFound());
        return app;
    }
}
