using System.Text.RegularExpressions;
using Harbor.ContentBuilder;

namespace Harbor.Integration.Tests;

/// <summary>
/// The step-by-step first game of docs/writing-games.md, taken from the guide itself: its files, its copy and
/// echo lines, then the build and a headless run of the real executable. A guide that no longer works fails here.
/// </summary>
public sealed partial class FirstGameGuideTests : IDisposable
{
    readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("harbor-guide-");

    public void Dispose() => _root.Delete(recursive: true);

    [Fact]
    public void TheGuidesFirstGameBuildsAndRunsHeadlessWithoutErrors()
    {
        string repository = Repository();
        string guide = File.ReadAllText(Path.Combine(repository, "docs", "writing-games.md"));
        int start = guide.IndexOf("## Your first game", StringComparison.Ordinal);
        string section = guide[start..guide.IndexOf("\n## ", start + 1, StringComparison.Ordinal)];

        // Step 2's shell lines: the images and launch files.
        foreach (Match copy in CopyLine().Matches(section))
            Copy(Path.Combine(repository, copy.Groups[1].Value), copy.Groups[2].Value);
        foreach (Match echo in EchoLine().Matches(section))
            Write(echo.Groups[2].Value, echo.Groups[1].Value.Trim('\'') + "\n");
        // The files written out in full: "`mygame/…`:" followed by the file's code block.
        var files = FileBlock().Matches(section);
        Assert.Equal(3, files.Count);
        foreach (Match file in files) Write(file.Groups[1].Value, file.Groups[2].Value);

        string source = Path.Combine(_root.FullName, "mygame"), package = Path.Combine(_root.FullName, "mygame-out");
        var errors = new StringWriter();
        Assert.True(BuilderCli.Run(["build", source, "--out", package], TextWriter.Null, errors) == 0, errors.ToString());

        string data = Path.Combine(_root.FullName, "mygame-data");
        var (exitCode, stderr) = HarborRun.Run("--content", package, "--data-dir", data, "--headless", "--frames", "300");

        Assert.True(exitCode == 0, stderr);
        string log = File.ReadAllText(Path.Combine(data, "harbor.log"));
        Assert.Contains("mygame: started", log);
        Assert.DoesNotContain(" [E] ", log);
    }

    void Copy(string from, string to)
    {
        // "cp FILE folder/" keeps the file's name.
        string target = Path.Combine(_root.FullName, to.EndsWith('/') ? to + Path.GetFileName(from) : to);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(from, target);
    }

    void Write(string relative, string text)
    {
        string target = Path.Combine(_root.FullName, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, text);
    }

    static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Harbor.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("The repository is not above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex("""^cp "\$HARBOR/(\S+)" (\S+)$""", RegexOptions.Multiline)]
    private static partial Regex CopyLine();

    [GeneratedRegex("""^echo ('[^']*'|\S+) > (\S+)$""", RegexOptions.Multiline)]
    private static partial Regex EchoLine();

    [GeneratedRegex("""^`(mygame/[^`]+)`:[^\n]*(?:\n[^`\n][^\n]*)*\n\n```\w*\n(.*?)```""", RegexOptions.Singleline | RegexOptions.Multiline)]
    private static partial Regex FileBlock();
}
