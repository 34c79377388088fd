using System.Globalization;
using System.Net;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Hosting;
using Harbor.Engine.Storage;
using Harbor.Lua;
using Harbor.Shell;

/// <summary>
/// Small values the game keeps on the device, in the engine's preference store. Int, bool, long and string
/// values carry a check value beside them (a digest of the value with a private string and one of forty table
/// strings, and the index of the table string), so a value edited outside the game reads as its default.
/// Nothing is enciphered. Floats are stored without a check. Main thread only.
/// </summary>
[LuaExport]
public static class datatool
{
    const string CheckSuffix = "_encryption_check";
    const string IndexSuffix = "_used_key";
    const string IntTag = "int";
    const string StringTag = "string";

    // The check strings are built-in keys kept in the settings file rather than in the code; a store stays
    // readable only while they never change.
    const string SettingsSection = "datatool";
    const string PrivateKeySetting = "privateKey";
    const string KeysSetting = "keys";
    const int KeyCount = 40;

    static CheckStrings? s_checkStrings;

    static datatool()
    {
        ShellEnvironment.Resetting += () => s_checkStrings = null;
    }

    static Prefs Store => ShellPrefs.Store;

    public static void setint(string? key, int value)
    {
        if (key is null) return;
        var checks = RequireChecks(key);
        // The value and its companions are one commit, so a crash never leaves a value beside an old check.
        Store.Batch(() =>
        {
            Store.SetInt(key, value);
            SaveEncryption(key, IntTag, IntText(value), checks);
        });
    }

    public static int getint(string? key, int defaultVal)
    {
        if (key is null) return defaultVal;
        int value = Store.GetInt(key, defaultVal);
        return CheckEncryption(key, IntTag, IntText(value)) ? value : defaultVal;
    }

    public static int getdefaultint(string? key) => getint(key, 0);

    public static void setbool(string? key, bool value) => setint(key, value ? 1 : 0);

    public static bool getbool(string? key, bool defaultVal) => getint(key, defaultVal ? 1 : 0) == 1;

    public static bool getdefaultbool(string? key) => getbool(key, false);

    public static void setstring(string? key, string? value)
    {
        if (key is null) return;
        value ??= string.Empty;
        var checks = RequireChecks(key);
        Store.Batch(() =>
        {
            Store.SetString(key, WebUtility.UrlEncode(value));
            SaveEncryption(key, StringTag, value, checks);
        });
    }

    public static string? getstring(string? key, string? defaultVal)
    {
        if (key is null) return defaultVal;
        string? value = WebUtility.UrlDecode(Store.GetString(key, defaultVal!));
        return value is not null && CheckEncryption(key, StringTag, value) ? value : defaultVal;
    }

    public static string? getdefaultstring(string? key) => getstring(key, string.Empty);

    public static void setlong(string? key, long value) => setstring(key, value.ToString(CultureInfo.InvariantCulture));

    public static long getlong(string? key, long defaultVal)
    {
        string? text = getstring(key, defaultVal.ToString(CultureInfo.InvariantCulture));
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value) ? value : defaultVal;
    }

    public static long getdefaultlong(string? key) => getlong(key, 0);

    public static void setfloat(string? key, float value)
    {
        if (key is null) return;
        Store.SetFloat(key, value);
    }

    public static float getfloat(string? key, float defaultVal) => key is null ? defaultVal : Store.GetFloat(key, defaultVal);

    public static float getdefaultfloat(string? key) => getfloat(key, 0f);

    public static void cleardata(string? key) => DeleteKey(key);

    public static void DeleteKey(string? key)
    {
        if (key is null) return;
        Store.Batch(() =>
        {
            Store.DeleteKey(key);
            Store.DeleteKey(key + CheckSuffix);
            Store.DeleteKey(key + IndexSuffix);
        });
    }

    /// <summary>Empties the whole preference store, entries other parts of the shell keep there included.</summary>
    public static void clearall() => Store.DeleteAll();

    public static bool HasKey(string? key) => key is not null && Store.HasKey(key);

    /// <summary>Stores the check value of <paramref name="value"/> with a freshly drawn table index.</summary>
    public static void SaveEncryption(string? key, string? type, string? value)
    {
        if (key is null) return;
        var checks = RequireChecks(key);
        Store.Batch(() => SaveEncryption(key, type, value, checks));
    }

    static void SaveEncryption(string key, string? type, string? value, CheckStrings checks)
    {
        int index = Random.Shared.Next(KeyCount);
        Store.SetString(key + CheckSuffix, checks.Digest(type, value, index));
        Store.SetInt(key + IndexSuffix, index);
    }

    /// <summary>Whether the stored check value is the one of <paramref name="value"/>.</summary>
    public static bool CheckEncryption(string? key, string? type, string? value)
    {
        if (key is null || Checks() is not { } checks) return false;
        int index = Store.GetInt(key + IndexSuffix, 0);
        if (index is < 0 or >= KeyCount) return false;
        string checkKey = key + CheckSuffix;
        return Store.HasKey(checkKey) && Store.GetString(checkKey, string.Empty) == checks.Digest(type, value, index);
    }

    static string IntText(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Logs, once per start, when the settings lack the check strings; the launch calls it so the problem shows
    /// before the game's first write.
    /// </summary>
    public static void CheckSettings() => Checks();

    // Read once per start. Without them no check value can be made: checked reads answer their defaults.
    static CheckStrings? Checks()
    {
        s_checkStrings ??= LoadCheckStrings(ShellEnvironment.Settings);
        return s_checkStrings.IsUsable ? s_checkStrings : null;
    }

    // A value stored without its check would read as the default and hide the checked value it replaced, so
    // without the check strings a checked write is refused: a Lua error in the calling script.
    static CheckStrings RequireChecks(string key) => Checks() ?? throw new InvalidOperationException(
        $"datatool cannot store the checked value '{key}': the settings lack '{SettingsSection}.{s_checkStrings!.Missing}' " +
        $"(the check strings of protected preferences). Nothing was stored.");

    static CheckStrings LoadCheckStrings(Settings settings)
    {
        settings.TryGetSection(SettingsSection, out Settings section);
        string privateKey = section.GetString(PrivateKeySetting, string.Empty);
        string[] keys = section.GetStringArray(KeysSetting);
        if (privateKey.Length > 0 && keys.Length == KeyCount && keys.All(k => k.Length > 0))
            return new CheckStrings(privateKey, keys, Missing: null);
        string missing = privateKey.Length == 0 ? PrivateKeySetting : KeysSetting;
        EngineLog.Error($"The settings lack '{SettingsSection}.{missing}' (the check strings of protected preferences: " +
            $"'{PrivateKeySetting}' and {KeyCount} non-empty '{KeysSetting}'): protected values cannot be stored and read as their defaults.");
        return new CheckStrings(string.Empty, [], missing);
    }

    /// <param name="Missing">The setting that is missing or wrong, null when the strings are usable.</param>
    sealed record CheckStrings(string PrivateKey, string[] Keys, string? Missing)
    {
        public bool IsUsable => Missing is null;

        public string Digest(string? type, string? value, int index) =>
            filetool.getstringmd5(type + "_" + PrivateKey + "_" + Keys[index] + "_" + value);
    }
}
