using System.Formats.Tar;
using System.IO.Compression;

namespace Harbor.ContentBuilder.Publish;

/// <summary>
/// The archive a player build is handed out in: every file of the build under one top folder named after the
/// game. A tar.gz keeps the executable bit on Linux; Windows opens a zip by itself.
/// </summary>
public static class PlayerArchive
{
    public static void Write(string folder, string topFolder, string archive)
    {
        string staging = archive + $".tmp-{Guid.NewGuid():N}";
        try
        {
            using (var file = File.Create(staging))
            {
                if (archive.EndsWith(".zip", StringComparison.Ordinal)) WriteZip(folder, topFolder, file);
                else WriteTarGz(folder, topFolder, file);
            }
            File.Move(staging, archive, overwrite: true);
        }
        finally
        {
            if (File.Exists(staging)) File.Delete(staging);
        }
    }

    private static void WriteZip(string folder, string topFolder, Stream output)
    {
        using var zip = new ZipArchive(output, ZipArchiveMode.Create);
        foreach (var (file, entryName) in Entries(folder, topFolder))
            zip.CreateEntryFromFile(file, entryName, CompressionLevel.Optimal);
    }

    private static void WriteTarGz(string folder, string topFolder, Stream output)
    {
        using var gzip = new GZipStream(output, CompressionLevel.Optimal);
        using var tar = new TarWriter(gzip, TarEntryFormat.Pax);
        foreach (var (file, entryName) in Entries(folder, topFolder))
            tar.WriteEntry(file, entryName);
    }

    private static IEnumerable<(string File, string EntryName)> Entries(string folder, string topFolder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(file => (file, topFolder + "/" + Path.GetRelativePath(folder, file).Replace('\\', '/')))
            .OrderBy(entry => entry.Item2, StringComparer.Ordinal);
}
