using System.Globalization;
using System.Text.RegularExpressions;

namespace Harbor.Desktop.Tests;

/// <summary>
/// The demo's text screen and the chat's emoji in a real window under Xvfb: the demo content with a start script
/// that opens one screen and, a second later, logs the screen position of its tag objects; the pixels of the
/// last frame at those places.
/// </summary>
public partial class TextScreenWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    private const string StartScript = DemoContent.ShowScreenFunction + """
        startup = {}
        function startup.lauchgame()
            showdemoscreen("SCREEN_MODULE", function(screen) if screen.port then screen.port = 9 end end)
            local id = znode.findabsolute_check("SCREEN_NAME")
            local elapsed = 0
            luamgr.setupdateevent(function(ms)
                elapsed = elapsed + ms
                if elapsed >= 1000 and elapsed - ms < 1000 then
                    for part in string.gmatch("PARTS", "%S+") do
                        local x, y = ztransform.getposition(id, part)
                        local w, h = zrecttransform.getsizedelta(id, part)
                        zxlogger.lualoginfo(string.format("probe %s %.1f %.1f %.1f %.1f", part, x, y, w, h))
                    end
                end
            end)
        end
        return startup
        """;

    [SkippableFact]
    public void TheTextScreenDrawsItsColoursAnAnimatedEmojiAndItsPages()
    {
        var (shot, at) = Run("textdemo.text", "textscreen", "Rich/mix_emoji Colours/Colour5 Story Effects/Underline");

        // The emoji object stands at its placeholder (pivot on its left edge) and draws the yellow face.
        Assert.True(Any(shot, Right(at["Rich/mix_emoji"]), Yellow), "no emoji face");
        // Blue text of colour 5 somewhere on its line, the story's dark ink on its pale page.
        Assert.True(Any(shot, at["Colours/Colour5"], c => c.B > 200 && c.R < 120), "no blue text for colour 5");
        Assert.True(Any(shot, at["Story"], c => c.R < 100 && c.G < 100 && c.B < 100), "no ink on the story page");
        Assert.True(Any(shot, at["Effects/Underline"], c => c.G > 200 && c.R < 160 && c.B < 160), "no green underline");
    }

    [SkippableFact]
    public void TheChatShowsItsWelcomeLineWithAnAnimatedEmojiAndALink()
    {
        var (shot, at) = Run("netdemo.chat", "chatscreen", "LogPanel/Log/mix_emoji LogPanel/Log/mix_hyperlink");

        Assert.True(Any(shot, Right(at["LogPanel/Log/mix_emoji"]), Yellow), "no emoji face");
        // The link's letters are drawn in its blue.
        Assert.True(Any(shot, at["LogPanel/Log/mix_hyperlink"], c => c.B > 200 && c.R < 140), "no blue link text");
    }

    private static bool Yellow((byte R, byte G, byte B) c) => c.R > 200 && c.G > 150 && c.B < 120;

    // A tag object's pivot is its left edge: its box lies to the right.
    private static (int X, int Y, int W, int H) Right((int X, int Y, int W, int H) at) => (at.X + at.W / 2, at.Y, at.W, at.H);

    private static bool Any(Screenshot shot, (int X, int Y, int W, int H) at, Func<(byte R, byte G, byte B), bool> test)
    {
        for (var y = at.Y - at.H / 2; y <= at.Y + at.H / 2; y++)
        for (var x = at.X - at.W / 2; x <= at.X + at.W / 2; x++)
        {
            if (x >= 0 && y >= 0 && x < shot.Width && y < shot.Height && test(shot[x, y]))
                return true;
        }
        return false;
    }

    private static (Screenshot Shot, Dictionary<string, (int X, int Y, int W, int H)> At) Run(string module, string screen, string parts)
    {
        Skip.IfNot(HarborProcess.XvfbAvailable, "xvfb-run is not installed, so there is no display for the window");
        using var temp = new TempFolder();
        var script = StartScript.Replace("SCREEN_MODULE", module).Replace("SCREEN_NAME", screen).Replace("PARTS", parts);
        var png = temp.File(screen + ".png");
        var log = DemoContent.RunInWindow(temp, script, 150, png, Timeout);
        var shot = new Screenshot(png);
        var saveTo = Environment.GetEnvironmentVariable("HARBOR_SHOTS");
        if (!string.IsNullOrEmpty(saveTo))
            File.Copy(png, Path.Combine(saveTo, screen + ".png"), overwrite: true);
        var at = new Dictionary<string, (int X, int Y, int W, int H)>();
        foreach (Match m in ProbeLine().Matches(log))
        {
            float F(int g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            // Sizes are in the design's units; the canvas scales the 720×1280 design to the window's height.
            var scale = shot.Height / 1280f;
            at[m.Groups[1].Value] = ((int)MathF.Round(F(2)), (int)MathF.Round(shot.Height - F(3)), (int)(F(4) * scale), (int)(F(5) * scale));
        }
        Assert.True(at.Count == parts.Split(' ').Length, "the screen's parts were not all logged:\n" + log);
        return (shot, at);
    }

    [GeneratedRegex(@"probe (\S+) (-?[\d.]+) (-?[\d.]+) (-?[\d.]+) (-?[\d.]+)")]
    private static partial Regex ProbeLine();
}
