using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Configuration;
using Ramwheel.GameService.Storage;

namespace Ramwheel.GameService;

/// <summary>
/// How one service instance runs. Read from the "GameService" configuration section (appsettings.json,
/// GameService__Key environment variables, --GameService:Key=value arguments); tests set it directly.
/// </summary>
public sealed class GameServiceOptions
{
    public const string DefaultUrls = "https://127.0.0.1:5443";

    /// <summary>Where the SQLite file and the development certificates live.</summary>
    public string DataFolder { get; set; } = DefaultDataFolder();

    /// <summary>The HTTPS addresses to listen on, separated by ";"; port 0 picks a free port.</summary>
    public string Urls { get; set; } = DefaultUrls;

    /// <summary>"sqlite" (the default) or "postgres".</summary>
    public string Store { get; set; } = "sqlite";

    /// <summary>The Npgsql connection string when <see cref="Store"/> is "postgres".</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>A PEM server certificate and its PEM key; without them the development certificates are used.</summary>
    public string? CertificatePath { get; set; }

    public string? CertificateKeyPath { get; set; }

    /// <summary>A ready server certificate (tests); wins over the paths.</summary>
    public X509Certificate2? Certificate { get; set; }

    /// <summary>A ready store (tests and benchmarks); wins over <see cref="Store"/>. The service disposes it.</summary>
    public IGameStore? StoreInstance { get; set; }

    /// <summary>An extra sink for the service's log (tests read what the service logs through it).</summary>
    public ILoggerProvider? LogSink { get; set; }

    /// <summary>The largest request body accepted, in bytes.</summary>
    public int MaxBodyBytes { get; set; } = 16 * 1024;

    /// <summary>Where the game keeps its data, with the service in a folder of its own beside it.</summary>
    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseFolder = string.IsNullOrWhiteSpace(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(baseFolder, "ramwheel", "service");
    }

    public static GameServiceOptions FromConfiguration(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var section = configuration.GetSection("GameService");
        var options = new GameServiceOptions();
        options.DataFolder = section["DataFolder"] is { Length: > 0 } folder ? folder : options.DataFolder;
        options.Urls = section["Urls"] is { Length: > 0 } urls ? urls : options.Urls;
        options.Store = section["Store"] is { Length: > 0 } store ? store : options.Store;
        options.PostgresConnectionString = configuration.GetConnectionString("Postgres") ?? section["PostgresConnectionString"];
        options.CertificatePath = section["CertificatePath"];
        options.CertificateKeyPath = section["CertificateKeyPath"];
        return options;
    }
}
