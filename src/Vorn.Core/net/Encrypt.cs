using System.Security.Cryptography;

namespace Vorn;

/// <summary>
/// The platform's RSA (PKCS #1 v1.5) and DES (CBC, PKCS #7) behind a few static calls for the
/// script module. RSA keys travel as the XML key-value text (an "RSAKeyValue" element with base64
/// fields). Failures (bad key text, bad padding) surface as <see cref="CryptographicException"/>.
/// </summary>
public static class Encrypt
{
    /// <summary>The key size of a new pair: 1,024 bits, what peers of this format expect.</summary>
    public const int RSA_KEY_BITS = 1024;

    /// <summary>Makes a new RSA key pair and returns both as XML key-value text.</summary>
    public static void RSAGenerateKey(out string privateKey, out string publicKey, int keySize = RSA_KEY_BITS)
    {
        using var rsa = RSA.Create(keySize);
        privateKey = rsa.ToXmlString(true);
        publicKey = rsa.ToXmlString(false);
    }

    public static byte[] RSAEncrypt(byte[] data, string publicKey)
    {
        using var rsa = LoadKey(publicKey);
        return rsa.Encrypt(data, RSAEncryptionPadding.Pkcs1);
    }

    public static byte[] RSADecrypt(byte[] data, string privateKey)
    {
        using var rsa = LoadKey(privateKey);
        return rsa.Decrypt(data, RSAEncryptionPadding.Pkcs1);
    }

    // a damaged key text is a cryptographic error like any other, not a parser's
    private static RSA LoadKey(string xml)
    {
        var rsa = RSA.Create();
        try
        {
            rsa.FromXmlString(xml);
            return rsa;
        }
        catch (Exception e) when (e is FormatException or System.Xml.XmlException or ArgumentException)
        {
            rsa.Dispose();
            throw new CryptographicException("the RSA key text is not a valid RSAKeyValue element: " + e.Message, e);
        }
        catch
        {
            rsa.Dispose();
            throw;
        }
    }

    /// <summary>DES-CBC with PKCS #7 padding; the key and the IV are 8 bytes each.</summary>
    public static byte[] DESEncrypt(byte[] data, byte[] desrgbKey, byte[] desrgbIV) =>
        Transform(data, desrgbKey, desrgbIV, encrypt: true);

    public static byte[] DESDecrypt(byte[] data, byte[] desrgbKey, byte[] desrgbIV) =>
        Transform(data, desrgbKey, desrgbIV, encrypt: false);

    private static byte[] Transform(byte[] data, byte[] key, byte[] iv, bool encrypt)
    {
        using var des = DES.Create();
        des.Mode = CipherMode.CBC;
        des.Padding = PaddingMode.PKCS7;
        using var transform = encrypt ? des.CreateEncryptor(key, iv) : des.CreateDecryptor(key, iv);
        using var output = new MemoryStream();
        using (var stream = new CryptoStream(output, transform, CryptoStreamMode.Write))
            stream.Write(data, 0, data.Length);
        return output.ToArray();
    }
}
