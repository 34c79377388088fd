using System.Security.Cryptography;
using System.Text;

namespace Harbor.ContentBuilder;

/// <summary>The fixed names and the naming rules the shell uses to find content on disk.</summary>
public static class ContentNames
{
    /// <summary>The package content folder inside the package content root.</summary>
    public const string PackageFolder = "d7b82c2d74cf";

    /// <summary>The downloaded content folder, relative to the persistent data folder.</summary>
    public const string DownloadedFolder = "assets/r81f0c7eb18cf";

    public const string VersionRecord = "z6f00b5c2804cf9f5a727a5367e2f3de";
    public const string AssetManifest = "temp_ab";
    public const string LuaManifest = "temp_un";
    public const string LogoFile = "bg_logo.png";
    public const string ChannelFile = "channelcfg.txt";

    /// <summary>The optional launch video, copied beside the launch files when the source has it.</summary>
    public const string LaunchVideoFile = "launchvideo.avi";
    public const string LuaFolder = "allzclua";
    public const string BundleSuffix = ".dat";

    /// <summary>Length of the zero prefix every stored content file starts with.</summary>
    public const int PrefixLength = 7;

    /// <summary>"ui/login" → "ui/login.dat", the name manifests and the version record use.</summary>
    public static string BundleFullName(string bundleName) => bundleName + BundleSuffix;

    /// <summary>The stored file of a bundle: its base name replaced by the MD5 of the base name ("ui/" + MD5("login") + ".dat").</summary>
    public static string BundleFileName(string bundleName)
    {
        int slash = bundleName.LastIndexOf('/');
        string folder = bundleName[..(slash + 1)];
        string baseName = bundleName[(slash + 1)..];
        return folder + Md5Hex(Encoding.UTF8.GetBytes(baseName)) + BundleSuffix;
    }

    /// <summary>MD5 as 32 lower-case hex digits.</summary>
    public static string Md5Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>Seven zero bytes followed by the payload.</summary>
    public static byte[] WithPrefix(ReadOnlySpan<byte> payload)
    {
        var stored = new byte[PrefixLength + payload.Length];
        payload.CopyTo(stored.AsSpan(PrefixLength));
        return stored;
    }
}
