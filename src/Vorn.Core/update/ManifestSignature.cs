using System.Security.Cryptography;
using System.Text;

namespace Vorn;

/// <summary>
/// The content build signs every published "meta.json" with its private ECDSA P-256 key; the
/// signature (base64 of the IEEE P1363 form over the manifest's exact bytes) lies beside it as
/// "meta.json.sig". The public key ships inside the installed package only, so nothing downloaded
/// can change which key is trusted. A manifest is used only when its signature verifies.
/// </summary>
public static class ManifestSignature
{
    /// <summary>Null when the signature verifies, else why not.</summary>
    public static string? Verify(byte[] manifest, byte[] signatureText, string publicKeyPem)
    {
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(Encoding.ASCII.GetString(signatureText).Trim());
        }
        catch (FormatException)
        {
            return "the manifest's signature is not base64 text";
        }
        try
        {
            using var key = ECDsa.Create();
            key.ImportFromPem(publicKeyPem);
            return key.VerifyData(manifest, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)
                ? null
                : "the manifest's signature does not match the package's update key";
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException or PlatformNotSupportedException or NotSupportedException)
        {
            // a key on a curve this platform lacks is as unusable as a damaged one
            return "the package's update key cannot be read: " + e.Message;
        }
    }

    /// <summary>The signature text of a manifest under a private key (PEM); the content build's side.</summary>
    public static string Sign(byte[] manifest, string privateKeyPem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        return Convert.ToBase64String(key.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }

    /// <summary>The installed package's public update key, or null when it holds none.</summary>
    public static string? PackagedPublicKey()
    {
        var bytes = PackagedFileReader.ReadAllBytes(PathHelper.AppContentPath + UpdateSettings.PUBLIC_KEY_FILE);
        return bytes == null || bytes.Length == 0 ? null : Encoding.ASCII.GetString(bytes);
    }
}
