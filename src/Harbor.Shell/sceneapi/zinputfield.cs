using Harbor.Engine.UI;
using Harbor.Lua;

/// <summary>
/// Input fields for Lua, with the display-unit lengths of their <see cref="InputLimit"/> companion.
/// Missing targets make a call do nothing; texts read "" and lengths 0. Main thread only.
/// </summary>
[LuaExport]
public static class zinputfield
{
    public static InputField? getcomponent(int temid, string? tempath) => NodeComponents.Find<InputField>(temid, tempath);

    public static void setinteractable(int temid, string? tempath, bool binteractable)
    {
        if (getcomponent(temid, tempath) is { } field)
            field.Interactable = binteractable;
    }

    public static string gettext(int temid, string? tempath) => getcomponent(temid, tempath)?.Text ?? "";

    public static void settext(int temid, string? tempath, string? content)
    {
        if (getcomponent(temid, tempath) is { } field)
            field.Text = content ?? "";
    }

    /// <summary>The placeholder's text when the placeholder is a text graphic; "" otherwise.</summary>
    public static string gettip(int temid, string? tempath) =>
        getcomponent(temid, tempath)?.Placeholder is ITextTarget tip ? tip.Text : "";

    public static void settip(int temid, string? tempath, string? content)
    {
        if (getcomponent(temid, tempath)?.Placeholder is ITextTarget tip)
            tip.Text = content ?? "";
    }

    /// <summary>Character limit in UTF-16 units; 0 (or less) for none.</summary>
    public static void setcharactlimit(int temid, string? tempath, int num)
    {
        if (getcomponent(temid, tempath) is { } field)
            field.CharacterLimit = num;
    }

    public static void dochangeclick(int temid, string? tempath, Action<string>? tcallback) =>
        ubutton.Attach(getcomponent(temid, tempath)?.OnValueChanged, tcallback);

    public static void docendclick(int temid, string? tempath, Action<string>? tcallback) =>
        ubutton.Attach(getcomponent(temid, tempath)?.OnEndEdit, tcallback);

    /// <summary>The companion, hooked to its field at once if its first frame has not come yet.</summary>
    public static InputLimit? getlimitcomponent(int temid, string? tempath)
    {
        var limit = NodeComponents.Find<InputLimit>(temid, tempath);
        limit?.Attach();
        return limit;
    }

    public static int getlength(int temid, string? tempath) =>
        getlimitcomponent(temid, tempath) is not null ? InputLimit.CheckLength(getcomponent(temid, tempath)?.Text) : 0;

    public static int getcurinputlength(int temid, string? tempath) => getlimitcomponent(temid, tempath)?.currentLength ?? 0;

    public static void setinputoverlength(int temid, string? tempath, Action? tcallback)
    {
        if (getlimitcomponent(temid, tempath) is not { } limit)
        {
            NodeComponents.Drop(tcallback);
            return;
        }
        if (!ReferenceEquals(limit.overLengthEvent, tcallback))
            LuaFunction.ReleaseCallback(limit.overLengthEvent);
        limit.overLengthEvent = tcallback;
    }
}
