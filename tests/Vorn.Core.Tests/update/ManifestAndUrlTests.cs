/*
 * Checks the pure parts of the updater: reading and comparing manifests, refusing damaged ones,
 * vetting file names, building URLs, formatting sizes, verifying signatures and digesting files.
 * The tests share no state and need no server; inputs are built in memory by M, F and Raw. Two
 * styles of refusal are covered: the parsers throw with a message, while the name and signature
 * checks return null for success or a text with the reason.
 */
using System.Security.Cryptography;
using System.Text;

namespace Vorn.Core.Tests;

/// <summary>Manifest reading and comparison, URLs, sizes, names from a server, and signatures.</summary>
public sealed class ManifestAndUrlTests
{
    /// <summary>
    /// The files argument is pasted in as raw JSON members, so a caller joins several F results
    /// with commas, and an empty text gives a manifest without files.
    /// </summary>
    private static ResManifest M(string files, int version = 1)
    {
        var m = new ResManifest();
        m.ParseBytes(Encoding.UTF8.GetBytes($"{{\"version\": {version}, \"files\": {{{files}}}}}"), "test");
        return m;
    }

    /// <summary>
    /// Both hash and size are written as JSON strings; a hash given as a number is one of the
    /// damaged cases further down.
    /// </summary>
    private static string F(string name, string hash, string size = "1") => $"\"{name}\": {{\"hash\": \"{hash}\", \"size\": \"{size}\"}}";

    [Theory]
    [InlineData("a:h1,b:h2", "a:h1,c:h3", "b 1 h2 1|c -1  0")]
    [InlineData("a:h1", "a:H1", "a 0 h1 1")]                        // hashes compare case-sensitively
    [InlineData("a:h1,b:h2", "b:h2,a:h1", "")]                      // same files, any order, any version
    [InlineData("z:1,y:2,x:3", "", "z 1 1 1|y 1 2 1|x 1 3 1")]       // the server's order is kept
    public void The_difference_lists_changed_and_added_in_server_order_then_removed(string cloud, string local, string expected)
    {
        // Turns "a:h1,b:h2" into two entries of size 1. RemoveEmptyEntries lets an empty list
        // become an empty manifest instead of failing on p[1].
        static ResManifest Of(string list, int v) => M(string.Join(",", list.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split(':')).Select(p => F(p[0], p[1]))), v);
        // In the expected text the number after the name is 1 for a file to fetch and -1 for one
        // to remove. It is not the manifest version, which is 2 for the cloud here. A removed file
        // carries no hash, hence the two spaces in "c -1  0".
        var diff = ResManifest.CloudDiffWithLocal(Of(cloud, 2), Of(local, 1));
        Assert.Equal(expected, string.Join("|", diff.Select(d => d.ToString())));
    }

    [Fact]
    public void Archives_are_told_by_their_lower_case_suffix_and_a_missing_file_leaves_the_manifest_as_it_was()
    {
        // The local manifest is empty, so both names count as added and only the case of their
        // suffix differs.
        var diff = ResManifest.CloudDiffWithLocal(M(F("patch/1.zip", "a") + "," + F("patch/1.ZIP", "b")), new ResManifest());
        Assert.Equal([true, false], diff.Select(d => d.isZip));
        var m = M(F("a", "h"), 7);
        // Version 7 and one file are loaded beforehand, so a Parse that cleared the manifest
        // before opening the file would be caught below.
        m.Parse("/nonexistent/meta.json");
        Assert.Equal(7, m.AppVersionCode);
        Assert.Single(m.AllResMd5());
    }

    [Theory]
    [InlineData("{\"version\": 1, \"files\": ", "not valid JSON")]
    [InlineData("[]", "not a JSON object")]
    [InlineData("{\"files\": {}}", "\"version\"")]
    [InlineData("{\"version\": 1, \"files\": {\"a\": {\"hash\": 5, \"size\": \"1\"}}}", "files.a")]
    [InlineData("{\"version\": 1, \"files\": {\"a\": {\"hash\": \"x\", \"size\": \"1\"}, \"a\": {\"hash\": \"y\", \"size\": \"1\"}}}", "twice")]
    [InlineData("{\"version\": \"1\", \"files\": {}}", "\"version\"")]
    [InlineData("{\"version\": 1, \"files\": {\"\\ud800\": {\"hash\": \"x\", \"size\": \"1\"}}}", "cannot be read")]
    [InlineData("{\"version\": 1, \"files\": {\"a\": {\"hash\": \"\\udc00\", \"size\": \"1\"}}}", "cannot be read")]
    [InlineData("{\"version\": 1, \"files\": {\"<FF>\": {\"hash\": \"x\", \"size\": \"1\"}}}", "cannot be read")]
    public void A_damaged_manifest_is_refused_naming_what_is_wrong(string text, string reason)
    {
        // Raw puts a real 0xFF byte where the text says "<FF>", which a string encoded as UTF-8
        // could not contain. The second argument labels the source and must come back in the
        // message.
        var e = Assert.Throws<FormatException>(() => new ResManifest().ParseBytes(Raw(text), "server meta.json"));
        Assert.Contains("server meta.json", e.Message);
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// Climbing is judged over the whole path: "a/../../x" enters a, returns to the root and then
    /// steps above it, so it is refused although it starts inside.
    /// </summary>
    [Theory]
    [InlineData("AssetBundles/StandaloneLinux/ui", null)]
    [InlineData("a/b/c.txt", null)]
    [InlineData("../x", "leaves")]
    [InlineData("a/../../x", "leaves")]
    [InlineData("a//b", "empty part")]
    [InlineData("/etc/passwd", "not a relative path")]
    [InlineData("C:/x", "not a relative path")]
    [InlineData("a\\..\\x", "not a relative path")]
    [InlineData("a\u0000b", "control character")]
    [InlineData("Staging/x", "update itself uses")]
    [InlineData("update.commit", "update itself uses")]
    public void Names_from_a_server_are_used_only_when_they_stay_inside(string name, string? reason)
    {
        var why = UpdatePaths.CheckManifestName(name);
        if (reason == null)
        {
            Assert.Null(why);
            Assert.StartsWith("/data/zu/", UpdatePaths.TryJoin("/data/zu", name, out _));
        }
        else
            Assert.Contains(reason, why);
    }

    [Theory]
    [InlineData("http://h:8080/a/b", "h", "8080", "h:8080", false, false)]
    [InlineData("https://10.0.0.1/x", "10.0.0.1", "", "10.0.0.1", true, true)]
    [InlineData("ftp-less text", "", "", "", false, false)]
    public void Urls_split_into_host_and_port(string url, string host, string port, string authority, bool https, bool ip)
    {
        var u = new HttpURL(url);
        // A port that is not written stays empty and is left out of HostWithPort. Text that is no
        // URL gives empty parts, yet Url still returns it as it came.
        Assert.Equal((host, port, authority, https, ip, url), (u.Host, u.Port, u.HostWithPort, u.IsHttps, u.IsIP, u.Url));
    }

    [Fact]
    public void Parameters_go_into_the_query_in_order_unescaped_and_alternative_hosts_replace_the_authority()
    {
        var r = new HttpRequest("http://h/p");
        r.AddParam("a", "1");
        r.AddParam("b", "x y");
        // A repeated name is refused and the first value stays, so the query below still has a=1.
        Assert.False(r.AddParam("a", "2"));
        Assert.Equal("http://h/p?a=1&b=x y", r.GetFinalURL().Url);
        r.CandidateHosts = "h1#h2:81";
        // The request starts before the first alternative, so one move is needed to reach h1. '#'
        // separates the hosts, and moving past the last one leaves no URL.
        r.MoveNextCandidateHost();
        Assert.Equal("http://h1/p?a=1&b=x y", r.CurCandidateURL()!.Url);
        r.MoveNextCandidateHost();
        Assert.Equal("http://h2:81/p?a=1&b=x y", r.CurCandidateURL()!.Url);
        r.MoveNextCandidateHost();
        Assert.Null(r.CurCandidateURL());
    }

    /// <summary>
    /// Fractions are cut off, not rounded: 1048575 bytes are just under 1024 K and show as
    /// 1023.00K, and three and a half megabytes show as 3.00M. The two decimals are therefore zeros
    /// in each row.
    /// </summary>
    [Theory]
    [InlineData(0, "0.00B")]
    [InlineData(500, "500.00B")]
    [InlineData(700 * 1024, "700.00K")]
    [InlineData(1048575, "1023.00K")]
    [InlineData(1048576, "1.00M")]
    [InlineData(3 * 1048576 + 524288, "3.00M")]
    public void Sizes_show_in_whole_units(long bytes, string text) => Assert.Equal(text, UpdateCenter.SizeText(bytes));

    [Fact]
    public void A_signature_verifies_only_for_its_key_and_its_exact_bytes()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var meta = Encoding.UTF8.GetBytes("{\"version\": 2, \"files\": {}}");
        var sig = Encoding.ASCII.GetBytes(ManifestSignature.Sign(meta, key.ExportPkcs8PrivateKeyPem()));
        var pub = key.ExportSubjectPublicKeyInfoPem();
        Assert.Null(ManifestSignature.Verify(meta, sig, pub));
        var changed = (byte[])meta.Clone();
        // Index 12 is the digit of "version": 2, so the changed text is still valid JSON of the
        // same length and only the signature can expose it.
        changed[12] = (byte)'3';
        Assert.Contains("does not match", ManifestSignature.Verify(changed, sig, pub));
        // The signature itself is sound here; it fails because it was made with a different key.
        Assert.Contains("does not match", ManifestSignature.Verify(meta, sig, other.ExportSubjectPublicKeyInfoPem()));
        Assert.Contains("base64", ManifestSignature.Verify(meta, "%%%"u8.ToArray(), pub));
        Assert.Contains("cannot be read", ManifestSignature.Verify(meta, sig, "not a key"));
    }

    [Fact]
    public void A_key_on_a_curve_this_platform_lacks_is_refused_as_unreadable()
    {
        // a public key whose curve is named by an identifier no library knows
        var w = new System.Formats.Asn1.AsnWriter(System.Formats.Asn1.AsnEncodingRules.DER);
        // Disposing a scope closes its sequence, so the inner one, holding the two identifiers,
        // has to end before the bit string is written beside it.
        using (w.PushSequence())
        {
            using (w.PushSequence())
            {
                w.WriteObjectIdentifier("1.2.840.10045.2.1");
                w.WriteObjectIdentifier("1.3.6.1.4.1.99999.1.1");
            }
            w.WriteBitString([4, .. new byte[64]]);
        }
        string pem = PemEncoding.WriteString("PUBLIC KEY", w.Encode());
        var meta = "{}"u8.ToArray();
        // The signature is well-formed base64, so the complaint must concern the key.
        Assert.Contains("cannot be read", ManifestSignature.Verify(meta, Encoding.ASCII.GetBytes(Convert.ToBase64String(new byte[64])), pem));
    }

    /// <summary>
    /// The hash list reports damage as InvalidDataException, whereas the manifest parser above
    /// throws FormatException; callers that catch one do not catch the other.
    /// </summary>
    [Theory]
    [InlineData("[]", "no \"files\"")]
    [InlineData("{\"files\": {\"a\": {\"hash\": 5, \"size\": \"1\"}}}", "'a'")]
    [InlineData("{\"files\": {\"\\ud800\": {\"hash\": \"0\", \"size\": \"1\"}}}", "cannot be read")]
    [InlineData("{\"files\": {\"a\": {\"hash\": \"\\ud800\", \"size\": \"1\"}}}", "cannot be read")]
    [InlineData("{\"files\": {\"<FF>\": {\"hash\": \"0\", \"size\": \"1\"}}}", "cannot be read")]
    public void A_damaged_hash_list_is_refused_as_unreadable_data(string text, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => PackageCheck.ParseHashes(Raw(text), ""));
        Assert.Contains(reason, e.Message);
    }

    // "<FF>" stands for a byte that is never valid UTF-8
    private static byte[] Raw(string text) =>
        [.. text.Split("<FF>").SelectMany((part, i) => i == 0 ? Encoding.UTF8.GetBytes(part) : [0xFF, .. Encoding.UTF8.GetBytes(part)])];

    /// <summary>
    /// The lengths 15, 16 and 17 surround the 16-byte stripe of xxHash32, where leftover bytes must
    /// be carried between calls. A length of 17 in blocks of 5 arrives as 5, 5, 5 and 2, so no
    /// single call fills a stripe.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 1)]
    [InlineData(15, 4)]
    [InlineData(16, 16)]
    [InlineData(17, 5)]
    [InlineData(100, 7)]
    [InlineData(100, 1000)]
    [InlineData(70_001, 1 << 16)]
    [InlineData(70_001, 33)]
    public void The_digest_hashes_as_the_library_does_however_the_bytes_are_cut_into_blocks(int length, int block)
    {
        var bytes = new byte[length];
        // Seeding with the length makes a failing row repeat with the same bytes.
        new Random(length).NextBytes(bytes);
        using var d = new FileDigest();
        // For length 0 the loop never runs, which checks the digest of no data without any Append.
        for (int at = 0; at < length; at += block)
            d.Append(bytes.AsSpan(at, Math.Min(block, length - at)));
        // The x8 format keeps leading zeros, so the text always has eight digits.
        Assert.Equal(System.IO.Hashing.XxHash32.HashToUInt32(bytes).ToString("x8"), d.XxHashText);
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(bytes)), d.Sha256Text);
    }
}
