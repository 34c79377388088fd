using Harbor.Engine.Core;

namespace Harbor.Shell.Tests.Launch;

public sealed class ZxConfigTests
{
    // Screen, top inset (portrait) or left/right inset (landscape) in pixels, then the expected sizes.
    [Theory]
    [InlineData(false, 1080, 1920, 0, 720, 1280, 720, 1280)]
    [InlineData(false, 1536, 2048, 0, 960, 1280, 960, 1280)]
    [InlineData(false, 1080, 2340, 0, 720, 1560, 720, 1560 - 110)]
    [InlineData(false, 1080, 2340, 80, 720, 1560, 720, 1560 - 106)]
    [InlineData(false, 518, 1000, 0, 664, 1280, 664, 1280)] // r = 0.518 is not beyond the threshold
    [InlineData(false, 517, 1000, 0, 720, 1393, 720, 1393 - 110)]
    [InlineData(true, 1920, 1080, 0, 1280, 720, 1280, 720)]
    [InlineData(true, 1930, 1000, 0, 1280, 664, 1280, 664)] // r = 1.93 exactly uses the ordinary formulas
    [InlineData(true, 2340, 1080, 0, 1560, 720, 1560 - 110, 720)]
    [InlineData(true, 2340, 1080, 100, 1560, 720, 1560 - 133, 720)]
    public void Adapted_and_usable_sizes_follow_the_screen(bool landscape, int width, int height, int inset,
        int adaptWidth, int adaptHeight, int usableWidth, int usableHeight)
    {
        using var shell = new ShellContext(width, height);
        if (inset > 0)
        {
            var safe = landscape
                ? new RectF(inset, 0, width - 2 * inset, height)
                : new RectF(0, 0, width, height - inset);
            shell.Host.Screen.SetSafeArea(safe);
        }
        if (landscape)
        {
            zxconfig.blandscape = true;
            zxconfig.designwidth = 1280;
            zxconfig.designheight = 720;
        }

        zxconfig.refreshadaptsize();

        Assert.Equal((adaptWidth, adaptHeight), (zxconfig.adaptwidth, zxconfig.adaptheight));
        Assert.Equal((usableWidth, usableHeight), (zxconfig.usablewidth, zxconfig.usableheight));
    }

    [Theory]
    [InlineData(0, 0, 1080, 1920, 110)]  // safe area is the whole screen
    [InlineData(0, 1, 1080, 1919, 110)]  // one pixel off is no cut-out
    [InlineData(0, 0, 1080, 1840, 106)]  // top inset 80: (2 × 80 × 720) ÷ 1080
    [InlineData(0, 30, 1080, 1810, 106)] // the larger inset (top 80, bottom 30) counts
    public void Cut_out_band_is_measured_from_the_safe_area(float x, float y, float width, float height, int expected)
    {
        using var shell = new ShellContext(1080, 1920);
        shell.Host.Screen.SetSafeArea(new RectF(x, y, width, height));

        Assert.Equal(expected, zxconfig.maxunusedlen);
    }

    [Fact]
    public void Cut_out_band_is_measured_once_per_start()
    {
        using (var shell = new ShellContext(1080, 1920))
        {
            shell.Host.Screen.SetSafeArea(new RectF(0, 0, 1080, 1840));
            Assert.Equal(106, zxconfig.maxunusedlen);
            shell.Host.Screen.SetSafeArea(new RectF(0, 0, 1080, 1920));
            Assert.Equal(106, zxconfig.maxunusedlen);
        }
        using (new ShellContext(1080, 1920))
            Assert.Equal(110, zxconfig.maxunusedlen);
    }

    [Fact]
    public void A_new_start_restores_the_initial_configuration()
    {
        using (new ShellContext())
        {
            zxconfig.blandscape = true;
            zxconfig.designwidth = 1280;
            zxconfig.channelstr = "voramove";
            zxconfig.adaptwidth = 1;
        }
        using (new ShellContext())
        {
            Assert.False(zxconfig.blandscape);
            Assert.Equal((720, 1280), (zxconfig.designwidth, zxconfig.designheight));
            Assert.Equal((720, 1280), (zxconfig.adaptwidth, zxconfig.adaptheight));
            Assert.Equal("", zxconfig.channelstr);
            Assert.Equal(["Assets/allbase", "Assets/allmodel", "Assets/allres", "Assets/allshader"], zxconfig.vassetfolder);
        }
    }

    // Long portrait 1080 × 2340: adapted 720 × 1560, usable 720 × 1450. Long landscape 2340 × 1080:
    // adapted 1560 × 720, usable 1450 × 720, so x shrinks by the usable share.
    [Theory]
    [InlineData(false, 1080, 2340, 0f, 0f, 0f, 0f)]
    [InlineData(false, 1080, 2340, 540f, 1170f, 360f, 780f)]
    [InlineData(true, 2340, 1080, 2340f, 1080f, 1450f, 720f)]
    [InlineData(true, 2340, 1080, 1170f, 540f, 725f, 360f)]
    public void Screen_positions_convert_to_usable_design_units(bool landscape, int width, int height,
        float sx, float sy, float expectedX, float expectedY)
    {
        using var shell = new ShellContext(width, height);
        if (landscape)
        {
            zxconfig.blandscape = true;
            zxconfig.designwidth = 1280;
            zxconfig.designheight = 720;
        }
        zxconfig.refreshadaptsize();

        float tx = -1, ty = -1;
        zxconfig.screentodesignpos(sx, sy, ref tx, ref ty);

        Assert.Equal(expectedX, tx, 3);
        Assert.Equal(expectedY, ty, 3);
    }

    // The reverse works on the design size 720 × 1280 and also scales y by the width.
    [Theory]
    [InlineData(1080, 1920, 360f, 640f, 540f, 960f)]
    [InlineData(1080, 2340, 720f, 1280f, 1080f, 1920f)]
    [InlineData(1536, 2048, 720f, 1280f, 1536f, 2730.667f)]
    public void Design_positions_convert_to_screen_pixels(int width, int height, float dx, float dy, float expectedX, float expectedY)
    {
        using var shell = new ShellContext(width, height);

        float tx = -1, ty = -1;
        zxconfig.designtoscreenpos(dx, dy, ref tx, ref ty);

        Assert.Equal(expectedX, tx, 2);
        Assert.Equal(expectedY, ty, 2);
    }
}
