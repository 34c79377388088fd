using Harbor.Engine.Core;
using Harbor.Shell;
using Harbor.Lua;

/// <summary>Connects the crash-reporting service and forwards Lua errors to it. Main thread only.</summary>
[LuaExport]
public static class crashtool
{
    const string LuaExceptionTitle = "Lua_EX";
    const string LuaLanguage = "lua";

    static CrashReportAgent? _inst;

    static crashtool()
    {
        ShellEnvironment.Resetting += () => _inst = null;
    }

    /// <summary>The service's component, on an object of its own that survives scene loads.</summary>
    public static CrashReportAgent mIns
    {
        get
        {
            if (_inst is { IsAlive: true }) return _inst;
            var engine = ShellEnvironment.Engine;
            var holder = new SceneObject(engine, nameof(CrashReportAgent));
            engine.Scenes.MarkPersistent(holder);
            _inst = holder.AddComponent<CrashReportAgent>();
            return _inst;
        }
    }

    /// <summary>Stores the key and channel the service starts with. The shell runs as the Android build on
    /// every platform, so the Android key is the one used.</summary>
    public static void onstart(string ioskey, string androidkey, string tchannelid)
    {
        var agent = mIns;
        agent.AppKey = androidkey ?? "";
        agent.ChannelId = tchannelid ?? "";
    }

    /// <summary>Reports a script error; empty texts are ignored.</summary>
    public static void luaexception(string err)
    {
        if (string.IsNullOrEmpty(err)) return;
        mIns.ReportException(LuaExceptionTitle, err, LuaLanguage);
    }
}
