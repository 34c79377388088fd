using System.Globalization;

namespace Harbor.Desktop;

/// <summary>The executable's command line.</summary>
public sealed class DesktopOptions
{
    public string? ContentDir { get; private set; }
    public string? DataDir { get; private set; }
    public string? SettingsFile { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool Headless { get; private set; }
    /// <summary>Quit after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; private set; }
    public string? ScreenshotFile { get; private set; }
    public string? LogFile { get; private set; }
    public string? Scene { get; private set; }

    public const string Usage =
        "usage: harbor [--content DIR] [--data-dir DIR] [--settings FILE] [--size WxH] [--headless] " +
        "[--frames N] [--screenshot FILE.png] [--log FILE] [--scene NAME]";

    /// <summary>Parses the arguments; a bad one is an error naming it.</summary>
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
                    break;
                default:
                    throw new ArgumentException($"unknown argument \"{arg}\"");
            }
        }
        return options;
    }

    /// <summary>The persistent data folder: the option, else the user's data folder.</summary>
    public string ResolveDataDir()
    {
        if (DataDir is not null) return Path.GetFullPath(DataDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(baseDir, "harbor");
    }
}
