using System.ComponentModel;
using System.Diagnostics;

namespace Harbor.ContentBuilder.Publish;

/// <summary>
/// The shell's executable project in the Harbor repository, published with the .NET SDK: self-contained, so the
/// player needs no .NET of their own.
/// </summary>
public sealed class ShellProject
{
    private const string ProjectPath = "src/Harbor.Desktop/Harbor.Desktop.csproj";

    private ShellProject(string repositoryRoot)
    {
        RepositoryRoot = repositoryRoot;
    }

    public string RepositoryRoot { get; }

    private string Project => Path.Combine(RepositoryRoot, ProjectPath);

    // The publish builds go through their own bin and obj folders, apart from the development build's, and
    // stay there between runs so the next publish only compiles what changed.
    private string IntermediateRoot => Path.Combine(RepositoryRoot, "artifacts", "publish-build");

    /// <summary>The repository this builder was built in, else the one around the current folder.</summary>
    public static ShellProject Locate()
    {
        foreach (string start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, ProjectPath))) return new ShellProject(dir.FullName);
        }
        throw new BuildException(ProjectPath, "not found above the builder or the current folder; publish runs in the Harbor repository");
    }

    /// <summary>
    /// Publishes the shell for <paramref name="platform"/> into <paramref name="outDir"/>. The SDK's output goes
    /// to <paramref name="logFile"/>; on failure its error lines make the message and the file is kept.
    /// </summary>
    public void Publish(PlayerPlatform platform, string outDir, string logFile)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = RepositoryRoot,
        };
        foreach (string arg in new[]
        {
            "publish", Project, "-c", "Release", "-r", platform.Name, "--self-contained", "-o", outDir,
            "--artifacts-path", IntermediateRoot, "-nologo",
            // A build server would outlive this run holding the output pipes open.
            "--disable-build-servers",
            "-p:PublishDocumentationFile=false", "-p:PublishReferencesDocumentationFiles=false",
        })
            start.ArgumentList.Add(arg);

        Process process;
        try
        {
            process = Process.Start(start) ?? throw new BuildException(start.FileName, "the .NET SDK did not start");
        }
        catch (Win32Exception ex)
        {
            throw new BuildException(start.FileName, $"the .NET SDK cannot be started ({ex.Message}); publish needs the SDK's dotnet");
        }
        using var _ = process;
        var errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        string all = output + errors.Result;
        if (process.ExitCode == 0)
        {
            if (File.Exists(logFile)) File.Delete(logFile);
            return;
        }
        File.WriteAllText(logFile, all);
        var errorLines = all.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Where(line => line.Contains("error", StringComparison.OrdinalIgnoreCase))
            .Distinct(StringComparer.Ordinal)
            .Take(3)
            .ToList();
        string reason = errorLines.Count > 0 ? string.Join(" | ", errorLines) : $"exit code {process.ExitCode}";
        throw new BuildException(Project, $"publishing the shell for {platform.Name} failed ({reason}); the whole output is in {logFile}");
    }

    // The SDK's host that runs this builder when there is one (dotnet run and dotnet test name it), else the one on the PATH.
    private static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host) return host;
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
