using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Harbor.Desktop.Tests;

/// <summary>
/// The demo's pages screen in a real window under Xvfb, photographed in the middle of a slow page turn: the
/// start script opens the screen, turns to the second spread and a second later starts a twelve-second turn, logging
/// every frame where the fold's foot, its angle and the book's corner are.
/// </summary>
public partial class PagesScreenWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    private const string StartScript = DemoContent.ShowScreenFunction + """
        startup = {}
        function startup.lauchgame()
            showdemoscreen("pagesdemo.pages")
            local id = znode.findabsolute_check("pages")
            ubookview.setanitime(id, "Book", 0.3)
            ubookview.setselectitem(id, "Book", 3)
            -- Counted in frames: the first frame's time can be long, and the first turn must be over.
            local frames = 0
            luamgr.setupdateevent(function(ms)
                frames = frames + 1
                if frames == 60 then
                    ubookview.setanitime(id, "Book", 12)
                    ubookview.nextpage(id, "Book")
                end
                if frames >= 120 then
                    local x, y = ztransform.getposition(id, "Book/ClippingPlane")
                    local _, _, angle = ztransform.geteulerangles(id, "Book/ClippingPlane")
                    local cx, cy = ztransform.getposition(id, "Book/Corner")
                    local bx, by = ztransform.getposition(id, "Book")
                    zxlogger.lualoginfo(string.format("probe %.2f %.2f %.2f %.2f %.2f %.2f %.2f", x, y, angle, cx, cy, bx, by))
                end
            end)
        end
        return startup
        """;

    [SkippableFact]
    public void MidTurnTheFoldShowsTheTurnedPageWithItsShadowAndThePageBeneath()
    {
        Skip.IfNot(HarborProcess.XvfbAvailable, "xvfb-run is not installed, so there is no display for the window");
        using var temp = new TempFolder();
        var png = temp.File("pages.png");
        var log = DemoContent.RunInWindow(temp, StartScript, 300, png, Timeout);
        var probes = ProbeLine().Matches(log);
        Assert.True(probes.Count > 0, "the fold was never logged");
        var v = probes[^1].Groups.Values.Skip(1).Select(g => float.Parse(g.Value, CultureInfo.InvariantCulture)).ToArray();
        var fold = new Vector2(v[0], v[1]);
        var angle = v[2] * MathF.PI / 180;
        var corner = new Vector2(v[3], v[4]);
        var centre = new Vector2(v[5], v[6]);
        var scale = (corner.X - centre.X) / 300;
        var shot = new Screenshot(png);
        (byte R, byte G, byte B) At(Vector2 p) => shot[(int)MathF.Round(p.X), (int)MathF.Round(shot.Height - p.Y)];

        Assert.InRange(fold.X, centre.X + 10 * scale, corner.X - 10 * scale);
        // The clip area's right edge is the fold: up along its local y, the binding side along −x.
        var up = new Vector2(-MathF.Sin(angle), MathF.Cos(angle));
        var inward = new Vector2(-MathF.Cos(angle), -MathF.Sin(angle));

        // Beyond the fold, near the page's own corner, lies the page beneath (page 6, pale blue), not the
        // turning page 4 (pale red), which is clipped away there.
        var beneath = At(corner + new Vector2(-12, 12) * scale);
        Assert.True(beneath.B > beneath.R + 10 && beneath.G > 200, $"page beneath {beneath}");

        // Just inside the fold, on the turned page, the shadow is darkest; farther in the paper is light.
        var nearFold = At(fold + up * 40 * scale + inward * 4 * scale);
        Assert.True(Math.Max(nearFold.R, Math.Max(nearFold.G, nearFold.B)) < 140, $"shadow at the fold {nearFold}");

        // The left page of the spread is untouched paper (page 3).
        var left = At(centre + new Vector2(-280, 180) * scale);
        Assert.True(left.R > 200 && left.G > 200, $"left page {left}");
    }

    [GeneratedRegex(@"probe (-?[\d.]+) (-?[\d.]+) (-?[\d.]+) (-?[\d.]+) (-?[\d.]+) (-?[\d.]+) (-?[\d.]+)")]
    private static partial Regex ProbeLine();
}
