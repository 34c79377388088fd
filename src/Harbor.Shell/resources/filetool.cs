using System.Security.Cryptography;
using System.Text;
using Harbor.Shell;
using NetWork.UDP;
using Harbor.Lua;

/// <summary>
/// Reads, writes, copies and hashes files; adds and removes the content prefix; remembers two user-chosen
/// paths. Missing files answer false, "", 0 or null; writes answer a status code.
/// </summary>
[LuaExport]
public static class filetool
{
    /// <summary>Length of the prefix in front of every stored content file.</summary>
    public const int assetoffset = 7;

    const string RecordFolderKey = "exportcfgfolder";
    const string RecordFileKey = "exportcfgfile";

    static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    static string s_recordFolderPath = string.Empty;
    static string s_recordFilePath = string.Empty;

    static filetool()
    {
        // A new start may use another data folder, so the remembered paths are read again from its store.
        ShellEnvironment.Resetting += () =>
        {
            s_recordFolderPath = string.Empty;
            s_recordFilePath = string.Empty;
        };
    }

    public static string recordfolderpath
    {
        get => Remembered(ref s_recordFolderPath, RecordFolderKey);
        set => Remember(ref s_recordFolderPath, RecordFolderKey, value);
    }

    public static string recordfilepath
    {
        get => Remembered(ref s_recordFilePath, RecordFileKey);
        set => Remember(ref s_recordFilePath, RecordFileKey, value);
    }

    public static byte[] onstringencry(string soustring) => onencry(s_utf8.GetBytes(soustring));

    /// <summary>The bytes behind a prefix of <see cref="assetoffset"/> zero bytes.</summary>
    public static byte[] onencry(byte[] soubytes)
    {
        var stored = new byte[assetoffset + soubytes.Length];
        soubytes.CopyTo(stored, assetoffset);
        return stored;
    }

    /// <summary>The bytes without their prefix; shorter input cannot be a stored file.</summary>
    public static byte[] unencry(byte[] soubytes)
    {
        ArgumentNullException.ThrowIfNull(soubytes);
        if (soubytes.Length < assetoffset)
            throw new ArgumentException($"A stored content file is at least {assetoffset} bytes long; this one has {soubytes.Length}.", nameof(soubytes));
        return soubytes[assetoffset..];
    }

    public static bool exists(string? path) => !string.IsNullOrEmpty(path) && File.Exists(path);

    public static bool delete(string? path)
    {
        if (!exists(path))
            return false;
        File.Delete(path!);
        return true;
    }

    /// <summary>Replaces the target with a copy of the source; false when the source is missing.</summary>
    public static bool copy(string? source, string target)
    {
        if (!exists(source))
            return false;
        if (File.Exists(target))
            File.Delete(target);
        File.Copy(source!, target);
        return true;
    }

    public static int writealltext(string? path, string? strcontent) =>
        writeallbytes(path, strcontent is null ? null : s_utf8.GetBytes(strcontent));

    /// <summary>
    /// Creates or replaces the file with exactly these bytes; its folder must exist. Never throws: I/O
    /// failures answer 1205 or 1206 (disk full), anything else is logged and answers 1208.
    /// </summary>
    public static int writeallbytes(string? path, byte[]? bytecontent) => Write(path, bytecontent, replaceWhole: false);

    /// <summary>Suffix of the temporary file beside a file that <see cref="WriteReplacing"/> writes.</summary>
    internal const string PartialSuffix = ".part";

    /// <summary>
    /// <see cref="writeallbytes"/> through a temporary file beside the target ("<c>path.part</c>") that replaces
    /// it only once complete, so a failed write (a full disk) leaves the file that was there as it was.
    /// </summary>
    internal static int WriteReplacing(string path, byte[] bytecontent) => Write(path, bytecontent, replaceWhole: true);

    static int Write(string? path, byte[]? bytecontent, bool replaceWhole)
    {
        string? partial = null;
        try
        {
            ArgumentException.ThrowIfNullOrEmpty(path);
            ArgumentNullException.ThrowIfNull(bytecontent);
            if (!replaceWhole)
            {
                File.WriteAllBytes(path, bytecontent);
                return NetStatus.OK;
            }
            partial = path + PartialSuffix;
            using (var stream = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None))
                stream.Write(bytecontent);
            File.Move(partial, path, overwrite: true);
            return NetStatus.OK;
        }
        catch (IOException failure)
        {
            DeletePartial(partial);
            return NetException.CheckIOException(failure);
        }
        catch (Exception failure)
        {
            DeletePartial(partial);
            // Not gated by the logging switches: a lost write must always leave a trace.
            zxlogger.lualogerror("写入错误: " + failure);
            return NetStatus.CSystemException;
        }
    }

    // Removes the temporary file itself (a link there is unlinked, never followed).
    static void DeletePartial(string? partial)
    {
        if (partial is null) return;
        try
        {
            File.Delete(partial);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The whole file as text (UTF-8 unless a byte-order mark says otherwise); "" when missing.</summary>
    public static string readalltext(string? path) => exists(path) ? File.ReadAllText(path!) : string.Empty;

    public static byte[]? readallbytes(string? path) => exists(path) ? File.ReadAllBytes(path!) : null;

    public static long getfilesize(string? filePath) => exists(filePath) ? new FileInfo(filePath!).Length : 0L;

    /// <summary>MD5 as 32 lower-case hex digits; "" for no bytes at all.</summary>
    public static string getbytesmd5(byte[]? bytedata) =>
        bytedata is null || bytedata.Length == 0 ? string.Empty : Convert.ToHexStringLower(MD5.HashData(bytedata));

    public static string getstringmd5(string? sourcestr) =>
        string.IsNullOrEmpty(sourcestr) ? string.Empty : getbytesmd5(s_utf8.GetBytes(sourcestr));

    public static string getfilemd5(string? filepath) => exists(filepath) ? getbytesmd5(File.ReadAllBytes(filepath!)) : string.Empty;

    /// <summary>
    /// The name under which a content file is stored: its base name (up to the first dot or query) replaced
    /// by the base name's MD5, folders, extension and query kept. "ui/login.dat" → "ui/" + MD5("login") + ".dat".
    /// </summary>
    public static string getfilenamemd5(string? filepath)
    {
        if (string.IsNullOrEmpty(filepath))
            return string.Empty;
        analysepathname(filepath, out int fileIndex, out int fileLen, out _, out _);
        if (fileLen <= 0)
            return filepath;
        ReadOnlySpan<char> path = filepath;
        string hashed = getstringmd5(filepath.Substring(fileIndex, fileLen));
        return string.Concat(path[..fileIndex], hashed, path[(fileIndex + fileLen)..]);
    }

    /// <summary>
    /// Splits the last path component: where it starts, the length of its base name (up to the first dot or
    /// "?"), where its last dot is, and the length from that dot to the "?" (or the end). Missing dots and
    /// question marks count as the path's length.
    /// </summary>
    public static void analysepathname(string? pathName, out int fileIndex, out int fileLen, out int dotIndex, out int suffixLen)
    {
        string path = pathName ?? string.Empty;
        int length = path.Length;
        fileIndex = path.AsSpan().LastIndexOfAny('/', '\\') + 1;

        ReadOnlySpan<char> name = path.AsSpan(fileIndex);
        int question = name.IndexOf('?');
        int firstDot = name.IndexOf('.');
        int lastDot = name.LastIndexOf('.');
        int questionIndex = question < 0 ? length : fileIndex + question;
        int firstDotIndex = firstDot < 0 ? length : fileIndex + firstDot;
        dotIndex = lastDot < 0 ? length : fileIndex + lastDot;

        suffixLen = questionIndex - dotIndex;
        fileLen = Math.Min(firstDotIndex, questionIndex) - fileIndex;
    }

    /// <summary>There is no folder picker on the device.</summary>
    public static string getonefolder() => string.Empty;

    /// <summary>There is no file picker on the device.</summary>
    public static string getonefile(string exten) => string.Empty;

    static string Remembered(ref string cache, string key)
    {
        if (cache.Length == 0)
            cache = ShellPrefs.Store.GetString(key, string.Empty);
        return cache;
    }

    static void Remember(ref string cache, string key, string? value)
    {
        cache = value ?? string.Empty;
        ShellPrefs.Store.SetString(key, cache);
    }
}
