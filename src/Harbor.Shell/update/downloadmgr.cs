using System.Globalization;
using Harbor.Lua;
using Managers;

/// <summary>
/// Lua's download batches. A file entry is a Lua array: [1] local path, [2] expected MD5 (may be empty),
/// [3] size, [4] and on: mirror URLs. An entry that is not a table or has fewer than four elements is
/// skipped; a path already in the batch is ignored. The batch starts at once; its number is returned.
/// </summary>
[LuaExport]
public static class downloadmgr
{
    const int EntryFields = 4;

    static DownLoadManager Manager => GameCenter.mIns.m_DownLoadMgr;

    /// <summary>A batch of the entries of <paramref name="tluatab"/>, reporting progress, each file and the end.</summary>
    public static int downfiles(Action<int, long>? progcb, Action<string>? onecb, Action<int, string>? completecb, LuaTable? tluatab)
    {
        var manager = Manager;
        int sequeue = manager.InitDownLoad();
        manager.SetProgressCallback(sequeue, progcb);
        manager.SetCompleteOneFileCallback(sequeue, onecb);
        manager.SetCompleteCallback(sequeue, completecb);
        if (tluatab is not null)
        {
            int count = tluatab.Length;
            for (int i = 1; i <= count; i++)
            {
                object? entry = tluatab.Get(i);
                if (entry is LuaTable table) Join(manager, sequeue, table);
                else (entry as LuaReference)?.Release();
            }
            tluatab.Release();
        }
        manager.StartDownLoad(sequeue);
        return sequeue;
    }

    /// <summary>A batch of the one entry <paramref name="downtab"/>, without a per-file callback.</summary>
    public static int downonefile(Action<int, long>? progcb, Action<int, string>? completecb, LuaTable? downtab)
    {
        var manager = Manager;
        int sequeue = manager.InitDownLoad();
        manager.SetProgressCallback(sequeue, progcb);
        manager.SetCompleteCallback(sequeue, completecb);
        if (downtab is not null) Join(manager, sequeue, downtab);
        manager.StartDownLoad(sequeue);
        return sequeue;
    }

    // Table handles exist for this call only, so each is released once read.
    static void Join(DownLoadManager manager, int sequeue, LuaTable entry)
    {
        var values = new object?[entry.Length];
        for (int i = 0; i < values.Length; i++) values[i] = entry.Get(i + 1);
        entry.Release();
        try
        {
            if (values.Length < EntryFields) return;
            var urls = new List<string>();
            for (int i = EntryFields - 1; i < values.Length; i++)
                if (TextOf(values[i]) is { } url) urls.Add(url);
            manager.JoinDownLoad(sequeue, TextOf(values[0]) ?? string.Empty, TextOf(values[1]) ?? string.Empty, SizeOf(values[2]), [.. urls]);
        }
        finally
        {
            foreach (var value in values) (value as LuaReference)?.Release();
        }
    }

    // Numbers read as text the way Lua writes them; anything else is no text.
    static string? TextOf(object? value) => value switch
    {
        string text => text,
        long whole => whole.ToString(CultureInfo.InvariantCulture),
        double number => number.ToString(CultureInfo.InvariantCulture),
        _ => null,
    };

    static long SizeOf(object? value) => value switch
    {
        long whole => whole,
        double number when double.IsFinite(number) => (long)number,
        string text when long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long parsed) => parsed,
        _ => 0,
    };
}
