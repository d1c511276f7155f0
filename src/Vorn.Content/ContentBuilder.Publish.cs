using System.Security.Cryptography;
using System.Text;

namespace Vorn.Content;

// the update key pair, and a resource-server root for the built content version
public sealed partial class ContentBuilder
{
    /// <summary>The public update key inside the package; the game trusts only manifests it verifies.</summary>
    public const string PUBLIC_KEY_FILE = UpdateSettings.PUBLIC_KEY_FILE;

    /// <summary>
    /// The private key in PEM, made on first use: an ECDSA P-256 pair, the private half written
    /// only to <paramref name="path"/> (readable by its owner alone), never into the package.
    /// </summary>
    public static string LoadOrCreateSigningKey(string path)
    {
        if (File.Exists(path))
            return File.ReadAllText(path);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var pem = key.ExportPkcs8PrivateKeyPem();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, options))
            fs.Write(Encoding.ASCII.GetBytes(pem));
        File.Move(tmp, path, overwrite: false);
        return pem;
    }

    public static string PublicKeyPem(string privatePem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privatePem);
        return key.ExportSubjectPublicKeyInfoPem() + "\n";
    }

    // a build step of its own: the public key goes into the package like any other file
    private string? WritePublicKey(List<string> written)
    {
        if (m_signingKey == null)
            return null;
        FileWrites.WriteIfChanged(Path.Combine(AssetsDir, PUBLIC_KEY_FILE), Encoding.ASCII.GetBytes(PublicKeyPem(m_signingKey)));
        written.Add(PUBLIC_KEY_FILE);
        return null;
    }

    /// <summary>
    /// Makes <paramref name="dir"/> the root a resource server serves for this version: every file
    /// the manifest lists at its relative path (files that already hold the same bytes are left
    /// alone, files no longer listed are removed), then "meta.json.sig" and last "meta.json", each
    /// through a temporary file, so a client never sees a manifest whose files are not there yet.
    /// </summary>
    private void Publish(string dir, List<string> files, List<string> errors)
    {
        if (m_signingKey == null)
        {
            errors.Add("--publish needs the signing key (--sign-key FILE)");
            return;
        }
        var root = Path.GetFullPath(dir);
        var oldMeta = Path.Combine(root, META_FILE);
        var old = new List<string>();
        if (File.Exists(oldMeta))
        {
            var m = new ResManifest();
            try
            {
                m.Parse(oldMeta);
                old.AddRange(m.AllResMd5().Keys);
            }
            catch (FormatException e)
            {
                errors.Add(e.Message);
                return;
            }
        }
        foreach (var f in files.Where(f => f != META_FILE))
            FileWrites.WriteIfChanged(Path.Combine(root, f), File.ReadAllBytes(Path.Combine(AssetsDir, f)));
        foreach (var stale in old.Except(files))
            if (UpdatePaths.TryJoin(root, stale, out _) is { } path && File.Exists(path))
                File.Delete(path);
        var meta = File.ReadAllBytes(Path.Combine(AssetsDir, META_FILE));
        FileWrites.WriteIfChanged(Path.Combine(root, META_FILE + UpdateSettings.SIGNATURE_SUFFIX), Encoding.ASCII.GetBytes(ManifestSignature.Sign(meta, m_signingKey)));
        FileWrites.WriteIfChanged(Path.Combine(root, META_FILE), meta);
    }
}
