/*
 * Accepts loopback connections in the background and hands each parsed request to a handler
 * supplied by the test, which writes the raw response itself. The constructor starts listening and
 * accepting, so Port and Url are usable as soon as it returns. Each connection runs in its own
 * task: the request head is read, its path recorded in Paths, the handler awaited, and the
 * connection closed. One cancellation source links everything, and DisposeAsync cancels it to end
 * the accept loop and any handler waiting on Exchange.Stopping.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace HitchHaul.Tests.Support;

/// <summary>
/// A raw HTTP/1.1 server on 127.0.0.1 and an ephemeral port, so that tests can also misbehave:
/// never answer, trickle, send far too much, or redirect anywhere. One request per connection.
/// </summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    /// <summary>
    /// Port 0 asks the system for a free port, so servers in parallel tests do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<Exchange, Task> _handler;
    private readonly Task _accepting;

    public LoopbackServer(Func<Exchange, Task> handler)
    {
        _handler = handler;
        _listener.Start();
        // The real port is known only after Start; before that the endpoint still reports 0.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        // Must come last: the loop starts running inside this call and needs the handler and the
        // listener ready.
        _accepting = AcceptAsync();
    }

    public int Port { get; }

    /// <summary>Paths of every request received, in arrival order.</summary>
    public ConcurrentQueue<string> Paths { get; } = new();

    public string Url(string path) => string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{Port}{path}");

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancellation or a stopped listener ends the loop quietly here, so awaiting
            // _accepting during disposal does not throw.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a handler that never answers cannot keep later connections from
            // being accepted.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        // Closing the client when the handler returns is what marks the end of a body sent without
        // a length.
        using (client)
        {
            var stream = client.GetStream();
            try
            {
                string? path = await ReadRequestPathAsync(stream, _stop.Token);
                if (path == null) return;
                // Recorded before the handler runs, so a request counts even if its handler hangs
                // or fails.
                Paths.Enqueue(path);
                await _handler(new Exchange(path, stream, _stop.Token));
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away or the server is stopping.
            }
        }
    }

    /// <summary>
    /// Returns the second word of the request line: "GET /a?b=1 HTTP/1.1" gives "/a?b=1", query
    /// included. The result is null if the client closes before the blank line or the line has
    /// fewer than two words.
    /// </summary>
    private static async Task<string?> ReadRequestPathAsync(NetworkStream stream, CancellationToken token)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 16384)
        {
            // Reading one byte at a time stops exactly after the blank line, so a request body
            // stays in the stream for the handler.
            if (await stream.ReadAsync(one, token) == 0) return null;
            head.Add(one[0]);
            int n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n') break;
        }
        string requestLine = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n")[0];
        string[] parts = requestLine.Split(' ');
        return parts.Length >= 2 ? parts[1] : null;
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: cancelling releases the pending accept, and the source is disposed
        // only after the loop has ended, because the loop reads its token on every pass.
        // Connection tasks are signalled but not awaited.
        await _stop.CancelAsync();
        _listener.Stop();
        await _accepting;
        _stop.Dispose();
    }

    internal sealed class Exchange(string path, NetworkStream stream, CancellationToken stopping)
    {
        public string Path { get; } = path;

        public NetworkStream Stream { get; } = stream;

        public CancellationToken Stopping { get; } = stopping;

        /// <summary>Writes a status line and headers; a null length means a close-delimited body.</summary>
        public Task HeadAsync(string status, long? contentLength, params string[] headers)
        {
            var sb = new StringBuilder();
            sb.Append("HTTP/1.1 ").Append(status).Append("\r\nConnection: close\r\n");
            if (contentLength is long length)
                sb.Append(CultureInfo.InvariantCulture, $"Content-Length: {length}\r\n");
            foreach (string h in headers) sb.Append(h).Append("\r\n");
            sb.Append("\r\n");
            return Stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()), Stopping).AsTask();
        }

        public async Task RespondAsync(string status, byte[] body, params string[] headers)
        {
            await HeadAsync(status, body.Length, headers);
            await Stream.WriteAsync(body, Stopping);
        }

        /// <summary>
        /// Encodes first, so Content-Length counts bytes rather than characters: "é" counts as 2.
        /// </summary>
        public Task RespondAsync(string status, string body, params string[] headers) =>
            RespondAsync(status, Encoding.UTF8.GetBytes(body), headers);

        /// <summary>
        /// The location is sent unchanged, so a test can redirect to a relative, foreign or
        /// malformed target.
        /// </summary>
        public Task RedirectAsync(string location, string status = "302 Found") =>
            RespondAsync(status, Array.Empty<byte>(), "Location: " + location);

        /// <summary>Waits until the client closes the connection (or the server stops).</summary>
        public async Task WaitForCloseAsync()
        {
            // Whatever arrives is discarded; a read of 0 bytes means the client closed. If the
            // server stops instead, the read throws a cancellation that ServeAsync absorbs.
            var buffer = new byte[256];
            while (await Stream.ReadAsync(buffer, Stopping) > 0) { }
        }
    }
}
