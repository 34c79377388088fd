using Harbor.ContentBuilder.Tests.Fixtures;

namespace Harbor.ContentBuilder.Tests;

/// <summary>
/// A publish that cannot make a sound player build stops before the slow part: exit code 1, one line naming
/// the option or file at fault, and no output folder.
/// </summary>
public sealed class PublishErrorTests
{
    private static readonly Dictionary<string, (string[] Args, Action<TempFolder, ContentSource> Prepare, string Fault, string Problem)> s_cases = new()
    {
        ["unknown platform"] = (["--platforms", "linux-x64,osx-arm64"], (_, _) => { }, "--platforms", "no player builds for \"osx-arm64\""),
        ["empty platform list"] = (["--platforms", ","], (_, _) => { }, "--platforms", "names no platform"),
        ["executable name with a path"] = (["--name", "../game"], (_, _) => { }, "--name", "cannot name the executable"),
        ["settings file missing"] = (["--settings", "@missing.json"], (_, _) => { }, "missing.json", "settings file not found"),
        ["settings not JSON"] = (["--settings", "@bad.json"], (t, _) => File.WriteAllText(t["bad.json"], "{ \"lua\": "), "bad.json", "not valid JSON"),
        ["settings not an object"] = (["--settings", "@list.json"], (t, _) => File.WriteAllText(t["list.json"], "[1, 2]"), "list.json", "not a JSON object"),
        ["settings with a private key"] = (["--settings", "@keyed.json"], (t, _) => File.WriteAllText(t["keyed.json"],
            "{ \"content\": { \"signingKey\": \"-----BEGIN PRIVATE KEY-----\\nMIGHAgEA\\n-----END PRIVATE KEY-----\" } }"), "keyed.json", "holds a private key"),
        ["source that does not build"] = ([], (_, s) => s.Delete("content.json"), "content.json", "not found"),
    };

    public static TheoryData<string> Cases => new(s_cases.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_publish_that_cannot_succeed_fails_with_one_line_and_writes_nothing(string name)
    {
        var (args, prepare, fault, problem) = s_cases[name];
        using var source = new ContentSource();
        using var temp = new TempFolder();
        prepare(temp, source);
        // "@name" stands for a file in the temporary folder.
        string[] options = [.. args.Select(a => a.StartsWith('@') ? temp[a[1..]] : a)];

        var run = Cli.Run(["publish", source.Path, "--out", temp["out"], .. options]);

        Assert.Equal(1, run.ExitCode);
        string error = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(fault, error);
        Assert.Contains(problem, error);
        Assert.False(Directory.Exists(temp["out"]));
    }
}
