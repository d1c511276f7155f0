/*
 * Holds the projects' sources and the README to the folder rules in layers.txt, then tries the
 * rule reader and the checks on small tables written in the tests. The project theories pick their
 * table from the shared, lazily parsed s_tables and hand it to LayerCheck, with SourceGraph
 * supplying files and uses for the first of them. The README test compares its table with the
 * parsed rules in both directions. The remaining tests parse their own text and do not touch
 * s_tables, so they still tell something when layers.txt itself cannot be read.
 */
using System.Text.RegularExpressions;

namespace Vorn.Architecture.Tests;

public partial class LayerTests
{
    /// <summary>
    /// Read from the test's output folder, not from the repository root, and parsed once on first
    /// use. Lazy keeps an exception from its factory, so one unreadable line fails each test that
    /// asks for a table, with the same message.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<LayerTable>> s_tables =
        new(() => LayerTable.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "layers.txt"))));

    // each project with the assembly name it builds as and the assemblies of ours it references
    public static TheoryData<string, string, string[]> Projects => new()
    {
        { "src/Vorn.Core", "Vorn.Core", ["Vorn.Engine"] },
        { "src/Vorn.Engine", "Vorn.Engine", [] },
    };

    /// <summary>
    /// Single throws when layers.txt has no [project] section of this name, and also when it has
    /// two.
    /// </summary>
    private static LayerTable Table(string project) => s_tables.Value.Single(t => t.Project == project);

    [Theory]
    [MemberData(nameof(Projects))]
    public void EveryUseOfAnotherFolderIsOneItsLineAllows(string project, string assembly, string[] ours)
    {
        string dir = Path.Combine(SourceGraph.RepoRoot(), project);
        // The file list finds folders without a line even when nothing in them uses another
        // folder; the uses find the forbidden edges. SourceGraph.Uses throws if the sources do not
        // compile, so an unbound name cannot pass as no use.
        var faults = LayerCheck.Violations(Table(project), SourceGraph.SourceFiles(dir), SourceGraph.Uses(dir, assembly, ours));
        Assert.True(faults.Count == 0, $"{faults.Count} uses the layers do not allow:\n" + string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(Projects))]
    public void TheFoldersFormNoCycleButTheDeclaredPairs(string project, string assembly, string[] ours)
    {
        // The theory shares its data with the test above and so must take the same three
        // parameters; the cycle check reads only the table.
        _ = (assembly, ours);
        var cycles = LayerCheck.Cycles(Table(project));
        Assert.True(cycles.Count == 0, "layers.txt has cycles:\n" + string.Join("\n", cycles));
    }

    [Fact]
    public void TheReadmeTableOfTheCoresFoldersSaysWhatTheRuleFileSays()
    {
        var table = Table("src/Vorn.Core");
        string readme = File.ReadAllText(Path.Combine(SourceGraph.RepoRoot(), "README.md"));
        int start = readme.IndexOf("### The core's folders", StringComparison.Ordinal);
        Assert.True(start >= 0, "README.md has no section \"The core's folders\"");
        // Searching from the heading keeps earlier tables out. Skip(2) drops the header row and
        // the separator under it, and the rows end at the first line that does not start with '|'.
        // If no table is found, rows is empty and the check for missing folders fails.
        var rows = readme[start..].Split('\n').SkipWhile(l => !l.StartsWith("| folder", StringComparison.Ordinal)).Skip(2)
            .TakeWhile(l => l.StartsWith('|')).ToList();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            // The leading '|' makes cells[0] empty: "| `a/` | text | `b/` |" has its folders in
            // cells[1] and its uses in cells[3].
            var cells = row.Split('|');
            var folders = Ticked(cells[1]);
            string uses = cells[3].Trim();
            foreach (var folder in folders)
            {
                seen.Add(folder);
                // A part must name exactly one whole in backticks, since Single throws otherwise.
                // A folder that layers.txt does not list as a part gives null and fails the
                // comparison.
                if (uses.StartsWith("part of", StringComparison.Ordinal))
                    Assert.True(table.PartOf.GetValueOrDefault(folder) == Ticked(uses).Single(), $"README: {folder} is {uses}, layers.txt says otherwise");
                else
                {
                    Assert.True(table.Uses.TryGetValue(folder, out var allowed), $"README: {folder} has no line in layers.txt");
                    // Maps the README's words to what Parse stores: "everything" is the set
                    // holding "*", and the dash is the empty set that "x/: -" gives. SetEquals
                    // ignores order and repeats.
                    var said = uses == "everything" ? [LayerTable.ALL] : uses == "—" ? [] : Ticked(uses);
                    Assert.True(allowed.SetEquals(said), $"README: {folder} may use {uses}; layers.txt: {string.Join(" ", allowed.Order())}");
                }
            }
        }
        // The loop checks README rows against the rules; this checks the other way, so a folder
        // added only to layers.txt fails too.
        var missing = table.Folders.Where(f => !seen.Contains(f)).ToList();
        Assert.True(missing.Count == 0, "README's table of the core's folders lacks " + string.Join(", ", missing));
    }

    // a small project of two folders where the lower one reaches up: the fault names file, line and type
    [Fact]
    public void AUseTheTableDoesNotAllowFailsNamingTheFileTheLineAndTheType()
    {
        string dir = Directory.CreateTempSubdirectory("vorn-layers-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "low"));
            Directory.CreateDirectory(Path.Combine(dir, "high"));
            Directory.CreateDirectory(Path.Combine(dir, "high/part"));
            File.WriteAllText(Path.Combine(dir, "low/Base.cs"), "namespace F;\npublic class Base\n{\n    public int Peek() => High.Value;\n}\n");
            File.WriteAllText(Path.Combine(dir, "high/High.cs"), "namespace F;\npublic static class High\n{\n    public static int Value => new Base().GetHashCode();\n}\n");
            File.WriteAllText(Path.Combine(dir, "high/part/Piece.cs"), "namespace F;\npublic class Piece : Base { }\n");
            var tables = LayerTable.Parse("[fixture]\nlow/: -\nhigh/: low/\nhigh/part/ = high/\n");
            var faults = LayerCheck.Violations(tables[0], SourceGraph.SourceFiles(dir), SourceGraph.Uses(dir, "Fixture"));
            var fault = Assert.Single(faults);
            Assert.StartsWith("fixture/low/Base.cs:4 uses High.Value of high/ (high/High.cs)", fault);

            // with no line for a folder, its files are named instead of passing unchecked
            var partial = LayerTable.Parse("[fixture]\nhigh/: low/\n");
            // The empty list of uses leaves only the folder check to report anything.
            Assert.Contains("fixture/low/: the folder has no line in layers.txt", LayerCheck.Violations(partial[0], SourceGraph.SourceFiles(dir), []));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void ACycleIsFoundUnlessItIsADeclaredPair()
    {
        // In [a] the walk goes x/, y/, z/ and meets x/ again while it is still on the path. In [b]
        // the pair is stored both ways round, which drops both edges. In [c] the root is a hub, so
        // neither it nor the edge to it takes part.
        var tables = LayerTable.Parse("[a]\nx/: y/\ny/: z/\nz/: x/\n[b]\npair x/ y/\nx/: y/\ny/: x/\n[c]\nhub (root)\nx/: (root)\n(root): x/\n");
        Assert.Equal(["x/ -> y/ -> z/ -> x/"], LayerCheck.Cycles(tables[0]));
        Assert.Empty(LayerCheck.Cycles(tables[1]));
        Assert.Empty(LayerCheck.Cycles(tables[2]));
    }

    /// <summary>
    /// The second case ends in ':' and so is read as a folder line, then fails because "x" lacks
    /// its '/'. The last has two words and fits no form of line.
    /// </summary>
    [Theory]
    [InlineData("x/: y/\n", "before any [project] line")]
    [InlineData("[p]\nx: y/\n", "\"x\" is not a folder")]
    [InlineData("[p]\nx/: -\nx/: y/\n", "x/ has a line already")]
    [InlineData("[p]\nx/ y/\n", "cannot read")]
    public void AnUnreadableLineIsRefusedWithItsNumber(string text, string reason)
    {
        var e = Assert.Throws<FormatException>(() => LayerTable.Parse(text));
        Assert.Contains(reason, e.Message);
        Assert.Contains("line ", e.Message);
    }

    /// <summary>
    /// Group 1 is the text without its backticks; a cell with none gives an empty list.
    /// </summary>
    private static List<string> Ticked(string cell) => TickedWord().Matches(cell).Select(m => m.Groups[1].Value).ToList();

    [GeneratedRegex("`([^`]+)`")]
    private static partial Regex TickedWord();
}
