using System.Globalization;

namespace Vorn.Servers;

/// <summary>
/// A server command's switches: "--name value" options and "--flag" switches, each named once,
/// checked against the command's list; a mistake is one line and the usage.
/// </summary>
internal sealed class ServerArgs
{
    private readonly Dictionary<string, string?> m_given = new();

    public static ServerArgs? Parse(string[] args, IReadOnlyCollection<string> options, IReadOnlyCollection<string> flags, out string? error)
    {
        error = null;
        var result = new ServerArgs();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (flags.Contains(a))
                result.m_given[a] = null;
            else if (options.Contains(a))
            {
                if (i + 1 >= args.Length)
                {
                    error = a + " needs a value";
                    return null;
                }
                result.m_given[a] = args[++i];
            }
            else
            {
                error = $"unknown argument '{a}'";
                return null;
            }
        }
        return result;
    }

    public bool Has(string name) => m_given.ContainsKey(name);
    public string? Value(string name) => m_given.TryGetValue(name, out var v) ? v : null;

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>, the default when absent, or null with the reason.</summary>
    public int? Int(string name, int fallback, int min, int max, out string? error)
    {
        error = null;
        var text = Value(name);
        if (text == null)
            return fallback;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max)
            return n;
        error = $"{name} needs a whole number from {min} to {max}, got '{text}'";
        return null;
    }

    public static int Usage(string command, string usage, string why)
    {
        Console.Error.WriteLine($"Vorn.Servers {command}: {why}");
        Console.Error.WriteLine(usage);
        return 2;
    }
}
