namespace Harbor.DemoServer.Content;

/// <param name="Name">Path in the downloaded content folder ("ui/….dat").</param>
/// <param name="Size">Length in bytes.</param>
/// <param name="Md5">32 lower-case hex digits.</param>
/// <param name="Url">Where this server serves it.</param>
public sealed record UpdateFileAnswer(string Name, long Size, string Md5, string Url);
