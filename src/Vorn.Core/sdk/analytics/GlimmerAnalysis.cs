/*
 * Builds a flat text record from a screen-flow notification and hands it to AnalysisMgr, which
 * adds the device fields and queues it. ActionId maps the class name and type to the record's
 * number, and only four argument keys are copied.
 */
using Vorn.Engine;

namespace Vorn;

/// <summary>The back-end that turns a few screen-flow notifications into numbered records ("1001"–"1006", module "1000"); phones only.</summary>
public class GlimmerAnalysis : BaseAnalysis
{
    public override void RecordToGlimmer(string calssName, EnumSameClassType sameCalssType, IDictionary<string, object?>? args)
    {
        if (!toggle || !GameUtil.IsMobile())
            return;
        var record = new Dictionary<string, string>();
        if (ActionId(calssName, sameCalssType) is { } action)
        {
            record["actionId"] = action;
            record["moduleId"] = "1000";
        }
        // Null values are left out, and the invariant culture keeps numbers alike on every device:
        // 1.5 is "1.5", never "1,5".
        if (args is { Count: > 0 })
            foreach (var key in new[] { "parama", "paramb", "paramc", "paramd" })
                if (args.TryGetValue(key, out var v) && v != null)
                    record[key] = Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        AnalysisMgr.Instance.SendDataToServer(record);
    }

    /// <summary>
    /// Names match exactly, case included: ("UpdateBaseMediator", kTwo) gives "1004", while a pair
    /// not listed gives null.
    /// </summary>
    public static string? ActionId(string className, EnumSameClassType type) => (className, type) switch
    {
        ("VersionUpdateProxy", EnumSameClassType.kOne) => "1001",
        ("VersionUpdateProxy", EnumSameClassType.kTwo) => "1002",
        ("UpdateBaseMediator", EnumSameClassType.kOne) => "1003",
        ("UpdateBaseMediator", EnumSameClassType.kTwo) => "1004",
        ("EnterGameCommand", EnumSameClassType.kOne) => "1005",
        ("LoginMediator", EnumSameClassType.kOne) => "1006",
        _ => null,
    };
}
