namespace Vorn.Content;

/// <summary>
/// Checks one template or scene file before it is packed: unknown component types, unknown
/// fields and asset references that name nothing. Each fault is one line,
/// "{file}: {JSON path}: {what is wrong}".
/// </summary>
public interface ITemplateCheck
{
    void Check(string file, string json, bool isScene, Func<string, bool> assetExists, List<string> errors);
}
