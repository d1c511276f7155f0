/*
 * Checks the RSA and DES-CBC functions of Encrypt mainly by exchanging data with openssl in both
 * directions: what one side encrypts, the other must decrypt. Encrypt takes RSA keys as XML text
 * and openssl takes PEM files, so the tests convert between them with a .NET RSA object. xUnit
 * creates an instance per test, which gives each its own temporary directory for key files,
 * removed again by Dispose. The remaining tests pin the key format and the exception type of
 * failures.
 */
using System.Security.Cryptography;
using System.Text;
using System.Xml.Linq;

namespace Vorn.Core.Tests;

public sealed class EncryptTests : IDisposable
{
    /// <summary>
    /// Goes with the DES calls to openssl, which needs the legacy provider for single DES and the
    /// default one named beside it.
    /// </summary>
    private static readonly string[] s_legacy = ["-provider", "legacy", "-provider", "default"];
    private readonly string m_dir = Directory.CreateTempSubdirectory("vorn-rsa-").FullName;

    /// <summary>
    /// Recursive, because a directory that still holds PEM files could not be deleted otherwise.
    /// </summary>
    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    private string Write(string name, string text)
    {
        var p = Path.Combine(m_dir, name);
        File.WriteAllText(p, text);
        return p;
    }

    [Fact]
    public void GeneratedKeysAre1024BitXmlKeyValueText()
    {
        Encrypt.RSAGenerateKey(out var priv, out var pub);
        var p = XElement.Parse(priv);
        Assert.Equal("RSAKeyValue", p.Name.LocalName);
        foreach (var field in new[] { "Modulus", "Exponent", "P", "Q", "DP", "DQ", "InverseQ", "D" })
            Assert.NotNull(p.Element(field));
        var q = XElement.Parse(pub);
        // A missing D shows that the public text carries no private exponent; the private text
        // above must have all eight fields.
        Assert.Null(q.Element("D"));
        // 1024 bits are 128 bytes, which is also the size of each ciphertext block.
        Assert.Equal(128, Convert.FromBase64String(q.Element("Modulus")!.Value).Length);
    }

    [InteropFact("openssl")]
    public async Task RsaOurEncryptionDecryptsWithOpenssl()
    {
        Encrypt.RSAGenerateKey(out var priv, out var pub);
        using var rsa = RSA.Create();
        rsa.FromXmlString(priv);
        // openssl cannot read the XML form, so the same private key is exported as PKCS#8 text.
        var pem = Write("priv.pem", rsa.ExportPkcs8PrivateKeyPem());

        var message = Encoding.UTF8.GetBytes("login token 42");
        // PKCS#1 encryption padding is random, so two ciphertexts of one message differ. The test
        // can only compare what comes out of decryption.
        var cipher = Encrypt.RSAEncrypt(message, pub);
        var plain = await Tools.Check("openssl", ["pkeyutl", "-decrypt", "-inkey", pem, "-pkeyopt", "rsa_padding_mode:pkcs1"], cipher);
        Assert.Equal(message, plain);
    }

    [InteropFact("openssl")]
    public async Task RsaOpensslEncryptionDecryptsWithOurs()
    {
        var privPem = Path.Combine(m_dir, "k.pem");
        await Tools.Check("openssl", ["genpkey", "-algorithm", "RSA", "-pkeyopt", "rsa_keygen_bits:1024", "-out", privPem]);
        var pubPem = Path.Combine(m_dir, "k.pub.pem");
        await Tools.Check("openssl", ["pkey", "-in", privPem, "-pubout", "-out", pubPem]);
        using var rsa = RSA.Create();
        rsa.ImportFromPem(File.ReadAllText(privPem));

        // PKCS#1 padding takes at least 11 bytes of the 128, leaving room for 117; 100 random
        // bytes fit in one block.
        var message = RandomNumberGenerator.GetBytes(100);
        var cipher = await Tools.Check("openssl", ["pkeyutl", "-encrypt", "-pubin", "-inkey", pubPem, "-pkeyopt", "rsa_padding_mode:pkcs1"], message);
        // Passing true includes the private values in the XML, without which RSADecrypt could not
        // work.
        Assert.Equal(message, Encrypt.RSADecrypt(cipher, rsa.ToXmlString(true)));
    }

    [Fact]
    public void RsaFailuresAreCryptographicErrors()
    {
        Encrypt.RSAGenerateKey(out var priv, out var pub);
        Encrypt.RSAGenerateKey(out var otherPriv, out _);
        var cipher = Encrypt.RSAEncrypt([1, 2, 3], pub);
        Assert.ThrowsAny<CryptographicException>(() => Encrypt.RSADecrypt(cipher, otherPriv));
        // This key text has a modulus of three characters, not complete Base64, and no exponent.
        // It must surface as the same family of exception as a failed decryption, so callers need
        // one catch.
        Assert.ThrowsAny<CryptographicException>(() => Encrypt.RSAEncrypt([1], "<RSAKeyValue><Modulus>bad</Modulus></RSAKeyValue>"));
        // The matching key still opens the ciphertext, so the first failure came from the wrong
        // key and not from damaged data.
        Assert.Equal(new byte[] { 1, 2, 3 }, Encrypt.RSADecrypt(cipher, priv));
    }

    [InteropTheory("openssl")]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(21)]
    public async Task DesCbcMatchesOpensslBothWays(int length)
    {
        var key = Convert.FromHexString("0123456789abcdef");
        var iv = RandomNumberGenerator.GetBytes(8);
        var data = RandomNumberGenerator.GetBytes(length);
        // Without -nopad openssl pads by PKCS#7, which always adds 1 to 8 bytes: lengths 0 and 7
        // give 8, 8 gives 16, 21 gives 24. Key and IV are equal on both sides, so the ciphertexts
        // can be compared byte for byte.
        var args = new[] { "enc", "-des-cbc", "-K", Tools.Hex(key), "-iv", Tools.Hex(iv) }.Concat(s_legacy).ToArray();

        var ours = Encrypt.DESEncrypt(data, key, iv);
        var theirs = await Tools.Check("openssl", args, data);
        Assert.Equal(Tools.Hex(theirs), Tools.Hex(ours));
        Assert.Equal(data, Encrypt.DESDecrypt(theirs, key, iv));
        Assert.Equal(data, await Tools.Check("openssl", [.. args, "-d"], ours));
    }

    [Fact]
    public void DesWithTheWrongKeyFailsOnPadding()
    {
        var iv = new byte[8];
        // The 16 bytes of text are followed by a full block of padding, and a wrong key is noticed
        // only when that padding does not check out. A random wrong key could pass by chance, so
        // all inputs are constant and the result repeats.
        var cipher = Encrypt.DESEncrypt(Encoding.ASCII.GetBytes("sixteen bytes!!!"), Convert.FromHexString("0123456789abcdef"), iv);
        Assert.ThrowsAny<CryptographicException>(() => Encrypt.DESDecrypt(cipher, Convert.FromHexString("fedcba9876543210"), iv));
    }
}
