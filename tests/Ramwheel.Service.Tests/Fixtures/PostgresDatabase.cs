/*
 * Gives a test its own PostgreSQL database and drops it on disposal. The administrative connection
 * string from the environment serves for both, because a database cannot be dropped over a
 * connection to itself. CreateAsync needs that variable to be set, which PostgresFactAttribute
 * checks.
 */
using Npgsql;

namespace Ramwheel.Service.Tests.Fixtures;

/// <summary>A database of its own for one test, made in the test cluster and dropped afterwards.</summary>
public sealed class PostgresDatabase : IAsyncDisposable
{
    private readonly string _admin;
    private readonly string _name;

    private PostgresDatabase(string admin, string name, string connectionString)
    {
        _admin = admin;
        _name = name;
        ConnectionString = connectionString;
    }

    public string ConnectionString { get; }

    public static async Task<PostgresDatabase> CreateAsync()
    {
        var admin = Environment.GetEnvironmentVariable(PostgresFactAttribute.Variable)!;
        // The "N" format yields 32 hexadecimal digits without hyphens, so the name is valid in SQL
        // without quotes.
        var name = "ramwheel_test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name};", connection);
            await command.ExecuteNonQueryAsync();
        }

        var builder = new NpgsqlConnectionStringBuilder(admin) { Database = name };
        return new PostgresDatabase(admin, name, builder.ConnectionString);
    }

    public async ValueTask DisposeAsync()
    {
        // Pooled connections keep sessions open on the database; FORCE below ends those that
        // remain.
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(_admin);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_name} WITH (FORCE);", connection);
        await command.ExecuteNonQueryAsync();
    }
}
