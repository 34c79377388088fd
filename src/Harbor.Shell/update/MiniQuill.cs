using System.Globalization;

/// <summary>
/// Tolerant conversions of JSON values to plain types, for records whose numbers may arrive as numbers or as
/// strings. A null value gives the type's zero value or "".
/// </summary>
public static class MiniQuill
{
    const string EmptyDateText = "1990-10-10 00:00:00";
    const int DateTimeTextLength = 19;
    const int DateTextLength = 10;
    static readonly CultureInfo s_dateCulture = CultureInfo.GetCultureInfo("en-US");

    public static string ToString(JsonData? value) => value?.ToString() ?? string.Empty;

    public static short ToInt16(JsonData? value) =>
        value is null ? (short)0 : short.Parse(value.ToString(), CultureInfo.CurrentCulture);

    public static int ToInt32(JsonData? value) =>
        value is null ? 0 : int.Parse(value.ToString(), CultureInfo.CurrentCulture);

    public static long ToInt64(JsonData? value) =>
        value is null ? 0L : long.Parse(value.ToString(), CultureInfo.CurrentCulture);

    public static double ToDouble(JsonData? value) =>
        value is null ? 0.0 : double.Parse(value.ToString(), CultureInfo.CurrentCulture);

    public static float ToSingle(JsonData? value) =>
        value is null ? 0f : float.Parse(value.ToString(), CultureInfo.CurrentCulture);

    /// <summary>An integer is true only when it is 1; anything else must be the JSON literal true or false.
    /// Integers of either width count: Lua's numbers become 64-bit values.</summary>
    public static bool ToBoolean(JsonData? value)
    {
        if (value is null)
            return false;
        if (value.Type is JsonType.Int or JsonType.Long)
            return value.GetLong() == 1;
        return bool.Parse(value.ToJson());
    }

    /// <summary>"yyyy-MM-dd" or "yyyy-MM-dd HH:mm:ss" (longer texts are cut); the current time when the text
    /// is not such a date.</summary>
    public static DateTime ToDate(JsonData? value)
    {
        if (value is null)
            return DateTime.MinValue;
        DateTime fallback = DateTime.Now;
        string text = value.ToString();
        if (text.Length == 0)
            text = EmptyDateText;
        else if (text.Length > DateTimeTextLength)
            text = text[..DateTimeTextLength];
        string format = text.Length <= DateTextLength ? "yyyy-MM-dd" : "yyyy-MM-dd HH:mm:ss";
        return DateTime.TryParseExact(text, format, s_dateCulture, DateTimeStyles.AllowWhiteSpaces, out DateTime date)
            ? date
            : fallback;
    }
}
