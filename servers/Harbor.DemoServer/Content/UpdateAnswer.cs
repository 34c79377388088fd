namespace Harbor.DemoServer.Content;

/// <summary>The answer of the version endpoint: the newest content version and the files that bring a client to it.</summary>
public sealed record UpdateAnswer(int Ver, IReadOnlyList<UpdateFileAnswer> Files);
