namespace Vorn.Content;

/// <summary>What the content build reads, where it writes, and the steps other parts plug in.</summary>
public sealed class ContentBuildOptions
{
    /// <summary>The authored content folder (content/ of the repository).</summary>
    public required string ContentDir { get; init; }

    /// <summary>Where the unpacked package (<c>assets/</c>) and the build stamp go.</summary>
    public required string OutDir { get; init; }

    /// <summary>The installed package archive; <c>{OutDir}/package.zip</c> when not set.</summary>
    public string? PackagePath { get; init; }

    /// <summary>The platform folder name (without "/"): bundles go to AssetBundles/{Platform}/.</summary>
    public string Platform { get; init; } = "StandaloneLinux";

    /// <summary>The built script module; it is ciphered and packed as "Hotfix" into the bundle of the folder "Patch".</summary>
    public string? HotfixModule { get; init; }

    /// <summary>The script-module file cipher (bytes in, bytes out).</summary>
    public Func<byte[], byte[]> ModuleCipher { get; init; } = b => b;

    /// <summary>Makes "Settings/config.db" from content/settings/*.sql.</summary>
    public ContentStep? SettingsBuilder { get; init; }

    /// <summary>Makes the binary data tables from content/data.</summary>
    public ContentStep? TableBuilder { get; init; }

    /// <summary>Files made by code (the models): bundle folder, file name and bytes, joined to content/ as if they were there.</summary>
    public Func<IReadOnlyList<(string Folder, string File, byte[] Bytes)>>? Generated { get; init; }

    /// <summary>Checks templates and scenes against the component types.</summary>
    public ITemplateCheck TemplateCheck { get; init; } = new EngineTemplateCheck();

    /// <summary>Told what the build is doing, a line at a time (the command line prints them).</summary>
    public Action<string>? Progress { get; init; }

    /// <summary>The private key that signs published manifests (PEM; made there on first use); its public half goes into the package.</summary>
    public string? SigningKey { get; init; }

    /// <summary>A resource-server root to write this content version into, or null.</summary>
    public string? PublishDir { get; init; }

    /// <summary>Rebuild everything even when the stamp says nothing changed.</summary>
    public bool Force { get; init; }

    internal string Package => PackagePath ?? Path.Combine(OutDir, "package.zip");
}

/// <summary>
/// A build step that writes files into the package: it gets the content folder and the package's
/// assets folder, adds the package-relative path of every file it wrote to <paramref name="written"/>,
/// and returns an error text, or null when it succeeded.
/// </summary>
public delegate string? ContentStep(string contentDir, string assetsDir, List<string> written);
