using System.ComponentModel;
using System.Diagnostics;
using Harbor.Engine.Diagnostics;

namespace Harbor.Desktop.Platform;

/// <summary>Opens web addresses in the user's browser through the system's opener, with the address as one argument.</summary>
internal static class SystemBrowser
{
    /// <summary>True when the address is an absolute http or https one; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool IsWebAddress(string? url, out Uri? address, out string reason)
    {
        address = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            reason = "it is not an absolute address";
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            reason = $"only http and https addresses open, not {uri.Scheme}";
            return false;
        }
        address = uri;
        reason = string.Empty;
        return true;
    }

    /// <summary>Starts the browser on <paramref name="address"/>; false (logged) when there is no opener.</summary>
    public static bool Open(Uri address)
    {
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
        {
            // The shell opens a checked http(s) address with the default browser; nothing else gets here.
            start = new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true };
        }
        else
        {
            start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(address.AbsoluteUri);
        }
        try
        {
            using var process = Process.Start(start);
            EngineLog.Info($"Web page {address.AbsoluteUri} opened in the system browser.");
            return true;
        }
        catch (Exception failure) when (failure is Win32Exception or InvalidOperationException)
        {
            EngineLog.Warning($"Web page {address.AbsoluteUri} could not open in the system browser: {failure.Message}");
            return false;
        }
    }
}
