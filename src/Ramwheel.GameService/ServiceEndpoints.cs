/*
 * Answers the game's three POST paths through one shared sequence. Handle reads the body within
 * the limit, parses it into the path's request type and then calls that path's handler, which
 * therefore starts with a non-null request and checks its values. Account and ad configuration
 * handlers talk to the store directly, while a statistics line is handed to StatLineWriter and
 * committed later. Refusals at every stage end in RejectAsync. The class keeps no state of its own
 * and takes its services from the request.
 */
using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Ramwheel.GameService.Storage;

namespace Ramwheel.GameService;

/// <summary>
/// The three POST paths. A request that is not a JSON object of the expected keys, is too large or names
/// an unknown account gets a 400 with a short reason and touches nothing stored.
/// </summary>
public static class ServiceEndpoints
{
    /// <summary>
    /// Counted in UTF-16 characters, not bytes: 4096 of them need at most 12288 bytes as plain
    /// UTF-8, which fits the default body limit of 16384.
    /// </summary>
    private const int MaxLineLength = 4096;
    private const int MaxVersionLength = 64;

    public static void Map(WebApplication app, int maxBodyBytes)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.MapPost(GameServiceApp.AccountPath, context => Handle<AccountRequest>(context, maxBodyBytes, AccountAsync));
        app.MapPost(GameServiceApp.StatisticsPath, context => Handle<StatRequest>(context, maxBodyBytes, StatisticsAsync));
        app.MapPost(GameServiceApp.AdConfigPath, context => Handle<AdConfigRequest>(context, maxBodyBytes, AdConfigAsync));
    }

    /// <summary>True for the user ids this service hands out: 32 lowercase hexadecimal digits.</summary>
    public static bool IsUid(string? uid) =>
        uid is { Length: 32 } && uid.AsSpan().IndexOfAnyExcept("0123456789abcdef") < 0;

    /// <summary>
    /// The class constraint lets null stand for a failed parse, so one check covers every unusable
    /// body.
    /// </summary>
    private static async Task Handle<T>(HttpContext context, int maxBodyBytes, Func<HttpContext, T, Task> handle)
        where T : class
    {
        var body = await ReadBodyAsync(context.Request, maxBodyBytes, context.RequestAborted).ConfigureAwait(false);
        if (body == null)
        {
            await RejectAsync(context, "body too large").ConfigureAwait(false);
            return;
        }

        T? request;
        try
        {
            // An empty body or broken JSON throws JsonException, while the JSON literal null
            // returns null without throwing. Both end in the same refusal below.
            request = JsonSerializer.Deserialize<T>(body, ServiceJson.Options);
        }
        catch (JsonException)
        {
            request = null;
        }

        if (request == null)
        {
            await RejectAsync(context, "not a JSON object of the expected keys").ConfigureAwait(false);
            return;
        }

        await handle(context, request).ConfigureAwait(false);
    }

    private static async Task AccountAsync(HttpContext context, AccountRequest request)
    {
        var store = context.RequestServices.GetRequiredService<IGameStore>();
        // Eight random bytes give 16 hexadecimal digits. Registration and login each store a fresh
        // value, so a login replaces the previous session.
        var session = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        switch (request.Act)
        {
            case 1:
                // Sixteen bytes give 32 lowercase digits, exactly the form IsUid accepts at a
                // later login.
                var uid = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                // The account is stored before the reply is sent, so the game never receives a uid
                // whose insert failed.
                await store.AddUserAsync(uid, session, DateTimeOffset.UtcNow, context.RequestAborted).ConfigureAwait(false);
                await ReplyAsync(context, new AccountReply(1, uid, session)).ConfigureAwait(false);
                return;
            case 2:
                // The format check runs first and spares the store a lookup for a malformed uid. A
                // well-formed uid without an account makes TouchUserAsync return false and gets
                // the same answer.
                if (!IsUid(request.Uid)
                    || !await store.TouchUserAsync(request.Uid!, session, DateTimeOffset.UtcNow, context.RequestAborted).ConfigureAwait(false))
                {
                    await RejectAsync(context, "unknown uid").ConfigureAwait(false);
                    return;
                }

                await ReplyAsync(context, new AccountReply(2, request.Uid!, session)).ConfigureAwait(false);
                return;
            default:
                await RejectAsync(context, "act must be 1 (register) or 2 (login)").ConfigureAwait(false);
                return;
        }
    }

    private static async Task StatisticsAsync(HttpContext context, StatRequest request)
    {
        var line = request.Log;
        // A line of n fields holds n - 1 commas, so "a,b,c" counts as three. Control characters
        // are refused up front because PostgreSQL text cannot hold a NUL, and one such line would
        // fail the whole batch it is committed with.
        if (string.IsNullOrEmpty(line) || line.Length > MaxLineLength || line.AsSpan().IndexOfAnyInRange('\0', '\u001f') >= 0
            || line.AsSpan().Count(',') != StatLine.FieldCount - 1)
        {
            await RejectAsync(context, "not a statistics line").ConfigureAwait(false);
            return;
        }

        var writer = context.RequestServices.GetRequiredService<StatLineWriter>();
        // The time is taken here, so a line carries its arrival time and not that of its later
        // commit. If the queue is full this waits, and a client that disconnects cancels the wait.
        await writer.EnqueueAsync(StatLine.FromText(line, DateTimeOffset.UtcNow), context.RequestAborted).ConfigureAwait(false);
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentLength = 0;
    }

    private static async Task AdConfigAsync(HttpContext context, AdConfigRequest request)
    {
        var version = request.Version;
        if (string.IsNullOrEmpty(version) || version.Length > MaxVersionLength || version.AsSpan().IndexOfAnyInRange('\0', '\u001f') >= 0)
        {
            await RejectAsync(context, "version missing or malformed").ConfigureAwait(false);
            return;
        }

        var store = context.RequestServices.GetRequiredService<IGameStore>();
        // The exact version is tried first and the "*" row second. With neither in the table, row
        // stays null and From receives that null.
        var row = await store.FindAdConfigAsync(version, context.RequestAborted).ConfigureAwait(false)
            ?? await store.FindAdConfigAsync(AdConfigRow.AnyVersion, context.RequestAborted).ConfigureAwait(false);
        await ReplyAsync(context, AdConfigReply.From(row)).ConfigureAwait(false);
    }

    /// <summary>The whole body, or null when it is longer than <paramref name="limit"/> bytes.</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpRequest request, int limit, CancellationToken cancellationToken)
    {
        // A chunked request has no Content-Length; comparing null is false, so such a body goes on
        // to the counting loop below.
        if (request.ContentLength > limit)
        {
            return null;
        }

        // The extra byte tells a full body from an oversized one. With a limit of 16384, a body of
        // exactly that size ends with a read of 0, while a 16385th byte pushes length past the
        // limit.
        var buffer = ArrayPool<byte>.Shared.Rent(limit + 1);
        try
        {
            var length = 0;
            while (true)
            {
                int read;
                try
                {
                    // The slice is measured from limit, since the pool may return a larger array.
                    // It has room for at least one byte on each pass, so a read of 0 can only mean
                    // the end of the body.
                    read = await request.Body.ReadAsync(buffer.AsMemory(length, limit + 1 - length), cancellationToken).ConfigureAwait(false);
                }
                catch (BadHttpRequestException)
                {
                    // Kestrel reports a body it refuses through this exception; the caller sees
                    // the same null as for an oversized one.
                    return null;
                }

                if (read == 0)
                {
                    // The result must be a copy, because the rented buffer goes back to the pool
                    // in the finally block.
                    return buffer.AsSpan(0, length).ToArray();
                }

                length += read;
                if (length > limit)
                {
                    return null;
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static Task ReplyAsync<T>(HttpContext context, T reply)
    {
        // Serialising first gives the exact Content-Length and lets a serialisation error surface
        // before the response is touched.
        var bytes = JsonSerializer.SerializeToUtf8Bytes(reply, ServiceJson.Options);
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/json";
        context.Response.ContentLength = bytes.Length;
        return context.Response.Body.WriteAsync(bytes, context.RequestAborted).AsTask();
    }

    /// <summary>
    /// Callers pass fixed texts, so nothing from the request is echoed back.
    /// </summary>
    private static Task RejectAsync(HttpContext context, string reason)
    {
        var bytes = Encoding.UTF8.GetBytes(reason);
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.ContentLength = bytes.Length;
        return context.Response.Body.WriteAsync(bytes, context.RequestAborted).AsTask();
    }
}
