using System.Text;
using System.Text.Json;
using Harbor.ContentBuilder.Output;
using Harbor.Engine.Hosting;

namespace Harbor.ContentBuilder.Publish;

/// <summary>
/// Makes player builds of a game: its content built once, the shell published self-contained for each platform,
/// and per platform a folder the game runs from as it is (the executable finds the content, settings and fonts
/// beside itself) plus an archive of it. A build that misses a native library, or carries a private key, is an
/// error here rather than a surprise for a player.
/// </summary>
public static class PlayerBuild
{
    /// <summary>The package content root inside a build, where the executable looks by default.</summary>
    public const string ContentFolder = "content";

    private const string ShellExecutable = "harbor";
    private const string BuilderExecutable = "harbor-content";

    // What a PEM private key (PKCS#8, SEC1 or PKCS#1) contains, whatever its kind.
    private static readonly byte[] s_privateKeyMarker = Encoding.ASCII.GetBytes("PRIVATE KEY-----");

    /// <summary>The game's name: its content source folder's name ("tidematch" for content/tidematch).</summary>
    public static string GameName(string sourceDir) =>
        Path.GetFileName(Path.GetFullPath(sourceDir).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar));

    /// <summary>Where a game's builds go by default: artifacts/publish/GAME in the repository.</summary>
    public static string DefaultOutDir(string sourceDir) =>
        Path.Combine(ShellProject.Locate().RepositoryRoot, "artifacts", "publish", GameName(sourceDir));

    public static IReadOnlyList<PublishedPlayer> Run(PlayerBuildOptions options, TextWriter progress)
    {
        CheckExecutableName(options.ExecutableName);
        if (options.SettingsFile is { } settings) CheckSettings(settings);
        var shell = ShellProject.Locate();
        string outDir = Path.GetFullPath(options.OutDir);

        // Built once for every platform, outside the output folder, so a source that does not build leaves nothing behind.
        var scratch = Directory.CreateTempSubdirectory("harbor-publish-");
        string content = Path.Combine(scratch.FullName, ContentFolder);
        try
        {
            var built = Pipeline.ContentBuild.Run(options.SourceDir, content);
            progress.WriteLine($"built {built.BundleCount} bundles ({built.LuaBundleCount} Lua) from {options.SourceDir}");
            var players = new List<PublishedPlayer>();
            foreach (var platform in options.Platforms)
            {
                var player = PublishOne(shell, platform, options, outDir, content);
                progress.WriteLine($"published {platform.Name}: {player.Folder} ({Megabytes(player.FolderBytes)}), {player.Archive} ({Megabytes(player.ArchiveBytes)})");
                players.Add(player);
            }
            if (options.SettingsFile is null)
                progress.WriteLine($"note: the builds carry the shell's own {Settings.FileName}, with the demo's keys; give --settings with the game's own for a release");
            return players;
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }

    private static PublishedPlayer PublishOne(ShellProject shell, PlayerPlatform platform, PlayerBuildOptions options, string outDir, string content)
    {
        string target = Path.Combine(outDir, platform.Name);
        string executable = options.ExecutableName + platform.ExecutableSuffix;
        Directory.CreateDirectory(outDir);
        using (var staged = StagedFolder.Begin(target, options.SourceDir))
        {
            shell.Publish(platform, staged.Path, Path.Combine(outDir, $"publish-{platform.Name}.log"));

            string shellExecutable = Path.Combine(staged.Path, ShellExecutable + platform.ExecutableSuffix);
            string gameExecutable = Path.Combine(staged.Path, executable);
            if (!File.Exists(shellExecutable)) throw new BuildException(shellExecutable, $"the {platform.Name} publish made no executable");
            if (gameExecutable != shellExecutable)
            {
                // The executable finds harbor.dll by the name built into it, so it may be called anything.
                if (File.Exists(gameExecutable)) throw new BuildException("--name", $"\"{executable}\" is already a file of the shell's build; choose another name");
                File.Move(shellExecutable, gameExecutable);
            }
            // The shell carries the builder for development runs (--watch); a player needs its library, not its executable.
            foreach (string builderFile in new[] { BuilderExecutable + platform.ExecutableSuffix, BuilderExecutable + ".runtimeconfig.json", BuilderExecutable + ".deps.json" })
                File.Delete(Path.Combine(staged.Path, builderFile));
            if (options.SettingsFile is { } settings) File.Copy(settings, Path.Combine(staged.Path, Settings.FileName), overwrite: true);
            CopyFolder(content, Path.Combine(staged.Path, ContentFolder));

            CheckLayout(platform, staged.Path, executable);
            CheckNoPrivateKey(staged.Path);
            staged.Commit();
        }

        string archive = Path.Combine(outDir, $"{options.ExecutableName}-{platform.Name}{platform.ArchiveSuffix}");
        PlayerArchive.Write(target, options.ExecutableName, archive);
        return new PublishedPlayer(platform, target, Path.Combine(target, executable), FolderBytes(target), archive, new FileInfo(archive).Length);
    }

    /// <summary>Everything the executable needs on a machine without .NET; the first thing missing fails the build.</summary>
    private static void CheckLayout(PlayerPlatform platform, string folder, string executable)
    {
        string[] required =
        [
            executable, ShellExecutable + ".dll", ShellExecutable + ".runtimeconfig.json", Settings.FileName,
            Path.Combine(ContentFolder, ContentNames.PackageFolder, ContentNames.VersionRecord),
            .. platform.Natives,
        ];
        foreach (string file in required)
        {
            if (!File.Exists(Path.Combine(folder, file)))
                throw new BuildException(file, $"missing from the {platform.Name} build; the game cannot start without it there");
        }
        foreach (string file in platform.Natives.Prepend(executable))
        {
            string? builtFor = NativeBinary.PlatformOf(Path.Combine(folder, file));
            if (builtFor != platform.Name)
                throw new BuildException(file, $"in the {platform.Name} build is {(builtFor is null ? "no x86-64 executable or library" : "built for " + builtFor)}");
        }
        if (!Directory.EnumerateFiles(Path.Combine(folder, "fonts"), "*.ttf").Any())
            throw new BuildException("fonts", $"the {platform.Name} build has no default fonts; text could not be drawn");
    }

    private static void CheckNoPrivateKey(string folder)
    {
        foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            if (HoldsPrivateKey(file)) throw new BuildException(Path.GetRelativePath(folder, file), PrivateKeyProblem);
        }
    }

    private const string PrivateKeyProblem = "holds a private key; keys that sign content stay with the developer, never in a player build";

    private static bool HoldsPrivateKey(string file) => File.ReadAllBytes(file).AsSpan().IndexOf(s_privateKeyMarker) >= 0;

    private static void CheckExecutableName(string name)
    {
        bool plain = name.Length > 0 && name[0] != '.' && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');
        if (!plain) throw new BuildException("--name", $"\"{name}\" cannot name the executable; use letters, digits, '-', '_' and '.'");
    }

    // The executable reads the settings at every start and falls back to defaults on a bad file; the build catches it first.
    // A private key in them is caught here too, before the slow part, though every file of the build is checked at the end.
    private static void CheckSettings(string file)
    {
        if (!File.Exists(file)) throw new BuildException(file, "settings file not found");
        if (HoldsPrivateKey(file)) throw new BuildException(file, PrivateKeyProblem);
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new BuildException(file, "the settings are not a JSON object");
        }
        catch (JsonException ex)
        {
            throw new BuildException(file, $"the settings are not valid JSON: {ex.Message}");
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    private static long FolderBytes(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Sum(file => new FileInfo(file).Length);

    private static string Megabytes(long bytes) => $"{bytes / (1024.0 * 1024.0):0.0} MB";
}
