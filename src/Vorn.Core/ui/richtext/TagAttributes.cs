using System.Globalization;
using Vorn;
using Vorn.Engine;

namespace Runa;

/// <summary>
/// The <c>name=value</c> pairs of a tag, separated by single spaces (values hold no spaces). A
/// space with no pending <c>=</c> (a bare name, two spaces) is an error that stops the reading;
/// the pairs read before it stay.
/// </summary>
public sealed class TagAttributes
{
    private readonly Dictionary<string, string> d_attrs = new();

    /// <summary>Reads the attribute text; false when it was malformed (logged, unless the caller logs it with its own place).</summary>
    public bool Add(string? text, bool log = true)
    {
        if (string.IsNullOrEmpty(text))
            return true;
        int nameStart = 0, eq = -1;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '=' && eq < 0)
                eq = i;
            else if (c == ' ')
            {
                if (eq < 0)
                {
                    if (log)
                        Log.Error("error param!" + $" (at {i} of \"{text}\")");
                    return false;
                }
                add(text.Substring(nameStart, eq - nameStart), text.Substring(eq + 1, i - eq - 1));
                nameStart = i + 1;
                eq = -1;
            }
        }
        if (eq >= 0)
            add(text.Substring(nameStart, eq - nameStart), text.Substring(eq + 1));
        else if (nameStart < text.Length)
        {
            if (log)
                Log.Error("error param!" + $" (at {text.Length} of \"{text}\")");
            return false;
        }
        return true;
    }

    public void add(string name, string value) => d_attrs[name] = value;
    public void remove(string name) => d_attrs.Remove(name);
    public bool exists(string name) => d_attrs.ContainsKey(name);
    public int getCount() => d_attrs.Count;
    public string getValue(string name) => d_attrs.TryGetValue(name, out var v) ? v : "";
    public string getValueAsString(string name, string fallback = "") => d_attrs.TryGetValue(name, out var v) ? v : fallback;

    public Color getValueAsColor(string name, Color fallback)
    {
        if (!d_attrs.TryGetValue(name, out var v))
            return fallback;
        return Tools.ParseColor(v, 0, out var c) ? c : Color.White;
    }

    public bool getValueAsBool(string name, bool fallback)
    {
        if (!d_attrs.TryGetValue(name, out var v))
            return fallback;
        if (bool.TryParse(v, out bool b))
            return b;
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i))
            return i != 0;
        return fallback;
    }

    public int getValueAsInteger(string name, int fallback) =>
        d_attrs.TryGetValue(name, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : fallback;

    public float getValueAsFloat(string name, float fallback) =>
        d_attrs.TryGetValue(name, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) ? f : fallback;

    public void Release() => d_attrs.Clear();
}
