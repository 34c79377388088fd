using Harbor.ContentBuilder.Update;

namespace Harbor.ContentBuilder;

/// <summary>The command line: "build SOURCE_DIR --out OUT_DIR" and "update OLD_OUT NEW_OUT --out SET_DIR --base-url URL".</summary>
public static class BuilderCli
{
    public const string Usage =
        "usage: harbor-content build SOURCE_DIR --out OUT_DIR | update OLD_OUT NEW_OUT --out SET_DIR --base-url URL";

    /// <summary>Runs one command; 0 on success, 1 with one line on <paramref name="stderr"/> on any failure.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            switch (args.FirstOrDefault())
            {
                case "build":
                {
                    var (positional, options) = Split(args[1..], "--out");
                    if (positional.Count != 1 || !options.TryGetValue("--out", out string? outDir)) return UsageError(stderr);
                    var result = Pipeline.ContentBuild.Run(positional[0], outDir);
                    stdout.WriteLine($"built {result.BundleCount} bundles ({result.LuaBundleCount} Lua) into {outDir}");
                    return 0;
                }
                case "update":
                {
                    var (positional, options) = Split(args[1..], "--out", "--base-url");
                    if (positional.Count != 2 || !options.TryGetValue("--out", out string? setDir) || !options.TryGetValue("--base-url", out string? url))
                        return UsageError(stderr);
                    var files = UpdateSet.Write(positional[0], positional[1], setDir, url);
                    stdout.WriteLine($"wrote {files.Count} changed files and {UpdateSet.ListFileName} into {setDir}");
                    return 0;
                }
                default:
                    return UsageError(stderr);
            }
        }
        catch (BuildException ex)
        {
            stderr.WriteLine($"error: {ex.Message}");
            return 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"error: {ex.Message}");
            return 1;
        }
    }

    private static int UsageError(TextWriter stderr)
    {
        stderr.WriteLine(Usage);
        return 1;
    }

    /// <summary>Positional arguments and "--name value" options; an unknown or valueless option makes the whole line invalid.</summary>
    private static (List<string> Positional, Dictionary<string, string> Options) Split(string[] args, params string[] known)
    {
        var positional = new List<string>();
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
            {
                positional.Add(args[i]);
                continue;
            }
            if (!known.Contains(args[i], StringComparer.Ordinal) || i + 1 >= args.Length || !options.TryAdd(args[i], args[i + 1]))
                return ([], []);
            i++;
        }
        return (positional, options);
    }
}
