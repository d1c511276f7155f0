using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Vorn.Architecture.Tests;

/// <summary>
/// One use of a type from a file: the file (relative to its project) and the type used, with the
/// file that declares it. A use in the signature of an override also names the file declaring the
/// overridden member (<see cref="HookFile"/>): the signature is that member's, not the overrider's choice.
/// </summary>
public sealed record TypeUse(string File, int Line, string Type, string TargetFile, string? HookFile = null);

/// <summary>
/// The uses of a project's own types by its own files, found by compiling the project's sources
/// with the semantic model: every name, member access, constructor and attribute is resolved to
/// the symbol it binds to and mapped to the file that declares that symbol (for a member of a
/// partial type, the part that declares the member). Namespaces say nothing here: the core's types
/// all share one, so folders are known only from where the declarations lie.
/// </summary>
public static class SourceGraph
{
    // the projects' implicit usings (the SDK generates them into obj/, which the pass leaves out)
    private const string GLOBAL_USINGS = """
        global using System;
        global using System.Collections.Generic;
        global using System.IO;
        global using System.Linq;
        global using System.Net.Http;
        global using System.Threading;
        global using System.Threading.Tasks;
        """;

    /// <summary>The repository's root: the folder above the test's output that holds "Vorn.sln".</summary>
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vorn.sln")))
                return dir.FullName;
        throw new InvalidOperationException("no Vorn.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>The sources of a project folder, bin/ and obj/ left out, as paths relative to it with '/'.</summary>
    public static IReadOnlyList<string> SourceFiles(string projectDir) =>
        Directory.EnumerateFiles(projectDir, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(projectDir, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("bin/", StringComparison.Ordinal) && !f.StartsWith("obj/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToList();

    /// <summary>
    /// Compiles the project's sources (named <paramref name="assemblyName"/>, so the internals its
    /// references open to it stay open) against the framework, the packages beside the tests and
    /// of our own assemblies only <paramref name="ours"/>, and lists every use of its own types.
    /// </summary>
    public static IReadOnlyList<TypeUse> Uses(string projectDir, string assemblyName, params string[] ours)
    {
        var files = SourceFiles(projectDir);
        var options = CSharpParseOptions.Default.WithLanguageVersion(LanguageVersion.Preview);
        var trees = files
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(Path.Combine(projectDir, f)), options, path: f))
            .Append(CSharpSyntaxTree.ParseText(GLOBAL_USINGS, options, path: "<usings>"))
            .ToList();
        var compilation = CSharpCompilation.Create(assemblyName, trees, References(ours),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true,
                nullableContextOptions: NullableContextOptions.Enable));
        // a name that does not bind would hide its edge: the pass must see the code as the build does
        // (a generated regex's other half comes from a source generator the pass does not run)
        var errors = compilation.GetDiagnostics()
            .Where(d => d.Severity == DiagnosticSeverity.Error && d.Id != "CS8795")
            .Take(5).ToList();
        if (errors.Count > 0)
            throw new InvalidOperationException("the sources of " + assemblyName + " do not compile here:\n" + string.Join("\n", errors));

        var uses = new List<TypeUse>();
        foreach (var tree in trees)
        {
            if (tree.FilePath == "<usings>")
                continue;
            var model = compilation.GetSemanticModel(tree);
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                if (node is not (SimpleNameSyntax or ImplicitObjectCreationExpressionSyntax or ObjectCreationExpressionSyntax
                    or BaseObjectCreationExpressionSyntax or ConstructorInitializerSyntax))
                    continue;
                // the `Y` of `X.Y` is bound with the whole member access; the rest bind alone
                var info = model.GetSymbolInfo(node);
                var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
                if (symbol == null)
                    continue;
                foreach (var target in Targets(symbol))
                {
                    var declared = target.DeclaringSyntaxReferences;
                    if (declared.IsEmpty)
                        continue;
                    // a type declared in parts counts as used from any part that is in the using file's folder
                    var paths = declared.Select(r => r.SyntaxTree.FilePath).Distinct().ToList();
                    string here = tree.FilePath;
                    string? folder = FolderOf(here);
                    if (paths.Contains(here) || paths.Any(p => FolderOf(p) == folder))
                        continue;
                    int line = node.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
                    uses.Add(new TypeUse(here, line, Describe(target), paths[0], HookOf(node, model)));
                }
            }
        }
        return uses;
    }

    // the file declaring the member a method overrides, when the node is in that method's signature
    private static string? HookOf(SyntaxNode node, SemanticModel model)
    {
        var method = node.FirstAncestorOrSelf<MethodDeclarationSyntax>();
        if (method == null || !method.Modifiers.Any(SyntaxKind.OverrideKeyword))
            return null;
        bool inSignature = method.ParameterList.Span.Contains(node.Span) || method.ReturnType.Span.Contains(node.Span);
        if (!inSignature)
            return null;
        var overridden = model.GetDeclaredSymbol(method)?.OverriddenMethod;
        return overridden?.DeclaringSyntaxReferences.FirstOrDefault()?.SyntaxTree.FilePath;
    }

    /// <summary>The folder of a project-relative file, with a trailing '/' ("" for the project's root).</summary>
    public static string FolderOf(string file)
    {
        int slash = file.LastIndexOf('/');
        return slash < 0 ? "" : file[..(slash + 1)];
    }

    // a member counts where it is declared and where its type is; a type argument counts too
    private static IEnumerable<ISymbol> Targets(ISymbol symbol)
    {
        switch (symbol)
        {
            case IMethodSymbol { ReducedFrom: { } ext }:
                yield return ext.OriginalDefinition;
                break;
            case INamedTypeSymbol named:
                yield return named.OriginalDefinition;
                foreach (var arg in named.TypeArguments.OfType<INamedTypeSymbol>())
                    yield return arg.OriginalDefinition;
                yield break;
            case IMethodSymbol method:
                yield return method.OriginalDefinition;
                foreach (var arg in method.TypeArguments.OfType<INamedTypeSymbol>())
                    yield return arg.OriginalDefinition;
                break;
            case IPropertySymbol or IFieldSymbol or IEventSymbol:
                yield return symbol.OriginalDefinition;
                break;
            default:
                yield break;
        }
        if (symbol.ContainingType is { } owner)
            yield return owner.OriginalDefinition;
    }

    private static string Describe(ISymbol symbol) =>
        symbol is INamedTypeSymbol ? symbol.Name : symbol.ContainingType.Name + "." + symbol.Name;

    private static ImmutableArray<MetadataReference> References(string[] ours)
    {
        var framework = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        var beside = Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll");
        return framework.Concat(beside)
            .Where(p => !Path.GetFileName(p).StartsWith("Vorn.", StringComparison.Ordinal)
                || ours.Contains(Path.GetFileNameWithoutExtension(p)))
            .GroupBy(Path.GetFileName)
            .Select(g => (MetadataReference)MetadataReference.CreateFromFile(g.First()))
            .ToImmutableArray();
    }
}
