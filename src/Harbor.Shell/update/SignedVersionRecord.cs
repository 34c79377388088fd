using System.Security.Cryptography;
using Harbor.Engine.Hosting;
using Harbor.Shell;

/// <summary>
/// Checks a downloaded version record before anything of it is used: its detached signature (the file
/// beside it with ".sig": ECDSA P-256 over SHA-256 of the stored bytes, in the 64-byte r‖s form) must verify
/// with the public key of the settings ("content" section, "signingPublicKey": base64 of the key's
/// SubjectPublicKeyInfo). Downloaded content is code, so without a key nothing downloaded is trusted.
/// </summary>
internal static class SignedVersionRecord
{
    public const string SignatureSuffix = ".sig";

    const string SettingsSection = "content";
    const string PublicKeySetting = "signingPublicKey";

    const string UnsignedReason = "its signature file is missing";

    // Read once per start; the launch reports a missing or broken key (KeyProblem).
    static ECDsa? s_key;
    static string? s_keyProblem;
    static bool s_keyRead;

    static SignedVersionRecord()
    {
        ShellEnvironment.Resetting += () =>
        {
            s_key?.Dispose();
            s_key = null;
            s_keyProblem = null;
            s_keyRead = false;
        };
    }

    /// <summary>Null when the record at <paramref name="recordPath"/> with the bytes <paramref name="stored"/>
    /// is signed with the configured key, else why it is not trusted.</summary>
    public static string? Verify(byte[] stored, string recordPath)
    {
        var key = PublicKey();
        if (key is null)
            return $"it cannot be verified: {s_keyProblem}";
        string signaturePath = recordPath + SignatureSuffix;
        byte[] signature;
        try
        {
            signature = File.ReadAllBytes(signaturePath);
        }
        catch (FileNotFoundException)
        {
            return $"{UnsignedReason}: \"{signaturePath}\"";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"its signature file \"{signaturePath}\" cannot be read ({ex.Message})";
        }
        return key.VerifyData(stored, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)
            ? null
            : "its signature does not verify with the content signing key";
    }

    /// <summary>Why no downloaded record can be verified (no key, or a setting that is not a key); null when the key is usable.</summary>
    public static string? KeyProblem()
    {
        PublicKey();
        return s_keyProblem;
    }

    /// <summary>Whether <paramref name="reason"/>, given by <see cref="Verify"/>, says the record has no signature at all.</summary>
    public static bool IsUnsigned(string reason) => reason.StartsWith(UnsignedReason, StringComparison.Ordinal);

    static ECDsa? PublicKey()
    {
        if (s_keyRead)
            return s_key;
        s_keyRead = true;
        ShellEnvironment.Settings.TryGetSection(SettingsSection, out Settings content);
        string text = content.GetString(PublicKeySetting, string.Empty);
        if (text.Length == 0)
        {
            s_keyProblem = $"no content signing key is configured (setting \"{SettingsSection}.{PublicKeySetting}\")";
            return null;
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text), out _);
            if (key.ExportParameters(false).Curve.Oid.Value == ECCurve.NamedCurves.nistP256.Oid.Value)
                return s_key = key;
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException)
        {
        }
        key.Dispose();
        s_keyProblem = $"the setting \"{SettingsSection}.{PublicKeySetting}\" is not an ECDSA P-256 public key (base64 of its SubjectPublicKeyInfo)";
        return null;
    }
}
