namespace Vorn.Engine;

/// <summary>
/// One fault found in a template or scene file: the file, the JSON path of the faulty value inside
/// it (for example <c>$.children[0].components[1].fields.speed</c>) and what is wrong. Syntax errors
/// carry the line and position (from 1) instead of a path.
/// </summary>
public sealed record TemplateError(string File, string JsonPath, string Message, int Line = 0, int Position = 0)
{
    public override string ToString() =>
        Line > 0 ? $"{File}({Line},{Position}): {Message}" : $"{File}: {JsonPath}: {Message}";
}
