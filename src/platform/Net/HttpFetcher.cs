using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace HitchHaul.Platform.Net;

/// <summary>
/// HTTP GET of text documents and pictures, over one shared client. Each request runs on the
/// thread pool and is polled from the main loop through <see cref="HttpRequest.IsDone"/>.
/// Only http and https are fetched, also along redirects, which are followed here rather than
/// by the handler so that every hop is checked.
/// </summary>
public sealed class HttpFetcher : IDisposable
{
    internal const string AbortedText = "Request aborted";
    internal const string TimedOutText = "Request timed out";

    private readonly HttpClient _client;
    private readonly CancellationTokenSource _lifetime = new();

    public HttpFetcher(HttpFetcherOptions? options = null)
    {
        Options = options ?? new HttpFetcherOptions();
        if (Options.Timeout <= TimeSpan.Zero) throw new ArgumentException("timeout must be positive", nameof(options));
        if (Options.MaxTextBytes < 0 || Options.MaxPictureBytes < 0 || Options.MaxRedirects < 0 || Options.MaxPictureSide <= 0)
            throw new ArgumentException("limits must not be negative", nameof(options));

        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            // Counted after decompression, so a small compressed body cannot grow past the limit.
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = Options.Timeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            // A body cut at the limit is not drained for reuse of the connection.
            MaxResponseDrainSize = 64 * 1024,
        };
        // The whole-request limit is ours (a token over headers and body); the client's own
        // timeout covers only the headers.
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("HitchHaul", "1.0"));
    }

    public HttpFetcherOptions Options { get; }

    /// <summary>Starts a GET whose body is kept as text (<see cref="HttpRequest.Text"/>).</summary>
    public HttpRequest GetText(string url) => Start(url, picture: false);

    /// <summary>Starts a GET whose body is decoded into RGBA pixels (<see cref="HttpRequest.Picture"/>).</summary>
    public HttpRequest GetPicture(string url) => Start(url, picture: true);

    public void Dispose()
    {
        if (_lifetime.IsCancellationRequested) return;
        _lifetime.Cancel();
        _client.Dispose();
    }

    private HttpRequest Start(string url, bool picture)
    {
        var request = new HttpRequest(url ?? string.Empty);
        string? refusal = CheckAddress(url, out var uri);
        if (refusal != null)
        {
            request.Complete(HttpRequest.Outcome.Failed(refusal, 0));
            return request;
        }
        ObjectDisposedException.ThrowIf(_lifetime.IsCancellationRequested, this);

        var cancellation = CancellationTokenSource.CreateLinkedTokenSource(_lifetime.Token);
        cancellation.CancelAfter(Options.Timeout);
        var token = request.Attach(cancellation);
        _ = Task.Run(() => RunAsync(request, uri!, picture, token));
        return request;
    }

    internal static string? CheckAddress(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var parsed))
            return "Malformed URL";
        if (!IsWebScheme(parsed)) return "Unsupported protocol: " + parsed.Scheme;
        uri = parsed;
        return null;
    }

    private static bool IsWebScheme(Uri uri) =>
        uri.IsAbsoluteUri && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;

    private async Task RunAsync(HttpRequest request, Uri uri, bool picture, CancellationToken token)
    {
        HttpRequest.Outcome outcome;
        try
        {
            outcome = await FetchAsync(uri, picture, token).ConfigureAwait(false);
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            bool aborted = request.IsDone || _lifetime.IsCancellationRequested;
            outcome = HttpRequest.Outcome.Failed(aborted ? AbortedText : TimedOutText, 0);
        }
        catch (HttpRequestException e)
        {
            outcome = HttpRequest.Outcome.Failed(Describe(e.HttpRequestError), (int)(e.StatusCode ?? 0));
        }
        catch (HttpIOException e)
        {
            outcome = HttpRequest.Outcome.Failed(Describe(e.HttpRequestError), 0);
        }
        catch (IOException e)
        {
            outcome = HttpRequest.Outcome.Failed("Network error: " + e.Message, 0);
        }
        catch (Exception e)
        {
            // Nothing may escape a worker: the main loop only ever sees a finished request.
            outcome = HttpRequest.Outcome.Failed("Request failed: " + e.Message, 0);
        }
        finally
        {
            request.Release();
        }
        request.Complete(outcome);
    }

    private async Task<HttpRequest.Outcome> FetchAsync(Uri uri, bool picture, CancellationToken token)
    {
        long limit = picture ? Options.MaxPictureBytes : Options.MaxTextBytes;
        for (int redirects = 0; ; redirects++)
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token)
                .ConfigureAwait(false);
            int status = (int)response.StatusCode;

            if (IsRedirect(response.StatusCode))
            {
                if (redirects == Options.MaxRedirects)
                    return HttpRequest.Outcome.Failed("Too many redirects", status);
                // The raw value, resolved against this hop: parsed on its own, "/path" can
                // come out as an absolute file path on some systems.
                if (!response.Headers.TryGetValues("Location", out var values)
                    || values.FirstOrDefault() is not { Length: > 0 } location
                    || !Uri.TryCreate(uri, location.Trim(), out var next))
                    return HttpRequest.Outcome.Failed("Redirect without a valid location", status);
                if (!IsWebScheme(next))
                    return HttpRequest.Outcome.Failed("Redirect to unsupported protocol: " + next.Scheme, status);
                uri = next;
                continue;
            }

            if (status >= 400) return HttpRequest.Outcome.Failed(StatusLine(response), status);

            if (response.Content.Headers.ContentLength is long declared && declared > limit)
                return HttpRequest.Outcome.Failed(TooLarge(limit), status);

            var body = await ReadBodyAsync(response.Content, limit, token).ConfigureAwait(false);
            if (body == null) return HttpRequest.Outcome.Failed(TooLarge(limit), status);

            if (!picture) return new HttpRequest.Outcome(null, status, DecodeText(body, response.Content.Headers.ContentType), null, null);

            string? pictureError = PictureDecoder.Decode(body.ToArray(), Options.MaxPictureSide, out var decoded);
            return new HttpRequest.Outcome(null, status, null, decoded, pictureError);
        }
    }

    private static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently
        or HttpStatusCode.Found or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect
        or HttpStatusCode.PermanentRedirect;

    /// <summary>Reads at most <paramref name="limit"/> bytes; null when the body is longer.</summary>
    private static async Task<MemoryStream?> ReadBodyAsync(HttpContent content, long limit, CancellationToken token)
    {
        var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            long expected = content.Headers.ContentLength ?? 0;
            var body = new MemoryStream((int)Math.Min(Math.Max(expected, 4096), Math.Min(limit, 1 << 20)));
            byte[] buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
            try
            {
                while (true)
                {
                    // One byte past the limit is enough to know the body is too long.
                    int want = (int)Math.Min(buffer.Length, limit - body.Length + 1);
                    int n = await stream.ReadAsync(buffer.AsMemory(0, want), token).ConfigureAwait(false);
                    if (n == 0) break;
                    if (body.Length + n > limit) return null;
                    body.Write(buffer, 0, n);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
            body.Position = 0;
            return body;
        }
    }

    private static string DecodeText(MemoryStream body, MediaTypeHeaderValue? type)
    {
        Encoding encoding = new UTF8Encoding(false);
        string? charset = type?.CharSet?.Trim('"', ' ');
        if (!string.IsNullOrEmpty(charset))
        {
            try { encoding = Encoding.GetEncoding(charset); }
            catch (ArgumentException) { /* unknown charset: UTF-8 */ }
        }
        // A byte-order mark wins over the header and is not part of the text.
        using var reader = new StreamReader(body, encoding, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static string StatusLine(HttpResponseMessage response) => string.Create(CultureInfo.InvariantCulture,
        $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}").TrimEnd();

    private static string TooLarge(long limit) =>
        string.Create(CultureInfo.InvariantCulture, $"Response exceeds {limit} bytes");

    private static string Describe(HttpRequestError error) => error switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve host",
        HttpRequestError.ConnectionError => "Cannot connect to destination host",
        HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
        HttpRequestError.ResponseEnded => "Connection closed before the response was complete",
        HttpRequestError.InvalidResponse => "Invalid response from server",
        HttpRequestError.ConfigurationLimitExceeded => "Response headers too large",
        HttpRequestError.ProxyTunnelError => "Proxy error",
        _ => "Network error",
    };
}
