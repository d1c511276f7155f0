/*
 * Reads the contract files and the code that uses them as syntax trees, and fails when a contract
 * string is declared twice or written out as a literal elsewhere. Contract collects (value, name)
 * pairs through Constants, and both tests start from that list. One test groups the pairs by
 * value; the other turns them into a lookup by value and runs the string tokens of the user
 * projects through it. Nothing is compiled or bound, so a literal counts by its text alone,
 * whatever it is used for.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Vorn.Architecture.Tests;

/// <summary>
/// The core and the script module agree on bus event names and entry names in one place: the
/// constant classes below. A name written out anywhere else drifts from them unseen.
/// </summary>
public class ContractTests
{
    /// <summary>
    /// Paths are relative to the repository root and use '/', because the literal scan compares
    /// them as exact text with project + "/" + file. A path that does not exist makes
    /// File.ReadAllText throw, so a moved file must be renamed here too.
    /// </summary>
    private static readonly string[] CONTRACT_FILES =
    [
        "src/Vorn.Core/core/ConstantCross.cs", "src/Vorn.Core/core/ConstantMain.cs", "src/Vorn.Core/core/CrossConst.cs",
        "src/Vorn.Core/core/CommonConst.cs", "src/Vorn.Core/core/SdkConst.cs", "src/Vorn.Core/script/ScriptEntry.cs",
    ];

    // the code that publishes, listens or calls by these names
    private static readonly string[] USERS = ["src/Vorn.Core", "src/Vorn.Hotfix", "src/Vorn.Game"];

    /// <summary>Each contract constant's value and where it is declared ("ConstantCross.COINS_ADD").</summary>
    private static List<(string Value, string Name)> Contract(string root) =>
        CONTRACT_FILES.SelectMany(f => Constants(File.ReadAllText(Path.Combine(root, f)))).ToList();

    private static IEnumerable<(string Value, string Name)> Constants(string source)
    {
        foreach (var field in CSharpSyntaxTree.ParseText(source).GetRoot().DescendantNodes().OfType<FieldDeclarationSyntax>())
        {
            if (!field.Modifiers.Any(SyntaxKind.ConstKeyword))
                continue;
            string owner = ((TypeDeclarationSyntax)field.Parent!).Identifier.Text;
            // One declaration can hold several constants, so each variable is taken by itself.
            // Only a plain string literal counts: A = "x" is yielded, while a number, a nameof or
            // B + "x" is passed over.
            foreach (var v in field.Declaration.Variables)
                if (v.Initializer?.Value is LiteralExpressionSyntax { Token.Value: string value })
                    yield return (value, owner + "." + v.Identifier.Text);
        }
    }

    [Fact]
    public void EveryContractNameIsDeclaredOnce()
    {
        var twice = Contract(SourceGraph.RepoRoot()).GroupBy(c => c.Value).Where(g => g.Count() > 1)
            .Select(g => $"\"{g.Key}\": {string.Join(", ", g.Select(c => c.Name))}").ToList();
        Assert.True(twice.Count == 0, "declared more than once:\n" + string.Join("\n", twice));
    }

    [Fact]
    public void NoCodeWritesAContractNameOutButTheContract()
    {
        string root = SourceGraph.RepoRoot();
        // The splitter is left out, so its value may be written out freely. ToDictionary throws on
        // a repeated value, so a duplicate that the other test would list also stops this one.
        var names = Contract(root).Where(c => c.Name != "CommonConst.LAYER_SPLITTER").ToDictionary(c => c.Value, c => c.Name);
        // Guards against an empty pass: if the constants were no longer found, the scan below
        // would have nothing to match and would succeed.
        Assert.Contains("coinsAdd", names.Keys);
        var faults = new List<string>();
        foreach (var project in USERS)
        {
            string dir = Path.Combine(root, project);
            foreach (var file in SourceGraph.SourceFiles(dir))
            {
                string path = project + "/" + file;
                if (CONTRACT_FILES.Contains(path))
                    continue;
                var tree = CSharpSyntaxTree.ParseText(File.ReadAllText(Path.Combine(dir, file)));
                // The whole unescaped value must equal a contract value, so "coinsAdd2" does not
                // match "coinsAdd". Names inside comments are not tokens and do not count.
                // Roslyn's lines start at zero, hence the + 1.
                foreach (var token in tree.GetRoot().DescendantTokens())
                    if (token.IsKind(SyntaxKind.StringLiteralToken) && token.Value is string s && names.TryGetValue(s, out var name))
                        faults.Add($"{path}:{token.GetLocation().GetLineSpan().StartLinePosition.Line + 1}: \"{s}\" is {name}");
            }
        }
        Assert.True(faults.Count == 0, "contract names written out instead of named:\n" + string.Join("\n", faults));
    }
}
