using System.Security.Cryptography;
using Harbor.Engine.Hosting;

namespace Harbor.Shell.Tests.Update;

/// <summary>
/// A content signing key pair for tests: the settings that carry its public key, and detached signatures
/// of stored version records written the way the content builder writes them.
/// </summary>
internal static class SignedRecords
{
    public static readonly ECDsa Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public static string PublicKeyText => Convert.ToBase64String(Key.ExportSubjectPublicKeyInfo());

    /// <summary>Settings whose "content.signingPublicKey" is <paramref name="publicKey"/> (the test key's when null),
    /// with the check strings of protected preferences.</summary>
    public static Settings Settings(string? publicKey = null)
    {
        var settings = System.Text.Json.Nodes.JsonNode.Parse(Platform.PlatformShell.DefaultSettings)!.AsObject();
        settings["content"] = new System.Text.Json.Nodes.JsonObject { ["signingPublicKey"] = publicKey ?? PublicKeyText };
        return Harbor.Engine.Hosting.Settings.FromJson(settings.ToJsonString(), "test settings");
    }

    public static byte[] Signature(byte[] stored, ECDsa? key = null) =>
        (key ?? Key).SignData(stored, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    /// <summary>Writes the signature of the record at <paramref name="recordPath"/> beside it.</summary>
    public static void Sign(string recordPath, ECDsa? key = null) =>
        File.WriteAllBytes(recordPath + ".sig", Signature(File.ReadAllBytes(recordPath), key));
}
