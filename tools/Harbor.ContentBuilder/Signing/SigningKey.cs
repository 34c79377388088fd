using System.Security.Cryptography;

namespace Harbor.ContentBuilder.Signing;

/// <summary>
/// The ECDSA P-256 key pair that update sets are signed with. The private key stays with whoever builds
/// update sets (a PEM file); the public key ships in the game's settings, as base64 of its
/// SubjectPublicKeyInfo, and is what the shell verifies downloaded version records with.
/// </summary>
public static class SigningKey
{
    /// <summary>Reads a P-256 private key from a PEM file (PKCS#8 or SEC 1); the caller disposes it.</summary>
    public static ECDsa Load(string pemPath)
    {
        if (!File.Exists(pemPath)) throw new BuildException(pemPath, "signing key not found");
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(pemPath));
            if (key.ExportParameters(includePrivateParameters: false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
                throw new BuildException(pemPath, "the signing key is not on the P-256 curve");
            // A public key alone imports too, but cannot sign.
            key.ExportECPrivateKey();
            return key;
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new BuildException(pemPath, "not a PEM file holding an ECDSA P-256 private key");
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>Writes a new key pair's private key to <paramref name="pemPath"/> (never over an existing file)
    /// and returns the public key in the form the settings take.</summary>
    public static string Create(string pemPath)
    {
        if (File.Exists(pemPath)) throw new BuildException(pemPath, "already exists; a signing key is never overwritten");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string? folder = Path.GetDirectoryName(Path.GetFullPath(pemPath));
        if (folder is not null) Directory.CreateDirectory(folder);
        using (var file = new FileStream(pemPath, FileMode.CreateNew, FileAccess.Write))
        using (var writer = new StreamWriter(file))
            writer.Write(key.ExportPkcs8PrivateKeyPem() + "\n");
        return PublicKeyText(key);
    }

    /// <summary>Base64 of the key's SubjectPublicKeyInfo: the value of the setting "content.signingPublicKey".</summary>
    public static string PublicKeyText(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
}
