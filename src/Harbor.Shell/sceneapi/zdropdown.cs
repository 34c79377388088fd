/*
 * Forwards script calls to the dropdown found by node id and path, looked up afresh on each call.
 * The engine counts options from 0, so indices gain 1 on the way out, callbacks included, and lose
 * 1 on the way in. Range checks run on the script-side index before it is converted.
 */
using Harbor.Engine.UI;
using Harbor.Lua;

/// <summary>
/// Dropdowns for Lua; option indices count from 1 on the Lua side. Missing targets make a call do
/// nothing and getters give 0 or "". Main thread only.
/// </summary>
[LuaExport]
public static class zdropdown
{
    public static Dropdown? getcomponent(int temid, string? tempath) => NodeComponents.Find<Dropdown>(temid, tempath);

    public static void setinteractable(int temid, string? tempath, bool binteractable)
    {
        if (getcomponent(temid, tempath) is { } dropdown)
            dropdown.Interactable = binteractable;
    }

    /// <summary><paramref name="tcallback"/>(index from 1) on every change of the selection.</summary>
    public static void dochangeclick(int temid, string? tempath, Action<int>? tcallback)
    {
        if (getcomponent(temid, tempath) is not { } dropdown)
        {
            // No dropdown will hold the callback, so it is handed to Drop instead of being
            // attached.
            NodeComponents.Drop(tcallback);
            return;
        }
        // A null callback stays null rather than being wrapped, so the lambda never invokes null.
        ubutton.Attach(dropdown.OnValueChanged, tcallback is null ? null : index => tcallback(index + 1));
    }

    /// <summary>
    /// Null text still adds an option, with an empty label, so later indices shift.
    /// </summary>
    public static void additem(int temid, string? tempath, string? stritem) =>
        getcomponent(temid, tempath)?.AddOptions([stritem ?? ""]);

    public static void clearitem(int temid, string? tempath) => getcomponent(temid, tempath)?.ClearOptions();

    public static int getcount(int temid, string? tempath) => getcomponent(temid, tempath)?.Options.Count ?? 0;

    public static string getselectstr(int temid, string? tempath) =>
        getcomponent(temid, tempath) is { } dropdown ? getstrbyindex(temid, tempath, dropdown.Value + 1) : "";

    public static string getstrbyindex(int temid, string? tempath, int temidx)
    {
        var options = getcomponent(temid, tempath)?.Options;
        // With three options, 1 to 3 read entries 0 to 2; 0 and 4 give "".
        return options is not null && temidx >= 1 && temidx <= options.Count ? options[temidx - 1].Text : "";
    }

    public static int getselectindex(int temid, string? tempath) =>
        getcomponent(temid, tempath) is { } dropdown ? dropdown.Value + 1 : 0;

    public static void setselectindex(int temid, string? tempath, int temidx)
    {
        // An index out of range keeps the current selection; an empty list accepts none.
        if (getcomponent(temid, tempath) is { } dropdown && temidx >= 1 && temidx <= dropdown.Options.Count)
            dropdown.Value = temidx - 1;
    }
}
