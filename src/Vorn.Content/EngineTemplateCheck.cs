using System.Text.Json;
using Vorn.Engine;

namespace Vorn.Content;

/// <summary>
/// Checks templates and scenes with the engine's template validator against the component types
/// of the engine, the core and whatever else is loaded: a ".scene" must be a list of root
/// objects and a ".template" one object.
/// </summary>
public sealed class EngineTemplateCheck : ITemplateCheck
{
    static EngineTemplateCheck()
    {
        // the component registry scans the assemblies loaded when first asked: load the core's first
        _ = typeof(Vorn.Assets).Assembly;
    }

    public void Check(string file, string json, bool isScene, Func<string, bool> assetExists, List<string> errors)
    {
        var shape = Shape(json);
        if (shape == JsonValueKind.Object && isScene)
            errors.Add($"{file}: $: a scene is a list of root objects");
        else if (shape == JsonValueKind.Array && !isScene)
            errors.Add($"{file}: $: a template is one object");
        else
            errors.AddRange(TemplateValidator.Validate(json, file, assetExists).Select(e => e.ToString()));
    }

    private static JsonValueKind Shape(string json)
    {
        try
        {
            using var doc = JsonText.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return doc.RootElement.ValueKind;
        }
        catch (JsonException)
        {
            return JsonValueKind.Undefined; // the validator reports where
        }
    }
}
