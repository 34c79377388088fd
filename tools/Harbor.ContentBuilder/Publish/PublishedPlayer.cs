namespace Harbor.ContentBuilder.Publish;

/// <summary>One platform's finished player build: its folder, its executable, and the archive of the folder.</summary>
public sealed record PublishedPlayer(PlayerPlatform Platform, string Folder, string Executable, long FolderBytes, string Archive, long ArchiveBytes);
