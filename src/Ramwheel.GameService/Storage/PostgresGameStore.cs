/*
 * Keeps accounts, statistics lines and ad configuration in PostgreSQL. InitializeAsync has to
 * complete first, because the other methods expect its tables. Most commands come straight from
 * the data source, which lends each one a pooled connection, and each commits as a single
 * statement. Initialisation alone opens an explicit transaction, so the schema, the default row
 * and the version marker appear together or not at all. UpsertAdConfigAsync serves both that
 * seeding and SetAdConfigAsync. The data source is the only shared state, and the store owns it.
 */
using Npgsql;
using NpgsqlTypes;

namespace Ramwheel.GameService.Storage;

/// <summary>
/// The store for a deployment that outgrows one machine: any number of service instances share one
/// PostgreSQL database through Npgsql's connection pool. Every write is committed before the call returns.
/// </summary>
public sealed class PostgresGameStore : IGameStore
{
    private readonly NpgsqlDataSource _dataSource;

    public PostgresGameStore(string connectionString)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        // Creating the data source opens no connection, so an unreachable server shows up in
        // InitializeAsync.
        _dataSource = NpgsqlDataSource.Create(connectionString);
    }

    public async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        // If a step throws before the commit, disposing the transaction rolls everything back.
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);

        // Instances starting together must not race on the schema: the first takes the lock, the rest wait.
        await using (var command = new NpgsqlCommand("""
            SELECT pg_advisory_xact_lock(7201447);
            CREATE TABLE IF NOT EXISTS schema_info (version INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS users (
                uid TEXT PRIMARY KEY,
                session TEXT NOT NULL,
                created_at TIMESTAMPTZ NOT NULL,
                last_login_at TIMESTAMPTZ);
            CREATE TABLE IF NOT EXISTS stat_lines (
                id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                received_at TIMESTAMPTZ NOT NULL,
                event TEXT NOT NULL,
                uid TEXT NOT NULL,
                line TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS stat_lines_uid ON stat_lines (uid);
            CREATE TABLE IF NOT EXISTS ad_config (
                version TEXT PRIMARY KEY,
                banner_ad TEXT,
                screen_ad TEXT,
                arena_active_level TEXT,
                arena_time TEXT,
                ai_revive TEXT);
            """, connection, transaction))
        {
            // The advisory lock belongs to the transaction, so commit or rollback releases it
            // without an unlock call.
            await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }

        // Has to follow the lock as a separate statement: under the default read committed
        // isolation, an instance that waited then sees the marker row the first one committed.
        await using (var check = new NpgsqlCommand("SELECT COUNT(*) FROM schema_info;", connection, transaction))
        {
            // PostgreSQL returns COUNT(*) as bigint, which unboxes to long; a cast to int would
            // throw.
            var seeded = (long)(await check.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))! > 0;
            if (!seeded)
            {
                // The marker row in schema_info makes this a one-time step, so a restart does not
                // overwrite an ad configuration changed since.
                await UpsertAdConfigAsync(connection, transaction, AdConfigRow.Default, cancellationToken).ConfigureAwait(false);
                check.CommandText = "INSERT INTO schema_info (version) VALUES (1);";
                await check.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            }
        }

        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// The uid is the primary key, so a duplicate raises an exception and leaves the existing
    /// account as it was. The last login stays NULL until TouchUserAsync sets it.
    /// </summary>
    public async Task AddUserAsync(string uid, string session, DateTimeOffset createdAt, CancellationToken cancellationToken = default)
    {
        await using var command = _dataSource.CreateCommand(
            "INSERT INTO users (uid, session, created_at, last_login_at) VALUES ($1, $2, $3, NULL);");
        // Unnamed parameters bind by position: the first one added is $1, so the order of these
        // lines matters.
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = uid });
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = session });
        // Npgsql accepts only a zero offset for timestamptz. 14:00 +02:00 is sent as 12:00 +00:00,
        // the same instant.
        command.Parameters.Add(new NpgsqlParameter<DateTimeOffset> { TypedValue = createdAt.ToUniversalTime() });
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    public async Task<bool> TouchUserAsync(string uid, string session, DateTimeOffset loginAt, CancellationToken cancellationToken = default)
    {
        await using var command = _dataSource.CreateCommand("UPDATE users SET session = $2, last_login_at = $3 WHERE uid = $1;");
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = uid });
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = session });
        command.Parameters.Add(new NpgsqlParameter<DateTimeOffset> { TypedValue = loginAt.ToUniversalTime() });
        // The primary key limits the update to one row, so the count is 1 for a known account and
        // 0 for an unknown one.
        return await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false) == 1;
    }

    public async Task<long> CountUsersAsync(CancellationToken cancellationToken = default)
    {
        await using var command = _dataSource.CreateCommand("SELECT COUNT(*) FROM users;");
        return (long)(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))!;
    }

    /// <summary>
    /// A single INSERT stores the batch, so either all its lines are kept or none.
    /// </summary>
    public async Task AddStatLinesAsync(IReadOnlyList<StatLine> lines, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(lines);
        // StatLineWriter passes an empty list when it has read nothing but a flush marker; that
        // costs no database call.
        if (lines.Count == 0)
        {
            return;
        }

        // One statement for the whole batch: the arrays keep the given order through unnest's ordinality.
        var at = new DateTimeOffset[lines.Count];
        // The arrays run in parallel: index i in each of the four describes the same line, and
        // unnest joins them back into one row.
        var events = new string[lines.Count];
        var uids = new string[lines.Count];
        var texts = new string[lines.Count];
        for (var i = 0; i < lines.Count; i++)
        {
            at[i] = lines[i].ReceivedAt.ToUniversalTime();
            events[i] = lines[i].EventName;
            uids[i] = lines[i].Uid;
            texts[i] = lines[i].Line;
        }

        // For two lines n is 1 and 2. Sorting on n hands out the identity ids in list order, which
        // ReadStatLinesAsync relies on when it sorts by id.
        await using var command = _dataSource.CreateCommand("""
            INSERT INTO stat_lines (received_at, event, uid, line)
            SELECT a, e, u, l FROM unnest($1::timestamptz[], $2::text[], $3::text[], $4::text[]) WITH ORDINALITY AS t(a, e, u, l, n)
            ORDER BY n;
            """);
        command.Parameters.Add(new NpgsqlParameter<DateTimeOffset[]> { TypedValue = at, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.TimestampTz });
        command.Parameters.Add(new NpgsqlParameter<string[]> { TypedValue = events });
        command.Parameters.Add(new NpgsqlParameter<string[]> { TypedValue = uids });
        command.Parameters.Add(new NpgsqlParameter<string[]> { TypedValue = texts });
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Pages by id: pass 0 first, then the last id received. Gaps do no harm: with ids 1, 2 and 5,
    /// afterId 2 returns 5. A limit of 0 gives an empty list, and PostgreSQL refuses a negative
    /// one.
    /// </summary>
    public async Task<IReadOnlyList<StatLine>> ReadStatLinesAsync(long afterId, int limit, CancellationToken cancellationToken = default)
    {
        await using var command = _dataSource.CreateCommand(
            "SELECT id, received_at, event, uid, line FROM stat_lines WHERE id > $1 ORDER BY id LIMIT $2;");
        command.Parameters.Add(new NpgsqlParameter<long> { TypedValue = afterId });
        command.Parameters.Add(new NpgsqlParameter<int> { TypedValue = limit });
        var lines = new List<StatLine>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            lines.Add(new StatLine(
                reader.GetInt64(0),
                reader.GetFieldValue<DateTimeOffset>(1),
                reader.GetString(2),
                reader.GetString(3),
                reader.GetString(4)));
        }

        return lines;
    }

    public async Task<AdConfigRow?> FindAdConfigAsync(string version, CancellationToken cancellationToken = default)
    {
        await using var command = _dataSource.CreateCommand("""
            SELECT version, banner_ad, screen_ad, arena_active_level, arena_time, ai_revive
            FROM ad_config WHERE version = $1;
            """);
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = version });
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        // The version is the primary key, so there is one row or none. Null lets AdConfigAsync go
        // on to the "*" row.
        if (!await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            return null;
        }

        // Only version is declared NOT NULL. GetString throws on a NULL column, so the other five
        // are tested first.
        return new AdConfigRow(
            reader.GetString(0),
            reader.IsDBNull(1) ? null : reader.GetString(1),
            reader.IsDBNull(2) ? null : reader.GetString(2),
            reader.IsDBNull(3) ? null : reader.GetString(3),
            reader.IsDBNull(4) ? null : reader.GetString(4),
            reader.IsDBNull(5) ? null : reader.GetString(5));
    }

    public async Task SetAdConfigAsync(AdConfigRow row, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(row);
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        // Without a transaction the statement commits by itself before the call returns.
        await UpsertAdConfigAsync(connection, null, row, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Closes the pool, so work that still needs the store, such as the writer's last batch, has to
    /// finish before this.
    /// </summary>
    public ValueTask DisposeAsync() => _dataSource.DisposeAsync();

    /// <summary>
    /// Inserts the row or replaces the one with the same version. Replacement covers all five
    /// settings: a null in the new row overwrites a stored value with NULL and does not keep the
    /// old one.
    /// </summary>
    private static async Task UpsertAdConfigAsync(NpgsqlConnection connection, NpgsqlTransaction? transaction, AdConfigRow row, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand("""
            INSERT INTO ad_config (version, banner_ad, screen_ad, arena_active_level, arena_time, ai_revive)
            VALUES ($1, $2, $3, $4, $5, $6)
            ON CONFLICT (version) DO UPDATE SET
                banner_ad = excluded.banner_ad, screen_ad = excluded.screen_ad,
                arena_active_level = excluded.arena_active_level, arena_time = excluded.arena_time,
                ai_revive = excluded.ai_revive;
            """, connection, transaction);
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = row.Version });
        // This order must match $2 to $6 in the statement. All five are text, so a swap would
        // raise no error and store values in the wrong columns.
        foreach (var value in (string?[])[row.BannerAd, row.ScreenAd, row.ArenaActiveLevel, row.ArenaTime, row.AiRevive])
        {
            // Npgsql needs DBNull for an SQL NULL, and DBNull says nothing about its type, so the
            // type is stated.
            command.Parameters.Add(new NpgsqlParameter { Value = (object?)value ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text });
        }

        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }
}
