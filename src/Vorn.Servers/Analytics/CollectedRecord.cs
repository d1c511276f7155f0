namespace Vorn.Servers;

/// <summary>One record as the collector keeps it: its sender's id (when it gave one), its kind ("form" or "json"), the action and module numbers of a form record, and the whole record as JSON.</summary>
public sealed record CollectedRecord(long Seq, string? RecordId, string Kind, string? ActionId, string? ModuleId, string Body, DateTimeOffset Received);
