/*
 * Runs an in-process Kestrel server over HTTPS for tests that need to control what a client
 * receives. StartAsync builds the server and returns once it is listening. Each request is then
 * read in full, queued in Requests and passed to the caller's handler, which writes the reply.
 * Tests point their client at BaseAddress, may inspect the queue afterwards, and dispose the
 * server to free the port.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Ramwheel.Service.Tests.Fixtures;

/// <summary>One request as a stub server saw it.</summary>
public sealed record SeenRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body);

/// <summary>A bare HTTPS server on a free loopback port that answers every request with a given handler.</summary>
public sealed class StubServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private StubServer(WebApplication app, string baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    public string BaseAddress { get; }

    public ConcurrentQueue<SeenRequest> Requests { get; } = new();

    public static async Task<StubServer> StartAsync(X509Certificate2 certificate, RequestDelegate handler)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so servers running side by side do not collide.
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate)));
        var app = builder.Build();
        StubServer? server = null;
        app.Run(async context =>
        {
            using var body = new MemoryStream();
            // This consumes the request body, so a handler that needs it must take it from the
            // queue.
            await context.Request.Body.CopyToAsync(body, context.RequestAborted);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var header in context.Request.Headers)
            {
                headers[header.Key] = header.Value.ToString();
            }

            // Queued before the handler runs, so a request is recorded even when its handler
            // aborts or throws. The variable is set by then for callers of StartAsync, who learn
            // the address only after the assignment below.
            server!.Requests.Enqueue(new SeenRequest(context.Request.Method, context.Request.Path, headers, body.ToArray()));
            await handler(context);
        });
        await app.StartAsync();
        // The chosen port is known only after the start, so the address cannot be read any
        // earlier.
        var address = app.Urls.First().Replace("[::1]", "127.0.0.1", StringComparison.Ordinal);
        server = new StubServer(app, address);
        return server;
    }

    /// <summary>A handler that answers 200 with <paramref name="text"/>.</summary>
    public static RequestDelegate Answer(string text, int status = 200) => async context =>
    {
        context.Response.StatusCode = status;
        await context.Response.WriteAsync(text);
    };

    public async ValueTask DisposeAsync()
    {
        // Caps the graceful stop at one second, so a handler that is still delaying cannot hold up
        // the test.
        using (var stop = new CancellationTokenSource(TimeSpan.FromSeconds(1)))
        {
            await _app.StopAsync(stop.Token);
        }

        await _app.DisposeAsync();
    }
}
