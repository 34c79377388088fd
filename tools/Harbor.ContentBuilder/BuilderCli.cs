using Harbor.ContentBuilder.Overlay;
using Harbor.ContentBuilder.Publish;
using Harbor.ContentBuilder.Signing;
using Harbor.ContentBuilder.Update;

namespace Harbor.ContentBuilder;

/// <summary>
/// The command line: "build SOURCE_DIR [--overlay DIR]... --out OUT_DIR", "update OLD_OUT NEW_OUT --out SET_DIR
/// --base-url URL [--signing-key PEM]", "keygen --out PEM", "reference --out DOCS_DIR", "video FRAMES_DIR --fps N
/// --out FILE.avi [--sound FILE] [--quality Q]", "publish SOURCE_DIR [--out DIR] [--platforms LIST] [--name NAME]
/// [--settings FILE]" and "--help".
/// </summary>
public static class BuilderCli
{
    public const string Usage =
        "usage: harbor-content build SOURCE_DIR [--overlay DIR]... --out OUT_DIR"
        + " | update OLD_OUT NEW_OUT --out SET_DIR --base-url URL [--signing-key PEM]"
        + " | keygen --out PEM | reference --out DOCS_DIR"
        + " | video FRAMES_DIR --fps N --out FILE.avi [--sound FILE] [--quality Q]"
        + " | publish SOURCE_DIR [--out DIR] [--platforms LIST] [--name NAME] [--settings FILE]"
        + "\n(harbor-content --help describes every command and option)";

    public const string Help = """
        harbor-content: builds a Harbor game's content and its updates.

        harbor-content build SOURCE_DIR --out OUT_DIR [--overlay DIR]...
          Builds the content source folder SOURCE_DIR (content.json, bg_logo.png, channelcfg.txt, Assets/ and an
          optional launchvideo.avi) into
          the package content root OUT_DIR, the folder "harbor --content" takes (it holds d7b82c2d74cf/).
          --out OUT_DIR      where the build goes; replaced whole, and only when the build succeeds
          --overlay DIR      a folder laid over the source before building: its files replace or add to the
                             source's, its content.json is a JSON merge patch of the config ({"version": {"ver": 2}});
                             may be given several times, later overlays win; describes a new content version
        harbor-content update OLD_OUT NEW_OUT --out SET_DIR --base-url URL [--signing-key PEM]
          Writes the update set from the build OLD_OUT to the build NEW_OUT: the changed and new files and
          updatelist.json, for the shell's hot update to download.
          --out SET_DIR      where the set goes; serve this folder at URL
          --base-url URL     the address the set is served from; each file's download address starts with it
          --signing-key PEM  signs the set with this private key (from keygen); shells use downloaded content
                             only when it verifies against the public key in their settings, so an unsigned set
                             is never used
        harbor-content keygen --out PEM
          Makes a signing key pair: writes the private key to PEM and prints the public key for the shell's
          setting "content.signingPublicKey". Keep the private key out of the game's files.
          --out PEM          where the private key goes (refused if the file exists)
        harbor-content reference --out DOCS_DIR
          Writes the generated references lua-api.md (the shell's Lua API) and templates.md (the components a
          template may use) into DOCS_DIR, from this build of the shell.
          --out DOCS_DIR     where the two files go (the repository's docs/ folder)
        harbor-content video FRAMES_DIR --fps N --out FILE.avi [--sound FILE] [--quality Q]
          Makes a Motion-JPEG AVI video the shell plays from the PNG or JPEG pictures in FRAMES_DIR (name order,
          all of one size), N frames a second. JPEG pictures go in as they are, PNG ones are encoded.
          --fps N            frames per second, 1 to 240
          --out FILE.avi     the video to write
          --sound FILE       a WAV or OGG Vorbis sound to play with it (stored as 16-bit PCM)
          --quality Q        JPEG quality of encoded PNG pictures, 1 to 100 (default 85)
        harbor-content publish SOURCE_DIR [--out DIR] [--platforms LIST] [--name NAME] [--settings FILE]
          Makes player builds of the game in SOURCE_DIR: builds its content, publishes the shell self-contained
          (Release; the player needs no .NET) and lays out per platform a folder DIR/PLATFORM that runs the game
          as it is (the executable, its native libraries, fonts, settings and the content in content/), plus
          an archive of it: DIR/NAME-linux-x64.tar.gz and DIR/NAME-win-x64.zip. Run it in the Harbor repository;
          the runtime packs come from NuGet.
          --out DIR          where the builds go (default: artifacts/publish/GAME in the repository, GAME being
                             SOURCE_DIR's folder name); each platform's folder is replaced whole on success
          --platforms LIST   comma-separated, of linux-x64 and win-x64 (default: both)
          --name NAME        the executable's name (default: GAME), NAME.exe on Windows
          --settings FILE    the harbor.settings.json the builds carry (default: the shell's, with the demo's
                             keys: a release gives the game's own). A private key in any file fails the build.
        harbor-content --help
          Prints this text.

        Exit code 0 on success; 1 with one line on stderr (the file at fault and the problem) on any failure.
        """;
    /// <summary>Runs one command; 0 on success, 1 with one line on <paramref name="stderr"/> on any failure.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            switch (args.FirstOrDefault())
            {
                case "--help" or "-h" or "help" when args.Length == 1:
                    stdout.WriteLine(Help);
                    return 0;
                case "build":
                {
                    var (positional, options, overlays) = Split(args[1..], ["--out"], "--overlay");
                    if (positional.Count != 1 || !options.TryGetValue("--out", out string? outDir)) return UsageError(stderr);
                    var result = Build(positional[0], overlays, outDir);
                    stdout.WriteLine($"built {result.BundleCount} bundles ({result.LuaBundleCount} Lua) into {outDir}");
                    return 0;
                }
                case "update":
                {
                    var (positional, options, _) = Split(args[1..], ["--out", "--base-url", "--signing-key"]);
                    if (positional.Count != 2 || !options.TryGetValue("--out", out string? setDir) || !options.TryGetValue("--base-url", out string? url))
                        return UsageError(stderr);
                    using var key = options.TryGetValue("--signing-key", out string? keyPath) ? SigningKey.Load(keyPath) : null;
                    var files = UpdateSet.Write(positional[0], positional[1], setDir, url, key);
                    stdout.WriteLine($"wrote {files.Count} changed files and {UpdateSet.ListFileName} into {setDir}{(key is null ? "" : ", signed")}");
                    return 0;
                }
                case "keygen":
                {
                    var (positional, options, _) = Split(args[1..], ["--out"]);
                    if (positional.Count != 0 || !options.TryGetValue("--out", out string? pemPath)) return UsageError(stderr);
                    string publicKey = SigningKey.Create(pemPath);
                    stdout.WriteLine($"wrote the private key to {pemPath}; keep it out of the game's files");
                    stdout.WriteLine($"public key (setting \"content.signingPublicKey\"): {publicKey}");
                    return 0;
                }
                case "reference":
                {
                    var (positional, options, _) = Split(args[1..], ["--out"]);
                    if (positional.Count != 0 || !options.TryGetValue("--out", out string? docsDir)) return UsageError(stderr);
                    foreach (var path in Reference.ReferenceDocs.Write(docsDir)) stdout.WriteLine($"wrote {path}");
                    return 0;
                }
                case "video":
                {
                    var (positional, options, _) = Split(args[1..], ["--fps", "--out", "--sound", "--quality"]);
                    if (positional.Count != 1 || !options.TryGetValue("--out", out string? videoPath) || !options.TryGetValue("--fps", out string? fpsText)
                        || !int.TryParse(fpsText, out int fps))
                        return UsageError(stderr);
                    int quality = Video.VideoCommand.DefaultQuality;
                    if (options.TryGetValue("--quality", out string? qualityText) && !int.TryParse(qualityText, out quality)) return UsageError(stderr);
                    var (frames, seconds) = Video.VideoCommand.Write(positional[0], fps, options.GetValueOrDefault("--sound"), quality, videoPath);
                    stdout.WriteLine($"wrote {videoPath}: {frames} frames, {seconds:0.##} s");
                    return 0;
                }
                case "publish":
                {
                    var (positional, options, _) = Split(args[1..], ["--out", "--platforms", "--name", "--settings"]);
                    if (positional.Count != 1) return UsageError(stderr);
                    string source = positional[0];
                    var publish = new PlayerBuildOptions(
                        source,
                        options.GetValueOrDefault("--out") ?? PlayerBuild.DefaultOutDir(source),
                        options.TryGetValue("--platforms", out string? platforms) ? PlayerPlatform.ParseList(platforms) : PlayerPlatform.All,
                        options.GetValueOrDefault("--name") ?? PlayerBuild.GameName(source),
                        options.GetValueOrDefault("--settings"));
                    PlayerBuild.Run(publish, stdout);
                    return 0;
                }
                default:
                    return UsageError(stderr);
            }
        }
        catch (BuildException ex)
        {
            stderr.WriteLine($"error: {ex.Message}");
            return 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"error: {ex.Message}");
            return 1;
        }
    }

    private static int UsageError(TextWriter stderr)
    {
        stderr.WriteLine(Usage);
        return 1;
    }

    private static Pipeline.BuildResult Build(string sourceDir, List<string> overlays, string outDir)
    {
        if (overlays.Count == 0) return Pipeline.ContentBuild.Run(sourceDir, outDir);
        using var staged = OverlaySource.Stage(sourceDir, overlays);
        return Pipeline.ContentBuild.Run(staged.Path, outDir);
    }

    /// <summary>
    /// Positional arguments, "--name value" options given at most once, and the values of the one option that
    /// may repeat, in order; an unknown, valueless or twice-given option makes the whole line invalid.
    /// </summary>
    private static (List<string> Positional, Dictionary<string, string> Options, List<string> Repeated) Split(string[] args, string[] known, string? repeatable = null)
    {
        var positional = new List<string>();
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        var repeated = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
            {
                positional.Add(args[i]);
                continue;
            }
            if (i + 1 >= args.Length) return ([], [], []);
            if (args[i] == repeatable) repeated.Add(args[i + 1]);
            else if (!known.Contains(args[i], StringComparer.Ordinal) || !options.TryAdd(args[i], args[i + 1])) return ([], [], []);
            i++;
        }
        return (positional, options, repeated);
    }
}
