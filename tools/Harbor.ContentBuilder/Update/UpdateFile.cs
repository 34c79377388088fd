namespace Harbor.ContentBuilder.Update;

/// <summary>One file of an update set.</summary>
/// <param name="Path">Where the file goes, relative to the persistent data folder ("assets/r81f0c7eb18cf/…").</param>
/// <param name="Size">Length in bytes.</param>
/// <param name="Md5">MD5 of the file, 32 lower-case hex digits.</param>
/// <param name="Url">Base URL followed by the file's path in the content folder.</param>
public sealed record UpdateFile(string Path, long Size, string Md5, string Url);
