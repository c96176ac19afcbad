namespace Ramwheel.GameService.Storage;

/// <summary>
/// Everything the service keeps: accounts, statistics lines and the ad configuration table.
/// Implementations are safe to call from many requests at once and hold no per-request state,
/// so several service instances can share one database.
/// </summary>
public interface IGameStore : IAsyncDisposable
{
    /// <summary>Creates the tables (and the default ad configuration row) when they do not exist yet.</summary>
    Task InitializeAsync(CancellationToken cancellationToken = default);

    /// <summary>Records a new account with its first session value. Durable when the task completes.</summary>
    Task AddUserAsync(string uid, string session, DateTimeOffset createdAt, CancellationToken cancellationToken = default);

    /// <summary>Records a login with its new session value; false (and nothing written) when the account does not exist.</summary>
    Task<bool> TouchUserAsync(string uid, string session, DateTimeOffset loginAt, CancellationToken cancellationToken = default);

    /// <summary>The number of accounts.</summary>
    Task<long> CountUsersAsync(CancellationToken cancellationToken = default);

    /// <summary>Stores statistics lines in one transaction, in the given order. Durable when the task completes.</summary>
    Task AddStatLinesAsync(IReadOnlyList<StatLine> lines, CancellationToken cancellationToken = default);

    /// <summary>Reads stored statistics lines in arrival order, starting after the given id.</summary>
    Task<IReadOnlyList<StatLine>> ReadStatLinesAsync(long afterId, int limit, CancellationToken cancellationToken = default);

    /// <summary>The ad configuration row of a version, or null when the table has none for it.</summary>
    Task<AdConfigRow?> FindAdConfigAsync(string version, CancellationToken cancellationToken = default);

    /// <summary>Adds or replaces the ad configuration row of a version.</summary>
    Task SetAdConfigAsync(AdConfigRow row, CancellationToken cancellationToken = default);
}
