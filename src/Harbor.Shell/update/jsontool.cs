using System.Text;
using Harbor.Lua;

/// <summary>Creates, edits, reads and prints JSON values for Lua. Indices count from 0.</summary>
[LuaExport]
public static class jsontool
{
    public static JsonData newwithempty() => new();

    /// <summary>The parsed value, or a value without a type when the text is not JSON.</summary>
    public static JsonData newwithstring(string? strJson)
    {
        if (strJson is null)
            return new JsonData();
        try
        {
            return JsonData.Parse(strJson);
        }
        catch (Exception)
        {
            return new JsonData();
        }
    }

    public static JsonData newwithbytes(byte[]? byteJson) =>
        newwithstring(byteJson is null ? null : Encoding.UTF8.GetString(byteJson));

    public static string tostring(JsonData? temJson) => temJson is null ? string.Empty : temJson.ToJson();

    public static string tofilestring(JsonData? temJson) =>
        temJson is null ? string.Empty : temJson.ToFileJson(true) ?? string.Empty;

    public static string toluastring(JsonData? temJson) => temJson is null ? string.Empty : temJson.ToLuaJson(string.Empty);

    public static void setkeyval(JsonData? temJson, string temKey, object? temVal)
    {
        if (temJson is not null)
            temJson[temKey] = tojsondata(temVal);
    }

    /// <summary>Wraps a boolean, 32- or 64-bit integer, double or string; a JSON value passes unchanged.</summary>
    public static JsonData? tojsondata(object? objVal) => objVal switch
    {
        null => null,
        JsonData json => json,
        bool flag => new JsonData(flag),
        int number => new JsonData(number),
        long number => new JsonData(number),
        double number => new JsonData(number),
        string text => new JsonData(text),
        _ => throw new ArgumentException($"A {objVal.GetType().Name} cannot be stored in a JSON value.", nameof(objVal)),
    };

    /// <summary>The member <paramref name="temKey"/>; a missing key is an error.</summary>
    public static JsonData? getkeyval(JsonData? temJson, string temKey) => temJson?[temKey];

    public static void addtolist(JsonData? temJson, object? temVal) => temJson?.Add(tojsondata(temVal));

    public static void setindex(JsonData? temJson, int temidx, object? temval)
    {
        if (temJson is not null && temidx >= 0 && temidx < temJson.Count)
            temJson[temidx] = tojsondata(temval);
    }

    public static JsonData? getindex(JsonData? temJson, int temidx) =>
        temJson is not null && temidx >= 0 && temidx < temJson.Count ? temJson[temidx] : null;
}
