/*
 * Assembles the HTTPS host and its store into an application that is ready to start. BuildAsync
 * settles the options, then the certificate, then an initialised store, and registers the store as
 * the one instance that requests and the background StatLineWriter share. Both outlive the
 * requests, so a callback on the stopped event drains the writer before it closes the store. The
 * caller starts the returned application and reads Addresses after that.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Ramwheel.GameService.Storage;

namespace Ramwheel.GameService;

/// <summary>
/// Builds the reference game service: a minimal API over HTTPS with the game's three paths, backed by
/// one <see cref="IGameStore"/>. The service keeps no state between requests beyond the store, so
/// instances can run side by side over one PostgreSQL database.
/// </summary>
public static class GameServiceApp
{
    public const string AccountPath = "/quarry/android/game";
    public const string StatisticsPath = "/quarry/android/log";
    public const string AdConfigPath = "/minigame/quarry";

    /// <summary>Builds the application (not started). Reads options from configuration unless given.</summary>
    public static async Task<WebApplication> BuildAsync(string[] args, GameServiceOptions? options = null, Action<string>? report = null)
    {
        report ??= Console.WriteLine;
        var builder = WebApplication.CreateSlimBuilder(args);
        // Options passed in replace the configuration as a whole; the two are not merged.
        options ??= GameServiceOptions.FromConfiguration(builder.Configuration);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        if (options.LogSink != null)
        {
            builder.Logging.AddProvider(options.LogSink);
        }

        // A ready certificate wins, then a PEM path, then the development certificate.
        var certificate = options.Certificate ?? LoadCertificate(options, report);
        builder.WebHost.UseKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // Kestrel's limit is looser than the service's own (65536 against 16384 bytes by
            // default), so ReadBodyAsync can refuse a body slightly too large with its own 400.
            // The long factor keeps the product from overflowing int.
            kestrel.Limits.MaxRequestBodySize = options.MaxBodyBytes * 4L;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.ConfigureHttpsDefaults(https => https.ServerCertificate = certificate);
        });
        builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

        var store = options.StoreInstance ?? CreateStore(options, report);
        // Tables exist before any request can arrive, and a store that cannot be reached fails the
        // build instead of the first request.
        await store.InitializeAsync().ConfigureAwait(false);
        // The container does not dispose an instance handed to it, hence the explicit disposal in
        // the stopped callback.
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<StatLineWriter>();

        var app = builder.Build();
        // By this event the server has finished its requests, so no new line can be queued. The
        // callback is synchronous and has to block until both disposals end.
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            // The writer goes first because draining its queue still needs an open store.
            app.Services.GetRequiredService<StatLineWriter>().DisposeAsync().AsTask().GetAwaiter().GetResult();
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        });
        ServiceEndpoints.Map(app, options.MaxBodyBytes);
        return app;
    }

    /// <summary>The addresses the started application listens on (with the ports picked for port 0).</summary>
    public static ICollection<string> Addresses(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        // The server fills this list when it starts; without the feature the result is an empty
        // list.
        return app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
    }

    private static IGameStore CreateStore(GameServiceOptions options, Action<string> report)
    {
        switch (options.Store.ToUpperInvariant())
        {
            case "POSTGRES":
            case "POSTGRESQL":
                if (string.IsNullOrEmpty(options.PostgresConnectionString))
                {
                    throw new InvalidOperationException("GameService:Store is postgres but ConnectionStrings:Postgres is not set");
                }

                report("Storing in PostgreSQL");
                return new PostgresGameStore(options.PostgresConnectionString);
            case "SQLITE":
                // SQLite creates a missing database file but not a missing folder. An existing
                // folder is left as it is.
                Directory.CreateDirectory(options.DataFolder);
                var path = Path.Combine(options.DataFolder, "gameservice.db");
                report($"Storing in SQLite: {path}");
                return new SqliteGameStore(path);
            default:
                throw new InvalidOperationException($"GameService:Store must be sqlite or postgres, not '{options.Store}'");
        }
    }

    private static X509Certificate2 LoadCertificate(GameServiceOptions options, Action<string> report)
    {
        if (!string.IsNullOrEmpty(options.CertificatePath))
        {
            try
            {
                // With a null key path, the key is looked for in the certificate file itself.
                return X509Certificate2.CreateFromPemFile(options.CertificatePath, options.CertificateKeyPath);
            }
            catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
            {
                throw new InvalidOperationException($"The server certificate {options.CertificatePath} cannot be read: {e.Message}", e);
            }
        }

        // The machine name may repeat an entry, for example "LOCALHOST", so duplicates are dropped
        // without regard to case.
        string[] hosts = ["127.0.0.1", "::1", "localhost", Environment.MachineName];
        return DevelopmentCertificates.LoadOrCreate(options.DataFolder, hosts.Distinct(StringComparer.OrdinalIgnoreCase), report);
    }
}
