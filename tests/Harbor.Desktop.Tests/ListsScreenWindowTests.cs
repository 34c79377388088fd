using System.Globalization;
using System.Text.RegularExpressions;

namespace Harbor.Desktop.Tests;

/// <summary>
/// The demo's lists screen in a real window under Xvfb: the leaderboard scrolled to player 5,000 by its button's
/// action, the centres of the rows in view logged with the records they show, and the pixels of the last frame
/// there: each row's avatar in its player's colour, the row's own background beside it, and the viewport's dark
/// background in the gap between two rows.
/// </summary>
public partial class ListsScreenWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    private const string StartScript = """
        startup = {}
        function startup.lauchgame()
            local center = harbor.GameCenter.mIns
            local launch = center.m_RootUI.Transform:Find("launch")
            if launch then launch.SceneObject:SetActive(false) end
            local lists = require("listsdemo.lists")
            lists.show(center.m_RootUI.Transform:Find("uiadapt").SceneObject)
            local board = ztransform.findchild_check(znode.findabsolute_check("lists"), "Board/BoardView/BoardContent")
            local frames = 0
            luamgr.setupdateevent(function()
                frames = frames + 1
                if frames == 30 then lists.scrollboard(5000) end
                if frames == 120 then
                    local _, top = ztransform.getposition(ztransform.getparent_check(board, nil), nil)
                    zxlogger.lualoginfo(string.format("viewtop %.1f", top))
                    for _, id in ipairs(ztransform.getlistchild(board, nil)) do
                        local record = utableview.getitemindex(board, nil, id, nil)
                        if record > 0 then
                            local x, y = ztransform.getposition(id, nil)
                            local ax, ay = ztransform.getposition(id, "Avatar")
                            zxlogger.lualoginfo(string.format("probe %d %.1f %.1f %.1f %.1f", record, x, y, ax, ay))
                        end
                    end
                end
            end)
        end
        return startup
        """;

    [SkippableFact]
    public void The_leaderboard_scrolled_to_player_5000_draws_each_row_in_its_place_without_overlap()
    {
        Skip.IfNot(HarborProcess.XvfbAvailable, "xvfb-run is not installed, so there is no display for the window");
        using var temp = new TempFolder();
        var png = temp.File("lists.png");
        var log = DemoContent.RunInWindow(temp, StartScript, 200, png, Timeout);
        var shot = new Screenshot(png);
        var rows = Probes(log, shot.Height);
        Assert.Contains(5000, rows.Keys);
        // Rows 5000 and 5001 are both 90 high with 6 between them.
        var scale = (rows[5001].Y - rows[5000].Y) / 96f;
        Assert.InRange(scale, 0.2f, 3f);

        // Only rows wholly inside the viewport (its pivot is its top-left corner; it is 880 high).
        var viewTop = ViewTop().Match(log);
        Assert.True(viewTop.Success, "the viewport was not logged:\n" + log);
        var top = shot.Height - float.Parse(viewTop.Groups[1].Value, CultureInfo.InvariantCulture);
        var bottom = top + 880 * scale;
        int checkedRows = 0;
        foreach (var (record, row) in rows)
        {
            if (row.Y - 80 * scale < top || row.Y + 80 * scale > bottom || !rows.ContainsKey(record + 1)) continue;
            checkedRows++;
            var expected = (R: 90 + record * 53 % 150, G: 90 + record * 97 % 150, B: 90 + record * 31 % 150);
            var avatar = shot[row.AvatarX, row.AvatarY];
            Assert.True(Close(avatar, expected), $"avatar of {record}: {avatar} for {expected}");
            var background = shot[row.X + (int)(300 * scale), row.Y + (int)(35 * scale)];
            Assert.True(Close(background, (0x1C, 0x25, 0x36)), $"row {record} background: {background}");
            // Halfway between this row's bottom and the next row's top lies the viewport, not a row.
            var next = rows[record + 1];
            int gapY = record % 7 == 0 || (record + 1) % 7 == 0 ? -1 : (row.Y + next.Y) / 2;
            if (gapY > 0)
            {
                var gap = shot[row.X + (int)(300 * scale), gapY];
                Assert.True(Close(gap, (0x0B, 0x0F, 0x18)), $"gap below row {record}: {gap}");
            }
        }
        Assert.True(checkedRows >= 6, $"{checkedRows} rows checked");
    }

    private static bool Close((byte R, byte G, byte B) c, (int R, int G, int B) e) =>
        Math.Abs(c.R - e.R) <= 12 && Math.Abs(c.G - e.G) <= 12 && Math.Abs(c.B - e.B) <= 12;

    private static Dictionary<int, (int X, int Y, int AvatarX, int AvatarY)> Probes(string log, int height)
    {
        var rows = new Dictionary<int, (int, int, int, int)>();
        foreach (Match m in ProbeLine().Matches(log))
        {
            float F(int group) => float.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
            rows[int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)] =
                ((int)MathF.Round(F(2)), (int)MathF.Round(height - F(3)), (int)MathF.Round(F(4)), (int)MathF.Round(height - F(5)));
        }
        Assert.True(rows.Count >= 8, "the rows were not logged:\n" + log);
        return rows;
    }

    [GeneratedRegex(@"viewtop (-?[\d.]+)")]
    private static partial Regex ViewTop();

    [GeneratedRegex(@"probe (\d+) (-?[\d.]+) (-?[\d.]+) (-?[\d.]+) (-?[\d.]+)")]
    private static partial Regex ProbeLine();
}
