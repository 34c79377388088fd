using System.Diagnostics.CodeAnalysis;

namespace Harbor.Engine.Net;

/// <summary>The URL forms web requests accept.</summary>
internal static class WebUrl
{
    private const string FileScheme = "file://";

    /// <summary>
    /// The local path of a "file://" URL, percent-decoded. Four slashes (a "file:///" base joined with an
    /// absolute path) mean the same as three; "file:///C:/x" is the Windows path "C:/x". False for
    /// other schemes and for a path that is not absolute.
    /// </summary>
    public static bool TryGetFilePath(string url, [NotNullWhen(true)] out string? path)
    {
        path = null;
        if (!url.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase)) return false;
        var rest = url[FileScheme.Length..];
        if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) rest = rest["localhost".Length..];
        rest = Uri.UnescapeDataString(rest);
        while (rest.StartsWith("//", StringComparison.Ordinal)) rest = rest[1..];
        if (rest.Length >= 3 && rest[0] == '/' && char.IsAsciiLetter(rest[1]) && rest[2] == ':') rest = rest[1..];
        if (!Path.IsPathRooted(rest)) return false;
        path = rest;
        return true;
    }

    public static bool IsHttp(string url, [NotNullWhen(true)] out Uri? uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
