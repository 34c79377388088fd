using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Harbor.Desktop;

/// <summary>The executable's command line.</summary>
public sealed class DesktopOptions
{
    public string? ContentDir { get; private set; }
    public string? DataDir { get; private set; }
    public string? SettingsFile { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    /// <summary>Whether --size was given; otherwise a game's window follows its design size.</summary>
    public bool SizeGiven { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>Quit after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; private set; }
    public string? ScreenshotFile { get; private set; }
    public string? LogFile { get; private set; }
    public string? Scene { get; private set; }
    public bool Help { get; private set; }
    public bool Fresh { get; private set; }
    public string? WatchSource { get; private set; }
    public bool Dev { get; private set; }
    public string? RecordFile { get; private set; }
    public string? ReplayFile { get; private set; }

    /// <summary>A development run (--dev or --watch): the in-game console is there, on F1.</summary>
    public bool DevelopmentRun => Dev || WatchSource is not null;

    // Every option with its one line of help, in the order the help prints them.
    private static readonly (string Option, string Help)[] s_options =
    [
        ("--content DIR", "package content root to run: the --out folder of harbor-content build; a relative DIR not found from here is taken from beside the executable (games/tidematch: the Tide Match game) (default: \"content\" beside the executable: the demo in a development build, the game in a player build)"),
        ("--data-dir DIR", "persistent data folder: downloads, preferences, log (default: one per game under $XDG_DATA_HOME/harbor)"),
        ("--settings FILE", "settings file (default: harbor.settings.json beside the executable)"),
        ("--size WxH", "window or headless screen size (default: the game's design size, fitted to the screen)"),
        ("--headless", "run without a window, for tests and tools"),
        ("--frames N", "quit after N frames (the launch needs about 70 before the game starts)"),
        ("--screenshot FILE.png", "write the last frame to a PNG file (window runs only)"),
        ("--log FILE", "log file (default: harbor.log in the data folder)"),
        ("--scene NAME", "start a built-in scene instead of the game (gallery, postprocess)"),
        ("--fresh", "start without downloaded content: the downloaded content folder is cleared first"),
        ("--watch SOURCE", "development run: rebuild SOURCE into --content after every save and relaunch the game"),
        ("--dev", "development run: the in-game console opens and closes with F1"),
        ("--record FILE", "write every input event with its frame to FILE"),
        ("--replay FILE", "play the input of a --record file back, frame by frame; the run ends where the recording did"),
        ("--help", "print this help"),
    ];

    public static string Usage
    {
        get
        {
            var text = new StringBuilder("usage: harbor [options]\n");
            foreach (var (option, help) in s_options) text.Append(CultureInfo.InvariantCulture, $"  {option,-24}{help}\n");
            return text.ToString().TrimEnd();
        }
    }

    /// <summary>Parses the arguments; a bad one, or a combination that cannot work, is an error naming it.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{arg} needs a value");
                return args[++i];
            }
            switch (arg)
            {
                case "--content": options.ContentDir = Value(); break;
                case "--data-dir": options.DataDir = Value(); break;
                case "--settings": options.SettingsFile = Value(); break;
                case "--headless": options.Headless = true; break;
                case "--screenshot": options.ScreenshotFile = Value(); break;
                case "--log": options.LogFile = Value(); break;
                case "--scene": options.Scene = Value(); break;
                case "--fresh": options.Fresh = true; break;
                case "--watch": options.WatchSource = Value(); break;
                case "--dev": options.Dev = true; break;
                case "--record": options.RecordFile = Value(); break;
                case "--replay": options.ReplayFile = Value(); break;
                case "--help" or "-h": options.Help = true; break;
                case "--frames":
                    var frames = Value();
                    if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                        throw new ArgumentException($"--frames expects a whole number, not \"{frames}\"");
                    options.Frames = n;
                    break;
                case "--size":
                    var size = Value();
                    var parts = size.Split('x', 'X');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w <= 0 || h <= 0)
                        throw new ArgumentException($"--size expects WIDTHxHEIGHT, not \"{size}\"");
                    options.Width = w;
                    options.Height = h;
                    options.SizeGiven = true;
                    break;
                default:
                    throw new ArgumentException($"unknown argument \"{arg}\"");
            }
        }
        options.CheckCombination();
        return options;
    }

    private void CheckCombination()
    {
        if (Help) return;
        if (Headless && ScreenshotFile is not null)
            throw new ArgumentException("--screenshot needs the window: a headless run draws no pixels. Leave out --headless (under xvfb-run -a where there is no display)");
        if (WatchSource is not null && ContentDir is null)
            throw new ArgumentException("--watch SOURCE needs --content OUT, the folder SOURCE is built into");
        if (WatchSource is not null && Scene is not null)
            throw new ArgumentException("--watch runs the game; it cannot be combined with --scene");
    }

    /// <summary>
    /// The package content root: the option against the working folder; a relative one that is not there is taken
    /// from <paramref name="executableFolder"/>, where the build puts its games (so "games/tidematch" works from any
    /// folder); without the option, the demo built beside the executable.
    /// </summary>
    public string ResolveContentDir(string executableFolder)
    {
        if (ContentDir is null) return Path.GetFullPath(Path.Combine(executableFolder, "content"));
        var fromHere = Path.GetFullPath(ContentDir);
        if (Path.IsPathRooted(ContentDir) || Directory.Exists(fromHere)) return fromHere;
        var beside = Path.GetFullPath(Path.Combine(executableFolder, ContentDir));
        return Directory.Exists(beside) ? beside : fromHere;
    }

    /// <summary>
    /// The persistent data folder: the option, else one folder per game under the user's data folder, named
    /// after the game's package content root (its folder name and a digest of its full path), so one game's
    /// downloads never shadow another's. Built-in scenes use the shared folder itself.
    /// </summary>
    public string ResolveDataDir(string? packageRoot)
    {
        if (DataDir is not null) return Path.GetFullPath(DataDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = Path.Combine(!string.IsNullOrEmpty(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "harbor");
        return packageRoot is null ? baseDir : Path.Combine(baseDir, PackageIdentity(packageRoot));
    }

    /// <summary>"name-1a2b3c4d": the package content root's folder name and the start of the SHA-256 of its full path.</summary>
    public static string PackageIdentity(string packageRoot)
    {
        var full = Path.GetFullPath(packageRoot).TrimEnd(Path.DirectorySeparatorChar);
        var name = new string(Path.GetFileName(full).Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_').ToArray());
        var digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..8];
        return (name.Length > 0 ? name : "content") + "-" + digest;
    }
}
