using System.Net;

namespace Ramwheel.Game;

/// <summary>
/// One request to the game service and what came back. Written by the worker that runs it, read by
/// the client's finish handler only after the worker has ended.
/// </summary>
public sealed class ServiceExchange
{
    public ServiceExchange(string url, byte[] body, string? proxyAddress = null)
    {
        this.url = url;
        this.body = body;
        this.proxyAddress = proxyAddress;
    }

    public string url { get; }

    public byte[] body { get; }

    /// <summary>The statistics proxy ("host:port") this exchange goes through, or null.</summary>
    public string? proxyAddress { get; }

    /// <summary>The outgoing request, once built.</summary>
    public HttpRequestMessage? request { get; internal set; }

    /// <summary>The response, once received (its body already read into <see cref="dataStream"/>).</summary>
    public HttpResponseMessage? response { get; internal set; }

    /// <summary>The reply body; null until a reply has arrived, and for good when the exchange failed.</summary>
    public Stream? dataStream { get; internal set; }

    /// <summary>The network failure kind, or null when there was none (or the failure was of another sort).</summary>
    public WebExceptionStatus? failure { get; internal set; }

    /// <summary>The whole reply body as UTF-8 text; empty when there is none.</summary>
    public string ReadText()
    {
        if (dataStream == null)
        {
            return "";
        }

        dataStream.Position = 0;
        using var reader = new StreamReader(dataStream, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: false, leaveOpen: true);
        return reader.ReadToEnd();
    }
}
