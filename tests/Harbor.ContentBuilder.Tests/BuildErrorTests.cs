using Harbor.ContentBuilder.Tests.Fixtures;

namespace Harbor.ContentBuilder.Tests;

/// <summary>Every failure: exit code 1, one line naming the file at fault, and no output left behind.</summary>
public sealed class BuildErrorTests
{
    private const string Rules = """
        [{ "name": "a", "include": ["Assets/a/**"] }, { "name": "b", "include": ["Assets/b/**"] }, { "name": "m", "include": ["Assets/m/**"] }]
        """;

    private static readonly Dictionary<string, (Action<ContentSource> Break, string File, string Problem)> s_cases = new()
    {
        ["config is not JSON"] = (s => s.Write("content.json", "{ nope"), "content.json", "not valid JSON"),
        ["config lacks a version key"] = (s => s.Write("content.json", """{ "version": { "canupdate": true } }"""), "content.json", "\"version.visitor\""),
        ["config version is not an integer"] = (s => s.Write("content.json", ContentSourceConfig(v => v.Replace("\"ver\": 1", "\"ver\": \"1.0.0\""))), "content.json", "\"version.ver\" must be an integer"),
        ["config has a misspelt key"] = (s => s.Write("content.json", ContentSourceConfig(v => v, ", \"bundels\": []")), "content.json", "unknown key \"bundels\""),
        ["config names a bad bundle"] = (s => s.Config("""[{ "name": "x.dat", "include": ["Assets/**"] }]"""), "content.json", "bundle name \"x.dat\""),
        ["config is missing"] = (s => s.Delete("content.json"), "content.json", "not found"),
        ["launch file is missing"] = (s => s.Delete("bg_logo.png"), "bg_logo.png", "launch file not found"),
        ["sprite file has no texture"] = (s => s.Write("Assets/a/ghost.png.sprite.json", "{}"), "ghost.png.sprite.json", "no texture \"ghost.png\""),
        ["sprite rectangle is outside its texture"] = (s => s.Write("Assets/a/t.png", TestPng.Solid(4, 4, 1, 1, 1)).Write("Assets/a/t.png.sprite.json", """{ "rect": [2, 2, 4, 4] }"""),
            "t.png.sprite.json", "not inside the 4x4 texture"),
        ["template refers to an unknown asset"] = (s => s.Write("Assets/a/panel.mold", RawImageOf("Assets/b/none.png")),
            "panel.mold", "unknown asset reference \"Assets/b/none.png\""),
        ["template names the wrong bundle"] = (s => s.Write("Assets/b/t.png", TestPng.Solid(1, 1, 1, 1, 1)).Write("Assets/a/panel.mold", RawImageOf("Assets/b/t.png", """ "bundle": "a", """)),
            "panel.mold", "is in bundle \"b\""),
        ["material refers to an unknown texture"] = (s => s.Write("Assets/m/x.mat", """{ "shader": "UI/Default", "textures": { "_MainTex": "Assets/a/none.png" } }"""),
            "x.mat", "unknown asset reference"),
        ["material texture is not a texture"] = (s => s.Write("Assets/a/n.txt", "text").Write("Assets/m/x.mat", """{ "shader": "UI/Default", "textures": { "_MainTex": "Assets/a/n.txt" } }"""),
            "x.mat", "is a text, not a texture"),
        ["material lacks its shader"] = (s => s.Write("Assets/m/x.mat.json", "{}"), "x.mat.json", "missing key \"shader\""),
        ["mesh has a short second uv set"] = (s => s.Write("Assets/m/g.mesh.json", """{ "vertices": [0, 0, 0, 1, 0, 0, 0, 1, 0], "triangles": [0, 1, 2], "uv2": [0, 0, 1, 0] }"""),
            "g.mesh.json", "\"uv2\""),
        ["shader lacks its fragment"] = (s => s.Write("Assets/m/s.shader.json", """{ "name": "S" }"""), "s.shader.json", "missing key \"fragment\""),
        ["shader property of an unknown kind"] = (s => s.Write("Assets/m/s.shader.json", """{ "name": "S", "fragment": "x", "properties": { "_A": "double" } }"""),
            "s.shader.json", "unknown kind \"double\""),
        ["shader pass with a misspelt key"] = (s => s.Write("Assets/m/s.shader.json", """{ "name": "S", "fragment": "x", "pass": { "fragmnet": "y" } }"""),
            "s.shader.json", "unknown key \"pass.fragmnet\""),
        ["bundles depend on each other"] = (s => s
                .Write("Assets/a/t.png", TestPng.Solid(1, 1, 1, 1, 1)).Write("Assets/b/t.png", TestPng.Solid(1, 1, 1, 1, 1))
                .Write("Assets/a/uses-b.mold", RawImageOf("Assets/b/t.png")).Write("Assets/b/uses-a.mold", RawImageOf("Assets/a/t.png")),
            "uses-b.mold", "cycle: a.dat -> b.dat -> a.dat"),
        ["clip drives an unknown property"] = (s => s.Write("Assets/a/x.anim.json", """{ "curves": [{ "property": "position.x", "keys": [[0, 1]] }] }"""),
            "x.anim.json", "unknown property \"position.x\""),
        ["controller state plays a texture"] = (s => s.Write("Assets/a/t.png", TestPng.Solid(1, 1, 1, 1, 1))
                .Write("Assets/a/x.controller.json", """{ "layers": [{ "name": "Base", "states": [{ "name": "s", "clip": "Assets/a/t.png" }] }] }"""),
            "x.controller.json", "is a texture, not a animationclip"),
        ["controller transition names no state"] = (s => s.Write("Assets/a/x.controller.json",
                """{ "layers": [{ "name": "Base", "states": [{ "name": "s" }], "transitions": [{ "from": "s", "to": "gone", "trigger": "t" }] }] }"""),
            "x.controller.json", "goes to \"gone\""),
        ["controller has a misspelt key"] = (s => s.Write("Assets/a/x.controller.json", """{ "layers": [{ "name": "Base", "states": [{ "name": "s", "speeed": 2 }] }] }"""),
            "x.controller.json", "speeed"),
        ["video is not a playable AVI"] = (s => s.Write("Assets/a/intro.avi", "RIFF\u0004\0\0\0AVI "), "intro.avi", "not a playable video: the file has no video stream"),
        ["launch video is not an AVI"] = (s => s.Write("launchvideo.avi", "not a video"), "launchvideo.avi", "not a playable video: not a RIFF AVI file"),
        ["file matches no bundle rule"] = (s => s.Write("Assets/loose/x.txt", "x"), "x.txt", "no bundle rule"),
        ["file is of an unknown kind"] = (s => s.Write("Assets/a/art.psd", "x"), "art.psd", "unknown asset kind"),
        ["image cannot be decoded"] = (s => s.Write("Assets/a/bad.png", "not a png"), "bad.png", "not a PNG or JPEG"),
        ["font is not a font"] = (s => s.Write("Assets/a/f.ttf", "abcdefghijklmnop"), "f.ttf", "not a TrueType"),
        ["two sources share a stored path"] = (s => s.Write("Assets/m/x.mat", """{ "shader": "s" }""").Write("Assets/m/x.mat.json", """{ "shader": "s" }"""),
            "x.mat.json", "stored as \"Assets/m/x.mat\""),
        ["Lua module outside a folder"] = (s => s.Write("Assets/allzclua/root.lua", "return 1"), "root.lua", "inside a folder"),
        ["Lua module with a dot in its name"] = (s => s.Write("Assets/allzclua/zstart/a.b.lua", "return 1"), "a.b.lua", "cannot contain '.'"),
        ["Lua folder holds another kind of file"] = (s => s.Write("Assets/allzclua/zstart/x.bytes", "x"), "x.bytes", "only \".lua\" scripts"),
    };

    public static TheoryData<string> Cases => new(s_cases.Keys);

    private static string RawImageOf(string texture, string bundle = "") =>
        $$"""{ "mold": 1, "root": { "name": "r", "components": [{ "type": "RawImage", "fields": { "texture": { {{bundle}}"asset": "{{texture}}" } } }] } }""";

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_source_fails_with_one_line_naming_the_file_and_writes_nothing(string name)
    {
        var (breakIt, file, problem) = s_cases[name];
        using var source = new ContentSource(Rules);
        using var temp = new TempFolder();
        breakIt(source);

        var run = Cli.Build(source.Path, temp["out"]);

        Assert.Equal(1, run.ExitCode);
        Assert.Equal("", run.Stdout);
        string line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(file, line);
        Assert.Contains(problem, line);
        Assert.Empty(temp.Entries());
    }

    [Fact]
    public void A_failed_build_leaves_the_previous_output_as_it_was()
    {
        using var source = new ContentSource(Rules);
        using var temp = new TempFolder();
        Cli.Build(source.Path, temp["out"]).Succeeded();
        var before = SourceFiles.RelativePaths(temp["out"]).Select(f => (f, File.ReadAllBytes(Path.Combine(temp["out"], f)))).ToList();

        source.Write("Assets/a/bad.png", "not a png");
        Assert.Equal(1, Cli.Build(source.Path, temp["out"]).ExitCode);

        Assert.Equal(["out"], temp.Entries());
        Assert.Equal(before, SourceFiles.RelativePaths(temp["out"]).Select(f => (f, File.ReadAllBytes(Path.Combine(temp["out"], f)))), new FileComparer());
    }

    [Theory]
    [InlineData("src")]
    [InlineData(".")]
    public void A_build_never_replaces_its_own_source(string outDir)
    {
        using var temp = new TempFolder();
        using var source = new ContentSource(at: temp["src"]);

        var run = Cli.Build(source.Path, Path.Combine(temp.Path, outDir));

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("would replace", run.Stderr);
        Assert.True(File.Exists(source["content.json"]));
        Assert.Equal(["src"], temp.Entries());
    }

    [Theory]
    [InlineData]
    [InlineData("build")]
    [InlineData("build", "src")]
    [InlineData("build", "src", "--out")]
    [InlineData("build", "src", "--out", "o", "--frobnicate", "x")]
    [InlineData("update", "a", "b", "--out", "o")]
    [InlineData("rebuild", "src", "--out", "o")]
    public void A_bad_command_line_prints_the_usage_and_fails(params string[] args)
    {
        var run = Cli.Run(args);
        Assert.Equal(1, run.ExitCode);
        Assert.Equal(BuilderCli.Usage, run.Stderr.Trim());
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("help")]
    public void Help_describes_every_command_and_option_on_a_line_of_its_own(string flag)
    {
        var run = Cli.Run(flag);

        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Stderr);
        var lines = run.Stdout.Split('\n').Select(l => l.Trim()).ToList();
        foreach (var command in new[] { "build", "update", "keygen", "reference" })
            Assert.Contains(lines, l => l.StartsWith("harbor-content " + command + " ", StringComparison.Ordinal));
        // Every option the usage line names has a line saying what it does.
        foreach (var option in System.Text.RegularExpressions.Regex.Matches(BuilderCli.Usage, "--[a-z-]+").Select(m => m.Value).Distinct().Where(o => o != "--help"))
            Assert.Contains(lines, l => l.StartsWith(option + " ", StringComparison.Ordinal) && l.Length > option.Length + 20);
    }

    [Theory]
    [InlineData("missing-old", "v", "not a build output")]
    [InlineData("v", "missing-new", "not a build output")]
    public void An_update_of_something_that_is_not_a_build_fails_naming_it(string oldName, string newName, string problem)
    {
        using var source = new ContentSource();
        using var temp = new TempFolder();
        Cli.Build(source.Path, temp["v"]).Succeeded();
        var run = Cli.Run("update", temp[oldName], temp[newName], "--out", temp["set"], "--base-url", "http://x.test/");
        Assert.Equal(1, run.ExitCode);
        Assert.Contains(oldName == "v" ? newName : oldName, run.Stderr);
        Assert.Contains(problem, run.Stderr);
        Assert.Equal(["v"], temp.Entries());
    }

    private static string ContentSourceConfig(Func<string, string> editVersion, string extra = "") =>
        $$"""{ "version": {{editVersion(ContentSource.VersionJson(1))}}{{extra}} }""";

    private sealed class FileComparer : IEqualityComparer<(string Path, byte[] Bytes)>
    {
        public bool Equals((string Path, byte[] Bytes) x, (string Path, byte[] Bytes) y) => x.Path == y.Path && x.Bytes.AsSpan().SequenceEqual(y.Bytes);

        public int GetHashCode((string Path, byte[] Bytes) obj) => obj.Path.GetHashCode();
    }
}
