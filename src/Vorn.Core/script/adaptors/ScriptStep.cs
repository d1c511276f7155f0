namespace Vorn;

/// <summary>
/// One operation an adaptor forwards to script code: the method name looked up on the script type,
/// its parameter count, and whether a look-up that found nothing is recorded (otherwise it is made
/// again on every call). Every forwarded operation is guarded by a running flag: a call arriving
/// while its script method runs (the script calling the core's own version) gets the core
/// behaviour instead of calling the script again.
/// </summary>
public sealed class ScriptStep(string name, int paramCount, bool recordLookup = false)
{
    public string Name { get; } = name;
    public int ParamCount { get; } = paramCount;
    /// <summary>The look-up is made once per wrapper, found or not.</summary>
    public bool RecordLookup { get; } = recordLookup;
}
