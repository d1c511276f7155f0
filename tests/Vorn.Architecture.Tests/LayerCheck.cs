namespace Vorn.Architecture.Tests;

/// <summary>What a table says of a project's files and uses: each fault as one line.</summary>
public static class LayerCheck
{
    /// <summary>Files in a folder no line covers, and every use of another folder its line does not allow.</summary>
    public static List<string> Violations(LayerTable table, IEnumerable<string> files, IEnumerable<TypeUse> uses)
    {
        var faults = new List<string>();
        foreach (var folder in files.Select(SourceGraph.FolderOf).Distinct())
            if (table.UnitOf(folder) == null)
                faults.Add($"{table.Project}/{folder}: the folder has no line in layers.txt");
        // a member's use also counts its type: one fault per line and folder, with the most telling name
        var best = new Dictionary<(string, int, string), TypeUse>();
        foreach (var use in uses)
        {
            string? from = table.UnitOf(SourceGraph.FolderOf(use.File));
            string? to = table.UnitOf(SourceGraph.FolderOf(use.TargetFile));
            if (from == null || to == null || table.May(from, to))
                continue;
            // a hook's signature is the hub's: the override cannot choose the types it names
            if (use.HookFile != null && table.UnitOf(SourceGraph.FolderOf(use.HookFile)) is { } hook && table.Hubs.Contains(hook))
                continue;
            var key = (use.File, use.Line, to);
            if (!best.TryGetValue(key, out var kept) || use.Type.Length > kept.Type.Length)
                best[key] = use;
        }
        foreach (var ((file, line, to), use) in best.OrderBy(b => b.Key.Item1, StringComparer.Ordinal).ThenBy(b => b.Key.Item2))
        {
            string from = table.UnitOf(SourceGraph.FolderOf(file))!;
            string allowed = table.Uses.TryGetValue(from, out var a) && a.Count > 0 ? string.Join(" ", a.Order(StringComparer.Ordinal)) : "none of the others";
            faults.Add($"{table.Project}/{file}:{line} uses {use.Type} of {to} ({use.TargetFile}); {from} may use {allowed}");
        }
        return faults;
    }

    /// <summary>Cycles among the table's folders, leaving out hubs and declared pairs; each as "a -> b -> a".</summary>
    public static List<string> Cycles(LayerTable table)
    {
        var units = table.Uses.Keys.Where(u => !table.Hubs.Contains(u)).ToList();
        IEnumerable<string> Next(string u) =>
            table.Uses[u].Contains(LayerTable.ALL)
                ? units.Where(v => v != u)
                : table.Uses[u].Select(v => table.UnitOf(v) ?? v)
                    .Where(v => v != u && table.Uses.ContainsKey(v) && !table.Hubs.Contains(v) && !table.Pairs.Contains((u, v)));
        var cycles = new List<string>();
        var state = new Dictionary<string, int>(); // 1 on the path, 2 done
        var path = new List<string>();
        void Visit(string u)
        {
            state[u] = 1;
            path.Add(u);
            foreach (var v in Next(u))
            {
                if (state.GetValueOrDefault(v) == 1)
                    cycles.Add(string.Join(" -> ", path.SkipWhile(p => p != v).Append(v)));
                else if (state.GetValueOrDefault(v) == 0)
                    Visit(v);
            }
            path.RemoveAt(path.Count - 1);
            state[u] = 2;
        }
        foreach (var u in units)
            if (state.GetValueOrDefault(u) == 0)
                Visit(u);
        return cycles;
    }
}
