namespace Vorn.Servers;

/// <summary>The faults an ad provider shows, switched on for tests (and can be changed while the server runs).</summary>
public sealed record AdFaults
{
    /// <summary>The inventory offers nothing.</summary>
    public bool NoFill { get; init; }
    /// <summary>Every answer waits this long first.</summary>
    public int SlowFillMs { get; init; }
    /// <summary>Creatives are served damaged, so the kit cannot display them.</summary>
    public bool DisplayFail { get; init; }
    /// <summary>The inventory tells the kit that this provider never sends its "hidden" notice.</summary>
    public bool DropHidden { get; init; }
}
