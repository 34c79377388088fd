using System.Security.Cryptography;
using System.Text.Json;

namespace Harbor.ContentBuilder.Signing;

/// <summary>
/// The version record of an update set in its signed form: the record with the SHA-256 of every file of
/// its version under <see cref="HashesKey"/>, and a detached signature of the stored record's bytes in a
/// file beside it (<see cref="SignatureSuffix"/>). A client trusts a downloaded file only when the record
/// verifies and names the file's digest.
/// </summary>
public static class SignedRecord
{
    /// <summary>The record key mapping each file (path in the content folder, "/" separators) to its lower-case hex SHA-256.</summary>
    public const string HashesKey = "sha256";

    /// <summary>The signature file is the record's name with this suffix.</summary>
    public const string SignatureSuffix = ".sig";

    /// <summary>
    /// The stored record (content prefix and JSON) with <see cref="HashesKey"/> added after every existing
    /// key, which keeps its value and place, so readers that do not know the new key read the record as before.
    /// </summary>
    public static byte[] WithHashes(string recordPath, byte[] stored, IEnumerable<(string Relative, byte[] Bytes)> files)
    {
        if (stored.Length < ContentNames.PrefixLength) throw new BuildException(recordPath, "shorter than the content prefix");
        using var doc = Config.JsonFields.Parse(recordPath, stored[ContentNames.PrefixLength..]);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new BuildException(recordPath, "must be a JSON object");
        return ContentNames.WithPrefix(StableJson.Write(w =>
        {
            w.WriteStartObject();
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                if (property.NameEquals(HashesKey)) continue;
                property.WriteTo(w);
            }
            w.WriteStartObject(HashesKey);
            foreach (var (relative, bytes) in files.OrderBy(f => f.Relative, StringComparer.Ordinal))
                w.WriteString(relative, Convert.ToHexStringLower(SHA256.HashData(bytes)));
            w.WriteEndObject();
            w.WriteEndObject();
        }));
    }

    /// <summary>The signature of the stored bytes: ECDSA P-256 over SHA-256, as the 64-byte r‖s form.</summary>
    public static byte[] Sign(byte[] stored, ECDsa key) =>
        key.SignData(stored, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
}
