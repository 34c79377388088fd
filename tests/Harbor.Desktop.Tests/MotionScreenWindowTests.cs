namespace Harbor.Desktop.Tests;

/// <summary>
/// The demo's motion screen in a real window under Xvfb: the demo content with a start script that opens the
/// screen and the envelope, and logs where its parts are; the pixels of the last frame at those places.
/// </summary>
public class MotionScreenWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    // Curves whose middle passes through the middle of their box: linear, in-out sine, in-out quad, flash.
    private static readonly string[] Curves = ["Chart/Ease1/Curve", "Chart/Ease4/Curve", "Chart/Ease7/Curve", "Chart/Ease32/Curve"];

    // Opens the screen, opens the envelope half a second later (its five stages take a second) and, once the
    // letter is out and unfolded, logs the screen position of each part (an overlay canvas's world space is
    // screen pixels, y up). The window runs on for a few seconds more.
    private const string StartScript = DemoContent.ShowScreenFunction + """
        startup = {}
        local parts = { "Chart/Ease1/Curve", "Chart/Ease4/Curve", "Chart/Ease7/Curve", "Chart/Ease32/Curve", "Chart/Ease0",
                        "Envelope/RootOut", "Progress" }
        function startup.lauchgame()
            showdemoscreen("motiondemo.motion")
            local id = znode.findabsolute_check("motion")
            local elapsed = 0
            luamgr.setupdateevent(function(ms)
                elapsed = elapsed + ms
                if elapsed >= 500 and elapsed - ms < 500 then
                    uenvelopeani.playopen(id, "Envelope", function()
                        for _, part in ipairs(parts) do
                            local x, y = ztransform.getposition(id, part)
                            zxlogger.lualoginfo(string.format("probe %s %.1f %.1f", part, x, y))
                        end
                    end)
                end
            end)
        end
        return startup
        """;

    [SkippableFact]
    public void TheMotionScreenDrawsTheEaseChartTheOpenedLetterAndTheFullProgressLine()
    {
        Skip.IfNot(HarborProcess.XvfbAvailable, "xvfb-run is not installed, so there is no display for the window");
        using var temp = new TempFolder();
        var png = temp.File("motion.png");
        var log = DemoContent.RunInWindow(temp, StartScript, 300, png, Timeout);
        var shot = new Screenshot(png);
        var at = Probes(log, shot.Height);

        // The curves are light blue lines through the middle of their dark boxes.
        foreach (var curve in Curves)
        {
            var (r, g, b) = Brightest(shot, at[curve]);
            Assert.True(b > 200 && b > r + 60, $"{curve}: {r},{g},{b}");
        }
        var box = shot[at["Chart/Ease0"].X - 30, at["Chart/Ease0"].Y - 20];
        Assert.True(Math.Max(box.R, Math.Max(box.G, box.B)) < 80, $"chart box {box}");

        // The letter stands out of the envelope on the dark background, pale paper.
        var (pr, pg, pb) = shot[at["Envelope/RootOut"].X, at["Envelope/RootOut"].Y];
        Assert.True(pr > 200 && pg > 190 && pb > 150, $"letter {pr},{pg},{pb}");

        // The progress line has grown across its track.
        var bar = shot[at["Progress"].X + 40, at["Progress"].Y];
        Assert.True(bar.B > 200 && bar.B > bar.R + 60, $"progress line {bar}");
    }

    // The brightest pixel within two pixels of a point: a two-pixel line may fall just beside it.
    private static (byte R, byte G, byte B) Brightest(Screenshot shot, (int X, int Y) at)
    {
        (byte R, byte G, byte B) best = (0, 0, 0);
        for (var y = at.Y - 2; y <= at.Y + 2; y++)
        for (var x = at.X - 2; x <= at.X + 2; x++)
        {
            var c = shot[x, y];
            if (c.R + c.G + c.B > best.R + best.G + best.B) best = c;
        }
        return best;
    }

    private static Dictionary<string, (int X, int Y)> Probes(string log, int height)
    {
        var probes = ProbeLog.Places(log, height);
        Assert.True(probes.Count == 7, "the screen's parts were not all logged:\n");
        return probes;
    }
}
