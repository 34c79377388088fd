namespace Harbor.ContentBuilder.Tests.Fixtures;

/// <summary>Runs the builder's command line in this process and keeps what it printed.</summary>
internal sealed record Cli(int ExitCode, string Stdout, string Stderr)
{
    public static Cli Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = BuilderCli.Run(args, stdout, stderr);
        return new Cli(code, stdout.ToString(), stderr.ToString());
    }

    public static Cli Build(string source, string outDir) => Run("build", source, "--out", outDir);

    /// <summary>Fails the test with the builder's message unless it succeeded.</summary>
    public Cli Succeeded()
    {
        Assert.True(ExitCode == 0, $"exit code {ExitCode}: {Stderr}");
        return this;
    }
}
