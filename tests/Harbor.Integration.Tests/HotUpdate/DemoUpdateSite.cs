using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Harbor.ContentBuilder;
using Harbor.DemoServer.Api;
using Harbor.DemoServer.Content;
using Harbor.Engine.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace Harbor.Integration.Tests.HotUpdate;

/// <summary>
/// The demo's content versions built by the real content builder as the demo server's build builds them
/// (version 1, version 2 over it, a tampered copy of version 2), the signed update set from 1 to 2 and the
/// tampered files, served by the demo server's endpoints on Kestrel on a free loopback port. Tests may change
/// the served files on disk before the game asks for them.
/// </summary>
internal sealed class DemoUpdateSite : IAsyncDisposable
{
    public const string BadgeTamperedText = "Content 2, a badge nobody signed";

    /// <summary>The name the hostile server gives its file: the data folder's preference store.</summary>
    public const string HostileName = "../../prefs.db";

    public static readonly byte[] HostileFile = "not a preference store"u8.ToArray();

    readonly DirectoryInfo _root;
    readonly WebApplication _server;
    readonly string _content;

    DemoUpdateSite(WebApplication server, DirectoryInfo root, string content)
    {
        _server = server;
        _root = root;
        _content = content;
    }

    /// <summary>The package content root of version 1, which the game starts on.</summary>
    public string Package => Path.Combine(_root.FullName, "v1");

    /// <summary>The signed update set from version 1 to 2, as served.</summary>
    public string GoodSet => Path.Combine(_root.FullName, "updates", UpdateSets.Good);

    public string TamperedSet => Path.Combine(_root.FullName, "updates", UpdateSets.Tampered);

    /// <summary>The server's base address, ending in "/".</summary>
    public string Url => _server.Urls.Single() + "/";

    public static async Task<DemoUpdateSite> StartAsync()
    {
        var root = Directory.CreateTempSubdirectory("harbor-update-site-");
        string content = RepositoryFolder("content");
        string Build(string name, params string[] overlays)
        {
            string output = Path.Combine(root.FullName, name);
            Run(["build", Path.Combine(content, "demo"), .. overlays.SelectMany(o => new[] { "--overlay", o }), "--out", output]);
            return output;
        }
        string v2Overlay = Path.Combine(content, "demo-update", "v2");
        string v1 = Build("v1");
        string v2 = Build("v2", v2Overlay);
        string tampered = Build("tampered", v2Overlay, Path.Combine(content, "demo-update", "tampered"));
        // Version 2 with another badge template: a valid bundle that differs from the signed one.
        string badge = Path.Combine(root.FullName, "badge-overlay");
        Directory.CreateDirectory(Path.Combine(badge, "Assets", "allres", "ui", "updatedemo"));
        File.WriteAllText(Path.Combine(badge, "Assets", "allres", "ui", "updatedemo", "updatebadge.mold"),
            File.ReadAllText(Path.Combine(v2Overlay, "Assets", "allres", "ui", "updatedemo", "updatebadge.mold"))
                .Replace("Content 2, downloaded and verified", BadgeTamperedText));
        Build("badge", v2Overlay, badge);

        string updates = Path.Combine(root.FullName, "updates");
        Run(["update", v1, v2, "--out", Path.Combine(updates, UpdateSets.Good), "--base-url", "http://unused.test/",
            "--signing-key", Path.Combine(content, "keys", "demo-development.private.pem")]);
        Run(["update", v2, tampered, "--out", Path.Combine(updates, UpdateSets.Tampered), "--base-url", "http://unused.test/"]);

        var builder = WebApplication.CreateBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapDemoContent(updates);
        app.MapDemoApi();
        // A hostile server: its one file is named to land on the preference store.
        app.MapGet("/hostile/api/version", (HttpRequest request) => Results.Json(new
        {
            ver = 2,
            files = new[] { new { name = HostileName, size = HostileFile.Length, md5 = ContentNames.Md5Hex(HostileFile), url = $"{request.Scheme}://{request.Host}/hostile/file" } },
        }));
        app.MapGet("/hostile/file", () => Results.Bytes(HostileFile, "application/octet-stream"));
        await app.StartAsync();
        return new DemoUpdateSite(app, root, content);
    }

    /// <summary>
    /// Builds version <paramref name="version"/> of the demo (version 2's files, with <paramref name="files"/>, paths
    /// under Assets/ to text, laid over them) and the signed update set from version 1 to it; returns the set's folder.
    /// </summary>
    public string BuildSignedVersion(string name, int version, params (string Path, string Text)[] files)
    {
        string overlay = Path.Combine(_root.FullName, name + "-overlay");
        Directory.CreateDirectory(overlay);
        File.WriteAllText(Path.Combine(overlay, "content.json"), $$"""{ "version": { "ver": {{version}} } }""");
        foreach (var (path, text) in files)
        {
            string target = Path.Combine(overlay, "Assets", path);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllText(target, text);
        }
        string build = Path.Combine(_root.FullName, name);
        Run(["build", Path.Combine(_content, "demo"), "--overlay", Path.Combine(_content, "demo-update", "v2"), "--overlay", overlay, "--out", build]);
        string set = Path.Combine(_root.FullName, "sets", name);
        Run(["update", Package, build, "--out", set, "--base-url", "http://unused.test/",
            "--signing-key", Path.Combine(_content, "keys", "demo-development.private.pem")]);
        return set;
    }

    /// <summary>Serves the update set in <paramref name="set"/> as the good one from now on.</summary>
    public void ServeSet(string set)
    {
        Directory.Delete(GoodSet, recursive: true);
        CopyFolder(set, GoodSet);
    }

    /// <summary>Keeps a copy of the good set as first built, for <see cref="ServeSet"/>.</summary>
    public string KeepGoodSet()
    {
        string copy = Path.Combine(_root.FullName, "sets", "v2");
        CopyFolder(GoodSet, copy);
        return copy;
    }

    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _server.StopAsync();
        await _server.DisposeAsync();
        _root.Delete(recursive: true);
    }

    /// <summary>
    /// The demo's own settings file (its public signing key included) with reachability forced on, so the
    /// download engine does not depend on this machine's network interfaces; without the signing key when
    /// <paramref name="withSigningKey"/> is false; with the trial time of a new update when given.
    /// </summary>
    public static Settings DemoSettings(bool withSigningKey = true, double? trialSeconds = null)
    {
        string path = RepositoryFolder(Path.Combine("src", "Harbor.Desktop", Settings.FileName));
        var settings = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
        Assert.NotNull(settings["content"]?["signingPublicKey"]);
        if (!withSigningKey) settings.Remove("content");
        settings["network"] = new JsonObject { ["reachability"] = "on" };
        if (trialSeconds is double seconds) settings["update"] = new JsonObject { ["trialSeconds"] = seconds };
        return Settings.FromJson(settings.ToJsonString(), "the demo's settings");
    }

    /// <summary>Serves, in place of a file of the good set, the file of that name from <paramref name="build"/>'s
    /// package folder, announced with its own size and MD5 so that its download succeeds.</summary>
    public void ServeInstead(string name, string build)
    {
        byte[] bytes = File.ReadAllBytes(Path.Combine(_root.FullName, build, ContentNames.PackageFolder, name));
        ServeInstead(name, bytes);
    }

    public void ServeInstead(string name, byte[] bytes)
    {
        File.WriteAllBytes(Path.Combine(GoodSet, name), bytes);
        string list = Path.Combine(GoodSet, UpdateSets.ListFileName);
        var json = JsonNode.Parse(File.ReadAllText(list))!;
        var entry = json["files"]!.AsArray().Single(f => f!["path"]!.GetValue<string>() == ContentNames.DownloadedFolder + "/" + name)!;
        entry["size"] = bytes.Length;
        entry["md5"] = ContentNames.Md5Hex(bytes);
        File.WriteAllText(list, json.ToJsonString());
    }

    /// <summary>The good set's record signed with a key other than the demo's.</summary>
    public void SignRecordWithAnotherKey()
    {
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        byte[] record = File.ReadAllBytes(Path.Combine(GoodSet, ContentNames.VersionRecord));
        ServeInstead(ContentNames.VersionRecord + ".sig",
            other.SignData(record, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }

    static void Run(string[] args)
    {
        var errors = new StringWriter();
        Assert.True(BuilderCli.Run(args, TextWriter.Null, errors) == 0, errors.ToString());
    }

    static string RepositoryFolder(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, relative);
            if (Path.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Harbor.slnx")))
                return candidate;
        }
        throw new DirectoryNotFoundException(relative + " not found above " + AppContext.BaseDirectory);
    }
}
