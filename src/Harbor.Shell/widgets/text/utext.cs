using System.Collections;
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;
using Harbor.Lua;
using Managers;

/// <summary>
/// Texts for Lua: content, size, colour, font, best fit and line spacing; freezing a best-fitted text into
/// explicit lines; splitting a long text into pages that each fit; emoji and link clicks; the grey and black
/// display. Each function names its text by node id and node path and does nothing (or returns the empty
/// value) when there is no <see cref="TextEx"/> there. Main thread only.
/// </summary>
[LuaExport]
public static class utext
{
    [LuaHidden]
    public static TextEx? getcomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<TextEx>();

    /// <summary>Every text on the object and below it, inactive ones included.</summary>
    [LuaHidden]
    public static List<TextEx> getcomponentsinchildren(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponentsInChildren<TextEx>(includeInactive: true) ?? [];

    [LuaHidden]
    public static TextEmoji? getemojicom(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<TextEmoji>();

    [LuaHidden]
    public static TextSplit? getsplitcom(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<TextSplit>();

    public static string gettext(int temid, string? tempath) => getcomponent(temid, tempath)?.Content ?? "";

    public static void settext(int temid, string? tempath, string? content)
    {
        if (getcomponent(temid, tempath) is { } text)
            text.Content = content ?? "";
    }

    /// <summary>Sets the text; one frame later, once best fit has chosen a size, keeps that size and hands Lua the text with its wrapped line breaks written out.</summary>
    public static void dofixtext(int temid, string? tempath, string? content, Action<string>? tcallback)
    {
        var text = getcomponent(temid, tempath);
        if (text is null)
        {
            LuaFunction.ReleaseCallback(tcallback);
            return;
        }
        text.Content = content ?? "";
        waitcallback(text, tcallback);
    }

    public static void getrectxy(int temid, string? tempath, ref float temx, ref float temy)
    {
        if (getcomponent(temid, tempath) is not { } text)
            return;
        temx = text.PreferredWidth;
        temy = text.PreferredHeight;
    }

    public static void setbestfitbl(int temid, string? tempath, bool bl)
    {
        if (getcomponent(temid, tempath) is { } text)
            text.ResizeTextForBestFit = bl;
    }

    public static void setbestfitsize(int temid, string? tempath, int min, int max)
    {
        if (getcomponent(temid, tempath) is not { } text)
            return;
        text.ResizeTextMinSize = min;
        text.ResizeTextMaxSize = max;
    }

    public static void setfont(int temid, string? tempath, string? abname, string? assetname)
    {
        var text = getcomponent(temid, tempath);
        if (text is null)
            return;
        if (zxload.addsync(abname, assetname) is Font font)
            text.Font = font;
    }

    public static int getrealsize(int temid, string? tempath) => getcomponent(temid, tempath)?.realFontSize ?? 0;

    public static int getsize(int temid, string? tempath) => getcomponent(temid, tempath)?.FontSize ?? 0;

    public static void setsize(int temid, string? tempath, int temsize)
    {
        if (getcomponent(temid, tempath) is { } text)
            text.FontSize = temsize;
    }

    public static void setcolor(int temid, string? tempath, int temred, int temgreen, int temblue, int temalpha)
    {
        if (getcomponent(temid, tempath) is { } text)
            text.Color = NewColor(temred, temgreen, temblue, temalpha);
    }

    [LuaHidden]
    public static Color NewColor(int red, int green, int blue, int alpha) =>
        new(red * zimage.ByteToUnit, green * zimage.ByteToUnit, blue * zimage.ByteToUnit, alpha * zimage.ByteToUnit);

    public static void setcommoncolor(int temid, string? tempath, int tidx) => getcomponent(temid, tempath)?.SetCommonColor(tidx);

    public static void setlinespace(int temid, string? tempath, float temspace)
    {
        if (getcomponent(temid, tempath) is { } text)
            text.LineSpacing = temspace;
    }

    public static void setraycast(int temid, string? tempath, bool braycast)
    {
        if (getcomponent(temid, tempath) is { } text)
            text.RaycastTarget = braycast;
    }

    public static void clearchildren(int temid, string? tempath)
    {
        foreach (var text in getcomponentsinchildren(temid, tempath))
            text.Content = "";
    }

    /// <summary>Routes clicks on the text's icons, emoji and links to <paramref name="tcallback"/> (event name, node id); nil switches them off.</summary>
    public static void setemojiclick(int temid, string? tempath, Action<string, int>? tcallback)
    {
        var emoji = getemojicom(temid, tempath);
        if (emoji is null)
        {
            LuaFunction.ReleaseCallback(tcallback);
            return;
        }
        emoji.clickEvent = tcallback;
        emoji.RefreshClick(tcallback is not null);
    }

    public static void setgrey(int temid, string? tempath, bool bgrey) => SetMaterial(getcomponent(temid, tempath), bgrey, zimage.GreyMaterial);

    public static void setchildrengrey(int temid, string? tempath, bool bgrey) => SetChildrenMaterial(temid, tempath, bgrey, zimage.GreyMaterial);

    public static void setblack(int temid, string? tempath, bool bblack) => SetMaterial(getcomponent(temid, tempath), bblack, zimage.BlackMaterial);

    public static void setchildrenblack(int temid, string? tempath, bool bblack) => SetChildrenMaterial(temid, tempath, bblack, zimage.BlackMaterial);

    static void SetMaterial(TextEx? text, bool on, string material)
    {
        if (text is not null)
            text.Material = on ? zimage.LoadMaterial(material) : null;
    }

    static void SetChildrenMaterial(int temid, string? tempath, bool on, string materialName)
    {
        var texts = getcomponentsinchildren(temid, tempath);
        if (texts.Count == 0)
            return;
        var material = on ? zimage.LoadMaterial(materialName) : null;
        foreach (var text in texts)
            text.Material = material;
    }

    /// <summary>The pages of <paramref name="content"/> in the text's box as a new Lua sequence; nil without a text.</summary>
    public static LuaTable? getstrlist(int temid, string? tempath, string? content)
    {
        var text = getcomponent(temid, tempath);
        if (text is null || GameCenter.mIns.m_LuaMgr.newTable() is not { } table)
            return null;
        var pages = SplitString(text, content ?? "");
        for (var i = 0; i < pages.Count; i++)
            table.Set(i + 1, pages[i]);
        return table;
    }

    public static void setsplittext(int temid, string? tempath, string? content) => getsplitcom(temid, tempath)?.SetText(content);

    /// <summary>The pages of <paramref name="value"/>: each as much as the text's box shows, in order, together the whole value.</summary>
    [LuaHidden]
    public static List<string> SplitString(Text text, string value)
    {
        var pages = new List<string>();
        var settings = text.GetGenerationSettings(text.GetPixelAdjustedRect().Size);
        var generator = new TextGenerator(FontRegistry.Shared);
        var probe = 0;
        for (var start = 0; start < value.Length;)
        {
            var n = TextFit.Fit(generator, value, start, settings, ref probe);
            pages.Add(value.Substring(start, n));
            start += n;
        }
        return pages;
    }

    /// <summary>Starts the fix routine on the text; an inactive text has no frames to wait, so its callback is let go at once.</summary>
    [LuaHidden]
    public static void waitcallback(TextEx text, Action<string>? tcallback)
    {
        if (!text.SceneObject.ActiveInHierarchy)
        {
            LuaFunction.ReleaseCallback(tcallback);
            return;
        }
        text.StartRoutine(FixText(text, tcallback));
    }

    static IEnumerator FixText(TextEx text, Action<string>? callback)
    {
        try
        {
            yield return null;
            text.ResizeTextForBestFit = false;
            text.FontSize = text.realFontSize;
            callback?.Invoke(text.getfixtext());
        }
        finally
        {
            LuaFunction.ReleaseCallback(callback);
        }
    }
}
