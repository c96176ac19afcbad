/*
 * Sends a request body to the service and turns whatever happens into fields of a ServiceExchange.
 * A client gets a channel from For, then calls Post, which queues RunAsync as a job; RunAsync
 * picks a direct or proxied HttpClient, sends, reads the reply under a size cap and returns the
 * same exchange it was given. The network failures caught there end as a WebExceptionStatus in the
 * exchange, so a finish handler tests dataStream for null instead of catching exceptions. Channels
 * are shared through a static dictionary, and each channel's HTTP clients use its own certificate
 * check.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Ramwheel.Engine.Storage;
using Ramwheel.Engine.Timing;

namespace Ramwheel.Game;

/// <summary>
/// The one way the game talks to its service: each request is a POST of a small UTF-8 JSON body, run as
/// a background job with a 5 s time-out, whose finish handler runs on the main thread in a later frame.
/// Failures are logged with the client's name and never retried. All requests of a run share one
/// <see cref="HttpClient"/> (one more per statistics proxy address), so connections are reused.
/// Certificates are validated by the platform's rules; an extra root from the settings is trusted in
/// addition to the system store, never instead of checking the chain and the host name.
/// </summary>
public sealed class ServiceChannel
{
    /// <summary>
    /// Covers the whole exchange, headers and body together, because RunAsync hands the same token
    /// to the send and to the body read.
    /// </summary>
    public const int TimeoutMilliseconds = 5000;

    /// <summary>The largest reply body read; a longer one fails the exchange rather than filling memory.</summary>
    public const int MaxReplyBytes = 64 * 1024;

    /// <summary>
    /// Keyed by the SHA-256 fingerprint of the extra root, so settings that name different files
    /// holding the same certificate share one channel and its connections. Entries stay for the
    /// life of the process.
    /// </summary>
    private static readonly ConcurrentDictionary<string, ServiceChannel> Channels = new(StringComparer.Ordinal);
    /// <summary>
    /// Carries the verdict of ValidateCertificate on the request itself to IsTrustFailure, which
    /// runs later, once the send has thrown.
    /// </summary>
    private static readonly HttpRequestOptionsKey<bool> CertificateRejected = new("Ramwheel.CertificateRejected");
    private static readonly Oid ServerAuthentication = new("1.3.6.1.5.5.7.3.1");

    private readonly X509Certificate2? extraRoot;
    private readonly HttpClient direct;
    /// <summary>
    /// Keyed by the parsed host and port rather than the setting's text, so "proxy:080" and
    /// "proxy:80" give the same client.
    /// </summary>
    private readonly ConcurrentDictionary<(string Host, int Port), HttpClient> proxied = new();

    private ServiceChannel(X509Certificate2? extraRoot)
    {
        this.extraRoot = extraRoot;
        direct = CreateClient(null);
    }

    /// <summary>The channel for the trust settings in <paramref name="settings"/>; the same instance for the same settings.</summary>
    public static ServiceChannel For(Settings settings)
    {
        var root = ServiceSettings.RootCertificate(settings);
        var key = root?.GetCertHashString(HashAlgorithmName.SHA256) ?? "";
        // GetOrAdd may run the factory more than once when threads race, but it stores one channel
        // and returns that one to all of them.
        return Channels.GetOrAdd(key, _ => new ServiceChannel(root));
    }

    /// <summary>
    /// Starts one exchange on a worker and returns at once. <paramref name="onTimeout"/> runs on the worker
    /// when the exchange times out; <paramref name="onFinish"/> runs once on the main thread when it has ended.
    /// </summary>
    public void Post(JobRunner jobs, ServiceClientName client, string url, byte[] body, string? proxyAddress, Action onTimeout, Action<ServiceExchange> onFinish)
    {
        ArgumentNullException.ThrowIfNull(jobs);
        ArgumentNullException.ThrowIfNull(onFinish);
        var exchange = new ServiceExchange(url, body, proxyAddress);
        // The exchange is created before the job and captured by both lambdas, so the handler
        // receives the same object the worker filled in and can ignore the job's own result.
        jobs.Run(token => RunAsync(exchange, client, onTimeout, token), _ => onFinish(exchange));
    }

    /// <summary>Runs the exchange on the calling thread's flow; the worker side of <see cref="Post"/>.</summary>
    public async Task<ServiceExchange> RunAsync(ServiceExchange exchange, ServiceClientName client, Action? onTimeout, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(exchange);
        ArgumentNullException.ThrowIfNull(client);
        Log.Info(client.AddressLogPrefix + exchange.url);
        using var timeout = new CancellationTokenSource(TimeoutMilliseconds);
        // Either source cancels the work; keeping the time-out source separate lets the catch
        // filters below tell a slow service from a cancelled job.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, cancellationToken);
        var viaProxy = false;
        try
        {
            var http = direct;
            if (!string.IsNullOrEmpty(exchange.proxyAddress))
            {
                Log.Info("打点启用代理:" + exchange.proxyAddress);
                // Parsing the proxy address inside the try means a malformed one ends in the last
                // catch: nothing is sent, and dataStream and failure both stay null.
                http = ProxiedClient(exchange.proxyAddress);
                viaProxy = true;
            }

            var request = new HttpRequestMessage(HttpMethod.Post, exchange.url) { Content = new ByteArrayContent(exchange.body) };
            request.Content.Headers.ContentLength = exchange.body.Length;
            // Stored before the send so that the catch blocks can reach the request when SendAsync
            // throws; Classify reads its options.
            exchange.request = request;
            // ResponseHeadersRead returns before the body is buffered, which leaves the size limit
            // to ReadCappedAsync. The response is disposed when this method returns, so the body
            // has to be copied into memory first.
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            exchange.response = response;
            // Redirects are not followed by the handler, so a 3xx answer passes this test and its
            // body is read like that of a 200.
            if ((int)response.StatusCode >= 400)
            {
                Fail(exchange, client, WebExceptionStatus.ProtocolError);
                return exchange;
            }

            var body = await ReadCappedAsync(response.Content, linked.Token).ConfigureAwait(false);
            if (body == null)
            {
                Fail(exchange, client, WebExceptionStatus.MessageLengthLimitExceeded);
                return exchange;
            }

            // Assigned only after the complete body has been read, so a non-null stream never
            // holds a partial reply.
            exchange.dataStream = body;
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
        {
            // Reached only when the time-out alone fired; if the job's token is cancelled as well,
            // the next catch reports RequestCanceled and onTimeout is not called.
            Log.Info(client.Name + " download Timeout!!!");
            exchange.request?.Dispose();
            exchange.failure = WebExceptionStatus.Timeout;
            onTimeout?.Invoke();
        }
        catch (OperationCanceledException)
        {
            Fail(exchange, client, WebExceptionStatus.RequestCanceled);
        }
        catch (HttpRequestException e)
        {
            Fail(exchange, client, Classify(e, exchange.request, viaProxy));
        }
        catch (IOException e)
        {
            // Read errors after the headers arrive here as plain IOExceptions; a connection that
            // ended early is told apart from other read failures.
            Fail(exchange, client, e is HttpIOException { HttpRequestError: HttpRequestError.ResponseEnded }
                ? WebExceptionStatus.ConnectionClosed
                : WebExceptionStatus.ReceiveFailure);
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            // Not a network failure (a malformed address, for instance): no failure kind to report.
            Log.Error($"{client.Name} request not sent: {e.Message}");
        }

        return exchange;
    }

    private static void Fail(ServiceExchange exchange, ServiceClientName client, WebExceptionStatus kind)
    {
        exchange.failure = kind;
        exchange.dataStream = null;
        Log.Info(client.Name + " download failed!NetWorkException: " + kind);
    }

    /// <summary>
    /// Returns the body rewound to its start, or null when it exceeds MaxReplyBytes.
    /// </summary>
    private static async Task<MemoryStream?> ReadCappedAsync(HttpContent content, CancellationToken cancellationToken)
    {
        // A missing Content-Length is null and compares false, so such a reply goes on to the
        // counted loop below.
        if (content.Headers.ContentLength > MaxReplyBytes)
        {
            return null;
        }

        var stream = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            var memory = new MemoryStream();
            var buffer = new byte[8192];
            int read;
            while ((read = await stream.ReadAsync(buffer, cancellationToken).ConfigureAwait(false)) > 0)
            {
                // Checked before writing, so memory never grows past the limit: after 57344 bytes
                // a read of 8192 gives exactly 65536 and is kept, while one further byte makes the
                // result null.
                if (memory.Length + read > MaxReplyBytes)
                {
                    return null;
                }

                memory.Write(buffer, 0, read);
            }

            memory.Position = 0;
            return memory;
        }
    }

    /// <summary>
    /// Translates the cause given by HttpClient into the status that is logged and stored. Only a
    /// name resolution failure depends on viaProxy, since the name looked up is then the proxy's.
    /// </summary>
    private static WebExceptionStatus Classify(HttpRequestException e, HttpRequestMessage? request, bool viaProxy)
    {
        return e.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => viaProxy ? WebExceptionStatus.ProxyNameResolutionFailure : WebExceptionStatus.NameResolutionFailure,
            HttpRequestError.ConnectionError => WebExceptionStatus.ConnectFailure,
            HttpRequestError.SecureConnectionError => IsTrustFailure(e, request) ? WebExceptionStatus.TrustFailure : WebExceptionStatus.SecureChannelFailure,
            HttpRequestError.ResponseEnded => WebExceptionStatus.ConnectionClosed,
            HttpRequestError.ProxyTunnelError => WebExceptionStatus.RequestProhibitedByProxy,
            HttpRequestError.UserAuthenticationError => WebExceptionStatus.ProtocolError,
            HttpRequestError.ConfigurationLimitExceeded => WebExceptionStatus.MessageLengthLimitExceeded,
            HttpRequestError.HttpProtocolError or HttpRequestError.InvalidResponse or HttpRequestError.VersionNegotiationError
                or HttpRequestError.ExtendedConnectNotSupported => WebExceptionStatus.ServerProtocolViolation,
            _ => e.InnerException is IOException ? WebExceptionStatus.ReceiveFailure : WebExceptionStatus.UnknownError,
        };
    }

    private static bool IsTrustFailure(HttpRequestException e, HttpRequestMessage? request)
    {
        if (request != null && request.Options.TryGetValue(CertificateRejected, out var rejected) && rejected)
        {
            return true;
        }

        // A connection may be opened on behalf of another queued request: fall back to the handshake's own reason.
        for (Exception? inner = e.InnerException; inner != null; inner = inner.InnerException)
        {
            if (inner is AuthenticationException && inner.Message.Contains("RemoteCertificateValidationCallback", StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private HttpClient ProxiedClient(string address)
    {
        var pieces = address.Split(':');
        // NumberStyles.None accepts digits only, so "host:+80" and "host: 80" are refused, as are
        // a missing host, port 0 and port 65536.
        if (pieces.Length < 2 || pieces[0].Length == 0
            || !int.TryParse(pieces[1], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
        {
            throw new FormatException($"the statistics proxy '{address}' is not host:port");
        }

        return proxied.GetOrAdd((pieces[0], port), static (key, channel) => channel.CreateClient(new WebProxy(key.Host, key.Port)), this);
    }

    private HttpClient CreateClient(IWebProxy? proxy)
    {
        // UseProxy is false for the direct client, which keeps it from picking up a system proxy.
        // Connections are replaced after five minutes so that address changes are noticed, and
        // MaxResponseHeadersLength counts kilobytes.
        var handler = new SocketsHttpHandler
        {
            UseProxy = proxy != null,
            Proxy = proxy,
            AllowAutoRedirect = false,
            ActivityHeadersPropagator = null,
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            PooledConnectionIdleTimeout = TimeSpan.FromMinutes(1),
            MaxResponseHeadersLength = 16,
            SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = ValidateCertificate },
        };
        // HttpClient's own time-out is turned off so that the token in RunAsync is the only clock;
        // a second one would surface as RequestCanceled instead of Timeout.
        var client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.ExpectContinue = false;
        client.DefaultRequestHeaders.UserAgent.Clear();
        client.DefaultRequestHeaders.Accept.Clear();
        return client;
    }

    private bool ValidateCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        // The errors are flags, and equality demands that the chain is the sole problem: a chain
        // error (4) together with a name mismatch (2) gives 6 and is refused even if the extra
        // root signed the certificate.
        if (errors == SslPolicyErrors.RemoteCertificateChainErrors && extraRoot != null && certificate != null && ChainsToExtraRoot(certificate, chain))
        {
            return true;
        }

        if (sender is HttpRequestMessage request)
        {
            request.Options.Set(CertificateRejected, true);
        }

        return false;
    }

    /// <summary>
    /// Builds the chain again with extraRoot as the only trust anchor; ValidateCertificate calls it
    /// after the platform's own check has failed on the chain.
    /// </summary>
    private bool ChainsToExtraRoot(X509Certificate certificate, X509Chain? presented)
    {
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(extraRoot!);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        // The chain must also be valid for server authentication, so a certificate issued under
        // the extra root for another purpose does not pass.
        chain.ChainPolicy.ApplicationPolicy.Add(ServerAuthentication);
        if (presented != null)
        {
            // Certificates in ExtraStore only help to find intermediates between leaf and root;
            // they gain no trust by being there.
            chain.ChainPolicy.ExtraStore.AddRange(presented.ChainPolicy.ExtraStore);
            foreach (var element in presented.ChainElements)
            {
                chain.ChainPolicy.ExtraStore.Add(element.Certificate);
            }
        }

        if (certificate is X509Certificate2 presentedLeaf)
        {
            return chain.Build(presentedLeaf);
        }

        // Build needs an X509Certificate2, so any other certificate object is reloaded from its
        // raw bytes; this copy belongs to the method and is disposed here, unlike the caller's own
        // certificate above.
        using var leaf = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        return chain.Build(leaf);
    }
}
