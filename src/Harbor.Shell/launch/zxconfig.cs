using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Shell;
using Harbor.Lua;

/// <summary>
/// The shell's fixed names and sizes: folders, files and scenes, the design resolution, and the adapted
/// and usable sizes that follow the real screen. The UI is authored for the design size; the adapted size
/// keeps the design size on one axis and grows the other to the screen's aspect ratio, and the usable size
/// leaves out a band for display cut-outs on very long screens.
/// </summary>
[LuaExport]
public static class zxconfig
{
    public const string resmanifest = "temp_ab";
    public const string unmanifest = "temp_un";
    public const string encrydatafolder = "d7b82c2d74cf";
    public const string encryresfolder = "r81f0c7eb18cf";
    public const string luafolder = "allzclua";
    public const string launchscene = "launchpackage";
    public const string recordfile = "z6f00b5c2804cf9f5a727a5367e2f3de";
    public const string logopath = "bg_logo.png";
    public const string channelpath = "channelcfg.txt";

    /// <summary>Band length used when the safe area shows no cut-out.</summary>
    const int DefaultUnusedLength = 110;

    /// <summary>Beyond these aspect ratios a cut-out band is taken off the long axis.</summary>
    const double LandscapeLongRatio = 1.93;
    const float PortraitLongRatio = 0.518f;

    /// <summary>Asset folders whose assets belong in content bundles.</summary>
    public static string[] vassetfolder = DefaultAssetFolders();

    /// <summary>Text of the channel file, set by each launch.</summary>
    public static string channelstr = "";

    /// <summary>Read by Lua only.</summary>
    public static bool bcleartext = true;

    public static bool blandscape { get; set; }

    public static int designwidth { get; set; }

    public static int designheight { get; set; }

    public static int adaptwidth;
    public static int adaptheight;
    public static int usablewidth;
    public static int usableheight;

    static int s_maxUnusedLength;
    static bool s_maxUnusedLengthKnown;

    static zxconfig()
    {
        Initialise();
        ShellEnvironment.Resetting += Initialise;
    }

    /// <summary>Length of the band kept free for cut-outs, in design units; measured from the screen's safe
    /// area the first time it is needed (and only once).</summary>
    public static int maxunusedlen
    {
        get
        {
            if (!s_maxUnusedLengthKnown && ShellEnvironment.IsStarted)
            {
                s_maxUnusedLength = MeasureUnusedLength(ShellEnvironment.Engine.Host.Screen);
                s_maxUnusedLengthKnown = true;
            }
            return s_maxUnusedLength;
        }
        set
        {
            s_maxUnusedLength = value;
            s_maxUnusedLengthKnown = true;
        }
    }

    public static int screenwidth => ShellEnvironment.Engine.Host.Screen.Width;

    public static int screenheight => ShellEnvironment.Engine.Host.Screen.Height;

    /// <summary>Recomputes the adapted and usable sizes for the current screen; the root component calls it
    /// when the screen size has changed, before it refreshes the adaptation components.</summary>
    public static void refreshadaptsize()
    {
        int w = screenwidth, h = screenheight;
        if (w <= 0 || h <= 0) return;
        float r = (float)w / h;
        if (blandscape)
        {
            if ((double)r > LandscapeLongRatio)
            {
                adaptheight = designheight;
                adaptwidth = (int)MathF.Ceiling(r * adaptheight);
                usableheight = designheight;
                usablewidth = adaptwidth - maxunusedlen;
            }
            else
            {
                adaptwidth = designwidth;
                adaptheight = (int)MathF.Ceiling(adaptwidth / r);
                usablewidth = adaptwidth;
                usableheight = adaptheight;
            }
        }
        else if (r < PortraitLongRatio)
        {
            adaptwidth = designwidth;
            adaptheight = (int)MathF.Ceiling(adaptwidth / r);
            usablewidth = designwidth;
            usableheight = adaptheight - maxunusedlen;
        }
        else
        {
            adaptheight = designheight;
            adaptwidth = (int)MathF.Ceiling(r * adaptheight);
            usableheight = adaptheight;
            usablewidth = adaptwidth;
        }
    }

    /// <summary>Screen pixels to UI units; both axes use the width's scale factor.</summary>
    public static void screentodesignpos(float sx, float sy, ref float tx, ref float ty)
    {
        float w = screenwidth, h = screenheight;
        tx = adaptwidth * sx / w * ((float)usablewidth / adaptwidth);
        ty = (float)adaptwidth / w * h * sy / h;
    }

    /// <summary>Design units to screen pixels; both axes use the width's scale factor.</summary>
    public static void designtoscreenpos(float sx, float sy, ref float tx, ref float ty)
    {
        float w = screenwidth;
        tx = w * sx / designwidth;
        ty = w / designwidth * designheight * sy / designheight;
    }

    // Whole-number arithmetic on purpose: safe-area values truncate toward zero and the band is an int.
    static int MeasureUnusedLength(ScreenState screen)
    {
        int w = screen.Width, h = screen.Height;
        RectF safe = screen.SafeArea;
        int safeX = (int)safe.X, safeY = (int)safe.Y, safeWidth = (int)safe.Width, safeHeight = (int)safe.Height;
        if (blandscape && w - safeWidth >= 2 && h > 0)
        {
            int m = Math.Max(safeX, w - safeWidth - safeX);
            return 2 * m * designheight / h;
        }
        if (!blandscape && h - safeHeight >= 2 && w > 0)
        {
            int m = Math.Max(safeY, h - safeHeight - safeY);
            return 2 * m * designwidth / w;
        }
        return DefaultUnusedLength;
    }

    // Every shell start begins from the initial configuration; a relaunch within one start keeps it.
    static void Initialise()
    {
        vassetfolder = DefaultAssetFolders();
        channelstr = "";
        bcleartext = true;
        // Portrait design unless Lua changes it; changing blandscape later leaves the design size alone.
        blandscape = false;
        designwidth = 720;
        designheight = 1280;
        adaptwidth = usablewidth = designwidth;
        adaptheight = usableheight = designheight;
        s_maxUnusedLength = DefaultUnusedLength;
        s_maxUnusedLengthKnown = false;
    }

    static string[] DefaultAssetFolders() => ["Assets/allbase", "Assets/allmodel", "Assets/allres", "Assets/allshader"];
}
