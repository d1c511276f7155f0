/*
 * Publishes a sample build to a resource-server folder and checks it as a client would: the
 * manifest's signature against the public key in the build output, then each listed file against
 * its hash. A second, forced build with the same key path shows that the key pair is kept. The
 * other test shows that publishing without a signing key fails.
 */
using System.IO.Compression;
using System.IO.Hashing;

namespace Vorn.Content.Tests;

/// <summary>The signing key, the public key in the package, and a published resource-server root.</summary>
public sealed class PublishTests
{
    [Fact]
    public void A_publish_writes_every_listed_file_and_a_manifest_signed_for_the_packaged_key()
    {
        using var c = new ContentFixture().Sample();
        var key = Path.Combine(c.Root, "keys", "signing.pem");
        var pub = Path.Combine(c.Root, "published");
        var r = ContentBuilder.Build(ContentPipeline.Options(c.Content, c.Out, signingKey: key, publish: pub));
        Assert.True(r.Success, string.Join("\n", r.Errors));

        // the private key stays with its owner, outside the package; the public half is inside it
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        using (var zip = ZipFile.OpenRead(Path.Combine(c.Out, "package.zip")))
        {
            Assert.NotNull(zip.GetEntry("assets/" + ContentBuilder.PUBLIC_KEY_FILE));
            // Reads every entry as text, so private key material is noticed under any file name.
            Assert.DoesNotContain(zip.Entries, e => new StreamReader(e.Open()).ReadToEnd().Contains("PRIVATE KEY"));
        }
        var meta = File.ReadAllBytes(Path.Combine(pub, "meta.json"));
        var sig = File.ReadAllBytes(Path.Combine(pub, "meta.json.sig"));
        var publicKey = File.ReadAllText(Path.Combine(c.Out, "assets", ContentBuilder.PUBLIC_KEY_FILE));
        // Verify returns null when the signature holds.
        Assert.Null(ManifestSignature.Verify(meta, sig, publicKey));
        var manifest = new ResManifest();
        manifest.ParseBytes(meta, "meta.json");
        // Despite the method's name, the hash compared is XxHash32 written as eight lower-case hex
        // digits, padded with zeros: 0x1a becomes 0000001a.
        foreach (var (name, h) in manifest.AllResMd5())
            Assert.Equal(h.hash, XxHash32.HashToUInt32(File.ReadAllBytes(Path.Combine(pub, name))).ToString("x8"));

        // the key is made once: the next build signs with the same one
        var again = ContentBuilder.Build(ContentPipeline.Options(c.Content, c.Out, signingKey: key, publish: pub, force: true));
        Assert.True(again.Success);
        Assert.Equal(publicKey, File.ReadAllText(Path.Combine(c.Out, "assets", ContentBuilder.PUBLIC_KEY_FILE)));
    }

    [Fact]
    public void A_publish_without_a_signing_key_is_refused()
    {
        using var c = new ContentFixture().Sample();
        var r = ContentBuilder.Build(ContentPipeline.Options(c.Content, c.Out, publish: Path.Combine(c.Root, "published")));
        Assert.False(r.Success);
        Assert.Contains(r.Errors, e => e.Contains("--sign-key"));
    }
}
