namespace Harbor.Desktop.Tests;

/// <summary>
/// The demo's graphics screen in a real window under Xvfb: the demo content with a start script that
/// opens the screen and logs where its parts are, and the pixels of the last frame at those places.
/// </summary>
public class GraphicsScreenWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    // Opens the screen and, once it has settled, logs the screen position of each part (world space of
    // an overlay canvas is screen pixels, y up).
    private const string StartScript = DemoContent.ShowScreenFunction + """
        startup = {}
        local parts = { "Sprites/Swap", "Sprites/Sync", "Sprites/Async", "Grey/Icons/Plain", "Grey/Icons/GreyGroup/Coin",
                        "Grey/Greyed", "Grey/Factor", "Radar/Chart", "Tutorial/Target", "Tutorial/Again", "Corner/View" }
        function startup.lauchgame()
            showdemoscreen("graphicsdemo.screen")
            local id = znode.findabsolute_check("graphicsscreen")
            ustrand.rundelay(id, nil, function()
                for _, part in ipairs(parts) do
                    local x, y = ztransform.getposition(id, part)
                    zxlogger.lualoginfo(string.format("probe %s %.1f %.1f", part, x, y))
                end
            end, 500)
        end
        return startup
        """;

    [SkippableFact]
    public void TheGraphicsScreenShowsItsImagesGreyStateRadarMaskAnd3dCorner()
    {
        Skip.IfNot(HarborProcess.XvfbAvailable, "xvfb-run is not installed, so there is no display for the window");
        using var temp = new TempFolder();
        var png = temp.File("graphics.png");
        var log = DemoContent.RunInWindow(temp, StartScript, 150, png, Timeout);
        var shot = new Screenshot(png);
        var at = Probes(log, shot.Height);
        // Design units to screen pixels, from two buttons 210 units apart.
        var scale = (at["Sprites/Async"].X - at["Sprites/Sync"].X) / 210f;

        // The target shows bright through the guide's hole; the rest of the screen is darkened.
        var (r, g, b) = shot[at["Tutorial/Target"].X, at["Tutorial/Target"].Y];
        Assert.True(g > 170 && g > r + 30, $"target {r},{g},{b}");
        var dimmed = shot[at["Tutorial/Again"].X, at["Tutorial/Again"].Y];
        Assert.True(Math.Max(dimmed.R, Math.Max(dimmed.G, dimmed.B)) < 140, $"beside the hole {dimmed}");

        // The greyed button and coin have no hue left; their neighbours keep theirs.
        Assert.True(Spread(shot[at["Grey/Greyed"].X, at["Grey/Greyed"].Y]) < 20, "greyed button");
        Assert.True(Spread(shot[at["Grey/Icons/GreyGroup/Coin"].X, at["Grey/Icons/GreyGroup/Coin"].Y]) < 20, "greyed coin");
        var factor = shot[at["Grey/Factor"].X, at["Grey/Factor"].Y];
        Assert.True(factor.B > factor.R + 25, $"factor button {factor}");
        var coin = shot[at["Grey/Icons/Plain"].X, at["Grey/Icons/Plain"].Y];
        Assert.True(coin.R > coin.B + 40, $"plain coin {coin}");

        // The radar polygon is green at the chart's centre; the star sprite is yellow.
        var radar = shot[at["Radar/Chart"].X, at["Radar/Chart"].Y];
        Assert.True(radar.G > radar.R + 20 && radar.G > radar.B, $"radar {radar}");
        var star = shot[at["Sprites/Swap"].X, at["Sprites/Swap"].Y];
        Assert.True(star.R > star.B + 40 && star.G > star.B + 40, $"star {star}");

        // The 3D corner: the coloured cube, worm, line and particles stand out of the dark background.
        var view = at["Corner/View"];
        int halfWidth = (int)(300 * scale), halfHeight = (int)(140 * scale);
        var coloured = 0;
        for (var y = view.Y - halfHeight; y < view.Y + halfHeight; y++)
        for (var x = view.X - halfWidth; x < view.X + halfWidth; x++)
            if (Spread(shot[x, y]) > 30) coloured++;
        Assert.True(coloured > 400, $"{coloured} coloured pixels in the 3D corner");
    }

    private static int Spread((byte R, byte G, byte B) c) => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B));

    private static Dictionary<string, (int X, int Y)> Probes(string log, int height)
    {
        var probes = ProbeLog.Places(log, height);
        Assert.True(probes.Count == 11, "the screen's parts were not all logged:\n" + log);
        return probes;
    }
}
