namespace Vorn.Content;

/// <summary>
/// The content build from the command line:
/// <c>dotnet Vorn.Content.dll --content DIR --out DIR [--package FILE] [--hotfix FILE] [--platform NAME] [--force] [--sign-key FILE] [--publish DIR]</c>.
/// Exit code 0 on success (or nothing to do) and for --help, 1 when the content was refused, 2 for bad arguments.
/// </summary>
public static class Program
{
    public const string USAGE =
        "usage: Vorn.Content --content DIR --out DIR [--package FILE] [--hotfix FILE] [--platform NAME] [--force] [--sign-key FILE] [--publish DIR] [--help]\n" +
        "  --content DIR     the authored content folder (content/ of the repository)\n" +
        "  --out DIR         where the unpacked package (assets/) and the build stamp go\n" +
        "  --package FILE    the package archive to write (default: DIR/package.zip of --out)\n" +
        "  --hotfix FILE     the built script module to pack as \"Hotfix\" into the bundle folder \"Patch\"\n" +
        "  --platform NAME   the platform folder of the bundles (default: StandaloneLinux)\n" +
        "  --force           build everything even when nothing changed\n" +
        "  --sign-key FILE   the private key that signs the version manifest (made there on first use)\n" +
        "  --publish DIR     also write this content version into a resource-server root\n" +
        "  --progress-to-terminal  write the progress lines to the terminal, when there is one\n" +
        "  --help            show this text\n" +
        "exit codes: 0 built or up to date, 1 the content was refused (each fault on stderr), 2 bad arguments\n";

    public static int Main(string[] args)
    {
        string? content = null, outDir = null, package = null, hotfix = null, platform = null, signKey = null, publish = null;
        bool force = false, terminal = false;
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.Out.Write(USAGE);
            return 0;
        }
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--content": content = Next(); break;
                case "--out": outDir = Next(); break;
                case "--package": package = Next(); break;
                case "--hotfix": hotfix = Next(); break;
                case "--platform": platform = Next(); break;
                case "--force": force = true; break;
                case "--progress-to-terminal": terminal = true; break;
                case "--sign-key": signKey = Next(); break;
                case "--publish": publish = Next(); break;
                default:
                    Console.Error.WriteLine($"unknown argument '{args[i]}' (see --help)");
                    return Usage();
            }
        }
        if (content == null || outDir == null)
            return Usage();

        // a first build takes a while: say what it is doing
        using var progress = ProgressWriter(terminal);
        var result = ContentBuilder.Build(ContentPipeline.Options(content, outDir, package, hotfix, platform, force,
            line => progress.WriteLine("content: " + line), signKey, publish));
        if (!result.Success)
        {
            foreach (var e in result.Errors)
                Console.Error.WriteLine("content: error: " + e);
            return 1;
        }
        Console.WriteLine("content: " + result);
        return 0;
    }

    // a build that runs the tool may keep its output until the end, or hide it (dotnet run does);
    // the person waiting at the terminal is told directly when there is one
    private static TextWriter ProgressWriter(bool terminal)
    {
        if (terminal && !OperatingSystem.IsWindows())
        {
            try
            {
                return new StreamWriter(new FileStream("/dev/tty", FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // no terminal (CI, a pipe): the lines go with the rest of the output
            }
        }
        return new NonClosing(Console.Out);
    }

    private sealed class NonClosing(TextWriter inner) : TextWriter
    {
        public override System.Text.Encoding Encoding => inner.Encoding;
        public override void Write(char value) => inner.Write(value);
        public override void WriteLine(string? value) => inner.WriteLine(value);
        protected override void Dispose(bool disposing) => inner.Flush();
    }

    private static int Usage()
    {
        Console.Error.Write(USAGE);
        return 2;
    }
}
