namespace Vorn.Servers;

/// <summary>
/// Where the collector keeps records: SQLite in a file (one collector), or PostgreSQL (several
/// collectors sharing one store). A record whose id the store already holds is not kept twice.
/// </summary>
public interface IRecordStore : IAsyncDisposable
{
    /// <summary>Keeps the record; false when one with its id is already kept.</summary>
    Task<bool> AddAsync(string? recordId, string kind, string? actionId, string? moduleId, string body, CancellationToken ct);
    Task<IReadOnlyList<CollectedRecord>> AllAsync(CancellationToken ct = default);
    Task<long> CountAsync(CancellationToken ct = default);
}
