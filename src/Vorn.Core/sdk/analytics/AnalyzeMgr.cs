/*
 * Forwards the module's notifications through AnalysisManager.RecordToGlimmer, copying only the
 * expected keys from the caller's map. In UpdateBaseMediator and VersionUpdateProxy the presence
 * of "parama" selects kTwo over kOne; EnterGameCommand sends nothing without it. Calls do nothing
 * while there is no NativeSdkCenter or it has no analytics manager.
 */
using Vorn.Engine;

namespace Vorn;

/// <summary>The script module's screen-flow notifications, passed to the screen-flow back-ends.</summary>
public class AnalyzeMgr : Component
{
    public static void EnterGameCommand(IDictionary<string, object?> args)
    {
        // Presence of the key decides, not its value: a null "parama" is still forwarded, and
        // GlimmerAnalysis leaves the empty field out.
        if (args.TryGetValue("parama", out var a))
            Manager?.RecordToGlimmer("EnterGameCommand", EnumSameClassType.kOne, new Dictionary<string, object?> { ["parama"] = a });
    }

    public static void UpdateBaseMediator(IDictionary<string, object?> args)
    {
        if (args.TryGetValue("parama", out var a))
            Manager?.RecordToGlimmer("UpdateBaseMediator", EnumSameClassType.kTwo, new Dictionary<string, object?> { ["parama"] = a });
        else
            Manager?.RecordToGlimmer("UpdateBaseMediator", EnumSameClassType.kOne, null);
    }

    public static void VersionUpdateProxy(IDictionary<string, object?> args)
    {
        if (args.TryGetValue("parama", out var a))
        {
            // a missing "paramb" goes as absent rather than failing the call
            args.TryGetValue("paramb", out var b);
            Manager?.RecordToGlimmer("VersionUpdateProxy", EnumSameClassType.kTwo, new Dictionary<string, object?> { ["parama"] = a, ["paramb"] = b });
        }
        else
            Manager?.RecordToGlimmer("VersionUpdateProxy", EnumSameClassType.kOne, null);
    }

    private static AnalysisManager? Manager => NativeSdkCenter.Instance?.analysisMgr;
}
