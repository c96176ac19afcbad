/*
 * Keeps users, statistics lines and ad settings in SQLite, with account work and line batches each
 * behind a semaphore of their own, so neither queues on the other's gate, though SQLite still
 * admits one writer at a time. InitializeAsync must finish first: it opens the main connection,
 * switches the file to write-ahead logging and creates the tables that the other methods assume.
 * The first batch of lines opens the second connection and, once committed, starts a background
 * loop that checkpoints over a third. DisposeAsync ends that loop before it empties the log and
 * closes the connections.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Ramwheel.GameService.Storage;

/// <summary>
/// The embedded store: one SQLite file in write-ahead-log mode. Accounts are committed with full
/// synchronous writes, so an answered registration is on disk. Statistics lines, which the game never
/// sends twice and can afford to lose, are committed without waiting for the disk: an answered line
/// survives a crash of the service, and a power loss can cost the last moments of lines but never
/// corrupts the file. One connection serves the accounts and the reads, one call at a time, and a
/// second one with a prepared insert serves the lines, which arrive in batches so that a busy service
/// commits many at once.
/// </summary>
public sealed class SqliteGameStore : IGameStore
{
    private readonly SqliteConnection _connection;
    /// <summary>
    /// Guards _connection. A SemaphoreSlim does not recognise its holder, so code that already has
    /// the gate would wait forever if it asked again; ExecuteAsync and UpsertAdConfigAsync
    /// therefore must not take it.
    /// </summary>
    private readonly SemaphoreSlim _gate = new(1, 1);
    /// <summary>
    /// Guards _linesConnection, _insertLine and the start of _checkpoints.
    /// </summary>
    private readonly SemaphoreSlim _linesGate = new(1, 1);
    private SqliteConnection? _linesConnection;
    /// <summary>
    /// Null until the first batch has set up its connection. Later batches reuse it, so its
    /// transaction and parameter values must be set anew each time.
    /// </summary>
    private SqliteCommand? _insertLine;
    private readonly string _connectionString;
    private readonly CancellationTokenSource _stopping = new();
    private Task? _checkpoints;

    public SqliteGameStore(string databasePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(databasePath);
        // With pooling off, disposing a connection closes its handle on the file. The timeout is
        // in seconds: a command that finds the database locked by another connection retries for
        // up to 30 s before it throws a SqliteException.
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
        _connection = new SqliteConnection(_connectionString);
    }

    public async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            await _connection.OpenAsync(cancellationToken).ConfigureAwait(false);
            // Checkpoints run on a connection of their own (below), so no request waits for one.
            await ExecuteAsync("PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA wal_autocheckpoint=0;", null, cancellationToken).ConfigureAwait(false);
            // Tables, default ad row and version row are committed together. If the process stops
            // half way, none of these changes remain, and the next start still finds the seeding
            // to do.
            await using var transaction = (SqliteTransaction)await _connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
            // IF NOT EXISTS lets this run at every start, but also means that an edited column
            // list does not alter a table that already exists. stat_lines.id is SQLite's own row
            // id, filled in when an insert leaves it out.
            await ExecuteAsync("""
                CREATE TABLE IF NOT EXISTS schema_info (version INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS users (
                    uid TEXT PRIMARY KEY,
                    session TEXT NOT NULL,
                    created_at INTEGER NOT NULL,
                    last_login_at INTEGER);
                CREATE TABLE IF NOT EXISTS stat_lines (
                    id INTEGER PRIMARY KEY,
                    received_at INTEGER NOT NULL,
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
                """, transaction, cancellationToken).ConfigureAwait(false);

            // The default ad row is seeded once, with the schema; a table emptied on purpose stays empty.
            await using (var check = _connection.CreateCommand())
            {
                // Microsoft.Data.Sqlite refuses a command that lacks this assignment while its
                // connection has a transaction open.
                check.Transaction = transaction;
                check.CommandText = "SELECT COUNT(*) FROM schema_info;";
                // The mark of a seeded store is a row in schema_info, not one in ad_config. On a
                // new file the count is 0 and both inserts run; after that it is 1 and both are
                // skipped.
                var seeded = Convert.ToInt64(await check.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false), CultureInfo.InvariantCulture) > 0;
                if (!seeded)
                {
                    await UpsertAdConfigAsync(transaction, AdConfigRow.Default, cancellationToken).ConfigureAwait(false);
                    await ExecuteAsync("INSERT INTO schema_info (version) VALUES (1);", transaction, cancellationToken).ConfigureAwait(false);
                }
            }

            await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>Copies the write-ahead log into the database twice a second without blocking writers.</summary>
    private async Task CheckpointLoopAsync()
    {
        // Used by this loop alone, so neither gate is taken and callers queued on them are not
        // held up.
        await using var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(CancellationToken.None).ConfigureAwait(false);
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(500));
        try
        {
            // Cancelling _stopping makes the wait throw, which the outer catch treats as the
            // normal end. The inner catch covers a single tick, so a SqliteException there does
            // not end the loop. Slow checkpoints do not pile up, since PeriodicTimer keeps at most
            // one tick pending.
            while (await timer.WaitForNextTickAsync(_stopping.Token).ConfigureAwait(false))
            {
                try
                {
                    await using var command = connection.CreateCommand();
                    command.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
                    await command.ExecuteNonQueryAsync(_stopping.Token).ConfigureAwait(false);
                }
                catch (SqliteException)
                {
                    // Busy or locked this time; the next tick tries again.
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// The uid is the primary key, so adding one that exists throws a SqliteException and leaves
    /// the stored row as it was. last_login_at stays NULL until TouchUserAsync sets it.
    /// </summary>
    public async Task AddUserAsync(string uid, string session, DateTimeOffset createdAt, CancellationToken cancellationToken = default)
    {
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            await using var command = _connection.CreateCommand();
            command.CommandText = "INSERT INTO users (uid, session, created_at, last_login_at) VALUES ($uid, $session, $at, NULL);";
            command.Parameters.AddWithValue("$uid", uid);
            command.Parameters.AddWithValue("$session", session);
            command.Parameters.AddWithValue("$at", createdAt.ToUnixTimeMilliseconds());
            await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>
    /// The session passed in is the new value to store, not a condition. The update matches on the
    /// primary key and so changes 0 or 1 rows: false means that the uid is not stored, and no row
    /// is created for it.
    /// </summary>
    public async Task<bool> TouchUserAsync(string uid, string session, DateTimeOffset loginAt, CancellationToken cancellationToken = default)
    {
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            await using var command = _connection.CreateCommand();
            command.CommandText = "UPDATE users SET session = $session, last_login_at = $at WHERE uid = $uid;";
            command.Parameters.AddWithValue("$uid", uid);
            command.Parameters.AddWithValue("$session", session);
            command.Parameters.AddWithValue("$at", loginAt.ToUnixTimeMilliseconds());
            return await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false) == 1;
        }
        finally
        {
            _gate.Release();
        }
    }

    public async Task<long> CountUsersAsync(CancellationToken cancellationToken = default)
    {
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            await using var command = _connection.CreateCommand();
            command.CommandText = "SELECT COUNT(*) FROM users;";
            return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false), CultureInfo.InvariantCulture);
        }
        finally
        {
            _gate.Release();
        }
    }

    public async Task AddStatLinesAsync(IReadOnlyList<StatLine> lines, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(lines);
        await _linesGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            await InsertLinesAsync(lines, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            _linesGate.Release();
        }
    }

    /// <summary>
    /// The caller must hold _linesGate. Each call stores its whole list in one transaction, so a
    /// batch costs one commit however many lines it has.
    /// </summary>
    private async Task InsertLinesAsync(IReadOnlyList<StatLine> lines, CancellationToken cancellationToken)
    {
        if (_insertLine == null)
        {
            _linesConnection = new SqliteConnection(_connectionString);
            await _linesConnection.OpenAsync(cancellationToken).ConfigureAwait(false);
            await using (var pragma = _linesConnection.CreateCommand())
            {
                // In WAL mode NORMAL leaves out the disk sync at each commit. It affects this
                // connection only, so account writes keep FULL.
                pragma.CommandText = "PRAGMA synchronous=NORMAL;";
                await pragma.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            }

            _insertLine = _linesConnection.CreateCommand();
            _insertLine.CommandText = "INSERT INTO stat_lines (received_at, event, uid, line) VALUES ($at, $event, $uid, $line);";
            // The loop below fills these by position, so the order of the Add calls must match its
            // indexes.
            _insertLine.Parameters.Add("$at", SqliteType.Integer);
            _insertLine.Parameters.Add("$event", SqliteType.Text);
            _insertLine.Parameters.Add("$uid", SqliteType.Text);
            _insertLine.Parameters.Add("$line", SqliteType.Text);
        }

        // Disposal rolls back whatever was not committed: if the third of five inserts throws, the
        // first two are not stored either.
        using var transaction = _linesConnection!.BeginTransaction();
        _insertLine.Transaction = transaction;
        var parameters = _insertLine.Parameters;
        // No token is passed from here on, so cancellation does not cut short a batch under way.
        // The Id of a StatLine is not written; SQLite assigns one.
        foreach (var line in lines)
        {
            parameters[0].Value = line.ReceivedAt.ToUnixTimeMilliseconds();
            parameters[1].Value = line.EventName;
            parameters[2].Value = line.Uid;
            parameters[3].Value = line.Line;
            _insertLine.ExecuteNonQuery();
        }

        transaction.Commit();
        _insertLine.Transaction = null;
        // Runs under _linesGate, so two batches cannot both start a loop. The loop stops through
        // _stopping, not through the token of the call that happened to start it.
        _checkpoints ??= Task.Run(CheckpointLoopAsync, CancellationToken.None);
    }

    /// <summary>
    /// Pages by id: pass the last id received to get the next page. With ids 1 to 5 stored, afterId
    /// 2 and limit 2 give 3 and 4, then afterId 4 gives 5. An empty list means nothing newer is
    /// stored, or a limit of 0.
    /// </summary>
    public async Task<IReadOnlyList<StatLine>> ReadStatLinesAsync(long afterId, int limit, CancellationToken cancellationToken = default)
    {
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            await using var command = _connection.CreateCommand();
            command.CommandText = "SELECT id, received_at, event, uid, line FROM stat_lines WHERE id > $after ORDER BY id LIMIT $limit;";
            command.Parameters.AddWithValue("$after", afterId);
            command.Parameters.AddWithValue("$limit", limit);
            var lines = new List<StatLine>();
            await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                // The original offset is not kept: a line received at 12:00 +02:00 reads back as
                // 10:00 +00:00, the same instant in whole milliseconds.
                lines.Add(new StatLine(
                    reader.GetInt64(0),
                    DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)),
                    reader.GetString(2),
                    reader.GetString(3),
                    reader.GetString(4)));
            }

            return lines;
        }
        finally
        {
            _gate.Release();
        }
    }

    public async Task<AdConfigRow?> FindAdConfigAsync(string version, CancellationToken cancellationToken = default)
    {
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            await using var command = _connection.CreateCommand();
            command.CommandText = """
                SELECT version, banner_ad, screen_ad, arena_active_level, arena_time, ai_revive
                FROM ad_config WHERE version = $version;
                """;
            command.Parameters.AddWithValue("$version", version);
            await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            // Null means that the version has no row; no default is substituted. A row whose
            // fields are null is a different answer: the version is known, but those values are
            // unset.
            if (!await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                return null;
            }

            return new AdConfigRow(
                reader.GetString(0),
                NullableText(reader, 1),
                NullableText(reader, 2),
                NullableText(reader, 3),
                NullableText(reader, 4),
                NullableText(reader, 5));
        }
        finally
        {
            _gate.Release();
        }
    }

    public async Task SetAdConfigAsync(AdConfigRow row, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(row);
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            // Without a transaction the single upsert statement commits by itself.
            await UpsertAdConfigAsync(null, row, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            _gate.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The loop must have ended before _stopping is disposed and before the final checkpoint,
        // which needs the log free of other users. Neither gate is taken here, so callers must
        // have finished their own calls first.
        await _stopping.CancelAsync().ConfigureAwait(false);
        if (_checkpoints != null)
        {
            await _checkpoints.ConfigureAwait(false);
        }

        // The connection is not open if InitializeAsync never ran. TRUNCATE, unlike the loop's
        // PASSIVE, also cuts the log file to zero length.
        if (_connection.State == System.Data.ConnectionState.Open)
        {
            try
            {
                await ExecuteAsync("PRAGMA wal_checkpoint(TRUNCATE);", null, CancellationToken.None).ConfigureAwait(false);
            }
            catch (SqliteException)
            {
                // Left for the next start: SQLite replays the log when it opens the file.
            }
        }

        if (_insertLine != null)
        {
            await _insertLine.DisposeAsync().ConfigureAwait(false);
        }

        if (_linesConnection != null)
        {
            await _linesConnection.DisposeAsync().ConfigureAwait(false);
        }

        await _connection.DisposeAsync().ConfigureAwait(false);
        _stopping.Dispose();
        _gate.Dispose();
        _linesGate.Dispose();
    }

    /// <summary>
    /// Needs _gate held, except during disposal. The text may hold several statements, which run in
    /// order.
    /// </summary>
    private async Task ExecuteAsync(string sql, SqliteTransaction? transaction, CancellationToken cancellationToken)
    {
        await using var command = _connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Needs _gate held, and the open transaction if there is one. An existing version has all its
    /// other columns overwritten, so a null in the row clears the stored value instead of keeping
    /// it.
    /// </summary>
    private async Task UpsertAdConfigAsync(SqliteTransaction? transaction, AdConfigRow row, CancellationToken cancellationToken)
    {
        await using var command = _connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = """
            INSERT INTO ad_config (version, banner_ad, screen_ad, arena_active_level, arena_time, ai_revive)
            VALUES ($version, $banner, $screen, $level, $time, $revive)
            ON CONFLICT (version) DO UPDATE SET
                banner_ad = excluded.banner_ad, screen_ad = excluded.screen_ad,
                arena_active_level = excluded.arena_active_level, arena_time = excluded.arena_time,
                ai_revive = excluded.ai_revive;
            """;
        command.Parameters.AddWithValue("$version", row.Version);
        // Microsoft.Data.Sqlite throws on a parameter whose value is a plain null; DBNull.Value is
        // what stores NULL.
        command.Parameters.AddWithValue("$banner", (object?)row.BannerAd ?? DBNull.Value);
        command.Parameters.AddWithValue("$screen", (object?)row.ScreenAd ?? DBNull.Value);
        command.Parameters.AddWithValue("$level", (object?)row.ArenaActiveLevel ?? DBNull.Value);
        command.Parameters.AddWithValue("$time", (object?)row.ArenaTime ?? DBNull.Value);
        command.Parameters.AddWithValue("$revive", (object?)row.AiRevive ?? DBNull.Value);
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// GetString throws on NULL, so the column is tested first.
    /// </summary>
    private static string? NullableText(SqliteDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);
}
