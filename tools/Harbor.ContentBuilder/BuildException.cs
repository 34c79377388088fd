namespace Harbor.ContentBuilder;

/// <summary>A build or update failure: the file at fault and what is wrong with it, reported as one line.</summary>
public sealed class BuildException(string file, string problem) : Exception($"{file}: {problem}");
