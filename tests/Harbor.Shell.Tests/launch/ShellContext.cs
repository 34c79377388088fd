using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Shell;

namespace Harbor.Shell.Tests.Launch;

/// <summary>A started shell on a headless host with its own temp folders, for one test.</summary>
internal sealed class ShellContext : IDisposable
{
    readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("harbor-shell-launch-");

    public ShellContext(int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost(width, height);
        Engine = new GameEngine(Host);
        DataPath = Path.Combine(_root.FullName, "data");
        string packageRoot = Path.Combine(_root.FullName, "package");
        Directory.CreateDirectory(DataPath);
        Directory.CreateDirectory(packageRoot);
        ShellEnvironment.Start(Engine, packageRoot, DataPath, Settings.Empty);
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine { get; }

    public string DataPath { get; }

    public void Dispose() => _root.Delete(recursive: true);
}
