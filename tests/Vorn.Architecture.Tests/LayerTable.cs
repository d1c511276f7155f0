namespace Vorn.Architecture.Tests;

/// <summary>One project's part of "layers.txt": its folders and what each may use.</summary>
public sealed class LayerTable
{
    public const string ROOT = "(root)";
    public const string ALL = "*";

    public LayerTable(string project) => Project = project;

    /// <summary>The project folder, relative to the repository ("src/Vorn.Core").</summary>
    public string Project { get; }
    /// <summary>Each folder's allowed folders (with '/' at the end; "(root)" for the top; "*" for all).</summary>
    public Dictionary<string, HashSet<string>> Uses { get; } = new(StringComparer.Ordinal);
    /// <summary>Feature folders and the folder they are a part of.</summary>
    public Dictionary<string, string> PartOf { get; } = new(StringComparer.Ordinal);
    public HashSet<string> Hubs { get; } = new(StringComparer.Ordinal);
    public HashSet<(string, string)> Pairs { get; } = new();

    /// <summary>Every folder named by a line.</summary>
    public IEnumerable<string> Folders => Uses.Keys.Concat(PartOf.Keys).Concat(Hubs);

    /// <summary>
    /// The unit a project-relative folder belongs to: the longest folder with a line that holds it
    /// (a part resolved to its whole), or null when no line covers it.
    /// </summary>
    public string? UnitOf(string folder)
    {
        if (folder.Length == 0)
            return Hubs.Contains(ROOT) || Uses.ContainsKey(ROOT) ? ROOT : null;
        string? best = null;
        foreach (var f in Folders)
            if (f != ROOT && folder.StartsWith(f, StringComparison.Ordinal) && (best == null || f.Length > best.Length))
                best = f;
        return best != null && PartOf.TryGetValue(best, out var whole) ? whole : best;
    }

    /// <summary>Whether a file of <paramref name="from"/> may use a type of <paramref name="to"/> (both units).</summary>
    public bool May(string from, string to)
    {
        if (from == to || Hubs.Contains(from) || Hubs.Contains(to))
            return true;
        return Uses.TryGetValue(from, out var allowed) && (allowed.Contains(ALL) || allowed.Contains(to) || allowed.Any(a => UnitOf(a) == to));
    }

    /// <summary>Reads every project's table from the file's text; a line it cannot read throws, naming it.</summary>
    public static IReadOnlyList<LayerTable> Parse(string text)
    {
        var tables = new List<LayerTable>();
        LayerTable? current = null;
        int n = 0;
        foreach (var raw in text.Split('\n'))
        {
            n++;
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            if (line.StartsWith('[') && line.EndsWith(']'))
            {
                tables.Add(current = new LayerTable(line[1..^1]));
                continue;
            }
            if (current == null)
                throw new FormatException($"layers.txt line {n}: a folder line before any [project] line");
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words[0] == "hub" && words.Length == 2)
                current.Hubs.Add(Folder(words[1], n));
            else if (words[0] == "pair" && words.Length == 3)
            {
                current.Pairs.Add((Folder(words[1], n), Folder(words[2], n)));
                current.Pairs.Add((Folder(words[2], n), Folder(words[1], n)));
            }
            else if (words.Length == 3 && words[1] == "=")
                current.PartOf[Folder(words[0], n)] = Folder(words[2], n);
            else if (words[0].EndsWith(':'))
            {
                string folder = Folder(words[0][..^1], n);
                if (current.Uses.ContainsKey(folder))
                    throw new FormatException($"layers.txt line {n}: {folder} has a line already");
                var uses = new HashSet<string>(StringComparer.Ordinal);
                foreach (var w in words.Skip(1))
                    if (w != "-")
                        uses.Add(w == ALL ? ALL : Folder(w, n));
                current.Uses[folder] = uses;
            }
            else
                throw new FormatException($"layers.txt line {n}: cannot read \"{line}\"");
        }
        return tables;
    }

    private static string Folder(string word, int line) =>
        word == ROOT || word.EndsWith('/') ? word : throw new FormatException($"layers.txt line {line}: \"{word}\" is not a folder (folders end with '/')");
}
