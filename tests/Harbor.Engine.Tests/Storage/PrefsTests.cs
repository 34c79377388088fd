using Harbor.Engine.Diagnostics;
using Harbor.Engine.Storage;
using Harbor.Engine.Tests.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Harbor.Engine.Tests.Storage;

public sealed class PrefsTests : IDisposable
{
    readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("harbor-prefs-");
    readonly string _path;

    public PrefsTests() => _path = Path.Combine(_folder.FullName, "data", "prefs.db");

    public void Dispose() => _folder.Delete(recursive: true);

    public static TheoryData<string, object> Values => new()
    {
        { "plain", 42 },
        { "", int.MinValue },
        { "with spaces and & = ;", int.MaxValue },
        { "quote ' \" ; DROP TABLE prefs; --", -1 },
        { "最高分", 0.1f },
        { "Case", float.NaN },
        { "case", -0f },
        { "🎮 inf", float.PositiveInfinity },
        { "tiny", float.Epsilon },
        { "text", "值 & \"quoted\" ' ; --" },
        { "empty", "" },
        { "nul\0inside", "a\0b" },
        { "multi\nline", "line 1\r\nline 2" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_comes_back_exactly_before_and_after_reopening(string key, object value)
    {
        using (Prefs prefs = Prefs.Open(_path))
        {
            Store(prefs, key, value);
            Assert.Equal(Exact(value), Exact(Read(prefs, key, value)));
        }
        using (Prefs reopened = Prefs.Open(_path))
        {
            Assert.True(reopened.HasKey(key));
            Assert.Equal(Exact(value), Exact(Read(reopened, key, value)));
        }
    }

    [Theory]
    [InlineData(5)]
    [InlineData(5f)]
    [InlineData("5")]
    public void Reading_a_value_as_another_type_gives_the_default(object value)
    {
        using Prefs prefs = Prefs.Open(_path);
        Store(prefs, "key", value);

        Assert.True(prefs.HasKey("key"));
        if (value is not int)
            Assert.Equal(-7, prefs.GetInt("key", -7));
        if (value is not float)
            Assert.Equal(-7f, prefs.GetFloat("key", -7f));
        if (value is not string)
            Assert.Equal("default", prefs.GetString("key", "default"));
    }

    [Fact]
    public void Storing_another_type_under_a_key_replaces_the_value_and_its_type()
    {
        using (Prefs prefs = Prefs.Open(_path))
        {
            prefs.SetInt("key", 1);
            prefs.SetString("key", "now text");
        }
        using Prefs reopened = Prefs.Open(_path);
        Assert.Equal(0, reopened.GetInt("key"));
        Assert.Equal("now text", reopened.GetString("key"));
    }

    [Fact]
    public void A_batch_is_one_commit_and_a_batch_that_throws_leaves_the_file_as_it_was()
    {
        using (Prefs prefs = Prefs.Open(_path))
        {
            prefs.Batch(() =>
            {
                prefs.SetInt("a", 1);
                prefs.Batch(() => prefs.SetString("b", "two"));
                prefs.DeleteKey("gone");
            });
            Assert.Throws<InvalidOperationException>(() => prefs.Batch(() =>
            {
                prefs.SetInt("a", 10);
                prefs.SetString("c", "three");
                throw new InvalidOperationException("given up half-way");
            }));
            prefs.SetInt("after", 4);
        }

        using Prefs reopened = Prefs.Open(_path);
        Assert.Equal(1, reopened.GetInt("a"));
        Assert.Equal("two", reopened.GetString("b"));
        Assert.False(reopened.HasKey("c"));
        Assert.Equal(4, reopened.GetInt("after"));
    }

    [Fact]
    public void Deleted_keys_stay_deleted_after_reopening()
    {
        using (Prefs prefs = Prefs.Open(_path))
        {
            prefs.SetInt("kept", 1);
            prefs.SetInt("deleted", 2);
            prefs.DeleteKey("deleted");
            prefs.DeleteKey("never there");
            Assert.False(prefs.HasKey("deleted"));
        }
        using (Prefs prefs = Prefs.Open(_path))
        {
            Assert.True(prefs.HasKey("kept"));
            Assert.False(prefs.HasKey("deleted"));
            prefs.SetString("also", "x");
            prefs.DeleteAll();
            Assert.False(prefs.HasKey("kept"));
            prefs.SetInt("after", 3);
            prefs.Save();
        }
        using Prefs last = Prefs.Open(_path);
        Assert.False(last.HasKey("kept"));
        Assert.False(last.HasKey("also"));
        Assert.Equal(3, last.GetInt("after"));
    }

    public static TheoryData<string> UnusableFiles => ["garbage", "foreign database", "newer schema", "missing table"];

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void An_unusable_file_is_moved_aside_untouched_and_a_fresh_store_starts(string kind)
    {
        WriteUnusableFile(kind);
        byte[] original = File.ReadAllBytes(_path);
        byte[]? originalWal = File.Exists(_path + "-wal") ? File.ReadAllBytes(_path + "-wal") : null;
        using var recorder = new LogRecorder(_path);

        using (Prefs prefs = Prefs.Open(_path))
        {
            Assert.False(prefs.HasKey("old"));
            prefs.SetInt("fresh", 1);
        }

        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(_path)!, "prefs.db.corrupt-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Matches(@"prefs\.db\.corrupt-\d{14}$", aside);
        Assert.Equal(original, File.ReadAllBytes(aside));
        if (originalWal is not null)
            Assert.Equal(originalWal, File.ReadAllBytes(aside + "-wal"));
        var (level, text) = Assert.Single(recorder.Lines);
        Assert.Equal(LogLevel.Error, level);
        Assert.Contains(aside, text);

        using Prefs reopened = Prefs.Open(_path);
        Assert.Equal(1, reopened.GetInt("fresh"));
        Assert.Single(recorder.Lines);
    }

    [Fact]
    public void A_path_that_cannot_hold_a_file_keeps_preferences_in_memory_and_leaves_the_path_alone()
    {
        Directory.CreateDirectory(_path);
        using var recorder = new LogRecorder(_path);

        using (Prefs prefs = Prefs.Open(_path))
        {
            prefs.SetString("key", "value");
            Assert.Equal("value", prefs.GetString("key"));
        }

        Assert.Equal(LogLevel.Error, Assert.Single(recorder.Lines).Level);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_path));
    }

    [Fact]
    public void A_null_key_is_a_programming_error()
    {
        using Prefs prefs = Prefs.Open(_path);
        Assert.Throws<ArgumentNullException>(() => prefs.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => prefs.GetString(null!));
        Assert.Throws<ArgumentNullException>(() => prefs.HasKey(null!));
        Assert.Throws<ArgumentNullException>(() => prefs.DeleteKey(null!));
    }

    void WriteUnusableFile(string kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        switch (kind)
        {
            case "garbage":
                File.WriteAllText(_path, "old=1\nthis was never a database\n");
                File.WriteAllText(_path + "-wal", "a stray journal");
                break;
            case "foreign database":
                CreateDatabase("CREATE TABLE prefs (name TEXT, amount REAL); INSERT INTO prefs VALUES ('old', 1.5);");
                break;
            case "newer schema":
                CreateDatabase($"""
                    PRAGMA application_id = {Prefs.ApplicationId};
                    PRAGMA user_version = {Prefs.SchemaVersion + 1};
                    CREATE TABLE prefs (key TEXT PRIMARY KEY, kind INTEGER, value ANY, extra TEXT);
                    INSERT INTO prefs VALUES ('old', 0, 1, 'x');
                    """);
                break;
            case "missing table":
                CreateDatabase($"""
                    PRAGMA application_id = {Prefs.ApplicationId};
                    PRAGMA user_version = {Prefs.SchemaVersion};
                    CREATE TABLE settings (old TEXT);
                    """);
                break;
        }
    }

    void CreateDatabase(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={_path};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    static void Store(Prefs prefs, string key, object value)
    {
        switch (value)
        {
            case int number: prefs.SetInt(key, number); break;
            case float number: prefs.SetFloat(key, number); break;
            case string text: prefs.SetString(key, text); break;
        }
    }

    // Floats compare by bits, so that -0 and 0 differ.
    static object Exact(object value) => value is float number ? BitConverter.SingleToInt32Bits(number) : value;

    // Defaults that differ from every stored value, so a lost value cannot pass for a kept one.
    static object Read(Prefs prefs, string key, object like) => like switch
    {
        int => prefs.GetInt(key, 12345),
        float => prefs.GetFloat(key, 12345f),
        _ => prefs.GetString(key, "missing"),
    };
}
