/*
 * Hosts the game service inside the test process over HTTPS. StartAsync prepares the folder and
 * the store, starts the application and only then constructs the instance, because the constructor
 * reads the bound address and port 0 becomes a real port only at start. Disposal stops the
 * application before it deletes the folder.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Ramwheel.GameService;
using Ramwheel.GameService.Storage;

namespace Ramwheel.Service.Tests.Fixtures;

/// <summary>The reference game service started in-process on a free loopback port, over SQLite in a temporary folder.</summary>
public sealed class ReferenceService : IAsyncDisposable
{
    private readonly WebApplication _app;

    private ReferenceService(WebApplication app, string folder, IGameStore store)
    {
        _app = app;
        Folder = folder;
        Store = store;
        BaseAddress = GameServiceApp.Addresses(app).First();
    }

    public string BaseAddress { get; }

    public string Folder { get; }

    public IGameStore Store { get; }

    /// <param name="logSink">Receives what the service logs; <paramref name="report"/> its start-up lines.</param>
    public static async Task<ReferenceService> StartAsync(IGameStore? store = null, ILoggerProvider? logSink = null, Action<string>? report = null)
    {
        var folder = Directory.CreateTempSubdirectory("ramwheel-service-").FullName;
        // A store passed in replaces the SQLite one; the folder is created either way and still
        // serves as the data folder.
        store ??= new SqliteGameStore(Path.Combine(folder, "gameservice.db"));
        var app = await GameServiceApp.BuildAsync([], new GameServiceOptions
        {
            DataFolder = folder,
            Urls = "https://127.0.0.1:0",
            Certificate = TestCertificates.Loopback,
            StoreInstance = store,
            LogSink = logSink,
        }, report ?? (_ => { }));
        await app.StartAsync();
        return new ReferenceService(app, folder, store);
    }

    /// <summary>Every line the service has answered, once they are committed.</summary>
    public async Task<IReadOnlyList<StatLine>> StatLinesAsync()
    {
        // Lines can be answered before they are in the store, so the writer is flushed before
        // reading.
        await _app.Services.GetRequiredService<StatLineWriter>().FlushAsync();
        return await Store.ReadStatLinesAsync(0, 1000);
    }

    public async ValueTask DisposeAsync()
    {
        // Gives a graceful stop two seconds, so an open connection cannot hold up the test run.
        using (var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2)))
        {
            await _app.StopAsync(stop.Token);
        }

        await _app.DisposeAsync();
        // An IOException, such as from a file still in use, is ignored so that cleanup does not
        // fail the test; the folder may then remain.
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
