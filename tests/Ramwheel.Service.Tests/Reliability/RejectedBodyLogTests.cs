/*
 * Checks that the service refuses bad requests without repeating their content in the reply or the
 * log. Each case posts a body filled with a recognisable marker to a fresh service whose log lines
 * and reports go to one capturing sink. The service is stopped before the sink is searched, so the
 * order of post, dispose and assert matters.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.Extensions.Logging;
using Ramwheel.GameService;
using Ramwheel.Service.Tests.Fixtures;

namespace Ramwheel.Service.Tests.Reliability;

public sealed class RejectedBodyLogTests
{
    // Sixteen characters no log line has any reason to hold; each refused body repeats them.
    private const string Marker = "QzXRejectedBodyQ";

    /// <summary>
    /// Each body breaks a different rule. The oversized one holds 2000 markers of 16 characters,
    /// 32,018 bytes with its JSON wrapping; the others hold 40 markers, 640 characters. The control
    /// character case sends the JSON escape \n, which becomes a line break only when parsed.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        { "oversized registration", GameServiceApp.AccountPath, "{\"act\":1,\"uid\":\"" + Repeat(2000) + "\"}" },
        { "not JSON", GameServiceApp.AccountPath, "act=1&uid=" + Repeat(40) },
        { "unknown act", GameServiceApp.AccountPath, "{\"act\":7,\"uid\":\"" + Repeat(40) + "\"}" },
        { "unknown uid", GameServiceApp.AccountPath, "{\"act\":2,\"uid\":\"" + Repeat(40) + "\"}" },
        { "statistics line of the wrong shape", GameServiceApp.StatisticsPath, "{\"log\":\"" + Repeat(40) + "\"}" },
        { "statistics line with control characters", GameServiceApp.StatisticsPath, "{\"log\":\"a,b\\n" + Repeat(40) + "\"}" },
        { "malformed version", GameServiceApp.AdConfigPath, "{\"version\":\"" + Repeat(40) + "\"}" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_request_is_answered_400_and_its_body_never_reaches_the_log(string situation, string path, string body)
    {
        using var sink = new CapturingLoggerProvider();
        // Not declared with await using, because the service must be disposed before the sink is
        // read, not at the end of the method.
        var service = await ReferenceService.StartAsync(logSink: sink, report: sink.Add);
        try
        {
            using var http = TrustingHttp.Create();
            using var response = await http.PostAsync(service.BaseAddress + path, new ByteArrayContent(Encoding.UTF8.GetBytes(body)));
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            Assert.DoesNotContain(Marker, await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        finally
        {
            // Stopping flushes the service's log before the lines are read.
            await service.DisposeAsync();
        }

        // The sink is live (the host's own start and stop lines reach it), and no line holds any part of the body.
        Assert.Contains(sink.Lines, l => l.Contains("Application started", StringComparison.Ordinal));
        // The marker repeats without gaps, so any 31 consecutive characters of the repeated part
        // contain it whole. A shortened echo of that length is therefore caught as well.
        Assert.DoesNotContain(sink.Lines, l => l.Contains(Marker, StringComparison.Ordinal));
        Assert.True(sink.Lines.Count < 50, $"{situation}: {sink.Lines.Count} log lines for one refused request");
    }

    private static string Repeat(int times) => string.Concat(Enumerable.Repeat(Marker, times));

    /// <summary>Keeps every formatted message, with its exception, at every level the service lets through.</summary>
    private sealed class CapturingLoggerProvider : ILoggerProvider, ILogger
    {
        /// <summary>
        /// The service may log from several threads at once, hence the concurrent queue; readers
        /// get a copy of it.
        /// </summary>
        private readonly ConcurrentQueue<string> _lines = new();

        public IReadOnlyList<string> Lines => [.. _lines];

        public void Add(string line) => _lines.Enqueue(line);

        /// <summary>
        /// One object serves all categories, so their lines land in the same queue.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => this;

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            ArgumentNullException.ThrowIfNull(formatter);
            // Formatters commonly leave the exception out, so it is appended here; otherwise body
            // text inside an exception message would go unnoticed.
            _lines.Enqueue(formatter(state, exception) + (exception == null ? "" : " " + exception));
        }

        /// <summary>
        /// Nothing is released, so the lines stay readable after the provider has been disposed.
        /// </summary>
        public void Dispose()
        {
        }
    }
}
