namespace Harbor.Desktop.Tests;

/// <summary>
/// The demo's widgets screen in a real window under Xvfb: the demo content with a start script that opens the
/// screen, picks the middle box through the camera view and logs where the parts are; the pixels of the last
/// frame there.
/// </summary>
public class WidgetsScreenWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    // The middle box sits at (0.70, 0.49) of the view, in fractions of its width and height from the lower left.
    // The script's {0} runs right after the pick.
    private const string StartScriptFormat = DemoContent.ShowScreenFunction + """
        startup = {}
        function startup.lauchgame()
            local widgets = showdemoscreen("widgetsdemo.widgets")
            local id = znode.findabsolute_check("widgets")
            local elapsed = 0
            luamgr.setupdateevent(function(ms)
                elapsed = elapsed + ms
                if elapsed >= 1500 and elapsed - ms < 1500 then
                    widgets.pickat(0.70, 0.49)
                    {0}
                    for _, part in ipairs({ "View", "Video", "Hold", "Fast" }) do
                        local x, y = ztransform.getposition(id, part)
                        zxlogger.lualoginfo(string.format("probe %s %.1f %.1f", part, x, y))
                    end
                    zxlogger.lualoginfo("status " .. tostring(harbor.GameNode.GetFigure(id).Transform:Find("ViewStatus").SceneObject:GetComponentByName("Text").Content))
                end
            end)
        end
        return startup
        """;

    private static readonly string StartScript = StartScriptWith("");

    private static string StartScriptWith(string afterPick) => StartScriptFormat.Replace("{0}", afterPick, StringComparison.Ordinal);

    [SkippableFact]
    public void TheWidgetsScreenDrawsThePickedBoxHighlightedTheCharacterAndAVideoFrame()
    {
        Skip.IfNot(HarborProcess.XvfbAvailable, "xvfb-run is not installed, so there is no display for the window");
        using var temp = new TempFolder();
        var png = temp.File("widgets.png");
        var log = DemoContent.RunInWindow(temp, StartScript, 300, png, Timeout);
        Assert.True(log.Contains("status picked BoxB", StringComparison.Ordinal), string.Join("\n", log.Split('\n').Where(l => l.Contains("status") || l.Contains("debug") || l.Contains("[E]") || l.Contains("[W]"))));
        var shot = new Screenshot(png);
        var at = Probes(log, shot.Height);
        // The two top buttons are 340 design units apart.
        float scale = (at["Fast"].X - at["Hold"].X) / 340f;

        // The picked box is lit white, brighter in red and blue than anything else in the view.
        int halfWidth = (int)(230 * scale), halfHeight = (int)(150 * scale);
        var view = at["View"];
        Assert.True(Count(shot, view, halfWidth, halfHeight, c => c.R > 140 && c.B > 140) > 50, "no highlighted box in the view");
        // The character stands in the left third of the view, its warm colours over the dark ground.
        var left = (view.X - halfWidth * 2 / 3, view.Y);
        Assert.True(Count(shot, left, halfWidth / 3, halfHeight, c => c.R > 110 && c.B < 70) > 20, "no character in the view");
        // The video shows a frame: its blue-green backdrop, not the empty image's black.
        var video = at["Video"];
        Assert.True(Count(shot, video, (int)(90 * scale), (int)(65 * scale), c => c.B > 100 && c.G > 40) > 500, "no video frame");
    }

    [SkippableFact]
    public void TheCameraViewShowsTheBoxesInTheirMaterialColours()
    {
        Skip.IfNot(HarborProcess.XvfbAvailable, "xvfb-run is not installed, so there is no display for the window");
        using var temp = new TempFolder();
        // The picked box turns white; the left one is made pure green.
        var png = temp.File("widgets.png");
        var log = DemoContent.RunInWindow(temp, StartScriptWith(
            "zmeshrenderer.setmatcolor(ztransform.findchild_check(znode.findabsolute_check(\"widgetscorner\"), \"BoxA\"), nil, \"_Color\", 0, 255, 0, 255)"), 300, png, Timeout);
        Assert.Contains("status picked BoxB", log);
        var shot = new Screenshot(png);
        var at = Probes(log, shot.Height);
        float scale = (at["Fast"].X - at["Hold"].X) / 340f;
        int halfWidth = (int)(230 * scale), halfHeight = (int)(150 * scale);
        var view = at["View"];
        // The face of a box toward the camera covers a few hundredths of the view; the light only scales
        // all channels alike, so white stays grey-to-white and green keeps red and blue at nothing.
        int enough = halfWidth * halfHeight * 4 / 60;
        int white = Count(shot, view, halfWidth, halfHeight, c => Math.Min(c.R, Math.Min(c.G, c.B)) > 140 && Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) <= 12);
        int green = Count(shot, view, halfWidth, halfHeight, c => c.G > 150 && c.R < 24 && c.B < 24);
        Assert.True(white > enough, $"{white} white pixels in the view, expected more than {enough}");
        Assert.True(green > enough, $"{green} green pixels in the view, expected more than {enough}");
    }

    private static int Count(Screenshot shot, (int X, int Y) centre, int halfWidth, int halfHeight, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, centre.Y - halfHeight); y < Math.Min(shot.Height, centre.Y + halfHeight); y++)
        for (int x = Math.Max(0, centre.X - halfWidth); x < Math.Min(shot.Width, centre.X + halfWidth); x++)
        {
            if (match(shot[x, y])) n++;
        }
        return n;
    }

    private static Dictionary<string, (int X, int Y)> Probes(string log, int height)
    {
        var probes = ProbeLog.Places(log, height);
        Assert.True(probes.Count == 4, "the screen's parts were not all logged:\n" + log);
        return probes;
    }
}
