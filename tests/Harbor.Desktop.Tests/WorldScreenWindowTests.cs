
namespace Harbor.Desktop.Tests;

/// <summary>
/// The demo's World screen in a real window under Xvfb: the demo content with a start script that opens the
/// screen and blends to the follow camera, which frames the runner from behind; the pixels of the last frame.
/// </summary>
public sealed class WorldScreenWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    private const string StartScript = DemoContent.ShowScreenFunction + """
        startup = {}
        function startup.lauchgame()
            local world = showdemoscreen("worlddemo.world")
            local elapsed = 0
            luamgr.setupdateevent(function(ms)
                elapsed = elapsed + ms
                if elapsed >= 1000 and elapsed - ms < 1000 then world.togglefollow() end
            end)
        end
        return startup
        """;

    [SkippableFact]
    public void The_world_shows_the_bent_road_the_runners_shadow_and_the_crowd()
    {
        Skip.IfNot(HarborProcess.XvfbAvailable, "xvfb-run is not installed, so there is no display for the window");
        using var temp = new TempFolder();
        var png = temp.File("world.png");
        DemoContent.RunInWindow(temp, StartScript, 300, png, Timeout);
        var shot = new Screenshot(png);
        bool Sky((byte R, byte G, byte B) c) => c.B > 190 && c.B > c.R;
        bool Road((byte R, byte G, byte B) c) => c.R > c.B + 20 && c.R > 60;
        bool Shadow((byte R, byte G, byte B) c) => c.R < 60 && c.G < 60 && c.B < 60;
        bool Figure((byte R, byte G, byte B) c) => c.B > c.R + 30 && c.B < 190;

        // Flat, the fogged road would still show there on its way to the horizon; bent, it has dropped out of view.
        Assert.Equal(0, Count(shot, (0.45f, 0.22f), (0.55f, 0.27f), Road));
        Assert.True(Count(shot, (0.45f, 0.22f), (0.55f, 0.27f), Sky) > 0, "no sky over the road's end");
        Assert.True(Count(shot, (0.4f, 0.75f), (0.6f, 0.85f), Road) > 100, "no road in front of the camera");
        // The sun is in front and to the left: the runner's shadow falls back and to the right, onto the road.
        Assert.True(Count(shot, (0.55f, 0.52f), (0.72f, 0.57f), Shadow) > 100, "no shadow beside the runner");
        // The stream across the road ahead of the runner: deep water, and foam along its far bank where the
        // published scene depth puts the ground just under the surface.
        bool Water((byte R, byte G, byte B) c) => c.R < 90 && c.G > c.R + 30 && c.B > c.R + 30;
        bool Foam((byte R, byte G, byte B) c) => c.R > 180 && c.G > 200 && c.B > 200;
        Assert.True(Count(shot, (0f, 0.425f), (0.35f, 0.455f), Water) > 1000, "no water ahead of the runner");
        Assert.True(Count(shot, (0f, 0.4f), (0.35f, 0.42f), Foam) > 100, "no foam along the stream's far bank");
        // The crowd stands on both sides of the runner's lane.
        Assert.True(Count(shot, (0f, 0.28f), (0.3f, 0.4f), Figure) > 200, "no crowd on the left");
        Assert.True(Count(shot, (0.7f, 0.28f), (1f, 0.4f), Figure) > 200, "no crowd on the right");
    }

    // Pixels in a box given in fractions of the shot, from its top left.
    private static int Count(Screenshot shot, (float X, float Y) from, (float X, float Y) to, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        for (int y = (int)(from.Y * shot.Height); y < (int)(to.Y * shot.Height); y++)
        for (int x = (int)(from.X * shot.Width); x < (int)(to.X * shot.Width); x++)
        {
            if (match(shot[x, y])) n++;
        }
        return n;
    }
}
