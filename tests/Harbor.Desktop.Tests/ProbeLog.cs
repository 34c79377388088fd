using System.Globalization;
using System.Text.RegularExpressions;

namespace Harbor.Desktop.Tests;

/// <summary>The "probe NAME X Y" lines a window test's start script logs: screen places with y counted up.</summary>
internal static partial class ProbeLog
{
    /// <summary>Each probed place by name, as top-left pixels of a picture <paramref name="height"/> pixels high.</summary>
    public static Dictionary<string, (int X, int Y)> Places(string log, int height)
    {
        var places = new Dictionary<string, (int X, int Y)>();
        foreach (Match m in ProbeLine().Matches(log))
        {
            var x = float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            var y = float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
            places[m.Groups[1].Value] = ((int)MathF.Round(x), (int)MathF.Round(height - y));
        }
        return places;
    }

    [GeneratedRegex(@"probe (\S+) (-?[\d.]+) (-?[\d.]+)")]
    private static partial Regex ProbeLine();
}
