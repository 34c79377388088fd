using Harbor.Shell;
using Harbor.Lua;

/// <summary>Clipboard access and a test for Chinese text, for Lua.</summary>
[LuaExport]
public static class stringtool
{
    // The CJK unified ideographs block as far as the scripts' pattern "[一-龻]" reaches.
    const char FirstIdeograph = '\u4E00';
    const char LastIdeograph = '\u9FBB';

    /// <summary>The system clipboard's text.</summary>
    public static string copybuffer
    {
        get => ShellEnvironment.Engine.Host.Clipboard;
        set => ShellEnvironment.Engine.Host.Clipboard = value ?? string.Empty;
    }

    /// <summary>Whether <paramref name="value"/> holds at least one CJK ideograph from U+4E00 to U+9FBB.</summary>
    public static bool haschinese(string? value)
    {
        if (value is null) return false;
        foreach (char c in value)
        {
            if (c is >= FirstIdeograph and <= LastIdeograph) return true;
        }
        return false;
    }
}
