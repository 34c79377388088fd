using Harbor.Engine.Diagnostics;
using Harbor.Engine.Storage;
using Harbor.Shell.Tests.Platform;

namespace Harbor.Shell.Tests.Storage;

public sealed class DatatoolTests : IDisposable
{
    readonly PlatformShell _shell = new();

    public void Dispose() => _shell.Dispose();

    static Prefs Store => ShellPrefs.Store;

    public static TheoryData<string> Strings => new()
    {
        "",
        "plain",
        "a b  c",
        "fish & chips",
        "中文 设置 & 空格",
        "100% + 50% = ?",
        "line\nbreak\ttab",
        "emoji 🙂",
    };

    [Theory]
    [MemberData(nameof(Strings))]
    public void Strings_round_trip_and_are_stored_escaped(string value)
    {
        datatool.setstring("name", value);

        Assert.Equal(value, datatool.getstring("name", "default"));
        string stored = Store.GetString("name", "?");
        Assert.DoesNotContain(' ', stored);
        Assert.DoesNotContain('&', stored);
        Assert.All(stored, c => Assert.True(c < 128, $"'{c}' is stored unescaped"));
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(-1L)]
    [InlineData(9007199254740993L)] // 2^53 + 1, which a double cannot hold
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    public void Longs_round_trip_exactly(long value)
    {
        datatool.setlong("big", value);

        Assert.Equal(value, datatool.getlong("big", 7));
        Assert.Equal(value, datatool.getdefaultlong("big"));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(0)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Ints_round_trip(int value)
    {
        datatool.setint("count", value);

        Assert.Equal(value, datatool.getint("count", 42));
        Assert.Equal(value, datatool.getdefaultint("count"));
    }

    [Fact]
    public void Bools_are_ints_and_only_one_reads_as_true()
    {
        datatool.setbool("on", true);
        datatool.setbool("off", false);
        datatool.setint("two", 2);

        Assert.True(datatool.getbool("on", false));
        Assert.False(datatool.getbool("off", true));
        Assert.False(datatool.getbool("two", true));
        Assert.Equal(1, datatool.getint("on", 0));
        Assert.True(datatool.getbool("missing", true));
        Assert.False(datatool.getdefaultbool("missing"));
    }

    [Fact]
    public void Floats_are_stored_without_a_check()
    {
        datatool.setfloat("volume", 0.75f);
        Store.SetFloat("volume", 0.25f);

        Assert.Equal(0.25f, datatool.getfloat("volume", 1f));
        Assert.False(Store.HasKey("volume_encryption_check"));
        Assert.Equal(1f, datatool.getfloat("missing", 1f));
        Assert.Equal(0f, datatool.getdefaultfloat("missing"));
    }

    [Fact]
    public void The_check_value_is_the_digest_of_tag_private_string_table_string_and_value()
    {
        datatool.setint("count", 5);
        datatool.setstring("name", "a b");

        int intIndex = Store.GetInt("count_used_key", -1);
        int stringIndex = Store.GetInt("name_used_key", -1);
        Assert.InRange(intIndex, 0, 39);
        Assert.InRange(stringIndex, 0, 39);
        Assert.Equal(filetool.getstringmd5($"int_{PlatformShell.PrivateKey}_{PlatformShell.CheckKeys[intIndex]}_5"), Store.GetString("count_encryption_check", ""));
        Assert.Equal(filetool.getstringmd5($"string_{PlatformShell.PrivateKey}_{PlatformShell.CheckKeys[stringIndex]}_a b"), Store.GetString("name_encryption_check", ""));
        Assert.Matches("^[0-9a-f]{32}$", Store.GetString("count_encryption_check", ""));
    }

    public static TheoryData<string, Action> Tampering => new()
    {
        { "value changed", () => Store.SetInt("count", 6) },
        { "check value changed", () => Store.SetString("count_encryption_check", new string('0', 32)) },
        { "check value removed", () => Store.DeleteKey("count_encryption_check") },
        { "index moved", () => Store.SetInt("count_used_key", (Store.GetInt("count_used_key", 0) + 1) % 40) },
        { "index out of range", () => Store.SetInt("count_used_key", 40) },
        { "index negative", () => Store.SetInt("count_used_key", -1) },
        { "check value of a string", () => datatool.SaveEncryption("count", "string", "5") },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void A_value_changed_behind_the_stores_back_reads_as_the_default_and_is_left_alone(string change, Action tamper)
    {
        datatool.setint("count", 5);
        tamper();
        var before = (Store.GetInt("count", -7), Store.GetString("count_encryption_check", "-"), Store.GetInt("count_used_key", -7));

        Assert.True(datatool.getint("count", 0) == 0, change);
        Assert.Equal(before, (Store.GetInt("count", -7), Store.GetString("count_encryption_check", "-"), Store.GetInt("count_used_key", -7)));
    }

    [Fact]
    public void A_value_read_as_another_type_fails_its_check()
    {
        datatool.setstring("five", "5");
        datatool.setint("six", 6);

        // The same digits stored as an int under the string's check value.
        Store.SetInt("five", 5);
        Assert.Equal(-1, datatool.getint("five", -1));
        Assert.Equal("d", datatool.getstring("six", "d"));
        Assert.Equal(9, datatool.getlong("six", 9));
    }

    [Fact]
    public void A_long_whose_text_is_not_a_number_reads_as_the_default()
    {
        datatool.setstring("big", "12x");

        Assert.Equal(7, datatool.getlong("big", 7));
    }

    [Fact]
    public void Deleting_a_key_removes_its_value_and_both_companions()
    {
        datatool.setint("count", 5);
        datatool.setfloat("volume", 0.5f);

        datatool.DeleteKey("count");
        datatool.cleardata("volume");

        string[] gone = ["count", "count_encryption_check", "count_used_key", "volume"];
        Assert.All(gone, key => Assert.False(Store.HasKey(key), key));
        Assert.False(datatool.HasKey("count"));
        Assert.Equal(3, datatool.getint("count", 3));
        Assert.Equal("s", datatool.getstring("count", "s"));
        Assert.Equal(4, datatool.getlong("count", 4));
        Assert.True(datatool.getbool("count", true));
        Assert.Equal(2f, datatool.getfloat("volume", 2f));
    }

    [Fact]
    public void Clearing_all_removes_the_entries_of_other_parts_too()
    {
        datatool.setint("count", 5);
        Store.SetString("exportcfgfolder", "/tmp/x");

        datatool.clearall();

        Assert.False(Store.HasKey("count"));
        Assert.False(Store.HasKey("exportcfgfolder"));
    }

    [Fact]
    public void Writes_of_the_same_value_draw_their_own_index_and_all_read_back()
    {
        var indices = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            datatool.setint("count", 5);
            indices.Add(Store.GetInt("count_used_key", -1));
            Assert.Equal(5, datatool.getint("count", 0));
        }

        Assert.True(indices.Count > 1);
        Assert.All(indices, index => Assert.InRange(index, 0, 39));
    }

    [Fact]
    public void Values_read_back_after_a_restart()
    {
        datatool.setint("count", 5);
        datatool.setstring("name", "小明 & co");
        datatool.setlong("big", 9007199254740993L);
        datatool.setfloat("volume", 0.5f);

        using var restarted = new PlatformShell(root: _shell.Root);

        Assert.Equal(5, datatool.getint("count", 0));
        Assert.Equal("小明 & co", datatool.getstring("name", ""));
        Assert.Equal(9007199254740993L, datatool.getlong("big", 0));
        Assert.Equal(0.5f, datatool.getfloat("volume", 0f));
    }

    [Fact]
    public void Other_check_strings_read_every_stored_value_as_its_default()
    {
        datatool.setint("count", 5);
        string otherKeys = PlatformShell.DefaultSettings.Replace(PlatformShell.PrivateKey, "Other0000000000000000", StringComparison.Ordinal);

        using var restarted = new PlatformShell(otherKeys, root: _shell.Root);

        Assert.Equal(0, datatool.getint("count", 0));
    }

    [Theory]
    [InlineData("{}", "privateKey")]
    [InlineData("""{ "datatool": { "privateKey": "abc", "keys": ["only", "two"] } }""", "keys")]
    [InlineData("""{ "datatool": { "privateKey": "", "keys": [] } }""", "privateKey")]
    public void Without_the_check_strings_checked_writes_are_refused_and_the_checked_values_kept(string settings, string missing)
    {
        datatool.setint("count", 5);
        datatool.setstring("name", "x");

        using (var shell = new PlatformShell(settings, root: _shell.Root))
        {
            var refused = Assert.Throws<InvalidOperationException>(() => datatool.setint("count", 6));
            Assert.Contains($"'datatool.{missing}'", refused.Message);
            Assert.Throws<InvalidOperationException>(() => datatool.setstring("name", "y"));
            Assert.Throws<InvalidOperationException>(() => datatool.setlong("big", 1));
            Assert.Throws<InvalidOperationException>(() => datatool.setbool("on", true));
            shell.RunLua("ok, message = pcall(datatool.setint, 'count', 7)");
            Assert.Contains($"'datatool.{missing}'", (string)shell.Lua.GetGlobal("message")!);

            Assert.Equal(5, Store.GetInt("count", 0));
            Assert.Equal(0, datatool.getint("count", 0));
            Assert.False(Store.HasKey("big"));
            Assert.Single(shell.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith($"The settings lack 'datatool.{missing}'", StringComparison.Ordinal));
        }

        using var restored = new PlatformShell(root: _shell.Root);
        Assert.Equal(5, datatool.getint("count", 0));
        Assert.Equal("x", datatool.getstring("name", ""));
    }

    [Theory]
    [InlineData("not a database at all")]
    [InlineData("SQLite format 3\0 but broken after the header")]
    public void A_corrupt_or_foreign_preference_file_leaves_a_fresh_store(string content)
    {
        var root = Directory.CreateTempSubdirectory("harbor-prefs-");
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "data"));
            File.WriteAllText(Path.Combine(root.FullName, "data", ShellPrefs.FileName), content);
            using var shell = new PlatformShell(root: root);

            Assert.Equal(3, datatool.getint("count", 3));
            datatool.setint("count", 5);
            Assert.Equal(5, datatool.getint("count", 0));
            Assert.Contains(shell.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Preference store", StringComparison.Ordinal));
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    [Fact]
    public void Lua_keeps_64_bit_integers_text_and_nil_keys_as_the_scripts_expect()
    {
        _shell.RunLua("""
            datatool.setlong('big', math.maxinteger - 1)
            datatool.setstring('name', '中文 & spaces')
            big = datatool.getlong('big', 0)
            name = datatool.getstring('name', '')
            missing = datatool.getstring('absent', nil)
            nilkey = datatool.getint(nil, 9)
            datatool.setint(nil, 1)
            """);

        Assert.Equal(long.MaxValue - 1, _shell.Lua.GetGlobal("big"));
        Assert.Equal("中文 & spaces", _shell.Lua.GetGlobal("name"));
        Assert.Null(_shell.Lua.GetGlobal("missing"));
        Assert.Equal(9L, _shell.Lua.GetGlobal("nilkey"));
    }
}
