using System.Net;
using System.Net.Sockets;
using System.Text;
using HitchHaul.Platform.Net;

namespace HitchHaul.Platform.Tests.Net;

public sealed class HttpFetcherTests : IAsyncLifetime
{
    private const long FiftyMiB = 50L << 20;

    private readonly LoopbackServer _server;
    // Long enough for a redirect on a machine busy with the rest of the suite; the silent and trickling
    // servers still run into it.
    private readonly HttpFetcher _fetcher = new(new HttpFetcherOptions { Timeout = TimeSpan.FromSeconds(3) });
    private long _hugeBytesSent;
    private readonly TaskCompletionSource _hugeDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _silentClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public HttpFetcherTests()
    {
        _server = new LoopbackServer(Route);
    }

    private async Task Route(LoopbackServer.Exchange x)
    {
        string p = x.Path;
        if (p.StartsWith("/chain/", StringComparison.Ordinal))
        {
            int left = int.Parse(p["/chain/".Length..], System.Globalization.CultureInfo.InvariantCulture);
            await (left == 0 ? x.RespondAsync("200 OK", "end of chain") : x.RedirectAsync("/chain/" + (left - 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
            return;
        }
        switch (p)
        {
            case "/text": await x.RespondAsync("200 OK", "<feed> hello </feed>", "Content-Type: text/xml"); break;
            case "/empty": await x.RespondAsync("200 OK", Array.Empty<byte>()); break;
            case "/latin1": await x.RespondAsync("200 OK", [0x63, 0x61, 0x66, 0xE9], "Content-Type: text/plain; charset=iso-8859-1"); break;
            case "/bom": await x.RespondAsync("200 OK", [0xEF, 0xBB, 0xBF, (byte)'<', (byte)'a', (byte)'/', (byte)'>'], "Content-Type: text/xml"); break;
            case "/missing": await x.RespondAsync("404 Not Found", "no such feed"); break;
            case "/broken": await x.RespondAsync("503 Service Unavailable", "later"); break;
            case "/relative": await x.RedirectAsync("/text"); break;
            case "/absolute": await x.RedirectAsync(_server.Url("/text"), "301 Moved Permanently"); break;
            case "/to-file": await x.RedirectAsync("file:///etc/passwd"); break;
            case "/to-ftp": await x.RedirectAsync("ftp://127.0.0.1/feed.xml", "307 Temporary Redirect"); break;
            case "/to-javascript": await x.RedirectAsync("javascript:alert(1)"); break;
            case "/no-location": await x.RespondAsync("302 Found", Array.Empty<byte>()); break;
            case "/silent":
                await x.WaitForCloseAsync();
                _silentClosed.TrySetResult();
                break;
            case "/trickle":
                await x.HeadAsync("200 OK", 1000);
                for (int i = 0; i < 1000 && !x.Stopping.IsCancellationRequested; i++)
                {
                    await x.Stream.WriteAsync(new byte[] { (byte)'x' }, x.Stopping);
                    await Task.Delay(50, x.Stopping);
                }
                break;
            case "/huge-declared":
            case "/huge-undeclared":
                try
                {
                    await x.HeadAsync("200 OK", p == "/huge-declared" ? FiftyMiB : null);
                    var chunk = new byte[64 * 1024];
                    Array.Fill(chunk, (byte)'a');
                    while (Interlocked.Read(ref _hugeBytesSent) < FiftyMiB)
                    {
                        await x.Stream.WriteAsync(chunk, x.Stopping);
                        Interlocked.Add(ref _hugeBytesSent, chunk.Length);
                    }
                }
                finally { _hugeDone.TrySetResult(); }
                break;
            default:
                if (p.StartsWith("/size/", StringComparison.Ordinal))
                {
                    // Close-delimited, so only the counted bytes can stop it.
                    int n = int.Parse(p["/size/".Length..], System.Globalization.CultureInfo.InvariantCulture);
                    await x.HeadAsync("200 OK", null);
                    await x.Stream.WriteAsync(Encoding.ASCII.GetBytes(new string('z', n)), x.Stopping);
                    break;
                }
                await x.RespondAsync("404 Not Found", "");
                break;
        }
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        _fetcher.Dispose();
        await _server.DisposeAsync();
    }

    public static TheoryData<string, string?, string?> Responses => new()
    {
        // path, expected text, expected error
        { "/text", "<feed> hello </feed>", null },
        { "/empty", "", null },
        { "/latin1", "café", null },
        { "/bom", "<a/>", null },
        { "/missing", null, "HTTP/1.1 404 Not Found" },
        { "/broken", null, "HTTP/1.1 503 Service Unavailable" },
        { "/relative", "<feed> hello </feed>", null },
        { "/absolute", "<feed> hello </feed>", null },
        { "/chain/5", "end of chain", null },
        { "/chain/6", null, "Too many redirects" },
        { "/to-file", null, "Redirect to unsupported protocol: file" },
        { "/to-ftp", null, "Redirect to unsupported protocol: ftp" },
        { "/to-javascript", null, "Redirect to unsupported protocol: javascript" },
        { "/no-location", null, "Redirect without a valid location" },
        { "/silent", null, "Request timed out" },
        { "/trickle", null, "Request timed out" },
    };

    [Theory]
    [MemberData(nameof(Responses))]
    public async Task Text_requests_end_in_the_expected_text_or_error(string path, string? text, string? error)
    {
        var request = await Frames.UntilDone(_fetcher.GetText(_server.Url(path)));

        Assert.Equal(error, request.Error);
        Assert.Equal(text, request.Text);
        Assert.Null(request.Picture);
    }

    [Theory]
    [InlineData("file:///etc/passwd", "Unsupported protocol: file")]
    [InlineData("ftp://127.0.0.1:{port}/text", "Unsupported protocol: ftp")]
    [InlineData("/text", "Unsupported protocol: file")]
    [InlineData("text", "Malformed URL")]
    [InlineData("", "Malformed URL")]
    public void Other_schemes_and_malformed_addresses_are_refused_without_a_request(string url, string error)
    {
        var request = _fetcher.GetText(url.Replace("{port}", _server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));

        Assert.True(request.IsDone);
        Assert.Equal(error, request.Error);
        Assert.Null(request.Text);
        Assert.Empty(_server.Paths);
    }

    [Theory]
    [InlineData("/huge-declared")]
    [InlineData("/huge-undeclared")]
    public async Task A_body_past_the_limit_is_cut_off_there(string path)
    {
        using var fetcher = new HttpFetcher(); // default limits: 1 MiB of text
        var request = await Frames.UntilDone(fetcher.GetText(_server.Url(path)));

        Assert.Equal("Response exceeds 1048576 bytes", request.Error);
        Assert.Null(request.Text);
        // The server stops once the client hangs up, long before it has sent everything.
        await _hugeDone.Task.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.True(Interlocked.Read(ref _hugeBytesSent) < FiftyMiB / 2, $"server sent {_hugeBytesSent} bytes");
    }

    [Theory]
    [InlineData(1000, null)]
    [InlineData(1001, "Response exceeds 1000 bytes")]
    public async Task The_text_limit_counts_bytes_read(int size, string? error)
    {
        using var fetcher = new HttpFetcher(new HttpFetcherOptions { MaxTextBytes = 1000 });
        var request = await Frames.UntilDone(fetcher.GetText(_server.Url("/size/" + size.ToString(System.Globalization.CultureInfo.InvariantCulture))));

        Assert.Equal(error, request.Error);
        Assert.Equal(error == null ? size : null, request.Text?.Length);
    }

    [Fact]
    public async Task Network_failures_are_described()
    {
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        var refused = await Frames.UntilDone(_fetcher.GetText($"http://127.0.0.1:{port}/feed.xml"));
        var unknown = await Frames.UntilDone(_fetcher.GetText("http://no-such-host.invalid/feed.xml"));

        Assert.Equal("Cannot connect to destination host", refused.Error);
        Assert.Equal("Cannot resolve host", unknown.Error);
    }

    [Fact]
    public async Task Cancel_finishes_the_request_at_once_and_drops_the_connection()
    {
        var request = _fetcher.GetText(_server.Url("/silent"));
        while (_server.Paths.IsEmpty) await Task.Delay(5);

        request.Cancel();

        Assert.True(request.IsDone);
        Assert.Equal("Request aborted", request.Error);
        await _silentClosed.Task.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public async Task Requests_running_together_each_get_their_own_result()
    {
        var requests = Enumerable.Range(0, 24)
            .Select(i => _fetcher.GetText(_server.Url("/chain/" + (i % 4).ToString(System.Globalization.CultureInfo.InvariantCulture))))
            .Append(_fetcher.GetText(_server.Url("/missing")))
            .ToList();
        foreach (var r in requests) await Frames.UntilDone(r);

        Assert.All(requests.SkipLast(1), r => Assert.Equal("end of chain", r.Text));
        Assert.Equal("HTTP/1.1 404 Not Found", requests[^1].Error);
        Assert.Equal(404, requests[^1].StatusCode);
    }
}
