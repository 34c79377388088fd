namespace Harbor.ContentBuilder.Publish;

/// <summary>
/// A platform player builds are made for: its runtime identifier, how its executables are named, the native
/// libraries the shell cannot start without there, and the archive a build for it is handed out in.
/// </summary>
public sealed record PlayerPlatform(string Name, string ExecutableSuffix, IReadOnlyList<string> Natives, string ArchiveSuffix)
{
    // The window, Lua, the preference store, and the runtime itself (a self-contained build brings its own).
    public static readonly PlayerPlatform LinuxX64 = new(
        "linux-x64", "", ["libraylib.so", "liblua54.so", "libe_sqlite3.so", "libcoreclr.so", "libhostfxr.so"], ".tar.gz");

    public static readonly PlayerPlatform WinX64 = new(
        "win-x64", ".exe", ["raylib.dll", "lua54.dll", "e_sqlite3.dll", "coreclr.dll", "hostfxr.dll"], ".zip");

    public static IReadOnlyList<PlayerPlatform> All { get; } = [LinuxX64, WinX64];

    /// <summary>The platforms of a comma-separated list such as "linux-x64,win-x64", in the order given.</summary>
    public static IReadOnlyList<PlayerPlatform> ParseList(string list)
    {
        var platforms = new List<PlayerPlatform>();
        foreach (string name in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var platform = All.FirstOrDefault(p => p.Name == name)
                ?? throw new BuildException("--platforms", $"there are no player builds for \"{name}\"; the platforms are {string.Join(", ", All.Select(p => p.Name))}");
            if (!platforms.Contains(platform)) platforms.Add(platform);
        }
        if (platforms.Count == 0) throw new BuildException("--platforms", "names no platform");
        return platforms;
    }
}
