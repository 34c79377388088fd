/*
 * Forwards script calls to the envelope component found by node id and child path, looking it up
 * afresh on each call, so no reference is kept between calls.
 */
using Harbor.Lua;

/// <summary>Lua's access to an <see cref="EnvelopeAnimation"/>; without one at the target a call does nothing. Main thread only.</summary>
[LuaExport]
public static class uenvelopeani
{
    public static EnvelopeAnimation? getcomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<EnvelopeAnimation>();

    public static void setanitime(int temid, string? tempath, float time) => getcomponent(temid, tempath)?.SetAniTime(time);

    public static void playopen(int temid, string? tempath, Action? callback)
    {
        // Without a component nothing would call the callback, so it goes to CallbackSlot.Refuse,
        // with null because no other callback is held here.
        if (getcomponent(temid, tempath) is { } envelope)
            envelope.PlayOpen(callback);
        else
            CallbackSlot.Refuse(callback, null);
    }

    public static void playclose(int temid, string? tempath, Action? callback)
    {
        if (getcomponent(temid, tempath) is { } envelope)
            envelope.PlayClose(callback);
        else
            CallbackSlot.Refuse(callback, null);
    }
}
