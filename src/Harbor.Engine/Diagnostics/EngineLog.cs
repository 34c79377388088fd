using System.Globalization;
using System.Text;

namespace Harbor.Engine.Diagnostics;

/// <summary>
/// The engine's log: each line goes to standard output (rich-text colours as terminal colours when it is a
/// terminal) and, once <see cref="OpenFile"/> has been called, to a log file with the tags removed.
/// Callable from any thread; a line is written whole under one lock and logging never throws.
/// </summary>
public static class EngineLog
{
    const string TimestampFormat = "yyyy-MM-dd HH:mm:ss.fff";
    static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    static readonly Lock s_gate = new();
    static readonly StringBuilder s_line = new(256);
    static TextWriter s_console = OpenStandardOutput();
    static bool s_consoleColours = !Console.IsOutputRedirected;
    static StreamWriter? s_file;
    static string? s_filePath;

    /// <summary>Raised after a line is written, outside the log's lock, with the message as given.
    /// Exceptions thrown by a handler are swallowed.</summary>
    public static event Action<LogLevel, string>? MessageLogged;

    /// <summary>The full path of the log file being written, or null when the log goes to standard output only.</summary>
    public static string? FilePath
    {
        get
        {
            lock (s_gate)
                return s_filePath;
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an error line with the exception's message and stack, after <paramref name="context"/>
    /// when given.</summary>
    public static void Exception(Exception exception, string? context = null)
    {
        string details;
        try
        {
            details = exception?.ToString() ?? "(no exception)";
        }
        catch (Exception failure)
        {
            // An exception type with a broken ToString must not take the log down with it.
            details = $"{exception!.GetType().FullName}: (its description failed: {failure.Message})";
        }
        Write(LogLevel.Error, context is null ? details : $"{context}: {details}");
    }

    /// <summary>Appends the log to <paramref name="path"/> (creating its folder) from now on, replacing any
    /// file opened before. Returns false, after logging why, when the file cannot be opened.</summary>
    public static bool OpenFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        StreamWriter writer;
        string fullPath;
        try
        {
            fullPath = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(fullPath);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            var stream = new FileStream(fullPath, FileMode.Append, FileAccess.Write, FileShare.Read);
            writer = new StreamWriter(stream, s_utf8);
        }
        catch (Exception exception)
        {
            Error($"Cannot open the log file '{path}': {exception.Message}");
            return false;
        }

        StreamWriter? previous;
        lock (s_gate)
        {
            previous = s_file;
            s_file = writer;
            s_filePath = fullPath;
        }
        Dispose(previous);
        return true;
    }

    /// <summary>Stops writing to the log file and closes it.</summary>
    public static void CloseFile()
    {
        StreamWriter? previous;
        lock (s_gate)
        {
            previous = s_file;
            s_file = null;
            s_filePath = null;
        }
        Dispose(previous);
    }

    /// <summary>Sends the console side of the log to <paramref name="writer"/> instead of standard output.</summary>
    internal static void RedirectConsole(TextWriter writer, bool colours)
    {
        lock (s_gate)
        {
            s_console = writer;
            s_consoleColours = colours;
        }
    }

    internal static void RestoreConsole() => RedirectConsole(OpenStandardOutput(), !Console.IsOutputRedirected);

    static TextWriter OpenStandardOutput()
    {
        // Our own UTF-8 writer: the console's encoding follows the locale, and the shell logs Chinese text.
        return new StreamWriter(Console.OpenStandardOutput(), s_utf8);
    }

    static void Write(LogLevel level, string? message)
    {
        message ??= "";
        lock (s_gate)
        {
            DateTime now = DateTime.Now;
            try
            {
                Compose(level, message, now, s_consoleColours);
                s_console.Write(s_line);
                s_console.Flush();
            }
            catch (Exception)
            {
                // Standard output is gone (closed pipe); the file and observers still get the line.
                s_console = TextWriter.Null;
            }

            if (s_file is not null)
            {
                try
                {
                    Compose(level, message, now, ansi: false);
                    s_file.Write(s_line);
                    s_file.Flush();
                }
                catch (Exception exception)
                {
                    DropFile(exception);
                }
            }
        }
        Raise(level, message);
    }

    static void Compose(LogLevel level, string message, DateTime now, bool ansi)
    {
        s_line.Clear();
        Span<char> timestamp = stackalloc char[TimestampFormat.Length];
        now.TryFormat(timestamp, out int written, TimestampFormat, CultureInfo.InvariantCulture);
        s_line.Append(timestamp[..written]).Append(' ');

        (string prefix, string colour) = level switch
        {
            LogLevel.Error => ("[E]", "\e[31m"),
            LogLevel.Warning => ("[W]", "\e[33m"),
            _ => ("[I]", ""),
        };
        if (ansi && colour.Length > 0)
            s_line.Append(colour).Append(prefix).Append("\e[39m");
        else
            s_line.Append(prefix);
        s_line.Append(' ');

        LogMarkup.Append(s_line, message, ansi);
        s_line.Append(Environment.NewLine);
    }

    // Called under the lock: a log file that cannot be written is reported once and given up.
    static void DropFile(Exception exception)
    {
        try
        {
            Console.Error.WriteLine($"Engine log: writing '{s_filePath}' failed ({exception.Message}); the log file is closed.");
        }
        catch (Exception)
        {
            // Nowhere left to report to.
        }
        StreamWriter? file = s_file;
        s_file = null;
        s_filePath = null;
        Dispose(file);
    }

    static void Dispose(StreamWriter? writer)
    {
        try
        {
            writer?.Dispose();
        }
        catch (Exception)
        {
            // Its buffered bytes are lost either way; the failure was reported when writing.
        }
    }

    static void Raise(LogLevel level, string message)
    {
        Action<LogLevel, string>? handlers = MessageLogged;
        if (handlers is null)
            return;
        foreach (Action<LogLevel, string> handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler(level, message);
            }
            catch (Exception)
            {
                // An observer's fault is its own; the caller of the log must not see it.
            }
        }
    }
}
