using Harbor.Engine.Core;
using Harbor.Engine.Hosting;

namespace Harbor.Shell;

/// <summary>
/// Starts the shell on an engine: the shell environment, the launch's built-in templates, the launch scene
/// "launchpackage", loaded at once. A failure that makes the game unable to start is kept in
/// <see cref="FatalError"/> and ends the run, so the executable and headless callers get the same one-line reason.
/// </summary>
public static class ShellBoot
{
    static ShellBoot()
    {
        ShellEnvironment.Resetting += () => FatalError = null;
    }

    /// <summary>Why the game could not start; null while nothing fatal has happened.</summary>
    public static string? FatalError { get; private set; }

    public static void Start(GameEngine engine, string packageRoot, string persistentDataPath, Settings settings)
    {
        ShellEnvironment.Start(engine, packageRoot, persistentDataPath, settings);
        LaunchTemplates.Register(ShellEnvironment.Builtins);
        engine.Scenes.Register(zxconfig.launchscene, LaunchTemplates.BuildLaunchScene(engine));
        engine.Scenes.LoadNow(zxconfig.launchscene);
    }

    /// <summary>Records the reason and asks the host to end the run after this frame.</summary>
    internal static void Fail(string reason)
    {
        FatalError = reason;
        ShellEnvironment.Engine.Quit();
    }
}
