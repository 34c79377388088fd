namespace Harbor.Desktop;

/// <summary>Whether a window can be opened at all, and what to tell the user when it cannot.</summary>
internal static class DisplayCheck
{
    public const string NoDisplayMessage =
        "there is no display to open the window on (neither DISPLAY nor WAYLAND_DISPLAY is set). " +
        "Run without a window with --headless, or give it a virtual display: xvfb-run -a harbor ...";

    public const string NoWindowMessage =
        "the window could not be opened (no usable display or OpenGL 3.3). " +
        "Run without a window with --headless, or under a virtual display: xvfb-run -a harbor ...";

    /// <summary>On Linux a window needs an X11 or Wayland display; elsewhere the desktop always has one.</summary>
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }
}
