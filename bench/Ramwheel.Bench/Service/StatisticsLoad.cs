/*
 * Compares two HTTPS servers hosted in this process under the same client load. RunAsync sets up a
 * temporary folder, a certificate and one request channel, starts the service and the bare
 * endpoint, and sends each a warm-up and then a timed run through MeasureAsync. The runs follow
 * one another, so the two servers are not loaded at the same time. Afterwards it flushes the
 * service's writer and prints the stored lines beside the answered requests, which MeasureAsync
 * counts in the shared AnsweredByUrl.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Ramwheel.Engine.Storage;
using Ramwheel.Game;
using Ramwheel.GameService;
using Ramwheel.GameService.Storage;

namespace Ramwheel.Bench.Service;

/// <summary>
/// Statistics POSTs per second through the game's own request channel, against the reference service
/// (SQLite, full synchronous commits) and against a bare Kestrel endpoint that only answers 200, in the
/// same run, over HTTPS on loopback. Each of N senders posts one line after another for the measured
/// time; every request's latency is recorded. Goal: the service reaches at least half the bare figure,
/// with p99 under 5 ms.
/// Run: dotnet run -c Release --project bench/Ramwheel.Bench -- service-load [senders] [seconds]
/// </summary>
public static class StatisticsLoad
{
    /// <summary>
    /// Keyed by full URL, so the two servers are counted apart, and concurrent because all senders
    /// update it. Warm-up answers are included, which matters when the total is set against the
    /// store.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> AnsweredByUrl = new();

    /// <summary>Runs both loads; returns the bare and service POSTs per second and the service's p99 in ms.</summary>
    public static async Task<(double Bare, double Service, double ServiceP99)> RunAsync(string[] args)
    {
        // Parsed with the invariant culture, so 2.5 seconds reads the same on every machine.
        var senders = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 8;
        var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var folder = Directory.CreateTempSubdirectory("ramwheel-bench-").FullName;
        try
        {
            using var authority = DevelopmentCertificates.CreateAuthority("Ramwheel bench CA", TimeSpan.FromDays(1));
            using var issued = DevelopmentCertificates.IssueServer(authority, ["127.0.0.1"], TimeSpan.FromDays(1));
            // Passed through PKCS#12 so that certificate and private key are loaded together; the
            // server needs the key for the TLS handshake.
            using var certificate = System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12(
                issued.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Pkcs12), null);
            // Only the authority's certificate is written, without its private key. The setting
            // has to hold the path before the channel is created from these settings.
            var authorityPath = Path.Combine(folder, "ca.pem");
            await File.WriteAllTextAsync(authorityPath, authority.ExportCertificatePem());
            var settings = new Settings();
            settings.Set(ServiceSettings.ServiceRootCertificate, authorityPath);
            var channel = ServiceChannel.For(settings);

            var service = await GameServiceApp.BuildAsync([], new GameServiceOptions
            {
                DataFolder = folder,
                Urls = "https://127.0.0.1:0",
                Certificate = certificate,
                StoreInstance = new SqliteGameStore(Path.Combine(folder, "gameservice.db")),
            }, _ => { });
            await service.StartAsync();
            var bare = await StartBareAsync(certificate);

            var serviceUrl = GameServiceApp.Addresses(service).First() + GameServiceApp.StatisticsPath;
            var bareUrl = bare.Urls.First() + GameServiceApp.StatisticsPath;
            Console.WriteLine($"{senders} senders, {seconds} s each, HTTPS on loopback, the game's request channel");
            // One second against each server keeps start-up costs such as JIT compilation and
            // first connections out of the timed runs. The returned figures are dropped.
            await MeasureAsync(channel, bareUrl, senders, 1, "warm-up");
            await MeasureAsync(channel, serviceUrl, senders, 1, "warm-up");
            var bareResult = await MeasureAsync(channel, bareUrl, senders, seconds, "bare Kestrel 200");
            var serviceResult = await MeasureAsync(channel, serviceUrl, senders, seconds, "reference service");
            Console.WriteLine($"service / bare = {serviceResult.PerSecond / bareResult.PerSecond:0.00}");
            // Flushed before reading, so that lines still waiting in the writer are in the store
            // when they are counted.
            await service.Services.GetRequiredService<StatLineWriter>().FlushAsync();
            var stored = await service.Services.GetRequiredService<IGameStore>().ReadStatLinesAsync(0, int.MaxValue);
            Console.WriteLine($"lines stored by the service: {stored.Count} of {AnsweredByUrl.GetValueOrDefault(serviceUrl)} answered");

            // Both servers are shut down before the finally block deletes the folder, which holds
            // the service's database.
            await bare.StopAsync();
            await service.StopAsync();
            await bare.DisposeAsync();
            await service.DisposeAsync();
            return (bareResult.PerSecond, serviceResult.PerSecond, serviceResult.P99);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Returns an app that is already listening; the caller stops and disposes it. It shares the
    /// service's path and certificate, so the difference between the two figures comes from the
    /// work behind the endpoint rather than from the address or TLS identity.
    /// </summary>
    private static async Task<WebApplication> StartBareAsync(System.Security.Cryptography.X509Certificates.X509Certificate2 certificate)
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Without providers, no time goes into writing logs during the run.
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate));
        });
        var app = builder.Build();
        app.MapPost(GameServiceApp.StatisticsPath, async context =>
        {
            // Read the body as the service does, then answer 200 with nothing.
            await context.Request.Body.CopyToAsync(Stream.Null, context.RequestAborted);
            context.Response.StatusCode = StatusCodes.Status200OK;
            context.Response.ContentLength = 0;
        });
        await app.StartAsync();
        return app;
    }

    /// <summary>Runs the load and prints its figures; returns the requests per second and the p99 in ms.</summary>
    private static async Task<(double PerSecond, double P99)> MeasureAsync(ServiceChannel channel, string url, int senders, double seconds, string label)
    {
        // One list per sender, so recording a latency needs no lock; the lists are merged only
        // after all senders have finished.
        var latencies = new List<double>[senders];
        var failures = 0;
        var clock = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(seconds);
        await Task.WhenAll(Enumerable.Range(0, senders).Select(sender => Task.Run(async () =>
        {
            var mine = latencies[sender] = new List<double>(100_000);
            var n = 0;
            // A sender waits for each answer before posting again, so at most one request per
            // sender is in flight. The time is checked only between requests, so the last ones may
            // finish after the end.
            while (clock.Elapsed < end)
            {
                // Built before the timestamp is taken, so the latency covers the exchange alone.
                // The sender number and the counter make each line distinct within a run.
                var body = new CompactJson().Add("log", $"Sync,1.0.0,1,1,0,0,bench{sender},0,1,,,{n++},,,,,,,,").ToBytes();
                var started = Stopwatch.GetTimestamp();
                var exchange = await channel.RunAsync(new ServiceExchange(url, body), ServiceClientName.Stat, null, CancellationToken.None);
                mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                // A missing data stream counts as a failure. Its latency has already been
                // recorded, so failed requests are part of the rate and the percentiles too.
                if (exchange.dataStream == null)
                {
                    Interlocked.Increment(ref failures);
                }
                else
                {
                    AnsweredByUrl.AddOrUpdate(url, 1, static (_, n) => n + 1);
                }
            }
        })));
        clock.Stop();
        // Percentile and the maximum, all[^1], both rely on this ascending order.
        var all = latencies.SelectMany(l => l).Order().ToArray();
        // Divided by the time that really passed, not the requested seconds, because the last
        // requests overrun the end.
        var perSecond = all.Length / clock.Elapsed.TotalSeconds;
        if (label != "warm-up")
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{label,-18} {perSecond,8:0} POST/s  p50 {Percentile(all, 0.50):0.00} ms  p99 {Percentile(all, 0.99):0.00} ms  max {all[^1]:0.00} ms  ({all.Length} requests, {failures} failed)"));
        }

        return (perSecond, Percentile(all, 0.99));
    }

    /// <summary>
    /// Nearest-rank percentile over ascending values, without interpolation: for 250 values and p =
    /// 0.99, 247.5 rounds up to rank 248, which is index 247. It needs at least one value and a p
    /// above 0, since otherwise the index would be -1.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
