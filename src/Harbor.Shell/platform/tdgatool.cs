using System.Globalization;
using Harbor.Engine.Platform;
using Harbor.Lua;
using Harbor.Shell;

/// <summary>
/// Lua's game analytics: the app's analytics run, the player's profile, payments, virtual currency, items,
/// missions and custom events, each passed to the analytics SDK. Starting, ending, custom events and the
/// device id absorb the SDK's failures; the other calls let them reach Lua. On a platform without an
/// analytics SDK every call does nothing.
/// </summary>
[LuaExport]
public static class tdgatool
{
    const string DeviceIdParameter = "DeviceId";

    /// <summary>The current player's profile; null until <see cref="setprofileid"/>.</summary>
    public static IAnalyticsProfile? mprofile;

    static tdgatool()
    {
        ShellEnvironment.Resetting += () => mprofile = null;
    }

    static IAnalytics? Sdk => PlatformServices.For(ShellEnvironment.Engine).Analytics;

    public static void onstart(string? key, string? channelid) => Absorb(sdk => sdk.Start(key ?? string.Empty, channelid ?? string.Empty));

    public static void onend() => Absorb(static sdk => sdk.End());

    public static void setprofileid(string? userid)
    {
        if (Sdk is { } sdk) mprofile = sdk.SelectProfile(userid ?? string.Empty);
    }

    public static void setprofiletype(int usertype) => mprofile?.SetAccountType(usertype);

    public static void setserver(string? server) => mprofile?.SetGameServer(server ?? string.Empty);

    public static void setname(string? username) => mprofile?.SetName(username ?? string.Empty);

    public static void setlevel(int userlevel) => mprofile?.SetLevel(userlevel);

    public static void setgender(int usergender) => mprofile?.SetGender(usergender);

    public static void setage(int userage) => mprofile?.SetAge(userage);

    public static void onchargerequest(string? orderid, string? iapId, double currencyamount, string? currencytype, double virtualamount, string? paymenttype) =>
        Sdk?.ChargeRequest(orderid ?? string.Empty, iapId ?? string.Empty, currencyamount, currencytype ?? string.Empty, virtualamount, paymenttype ?? string.Empty);

    public static void onchargesuccess(string? orderid) => Sdk?.ChargeSuccess(orderid ?? string.Empty);

    public static void onreward(double currencyamount, string? reason) => Sdk?.Reward(currencyamount, reason ?? string.Empty);

    public static void onpurchase(string? itemname, int itemnumber, double priceinvirtualcurrency) =>
        Sdk?.Purchase(itemname ?? string.Empty, itemnumber, priceinvirtualcurrency);

    public static void onuse(string? itemname, int itemnumber) => Sdk?.Use(itemname ?? string.Empty, itemnumber);

    public static void fightbegin(string? missionid) => Sdk?.MissionBegin(missionid ?? string.Empty);

    public static void fightcomplete(string? missionid) => Sdk?.MissionCompleted(missionid ?? string.Empty);

    public static void fightfailed(string? missionid, string? cause) => Sdk?.MissionFailed(missionid ?? string.Empty, cause ?? string.Empty);

    /// <summary>
    /// A custom event. Each element of <paramref name="tluatab"/> that is a pair {key, value} (a table whose
    /// only entries are 1 and 2) becomes a parameter; other elements are skipped. "DeviceId" is added. A key
    /// given twice, or a "DeviceId" of the script's own, drops the event.
    /// </summary>
    public static void onevent(string? eventid, LuaTable? tluatab) => Absorb(sdk =>
    {
        var parameters = new Dictionary<string, object>();
        int length = tluatab?.Length ?? 0;
        for (int i = 1; i <= length; i++)
        {
            if (tluatab!.Get(i) is not LuaTable element) continue;
            bool isPair = element.Count == 2;
            object? key = isPair ? element.Get(1) : null;
            object? value = isPair ? element.Get(2) : null;
            element.Release();
            if (key is not null && value is not null)
                parameters.Add(TextOf(key), PlainValue(value));
            else
                ReleaseHandle(key ?? value);
        }
        parameters.Add(DeviceIdParameter, getdeviceid());
        sdk.Event(eventid ?? string.Empty, parameters);
    });

    public static string getdeviceid()
    {
        try
        {
            return Sdk?.GetDeviceId() ?? string.Empty;
        }
        catch (Exception)
        {
            return string.Empty;
        }
    }

    // An invalid parameter map (a key given twice) fails the same way as the SDK would: silently.
    static void Absorb(Action<IAnalytics> call)
    {
        if (Sdk is not { } sdk) return;
        try
        {
            call(sdk);
        }
        catch (Exception)
        {
            // These calls never trouble the game.
        }
    }

    // Values the SDK takes as they are; tables, functions and handles go as their text.
    static object PlainValue(object value) => value is long or double or string or bool ? value : TextOf(value);

    static string TextOf(object value) => value switch
    {
        string text => text,
        long number => number.ToString(CultureInfo.InvariantCulture),
        double number => number.ToString("R", CultureInfo.InvariantCulture),
        bool flag => flag ? "true" : "false",
        LuaTable table => Released(table, "table"),
        LuaFunction function => Released(function, "function"),
        _ => value.ToString() ?? string.Empty,
    };

    static string Released(LuaReference reference, string text)
    {
        reference.Release();
        return text;
    }

    static void ReleaseHandle(object? value) => (value as LuaReference)?.Release();
}
