using System.Globalization;
using Harbor.Engine.Diagnostics;
using Harbor.Lua;

/// <summary>
/// The log of the shell and of Lua. Three switches gate the shell's own lines; Lua's lines always pass.
/// Callable from any thread (the download and network threads log through it); never throws.
/// </summary>
[LuaExport]
public static class zxlogger
{
    public static bool enablecsmsg = true;
    public static bool enablecswarning = true;
    public static bool enablecserror = true;

    public static void lualoginfo(object? message) => EngineLog.Info(TextOf(message));

    public static void lualogwarning(object? message) => EngineLog.Warning(TextOf(message));

    public static void lualogerror(object? message) => EngineLog.Error(TextOf(message));

    public static void log(object? message)
    {
        if (enablecsmsg) EngineLog.Info(TextOf(message));
    }

    public static void logwarning(object? message)
    {
        if (enablecswarning) EngineLog.Warning(TextOf(message));
    }

    public static void logerror(object? message)
    {
        if (enablecserror) EngineLog.Error(TextOf(message));
    }

    public static void logformat(string format, params object?[] args)
    {
        if (enablecsmsg) EngineLog.Info(Format(format, args));
    }

    public static void logerrorformat(string format, params object?[] args)
    {
        if (enablecserror) EngineLog.Error(Format(format, args));
    }

    // Written like its sisters, gated by the warning switch: the resource manager's loading warnings come
    // through here and are worth seeing.
    public static void logwarningformat(string format, params object?[] args)
    {
        if (enablecswarning) EngineLog.Warning(Format(format, args));
    }

    static string TextOf(object? message)
    {
        try
        {
            return message?.ToString() ?? "null";
        }
        catch (Exception failure)
        {
            // A message whose text form fails still leaves a trace instead of failing its caller.
            return $"{message!.GetType().FullName} (its text form failed: {failure.Message})";
        }
    }

    static string Format(string? format, object?[]? args)
    {
        if (format is null) return "null";
        if (args is null || args.Length == 0) return format;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            // A broken format is the caller's slip; keep the line rather than lose it.
            return format + " " + string.Join(", ", args.Select(TextOf));
        }
    }
}
