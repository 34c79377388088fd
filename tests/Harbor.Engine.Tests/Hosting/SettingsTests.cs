using Harbor.Engine.Diagnostics;
using Harbor.Engine.Hosting;
using Harbor.Engine.Tests.Diagnostics;

namespace Harbor.Engine.Tests.Hosting;

public sealed class SettingsTests : IDisposable
{
    // Stands for an explicit settings path whose file was never written.
    const string Missing = "<missing>";

    const string Sample = """
        {
          // comments and trailing commas are allowed in a hand-edited file
          "text": "值 & more",
          "count": 42,
          "big": 9000000000,
          "ratio": 0.5,
          "on": true,
          "list": ["a", "中"],
          "mixed": ["a", 1],
          "nothing": null,
          "ads": { "slot": "abc", "retries": 3 },
        }
        """;

    readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("harbor-settings-");

    public void Dispose() => _folder.Delete(recursive: true);

    [Theory]
    [InlineData("{\"name\": \"explicit\"}", "{\"name\": \"beside\"}", "explicit", null)]
    [InlineData(null, "{\"name\": \"beside\"}", "beside", null)]
    [InlineData(null, null, "default", null)]
    [InlineData(Missing, "{\"name\": \"beside\"}", "default", "does not exist")]
    [InlineData("{\n  \"name\": oops\n}", null, "default", "line 2, byte 11")]
    [InlineData(null, "{\"name\": \"beside\",, }", "default", "not valid JSON")]
    [InlineData("", null, "default", "not valid JSON")]
    [InlineData("[\"name\"]", null, "default", "holds an array, not a JSON object")]
    public void Load_takes_the_explicit_file_then_the_one_beside_the_executable_then_defaults(
        string? explicitJson, string? besideJson, string expectedName, string? expectedError)
    {
        string explicitPath = Path.Combine(_folder.FullName, "chosen.json");
        string besidePath = Path.Combine(_folder.FullName, Settings.FileName);
        if (explicitJson is not null and not Missing)
            File.WriteAllText(explicitPath, explicitJson);
        if (besideJson is not null)
            File.WriteAllText(besidePath, besideJson);
        using var recorder = new LogRecorder(_folder.FullName);

        Settings settings = Settings.Load(explicitJson is null ? null : explicitPath, _folder.FullName);

        Assert.Equal(expectedName, settings.GetString("name", "default"));
        if (expectedError is null)
        {
            Assert.Empty(recorder.Lines);
            string? expectedPath = explicitJson is not null ? explicitPath : besideJson is not null ? besidePath : null;
            Assert.Equal(expectedPath, settings.Path);
        }
        else
        {
            var (level, text) = Assert.Single(recorder.Lines);
            Assert.Equal(LogLevel.Error, level);
            Assert.Contains(explicitJson is null ? besidePath : explicitPath, text);
            Assert.Contains(expectedError, text);
            Assert.Null(settings.Path);
        }
    }

    [Fact]
    public void Typed_getters_read_values_of_their_type()
    {
        Settings settings = Settings.FromJson(Sample, "sample");

        Assert.Equal("值 & more", settings.GetString("text", ""));
        Assert.Equal(42, settings.GetInt("count", 0));
        Assert.Equal(42L, settings.GetLong("count", 0));
        Assert.Equal(9_000_000_000L, settings.GetLong("big", 0));
        Assert.Equal(0.5, settings.GetDouble("ratio", 0));
        Assert.Equal(42.0, settings.GetDouble("count", 0));
        Assert.True(settings.GetBool("on", false));
        Assert.Equal(["a", "中"], settings.GetStringArray("list"));
        Assert.Null(settings.Path);

        Assert.True(settings.TryGetSection("ads", out Settings ads));
        Assert.Equal("abc", ads.GetString("slot", ""));
        Assert.Equal(3, ads.GetInt("retries", 0));
    }

    [Theory]
    [InlineData("absent")]
    [InlineData("nothing")]
    public void Missing_and_null_values_give_defaults_without_a_warning(string key)
    {
        string source = $"sample-{Guid.NewGuid():N}";
        Settings settings = Settings.FromJson(Sample, source);
        using var recorder = new LogRecorder(source);

        Assert.Equal("d", settings.GetString(key, "d"));
        Assert.Equal(7, settings.GetInt(key, 7));
        Assert.True(settings.GetBool(key, true));
        Assert.Empty(settings.GetStringArray(key));
        Assert.False(settings.TryGetSection(key, out Settings section));
        Assert.Same(Settings.Empty, section);
        Assert.Empty(recorder.Lines);
    }

    [Theory]
    [InlineData("string", "count", "text")]
    [InlineData("int", "text", "count")]
    [InlineData("int", "ratio", "count")]
    [InlineData("int", "big", "count")]
    [InlineData("long", "ratio", "count")]
    [InlineData("double", "on", "ratio")]
    [InlineData("bool", "count", "on")]
    [InlineData("array", "text", "list")]
    [InlineData("array", "mixed", "list")]
    [InlineData("section", "list", "ads")]
    public void A_value_of_the_wrong_type_gives_the_default_and_one_warning(string getter, string wrongKey, string rightKey)
    {
        string source = $"sample-{Guid.NewGuid():N}";
        Settings settings = Settings.FromJson(Sample, source);
        using var recorder = new LogRecorder(source);

        Assert.Equal(Read(Settings.Empty, getter, wrongKey), Read(settings, getter, wrongKey));
        Read(settings, getter, wrongKey);
        Assert.NotEqual(Read(Settings.Empty, getter, rightKey), Read(settings, getter, rightKey));

        var (level, text) = Assert.Single(recorder.Lines);
        Assert.Equal(LogLevel.Warning, level);
        Assert.Contains($"'{wrongKey}'", text);
    }

    [Fact]
    public void A_warning_inside_a_section_names_the_section_and_the_file()
    {
        string path = Path.Combine(_folder.FullName, "chosen.json");
        File.WriteAllText(path, Sample);
        using var recorder = new LogRecorder(path);
        Assert.True(Settings.Load(path, null).TryGetSection("ads", out Settings ads));

        Assert.Equal(-1, ads.GetInt("slot", -1));

        var (level, text) = Assert.Single(recorder.Lines);
        Assert.Equal(LogLevel.Warning, level);
        Assert.Contains("'ads.slot'", text);
        Assert.Equal(path, ads.Path);
    }

    // Each getter with a default that differs from the sample's values, as something Assert.Equal compares.
    static object Read(Settings settings, string getter, string key) => getter switch
    {
        "string" => settings.GetString(key, "default"),
        "int" => settings.GetInt(key, -1),
        "long" => settings.GetLong(key, -1),
        "double" => settings.GetDouble(key, -1),
        "bool" => settings.GetBool(key, false),
        "array" => string.Join("|", settings.GetStringArray(key)),
        "section" => settings.TryGetSection(key, out _),
        _ => throw new ArgumentOutOfRangeException(nameof(getter)),
    };
}
