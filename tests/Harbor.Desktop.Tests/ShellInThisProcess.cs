namespace Harbor.Desktop.Tests;

/// <summary>Tests that start the shell in the test process: one shell runs per process, so they take turns.</summary>
[CollectionDefinition(Name)]
public sealed class ShellInThisProcess
{
    public const string Name = "shell in this process";
}
