using System.Globalization;
using System.Text.RegularExpressions;

namespace Harbor.Desktop.Tests;

/// <summary>
/// A game under content/ run in a real window under Xvfb by a test's driver start module (see
/// <see cref="GameSource.DriveStart"/>), offline. The driver logs "probe NAME X Y" (screen pixels, y up) for the
/// parts to look at; the last frame is read at those places. With HARBOR_KEEP_SHOTS set to a folder, the picture
/// is copied there to look at.
/// </summary>
internal static partial class DrivenGame
{
    /// <summary>
    /// Runs <paramref name="game"/> (built with <paramref name="overlays"/>) under <paramref name="driver"/> at 360x640 for
    /// <paramref name="frames"/> frames and returns the last frame with the probed places (top-left pixels);
    /// a Lua error or nothing probed fails the test. <paramref name="shotName"/> names the kept picture.
    /// </summary>
    public static (Screenshot Shot, Dictionary<string, (int X, int Y)> At) Run(
        string game, string driver, int frames, string shotName, TimeSpan timeout, params string[] overlays)
    {
        using var temp = new TempFolder();
        var source = new GameSource(temp, game: game);
        source.DriveStart(driver);
        var package = source.BuildOffline(overlays);

        var png = temp.File(game + ".png");
        var log = DemoContent.RunPackageInWindow(temp, package, frames, png, timeout, "--size", "360x640");
        Assert.DoesNotContain("Lua error", log);
        var shot = new Screenshot(png);
        var at = new Dictionary<string, (int X, int Y)>();
        foreach (Match m in ProbeLine().Matches(log))
        {
            var x = float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            var y = float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
            at[m.Groups[1].Value] = ((int)MathF.Round(x), (int)MathF.Round(shot.Height - y));
        }
        Assert.True(at.Count > 0, "nothing was probed:\n" + log);
        if (Environment.GetEnvironmentVariable("HARBOR_KEEP_SHOTS") is { Length: > 0 } keep)
            File.Copy(png, Path.Combine(keep, shotName + ".png"), overwrite: true);
        return (shot, at);
    }

    [GeneratedRegex(@"probe (\S+) (-?[\d.]+) (-?[\d.]+)")]
    private static partial Regex ProbeLine();
}
