namespace Vorn;

/// <summary>
/// What the level list says of one level beyond its scene: the hero's hit points, the seconds it
/// may last and the monsters that join it later. The script module hands it to the level before
/// the level's first frame (<see cref="LevelSession.PlanLevel"/>).
/// </summary>
public sealed class LevelPlan
{
    /// <summary>The hero's full hit points; 0 or less keeps the hero template's own.</summary>
    public int heroHp;
    /// <summary>Seconds of play before the level is lost; 0 or less for no limit.</summary>
    public float timeLimit;
    /// <summary>The monsters that join, in any order; the level takes them by their time.</summary>
    public List<LevelPlanWave> waves = new();
}

/// <summary>
/// <paramref name="Count"/> monsters of the kind <paramref name="Monster"/> join the level
/// <paramref name="At"/> seconds after it began. A kind is named as its template is
/// ("Slime" or "slime" for "monster_slime", "BruteSplitter" for "monster_brute_splitter").
/// </summary>
/// <param name="At">Seconds after the level began.</param>
/// <param name="Monster">The monster kind.</param>
/// <param name="Count">How many join.</param>
public readonly record struct LevelPlanWave(float At, string Monster, int Count)
{
    /// <summary>The template folder the monster kinds are found in.</summary>
    public const string FOLDER = "creatures";
    /// <summary>What a kind's template name starts with.</summary>
    public const string PREFIX = "monster_";

    /// <summary>The template's name for a kind ("BruteSplitter" → "monster_brute_splitter"), or null for a name that is none.</summary>
    public static string? TemplateName(string kind)
    {
        if (string.IsNullOrWhiteSpace(kind))
            return null;
        var sb = new System.Text.StringBuilder(PREFIX);
        for (int i = 0; i < kind.Length; i++)
        {
            char c = kind[i];
            if (char.IsAsciiLetterUpper(c))
            {
                if (i > 0 && kind[i - 1] != '_')
                    sb.Append('_');
                sb.Append(char.ToLowerInvariant(c));
            }
            else if (char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '_')
                sb.Append(c);
            else
                return null;
        }
        return sb.ToString();
    }
}
