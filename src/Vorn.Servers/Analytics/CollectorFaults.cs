namespace Vorn.Servers;

/// <summary>The faults a collector shows, for tests: every post answered 500, or every post held until the sender gives up.</summary>
public sealed record CollectorFaults
{
    public bool Fail500 { get; init; }
    public bool Stall { get; init; }
}
