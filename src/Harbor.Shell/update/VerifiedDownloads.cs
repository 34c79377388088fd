using System.Buffers;
using System.Security.Cryptography;

/// <summary>
/// Which downloaded files the current launch may use: those whose SHA-256 the effective, signed downloaded
/// version record lists under "sha256" (file path in the content folder → lower-case hex digest). Without
/// such a record no downloaded file is used. A file is hashed each time it is about to be opened, so one
/// replaced after the launch is refused too. Main thread only.
/// </summary>
internal static class VerifiedDownloads
{
    public const string HashesKey = "sha256";

    const int DigestHexLength = 64;

    static IReadOnlyDictionary<string, string>? s_hashes;

    static VerifiedDownloads()
    {
        Harbor.Shell.ShellEnvironment.Resetting += Forget;
    }

    /// <summary>No downloaded file is trusted until <see cref="Trust"/>; every launch starts so.</summary>
    public static void Forget() => s_hashes = null;

    /// <summary>Trusts the files listed by the effective downloaded record.</summary>
    public static void Trust(IReadOnlyDictionary<string, string> hashes) => s_hashes = hashes;

    /// <summary>Whether a signed downloaded record is in use; without one <see cref="Matches"/> is false for every file.</summary>
    public static bool InUse => s_hashes is not null;

    /// <summary>The digests a record lists (none when it has no "sha256"), or null with the reason the list is unusable.</summary>
    public static Dictionary<string, string>? ReadHashes(JsonData record, out string? reason)
    {
        reason = null;
        var hashes = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!record.ContainsKey(HashesKey))
            return hashes;
        var listed = record[HashesKey];
        if (listed is not { Type: JsonType.Object })
        {
            reason = $"the key \"{HashesKey}\" is not an object of file digests";
            return null;
        }
        foreach (string file in listed.Keys)
        {
            if (listed[file] is not { Type: JsonType.String } digest || !IsLowerHex(digest.GetString()))
            {
                reason = $"the digest of \"{file}\" under \"{HashesKey}\" is not {DigestHexLength} lower-case hex digits";
                return null;
            }
            hashes[file] = digest.GetString();
        }
        return hashes;
    }

    /// <summary>
    /// Whether the downloaded file at <paramref name="path"/>, stored as <paramref name="file"/> in the content
    /// folder, is the one the signed record lists; when it is not, the reason is logged and the caller uses
    /// the package copy.
    /// </summary>
    public static bool Matches(string file, string path)
    {
        // Without a signed record in use nothing downloaded is used; the launch has said why, once.
        if (s_hashes is null)
            return false;
        string? refusal = null;
        if (!s_hashes.TryGetValue(file, out string? expected))
            refusal = "the signed version record does not list it";
        else if (Sha256Of(path) is not { } actual)
            refusal = "it cannot be read";
        else if (actual != expected)
            refusal = "its SHA-256 does not match the signed version record";
        if (refusal is null)
            return true;
        zxlogger.logerror($"The downloaded file \"{path}\" is not used: {refusal}.");
        return false;
    }

    // Bundles can be large; reading in big pieces keeps the digest near the hash function's own speed.
    const int ReadPiece = 1 << 20;

    /// <summary>The file's SHA-256 as lower-case hex, or null when it cannot be read.</summary>
    public static string? Sha256Of(string path)
    {
        byte[] piece = ArrayPool<byte>.Shared.Rent(ReadPiece);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            int read;
            while ((read = stream.Read(piece, 0, ReadPiece)) > 0)
                hash.AppendData(piece, 0, read);
            return Convert.ToHexStringLower(hash.GetHashAndReset());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(piece);
        }
    }

    static bool IsLowerHex(string text) =>
        text.Length == DigestHexLength && text.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
}
