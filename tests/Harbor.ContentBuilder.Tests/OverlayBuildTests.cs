using Harbor.ContentBuilder.Tests.Fixtures;

namespace Harbor.ContentBuilder.Tests;

/// <summary>Builds of a source with overlay folders: later versions of a content described by what changes.</summary>
public sealed class OverlayBuildTests : IDisposable
{
    private const string Bundles = """[{ "name": "art", "include": ["Assets/art/**"] }]""";

    private readonly ContentSource _source = new(Bundles);
    private readonly TempFolder _temp = new();

    public OverlayBuildTests()
    {
        _source.Write("Assets/art/a.txt", "a1");
        _source.Write("Assets/art/b.txt", "b1");
        _source.Write("Assets/allzclua/game/rules.lua", "return 1");
    }

    public void Dispose()
    {
        _source.Dispose();
        _temp.Dispose();
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private void AssertSameBuild(string expected, string actual)
    {
        var files = SourceFiles.RelativePaths(_temp[expected]);
        Assert.Equal(files, SourceFiles.RelativePaths(_temp[actual]));
        foreach (string file in files)
            Assert.True(File.ReadAllBytes(Path.Combine(_temp[expected], file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(_temp[actual], file))), file);
    }

    [Fact]
    public void Overlays_replace_and_add_files_and_patch_the_config_in_order_as_if_the_source_had_been_edited()
    {
        Write(_temp["v2/content.json"], """{ "version": { "ver": 2, "masterurl2": null } } // only what changes""");
        Write(_temp["v2/Assets/art/a.txt"], "a2");
        Write(_temp["v2/Assets/allzclua/game/more.lua"], "return 2");
        Write(_temp["v3/content.json"], """{ "version": { "ver": 3 } }""");
        Write(_temp["v3/Assets/art/a.txt"], "a3");

        Cli.Run("build", _source.Path, "--overlay", _temp["v2"], "--overlay", _temp["v3"], "--out", _temp["overlaid"]).Succeeded();

        // The same edits made by hand; "masterurl2" removed by the patch's null.
        _source.Write("content.json", $$"""{ "version": {{ContentSource.VersionJson(3).Replace("\"masterurl2\": \"http://master2.test/\",", "")}}, "bundles": {{Bundles}} }""");
        _source.Write("Assets/art/a.txt", "a3");
        _source.Write("Assets/allzclua/game/more.lua", "return 2");
        Cli.Build(_source.Path, _temp["edited"]).Succeeded();
        AssertSameBuild("edited", "overlaid");
        Assert.DoesNotContain("master2.test", File.ReadAllText(Path.Combine(_temp["overlaid"], ContentNames.PackageFolder, ContentNames.VersionRecord)));
    }

    [Fact]
    public void The_source_folder_is_left_as_it_was()
    {
        Write(_temp["v2/Assets/art/a.txt"], "a2");
        var before = SourceFiles.RelativePaths(_source.Path).Select(f => (f, File.ReadAllText(_source[f]))).ToList();

        Cli.Run("build", _source.Path, "--overlay", _temp["v2"], "--out", _temp["out"]).Succeeded();

        Assert.Equal(before, SourceFiles.RelativePaths(_source.Path).Select(f => (f, File.ReadAllText(_source[f]))));
    }

    [Theory]
    [InlineData("missing", "overlay folder not found")]
    [InlineData("[1]", "must be a JSON object")]
    [InlineData("{ \"version\": ", "not valid JSON")]
    [InlineData("{ \"version\": { \"ver\": \"two\" } }", "ver")]
    public void A_bad_overlay_fails_naming_it_and_writes_nothing(string config, string problem)
    {
        if (config != "missing") Write(_temp["v2/content.json"], config);

        var run = Cli.Run("build", _source.Path, "--overlay", _temp["v2"], "--out", _temp["out"]);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(problem, run.Stderr);
        Assert.False(Directory.Exists(_temp["out"]));
    }
}
