/*
 * Relays bytes between a client and the host named in its CONNECT request. The constructor starts
 * listening and launches the accept loop, which hands each client to TunnelAsync without awaiting
 * it, so several tunnels can be open at once. Tests point a client at Address and read Tunnels to
 * see whether traffic came this way; Dispose ends the accept loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ramwheel.Service.Tests.Fixtures;

/// <summary>A minimal HTTP proxy on loopback that tunnels CONNECT requests and counts them.</summary>
public sealed class ConnectProxy : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private int _tunnels;

    public ConnectProxy()
    {
        _listener.Start();
        _ = AcceptAsync();
    }

    public string Address => "127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    public int Tunnels => Volatile.Read(ref _tunnels);

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // Cancelling the token or stopping the listener in Dispose ends up here, as the
                // normal way out.
                return;
            }

            _ = TunnelAsync(client);
        }
    }

    private async Task TunnelAsync(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var one = new byte[1];
            // Reads single bytes so that nothing after the blank line is consumed; what follows
            // belongs to the tunnel.
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one) == 1)
            {
                head.Append((char)one[0]);
            }

            var target = head.ToString().Split(' ')[1];
            if (!head.ToString().StartsWith("CONNECT ", StringComparison.Ordinal))
            {
                return;
            }

            var colon = target.LastIndexOf(':');
            using var upstream = new TcpClient();
            await upstream.ConnectAsync(target[..colon], int.Parse(target[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture));
            // Counted after the upstream connection succeeds and before the client is answered, so
            // a client that has its 200 is already in the count.
            Interlocked.Increment(ref _tunnels);
            await stream.WriteAsync("HTTP/1.1 200 Connection Established\r\n\r\n"u8.ToArray());
            var up = upstream.GetStream();
            // As soon as one direction ends, both connections are closed.
            await Task.WhenAny(stream.CopyToAsync(up), up.CopyToAsync(stream));
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}
