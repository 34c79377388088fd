using Harbor.ContentBuilder;

namespace Harbor.Desktop.Tests;

/// <summary>A copy of content/demo (or another game under content/) in a temporary folder, optionally with its
/// own start module, and the package content root the real content builder makes of it.</summary>
internal sealed class GameSource
{
    public GameSource(TempFolder temp, string? startScript = null, string game = "demo")
    {
        Source = Path.Combine(temp.Path, "source");
        Package = Path.Combine(temp.Path, "package");
        var demo = ContentSource(game);
        foreach (var file in Directory.EnumerateFiles(demo, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Source, Path.GetRelativePath(demo, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        if (startScript is not null) WriteStart(startScript);
    }

    public string Source { get; }

    public string Package { get; }

    public string StartModule => Path.Combine(Source, "Assets", "allzclua", "zstart", "startup.lua");

    public void WriteStart(string script) => File.WriteAllText(StartModule, script);

    /// <summary>Puts <paramref name="driver"/> in the start module's place and keeps the game's own start module as
    /// zstart.gamestart, for the driver to start the game and then act on it.</summary>
    public void DriveStart(string driver)
    {
        File.Move(StartModule, Path.Combine(Path.GetDirectoryName(StartModule)!, "gamestart.lua"));
        WriteStart(driver);
    }

    /// <summary>Builds the copy, with the <paramref name="overlays"/> laid over it, into <see cref="Package"/>.</summary>
    public string Build(params string[] overlays)
    {
        var errors = new StringWriter();
        string[] args = ["build", Source, .. overlays.SelectMany(o => new[] { "--overlay", o }), "--out", Package];
        Assert.True(BuilderCli.Run(args, TextWriter.Null, errors) == 0, errors.ToString());
        return Package;
    }

    /// <summary>Builds like <see cref="Build"/> with a version record that names no update server laid on top last,
    /// so the launch goes on at once.</summary>
    public string BuildOffline(params string[] overlays)
    {
        var offline = Directory.CreateDirectory(Path.Combine(Path.GetDirectoryName(Source)!, "offline")).FullName;
        File.WriteAllText(Path.Combine(offline, "content.json"), """{ "version": { "masterurl1": "" } }""");
        return Build([.. overlays, offline]);
    }

    /// <summary>The folder content/<paramref name="name"/> of the repository.</summary>
    public static string ContentSource(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", name);
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Harbor.slnx"))) return candidate;
        }
        throw new DirectoryNotFoundException($"content/{name} not found above " + AppContext.BaseDirectory);
    }
}
