using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Hosting;

namespace Harbor.Shell;

/// <summary>
/// Starts the shell on an engine: the shell environment, the launch's built-in templates, the launch scene
/// "launchpackage", loaded at once. A failure that makes the game unable to start is kept in
/// <see cref="FatalError"/> and ends the run, so the executable and headless callers get the same one-line reason.
/// A Lua game that does not start is kept in <see cref="StartFailure"/> and shown on the error screen; the
/// run goes on, so a fixed script can be launched again.
/// </summary>
public static class ShellBoot
{
    static ShellBoot()
    {
        ShellEnvironment.Resetting += () =>
        {
            FatalError = null;
            StartFailure = null;
            GameStarted = false;
        };
    }

    /// <summary>Why the game could not start; null while nothing fatal has happened.</summary>
    public static string? FatalError { get; private set; }

    /// <summary>Why the Lua game of the last launch did not start; null once it has started.</summary>
    public static LuaStartFailure? StartFailure { get; private set; }

    /// <summary>Whether the Lua game of the last launch has started (its entry function returned).</summary>
    public static bool GameStarted { get; private set; }

    /// <summary>Raised when a launch's Lua game fails to start, after it was logged and shown.</summary>
    public static event Action<LuaStartFailure>? StartFailed;

    /// <summary>Raised when a launch's Lua game has started.</summary>
    public static event Action? Started;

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

    /// <summary>One error for the log and the crash reporter, the error screen in place of the logo.</summary>
    internal static void GameStartFailed(LuaStartFailure failure)
    {
        GameStarted = false;
        StartFailure = failure;
        EngineLog.Error("The game did not start. " + failure);
        crashtool.luaexception(failure.ToString());
        StartErrorScreen.Show(GameCenter.mIns, failure);
        StartFailed?.Invoke(failure);
    }

    /// <summary>A problem with the game's content that stops it from running as saved (a failed rebuild):
    /// logged and shown on the error screen like a failed start.</summary>
    public static void ReportContentError(string message) => GameStartFailed(new LuaStartFailure(message, null));

    internal static void GameRunning()
    {
        GameStarted = true;
        StartFailure = null;
        Started?.Invoke();
    }
}
