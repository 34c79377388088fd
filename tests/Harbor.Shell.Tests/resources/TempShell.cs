using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Shell;

namespace Harbor.Shell.Tests.Resources;

/// <summary>A started shell over a fresh package root and data folder in a temporary folder.</summary>
internal sealed class TempShell : IDisposable
{
    readonly Settings _settings;

    public TempShell(Settings? settings = null)
    {
        _settings = settings ?? Settings.Empty;
        Root = Path.Combine(Path.GetTempPath(), "harbor-shell-" + Guid.NewGuid().ToString("N"));
        PackageRoot = Path.Combine(Root, "package");
        DataFolder = Path.Combine(Root, "data");
        Directory.CreateDirectory(PackageRoot);
        Directory.CreateDirectory(DataFolder);
        Restart();
    }

    public string Root { get; }

    public string PackageRoot { get; }

    public string DataFolder { get; }

    /// <summary>A new path under the temporary folder (nothing is created).</summary>
    public string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);

    /// <summary>Starts the shell again over the same folders, as a relaunch of the app would.</summary>
    public void Restart() =>
        ShellEnvironment.Start(new GameEngine(new HeadlessHost(720, 1280)), PackageRoot, DataFolder, _settings);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder must not fail the test that made it.
        }
    }
}
