using Harbor.Engine.Core;
using Harbor.Shell.Tests.Widgets.Input;

namespace Harbor.Shell.Tests.SceneApi.Wrappers;

/// <summary>Every wrapper of the family on a node that is not there, a path to nowhere and a node without
/// the component: no error, and the empty result.</summary>
public sealed class MissingComponentTests : IDisposable
{
    readonly InputShell _shell = new();

    public void Dispose() => _shell.Dispose();

    public static TheoryData<string> Targets => ["999, nil", "bare, 'nowhere'", "bare, nil"];

    // Each call with its empty result as Lua prints it ("" for none).
    static readonly (string Call, string Empty)[] s_calls =
    [
        ("ubutton.getinteractable(T)", "false"), ("ubutton.getcomponent(T)", "nil"), ("ubutton.doclick(T, f)", ""),
        ("ubutton.dopress(T, f)", ""), ("ubutton.setpassevent(T, true)", ""), ("ubutton.dellisteners(T)", ""),
        ("udragoperate.getcomponent(T)", "nil"), ("udragoperate.onstart(T, f)", ""), ("udragoperate.setscrollvalue(T, 1, nil, 0)", ""),
        ("udragoperate.setscrollenable(T, false)", ""),
        ("zanimation.isplaying(T, 'a')", "false"), ("zanimation.doplay(T)", ""), ("zanimation.setspeed(T, 'a', 2)", ""),
        ("zanimator.getlength(T, 'a')", "0"), ("zanimator.getisloop(T, 'a')", "false"), ("zanimator.getspeed(T)", "0.0"),
        ("#zanimator.getallaniname(T)", "0"), ("zanimator.getcurrentplaytime(T)", "0.0"), ("zanimator.checkover(T)", "true"),
        ("zanimator.setcontroller(T, 'nobundle', 'none')", ""), ("zanimator.playanimation(T, 'a', 1)", ""),
        ("zanimator.playatpoint(T, 'a', 0.5)", ""), ("zanimator.setplaymode(T, 1)", ""),
        ("zaudiosource.getaudiolength(T)", "0.0"), ("zaudiosource.getaudioname(T)", ""), ("zaudiosource.doplay(T)", ""),
        ("zaudiosource.playoneshot(T, 'nobundle', 'none', 1)", ""), ("zaudiosource.setpitch(T, -1)", ""),
        ("zboxcollider.getsize(T, 1, 2, 3)", "1.0 2.0 3.0"), ("zboxcollider.getcenter(T, 1, 2, 3)", "1.0 2.0 3.0"),
        ("zboxcollider.setrigbodymass(T, 2)", ""), ("zboxcollider.destroyrigidbody(T, true)", ""),
        ("zcamera.getfieldofview(T)", "0.0"), ("zcamera.getorthographicsize(T)", "0.0"), ("#zcamera.getchildren(T)", "0"),
        ("zcamera.shootray_check(T, -1, 1, 1, 4, 5, 6)", "-1 4.0 5.0 6.0"), ("zcamera.worldtoscreenpoint(T, 0, 0, 0, 4, 5, 6)", "4.0 5.0 6.0"),
        ("zcanvas.setsortingorder(T, 2)", ""), ("zcanvas.seteventcamera(T, 999)", ""), ("zcanvas.getcameracomponent(T)", "nil"),
        ("zcanvasgroup.setalpha(T, 9)", ""), ("zcanvasscaler.setmatchwidthorheight(T, 1)", ""),
        ("zdropdown.getcount(T)", "0"), ("zdropdown.getselectindex(T)", "0"), ("zdropdown.getselectstr(T)", ""),
        ("zdropdown.getstrbyindex(T, 1)", ""), ("zdropdown.dochangeclick(T, f)", ""), ("zdropdown.additem(T, 'x')", ""),
        ("zhorizontallayoutgroup.setlayoutpadding(T, 1, 2, 3, 4)", ""),
        ("zinputfield.gettext(T)", ""), ("zinputfield.gettip(T)", ""), ("zinputfield.getlength(T)", "0"),
        ("zinputfield.getcurinputlength(T)", "0"), ("zinputfield.getlimitcomponent(T)", "nil"),
        ("zinputfield.setinputoverlength(T, f)", ""), ("zinputfield.docendclick(T, f)", ""),
        ("zlayoutelement.setlayoutlementmaxwidth(T, 5)", ""),
        ("zscrollview.getscrollrectverticalvalue(T)", "0.0"), ("zscrollview.getscrollbarvalue(T)", "0.0"),
        ("zscrollview.getexcomponent(T)", "nil"), ("zscrollview.dochangeclick(T, f)", ""), ("zscrollview.ondrag(T, f)", ""),
        ("zscrollview.setscrollpos(T, 0.5, 0.5)", ""), ("zscrollview.stopmovement(T)", ""),
        ("zslider.getvalue(T)", "0.0"), ("zslider.getexcomponent(T)", "nil"), ("zslider.onexdragend(T, f)", ""),
        ("zslider.setmax(T, 3)", ""),
        ("ztoggle.getstate(T)", "false"), ("ztoggle.setgraphic(T, 999, nil)", ""), ("ztoggle.setgroup(T, 999, nil)", ""),
        ("ztoggle.closechangeclick(T)", ""), ("ztoggle.setallowswitchoff(T, true)", ""),
        ("zvideoplayer.isplaying(T)", "false"), ("zvideoplayer.setvideo(T, 'nobundle', 'none')", ""), ("zvideoplayer.doplay(T)", ""),
    ];

    [Theory]
    [MemberData(nameof(Targets))]
    public void Every_call_does_nothing_and_gives_its_empty_result(string target)
    {
        _shell.Id(new SceneObject(_shell.Engine, "bare"), "bare");
        _shell.Lua.Run("f = function() error('must not run') end");
        var wrong = new List<string>();
        foreach (var (call, empty) in s_calls)
        {
            string lua = call.Replace("T", target, StringComparison.Ordinal);
            _shell.Lua.Run($"__r = table.pack({lua}) for i = 1, __r.n do __r[i] = tostring(__r[i]) end __s = table.concat(__r, ' ')");
            string got = (string)_shell.Lua.Env.GetGlobal("__s")!;
            if (got != empty)
                wrong.Add($"{lua} gave \"{got}\", not \"{empty}\"");
        }
        Assert.Empty(wrong);
        Assert.Empty(_shell.Lua.ScriptErrors);
    }
}
