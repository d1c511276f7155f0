namespace Vorn.Content;

/// <summary>
/// The content build from the command line:
/// <c>dotnet Vorn.Content.dll --content DIR --out DIR [--package FILE] [--hotfix FILE] [--platform NAME] [--force] [--sign-key FILE] [--publish DIR]</c>.
/// Exit code 0 on success (or nothing to do), 1 when the content was refused, 2 for bad arguments.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? content = null, outDir = null, package = null, hotfix = null, platform = null, signKey = null, publish = null;
        bool force = false;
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
                case "--sign-key": signKey = Next(); break;
                case "--publish": publish = Next(); break;
                default:
                    Console.Error.WriteLine($"unknown argument '{args[i]}'");
                    return Usage();
            }
        }
        if (content == null || outDir == null)
            return Usage();

        var result = ContentBuilder.Build(ContentPipeline.Options(content, outDir, package, hotfix, platform, force, signKey, publish));
        if (!result.Success)
        {
            foreach (var e in result.Errors)
                Console.Error.WriteLine("content: error: " + e);
            return 1;
        }
        Console.WriteLine("content: " + result);
        return 0;
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Vorn.Content --content DIR --out DIR [--package FILE] [--hotfix FILE] [--platform NAME] [--force] [--sign-key FILE] [--publish DIR]");
        return 2;
    }
}
