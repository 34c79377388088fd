namespace Harbor.Shell.Tests.Update;

/// <summary>One request as the test server saw it.</summary>
internal sealed record SeenRequest(string Method, string Path, string Query, string Protocol, string? ContentType, byte[] Body);
