using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Ramwheel.Engine.Storage;

/// <summary>
/// The key/value preferences: integers and texts by key, kept in one SQLite file. Every write is
/// committed (WAL, synchronous FULL) before the call returns, so a value acknowledged to the caller
/// survives a crash or a power cut. Reads come from an in-memory copy loaded at open.
/// A damaged or unreadable file is moved aside under a time-stamped name and the store starts empty;
/// when the folder cannot be written at all, the store keeps working in memory for the run.
/// Main thread only.
/// </summary>
public sealed class Preferences : IDisposable
{
    private const int KindInt = 0;
    private const int KindText = 1;

    private readonly Dictionary<string, (int Kind, long Int, string? Text)> _values = new(StringComparer.Ordinal);
    private readonly SqliteConnection? _connection;
    private readonly SqliteCommand? _upsert;
    private readonly SqliteCommand? _delete;

    private Preferences(SqliteConnection? connection)
    {
        _connection = connection;
        if (connection == null)
        {
            return;
        }

        _upsert = connection.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO prefs(key, kind, int_value, text_value) VALUES ($key, $kind, $int, $text) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, text_value = excluded.text_value";
        _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _upsert.Parameters.Add("$int", SqliteType.Integer);
        _upsert.Parameters.Add("$text", SqliteType.Text);
        _upsert.Prepare();

        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        _delete.Parameters.Add("$key", SqliteType.Text);
        _delete.Prepare();
    }

    /// <summary>The file behind the store, or null for an in-memory store.</summary>
    public string? FilePath { get; private init; }

    /// <summary>A store that lives only as long as the run (tests, or when no file can be written).</summary>
    public static Preferences InMemory() => new(null);

    /// <summary>Opens (or creates) the store at <paramref name="filePath"/>. Never throws for a bad file.</summary>
    public static Preferences Open(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences folder cannot be created ({e.Message}); settings are kept in memory for this run");
            return InMemory();
        }

        if (Directory.Exists(filePath))
        {
            SetAside(filePath, "a folder stands where the preferences file belongs");
        }

        var opened = TryOpen(filePath, out var reason);
        if (opened == null)
        {
            SetAside(filePath, reason);
            opened = TryOpen(filePath, out reason);
        }

        if (opened == null)
        {
            Log.Error($"Preferences file {filePath} cannot be opened ({reason}); settings are kept in memory for this run");
            return InMemory();
        }

        return opened;
    }

    private static Preferences? TryOpen(string filePath, out string reason)
    {
        SqliteConnection? connection = null;
        try
        {
            connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = filePath,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
            }.ToString());
            connection.Open();
            Execute(connection, "PRAGMA journal_mode=WAL");
            Execute(connection, "PRAGMA synchronous=FULL");
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var verdict = check.ExecuteScalar() as string;
                if (verdict != "ok")
                {
                    throw new InvalidDataException($"integrity check said '{verdict}'");
                }
            }

            Execute(connection, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, text_value TEXT)");
            var store = new Preferences(connection) { FilePath = filePath };
            store.Load();
            reason = "";
            return store;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == SqliteReadOnly)
        {
            // A healthy file that cannot be written is not damaged: its values are read, and it is left in place.
            connection?.Dispose();
            SqliteConnection.ClearAllPools();
            return ReadOnlyCopy(filePath, e.Message, out reason);
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            connection?.Dispose();
            SqliteConnection.ClearAllPools();
            reason = e.Message;
            return null;
        }
    }

    /// <summary>SQLite's primary result code for a write to a database that cannot be written.</summary>
    private const int SqliteReadOnly = 8;

    private static Preferences? ReadOnlyCopy(string filePath, string writeError, out string reason)
    {
        var store = ReadOnlyCopy(filePath, filePath, writeError, out reason);
        // A write-ahead-log file needs its index file, which a write-protected folder cannot hold; with no
        // log left to replay the main file alone is the whole store, so it is read as unchanging.
        if (store == null && !File.Exists(filePath + "-wal"))
        {
            store = ReadOnlyCopy(filePath, "file:" + Uri.EscapeDataString(Path.GetFullPath(filePath)).Replace("%2F", "/", StringComparison.Ordinal) + "?immutable=1", writeError, out reason);
        }

        return store;
    }

    private static Preferences? ReadOnlyCopy(string filePath, string dataSource, string writeError, out string reason)
    {
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = dataSource,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString());
            connection.Open();
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                if (check.ExecuteScalar() is not "ok")
                {
                    reason = writeError;
                    return null;
                }
            }

            var store = InMemory();
            using (var exists = connection.CreateCommand())
            {
                exists.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'";
                if (Convert.ToInt64(exists.ExecuteScalar(), CultureInfo.InvariantCulture) > 0)
                {
                    Load(connection, store._values);
                }
            }

            Log.Error($"Preferences file {filePath} cannot be written ({writeError}); its values are read and changes are kept for this run only");
            reason = "";
            return store;
        }
        catch (SqliteException e)
        {
            reason = $"{writeError}; reading it failed too: {e.Message}";
            return null;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
        }
    }

    private static void SetAside(string filePath, string reason)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var asideName = $"{filePath}.damaged-{stamp}";
        try
        {
            if (Directory.Exists(filePath))
            {
                Directory.Move(filePath, asideName);
            }
            else if (File.Exists(filePath))
            {
                File.Move(filePath, asideName);
                foreach (var suffix in new[] { "-wal", "-shm" })
                {
                    if (File.Exists(filePath + suffix))
                    {
                        File.Move(filePath + suffix, asideName + suffix);
                    }
                }
            }

            Log.Error($"Preferences file {filePath} is damaged ({reason}); kept as {asideName}, starting with defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences file {filePath} is damaged ({reason}) and cannot be moved aside ({e.Message})");
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private void Load() => Load(_connection!, _values);

    private static void Load(SqliteConnection connection, Dictionary<string, (int Kind, long Int, string? Text)> into)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, int_value, text_value FROM prefs";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var kind = reader.GetInt32(1);
            var intValue = reader.IsDBNull(2) ? 0 : reader.GetInt64(2);
            var text = reader.IsDBNull(3) ? null : reader.GetString(3);
            into[key] = (kind, intValue, text);
        }
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == KindInt ? (int)v.Int : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == KindText ? v.Text ?? defaultValue : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value) => Put(key, (KindInt, value, null));

    public void SetString(string key, string value) => Put(key, (KindText, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        if (!_values.Remove(key) || _delete == null)
        {
            return;
        }

        Run(() =>
        {
            _delete.Parameters["$key"].Value = key;
            _delete.ExecuteNonQuery();
        });
    }

    public void DeleteAll()
    {
        _values.Clear();
        if (_connection != null)
        {
            Run(() => Execute(_connection, "DELETE FROM prefs"));
        }
    }

    /// <summary>Writes are already durable; this folds the write-ahead log back into the main file.</summary>
    public void Save()
    {
        if (_connection != null)
        {
            Run(() => Execute(_connection, "PRAGMA wal_checkpoint(PASSIVE)"));
        }
    }

    private void Put(string key, (int Kind, long Int, string? Text) value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        if (_upsert == null)
        {
            return;
        }

        Run(() =>
        {
            _upsert.Parameters["$key"].Value = key;
            _upsert.Parameters["$kind"].Value = value.Kind;
            _upsert.Parameters["$int"].Value = value.Int;
            _upsert.Parameters["$text"].Value = (object?)value.Text ?? DBNull.Value;
            _upsert.ExecuteNonQuery();
        });
    }

    private void Run(Action write)
    {
        try
        {
            write();
        }
        catch (SqliteException e)
        {
            // The value stays in memory for the run; the player loses nothing now, only on restart.
            Log.Error($"Preferences write failed ({e.Message}); the value is kept for this run only");
        }
    }

    public void Dispose()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _connection?.Dispose();
    }
}
