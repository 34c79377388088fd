using Harbor.Engine.Content;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;

namespace Harbor.Shell;

/// <summary>
/// The running shell's engine, settings and places on disk. The shell's static classes reach the engine
/// through it; one shell runs per process. Classes that cache state subscribe to <see cref="Resetting"/>
/// so a new start (a test, a tool) begins clean.
/// </summary>
public static class ShellEnvironment
{
    private static GameEngine? s_engine;
    private static AssetBundleLoader? s_bundles;
    private static BuiltinResources? s_builtins;

    /// <summary>Raised by <see cref="Start"/> before the new engine is taken, so cached state can be dropped.</summary>
    public static event Action? Resetting;

    public static bool IsStarted => s_engine is not null;

    public static GameEngine Engine => s_engine ?? throw NotStarted();

    public static Settings Settings { get; private set; } = Settings.Empty;

    /// <summary>The package content root: the folder that holds the package content folder.</summary>
    public static string PackageRoot { get; private set; } = string.Empty;

    /// <summary>The persistent data folder (downloads, preferences, logs, crash reports).</summary>
    public static string PersistentDataPath { get; private set; } = string.Empty;

    /// <summary>The engine's bundle loader; the shell's bundle bookkeeping sits on top of it.</summary>
    public static AssetBundleLoader Bundles => s_bundles ?? throw NotStarted();

    /// <summary>Built-in resources loaded by path, such as "[launchobj]" and "[uiroot]".</summary>
    public static BuiltinResources Builtins => s_builtins ?? throw NotStarted();

    public static void Start(GameEngine engine, string packageRoot, string persistentDataPath, Settings settings)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Resetting?.Invoke();
        s_engine = engine;
        PackageRoot = Path.GetFullPath(packageRoot);
        PersistentDataPath = Path.GetFullPath(persistentDataPath);
        Settings = settings;
        s_builtins = new BuiltinResources(engine);
        s_bundles = new AssetBundleLoader(engine, s_builtins);
    }

    private static InvalidOperationException NotStarted() =>
        new("The shell has not been started: call ShellEnvironment.Start first.");
}
