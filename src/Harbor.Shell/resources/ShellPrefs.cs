using Harbor.Engine.Storage;

namespace Harbor.Shell;

/// <summary>
/// The engine's preference store of the running shell: "prefs.db" in the persistent data folder, opened on
/// first use and closed when the shell starts again, so every start reads the store of its own data folder.
/// </summary>
public static class ShellPrefs
{
    public const string FileName = "prefs.db";

    static readonly Lock s_gate = new();
    static Prefs? s_store;

    static ShellPrefs()
    {
        ShellEnvironment.Resetting += Close;
    }

    public static Prefs Store
    {
        get
        {
            lock (s_gate)
            {
                if (s_store is null)
                {
                    if (!ShellEnvironment.IsStarted)
                        throw new InvalidOperationException("The preference store needs a started shell: call ShellEnvironment.Start first.");
                    s_store = Prefs.Open(Path.Combine(ShellEnvironment.PersistentDataPath, FileName));
                }
                return s_store;
            }
        }
    }

    static void Close()
    {
        lock (s_gate)
        {
            s_store?.Dispose();
            s_store = null;
        }
    }
}
