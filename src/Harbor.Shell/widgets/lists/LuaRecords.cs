using Harbor.Lua;

/// <summary>
/// Reads the records the list widgets are given: a Lua sequence of tables. A record is fetched as a
/// fresh handle for one call into Lua and released right after, so the views hold no handle per record.
/// </summary>
internal static class LuaRecords
{
    public static int Count(LuaTable? records) => records is { IsReleased: false } ? records.Length : 0;

    /// <summary>Record <paramref name="index"/> (0-based) when it is a table, else null; the caller releases it.</summary>
    public static LuaTable? Take(LuaTable? records, int index)
    {
        if (records is not { IsReleased: false } || index < 0)
            return null;
        var value = records.Get(index + 1);
        if (value is LuaTable table)
            return table;
        (value as LuaReference)?.Release();
        return null;
    }

    /// <summary>Keeps <paramref name="records"/>, releasing the handle held before unless it is the same one.</summary>
    public static void Replace(ref LuaTable? field, LuaTable? records)
    {
        if (!ReferenceEquals(field, records))
            field?.Release();
        field = records;
    }
}
