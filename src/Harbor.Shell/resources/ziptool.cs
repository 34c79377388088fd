using System.Buffers.Binary;
using System.IO.Compression;
using ICSharpCode.SharpZipLib.Zip;
using NetWork.UDP;
using Harbor.Lua;

/// <summary>
/// gzip of byte arrays (every realtime message goes through it, from the network threads and the main
/// thread at once) and ZIP archives of files and folders, with optional traditional password encryption.
/// The per-item callback hears each packed source or extracted target; the final callback the result code.
/// </summary>
[LuaExport]
public static class ziptool
{
    public const int BUFFER_SIZE = 2048;

    const int ZipLevel = 6;

    /// <summary>One gzip member of <paramref name="bytes"/>. Safe on any thread: each call is independent
    /// (the compressor's state is per thread and starts afresh for every call).</summary>
    public static byte[] onpressstream(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return NetWork.UDP.GzipCompressor.Compress(bytes);
    }

    /// <summary>
    /// The gunzipped bytes. Data that is not gzip, that stops short of its trailer (cut off), whose trailer does
    /// not match, or that inflates past <c>archive.maxGzipBytes</c> is an error. Safe on any thread.
    /// </summary>
    public static byte[] unpressstream(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        long limit = ArchiveLimits.MaxGzipBytes;
        using var gzip = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
        using var plain = new MemoryStream();
        var chunk = new byte[BUFFER_SIZE];
        int read;
        while ((read = gzip.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (plain.Length + read > limit)
                throw new InvalidDataException($"The gzip data inflate past the limit of {limit} bytes (setting {ArchiveLimits.GzipSetting}).");
            plain.Write(chunk, 0, read);
        }
        CheckTrailer(bytes, plain.GetBuffer().AsSpan(0, (int)plain.Length));
        return plain.ToArray();
    }

    // The platform's reader checks the trailer of every member it reaches but ends quietly where the data stop
    // before one, so cut-off data would pass for their first part. The last member's trailer (CRC-32 and length
    // of its inflated data) must therefore close the input.
    static void CheckTrailer(byte[] input, ReadOnlySpan<byte> inflated)
    {
        const int HeaderAndTrailer = 18;
        if (input.Length < HeaderAndTrailer)
            throw new InvalidDataException("The gzip data end before their trailer.");
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(input.AsSpan(input.Length - 8));
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(input.AsSpan(input.Length - 4));
        if (length > inflated.Length || System.IO.Hashing.Crc32.HashToUInt32(inflated[^(int)length..]) != crc)
            throw new InvalidDataException("The gzip data are cut off or damaged: they do not end with the trailer of their last member.");
    }

    public static void onzippath(string tonePath, string toutputPath, string? tpassword, Action<string>? oencb, Action<int>? allcb) =>
        onziparray([tonePath], toutputPath, tpassword, oencb, allcb);

    /// <summary>
    /// Packs the listed files and folders (each at the archive's top level, folders with their whole tree)
    /// into one archive; paths that are neither are skipped. The final callback gets 200, 1207 for no paths or
    /// no output, or the code of the first failed item. Failing to create the output file is raised.
    /// </summary>
    public static void onziparray(string[]? tinPathArray, string? toutputPath, string? tpassword, Action<string>? oencb, Action<int>? allcb)
    {
        int result = NetStatus.CNotFind;
        if (tinPathArray is not null && !string.IsNullOrEmpty(toutputPath))
            result = Pack(File.Create(toutputPath), tinPathArray, tpassword, oencb);
        allcb?.Invoke(result);
    }

    /// <summary>
    /// Extracts the archive file into the folder. The final callback gets 200, 1207 for a missing archive or
    /// output path, or the code of the first failed write. A damaged archive, a wrong password or an entry that
    /// inflates past <c>archive.maxZipEntryBytes</c> is raised.
    /// </summary>
    public static void unzippath(string? tzippath, string? toutputPath, string? tpassword, Action<string>? oencb, Action<int>? allcb)
    {
        int result = NetStatus.CNotFind;
        if (!string.IsNullOrEmpty(toutputPath) && filetool.exists(tzippath))
        {
            using FileStream archive = File.OpenRead(tzippath!);
            result = Extract(archive, toutputPath, tpassword, oencb);
        }
        allcb?.Invoke(result);
    }

    /// <summary>Extracts an archive held in memory into the folder; results as for <see cref="unzippath"/>.</summary>
    public static void unzipbytes(byte[]? vzipbytes, string? toutputPath, string? tpassword, Action<string>? oencb, Action<int>? allcb)
    {
        int result = NetStatus.CNotFind;
        if (vzipbytes is not null && !string.IsNullOrEmpty(toutputPath))
            result = Extract(new MemoryStream(vzipbytes, writable: false), toutputPath, tpassword, oencb);
        allcb?.Invoke(result);
    }

    static int Pack(FileStream output, string[] paths, string? password, Action<string>? oencb)
    {
        int result = NetStatus.OK;
        try
        {
            using var zip = new ZipOutputStream(output);
            zip.SetLevel(ZipLevel);
            if (!string.IsNullOrEmpty(password))
                zip.Password = password;
            foreach (string path in paths)
            {
                if (Directory.Exists(path))
                    result = PackFolder(zip, path, string.Empty, oencb);
                else if (File.Exists(path))
                    result = PackFile(zip, path, string.Empty, oencb);
                if (result != NetStatus.OK)
                    break;
            }
            zip.Finish();
        }
        catch (IOException failure)
        {
            // Finishing writes the archive's directory, so a full disk may first show here; after a failed
            // item it fails again and the item's code stands.
            if (result == NetStatus.OK)
                result = NetException.CheckIOException(failure);
        }
        return result;
    }

    // A folder entry first, then its subfolders, then its files; the nested results are not examined.
    static int PackFolder(ZipOutputStream zip, string folder, string parentName, Action<string>? oencb)
    {
        try
        {
            string entryName = EntryName(parentName, Path.GetFileName(Path.TrimEndingDirectorySeparator(folder)));
            zip.PutNextEntry(new ZipEntry(entryName + "/") { Size = 0, DateTime = DateTime.Now });
            zip.Flush();
            foreach (string subfolder in pathtool.getalldirectorys(folder)!)
                PackFolder(zip, subfolder, entryName, oencb);
            foreach (string file in pathtool.getdirectoryfiles(folder)!)
                PackFile(zip, file, entryName, oencb);
            return NetStatus.OK;
        }
        catch (IOException failure)
        {
            return NetException.CheckIOException(failure);
        }
        catch (Exception)
        {
            return NetStatus.CSystemException;
        }
    }

    static int PackFile(ZipOutputStream zip, string file, string parentName, Action<string>? oencb)
    {
        try
        {
            byte[] content = File.ReadAllBytes(file);
            zip.PutNextEntry(new ZipEntry(EntryName(parentName, Path.GetFileName(file))) { Size = content.Length, DateTime = DateTime.Now });
            zip.Write(content, 0, content.Length);
            oencb?.Invoke(file);
            return NetStatus.OK;
        }
        catch (IOException failure)
        {
            return NetException.CheckIOException(failure);
        }
        catch (Exception)
        {
            return NetStatus.CSystemException;
        }
    }

    static string EntryName(string parentName, string name) => parentName.Length == 0 ? name : parentName + "/" + name;

    static int Extract(Stream input, string outputPath, string? password, Action<string>? oencb)
    {
        pathtool.checkdirectory(outputPath);
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outputPath)) + Path.DirectorySeparatorChar;
        using var zip = new ZipInputStream(input);
        if (!string.IsNullOrEmpty(password))
            zip.Password = password;

        var chunk = new byte[BUFFER_SIZE];
        long entryLimit = ArchiveLimits.MaxZipEntryBytes;
        while (zip.GetNextEntry() is { } entry)
        {
            if (string.IsNullOrEmpty(entry.Name))
                continue;
            string target = pathtool.combine(outputPath, entry.Name);
            if (!IsInside(root, entry.Name, target))
            {
                zxlogger.logwarning($"unzip: entry '{entry.Name}' lies outside '{outputPath}' and is not extracted");
                continue;
            }
            if (entry.IsDirectory)
            {
                pathtool.checkdirectory(target);
                continue;
            }

            using var content = new MemoryStream();
            int read;
            while ((read = zip.Read(chunk, 0, chunk.Length)) > 0)
            {
                // An entry can claim any size; the limit keeps a crafted one from filling memory and disk.
                if (content.Length + read > entryLimit)
                    throw new InvalidDataException($"unzip: entry '{entry.Name}' inflates past the limit of {entryLimit} bytes (setting {ArchiveLimits.ZipEntrySetting}).");
                content.Write(chunk, 0, read);
            }
            // Archives need not list a folder entry before the files in it.
            pathtool.checkfiledirectory(target);
            int written = filetool.writeallbytes(target, content.ToArray());
            oencb?.Invoke(target);
            if (written != NetStatus.OK)
                return written;
        }
        return NetStatus.OK;
    }

    // Absolute entry names are refused outright; any other name must resolve to a place below the output folder.
    static bool IsInside(string root, string entryName, string target)
    {
        if (entryName[0] is '/' or '\\' || Path.IsPathRooted(entryName))
            return false;
        string full = Path.GetFullPath(target);
        return full.StartsWith(root, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }
}
