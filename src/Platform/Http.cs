using Tarvik.Engine;

namespace Tarvik.Platform;

/// <summary>
/// An HTTP GET that runs in the background and is polled from the main thread. Its completion is
/// handed to the main thread: <see cref="isDone"/>, <see cref="error"/> and <see cref="text"/> change
/// only there, during the frame loop's drain of the main-thread queue.
/// </summary>
public interface IHttpGet : IDisposable
{
    bool isDone { get; }

    /// <summary>Body bytes received so far.</summary>
    long bytesReceived { get; }

    /// <summary>
    /// The failure's text once done, or none on success. An HTTP failure begins with the status code
    /// ("404 Not Found"); others are "Timed out", "Request aborted", "Unsupported address", "Unsupported redirect",
    /// "Too many redirects", "Body too large", "Bad request" (a header that cannot be sent), "Request failed: ..."
    /// or the client's text.
    /// </summary>
    string? error { get; }

    /// <summary>The body once done and successful.</summary>
    string? text { get; }
}

public interface IHttpService
{
    IHttpGet Get(string url);

    /// <summary>A GET with extra request headers (for example "Authorization").</summary>
    IHttpGet Get(string url, IReadOnlyList<KeyValuePair<string, string>> headers) =>
        throw new NotSupportedException("this HTTP service sends no extra headers");

    /// <summary>A POST of form fields, form-encoded in the order given; polled like a GET.</summary>
    IHttpGet PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) =>
        throw new NotSupportedException("this HTTP service sends no forms");
}

/// <summary>
/// GET and form POST requests through the standard HTTP client, each with its own time-out and a cap on
/// the body's size. Redirects are followed by hand, only to web addresses (and only to https when plain
/// http is refused), as plain GETs without the caller's extra headers. Whatever goes wrong inside a
/// request ends it as a failure; no request stays open.
/// </summary>
public sealed class HttpService : IHttpService
{
    /// <summary>The body cap unless another is given: 4 MiB.</summary>
    public const long DefaultMaxBodyBytes = 4L * 1024 * 1024;

    /// <summary>Redirects followed before the request fails.</summary>
    public const int MaxRedirects = 5;

    private static readonly HttpClient client = new(new SocketsHttpHandler { AllowAutoRedirect = false })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <param name="loopbackHttp">With <paramref name="httpsOnly"/>: plain http is still taken, first address and
    /// redirects alike, when the host is a literal loopback address (127.0.0.1, ::1), never a name (test servers).</param>
    public HttpService(TimeSpan? timeout = null, bool httpsOnly = false, long maxBodyBytes = DefaultMaxBodyBytes, bool loopbackHttp = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBodyBytes);
        Timeout = timeout ?? TimeSpan.FromSeconds(30);
        HttpsOnly = httpsOnly;
        LoopbackHttp = loopbackHttp;
        MaxBodyBytes = maxBodyBytes;
    }

    /// <summary>When set, plain http to a literal loopback address is taken even though <see cref="HttpsOnly"/> is.</summary>
    public bool LoopbackHttp { get; }

    public TimeSpan Timeout { get; }

    /// <summary>When set, plain http addresses are refused.</summary>
    public bool HttpsOnly { get; }

    /// <summary>The longest body a request takes; a longer one fails it with "Body too large".</summary>
    public long MaxBodyBytes { get; }

    public IHttpGet Get(string url) => new Request(url, this);

    public IHttpGet Get(string url, IReadOnlyList<KeyValuePair<string, string>> headers)
    {
        ArgumentNullException.ThrowIfNull(headers);
        return new Request(url, this, uri =>
        {
            var message = new HttpRequestMessage(HttpMethod.Get, uri);
            foreach (var (name, value) in headers)
            {
                // A line break would start a header of the caller's choosing.
                if (name.AsSpan().IndexOfAny('\r', '\n') >= 0 || value.AsSpan().IndexOfAny('\r', '\n') >= 0
                    || !message.Headers.TryAddWithoutValidation(name, value))
                {
                    message.Dispose();
                    return null;
                }
            }
            return message;
        });
    }

    public IHttpGet PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        return new Request(url, this, uri => new HttpRequestMessage(HttpMethod.Post, uri)
        {
            Content = new FormUrlEncodedContent(fields),
        });
    }

    private static bool Allowed(Uri uri, bool httpsOnly, bool loopbackHttp) =>
        uri.Scheme == Uri.UriSchemeHttps
        || (uri.Scheme == Uri.UriSchemeHttp && (!httpsOnly || (loopbackHttp && IsLiteralLoopback(uri))));

    /// <summary>The host is a loopback address written as one (a name such as "localhost" is not: it resolves).</summary>
    public static bool IsLiteralLoopback(Uri uri)
        => uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6
           && System.Net.IPAddress.TryParse(uri.IdnHost, out var address) && System.Net.IPAddress.IsLoopback(address);

    private sealed class Request : IHttpGet
    {
        private readonly CancellationTokenSource cancel = new();
        private readonly bool httpsOnly;
        private readonly bool loopbackHttp;
        private readonly long maxBody;
        private long received;
        private bool done;
        private string? errorText;
        private string? body;
        private volatile bool disposed;
        private readonly HttpRequestMessage? message;

        /// <param name="makeMessage">Builds the request for the checked address (none: a plain GET); a none
        /// it returns refuses the request as "Bad request".</param>
        public Request(string url, HttpService service, Func<Uri, HttpRequestMessage?>? makeMessage = null)
        {
            httpsOnly = service.HttpsOnly;
            loopbackHttp = service.LoopbackHttp;
            maxBody = service.MaxBodyBytes;
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !Allowed(uri, httpsOnly, loopbackHttp))
            {
                errorText = "Unsupported address";
                done = true;
                return;
            }
            if (makeMessage != null)
            {
                message = makeMessage(uri);
                if (message == null)
                {
                    errorText = "Bad request";
                    done = true;
                    return;
                }
            }
            cancel.CancelAfter(service.Timeout);
            _ = Task.Run(() => Run(uri));
        }

        private async Task Run(Uri uri)
        {
            string? err = null;
            string? content = null;
            try
            {
                (err, content) = await Fetch(uri).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                err = disposed ? "Request aborted" : "Timed out";
            }
            catch (HttpRequestException e)
            {
                err = e.StatusCode is { } code ? $"{(int)code} {e.Message}" : e.Message;
            }
            catch (Exception e)
            {
                // Anything else (a broken answer, a refused redirect inside the client) ends the request too.
                err = $"Request failed: {e.Message}";
            }
            Finish(err, content);
        }

        private async Task<(string? err, string? content)> Fetch(Uri uri)
        {
            for (int hop = 0; ; hop++)
            {
                // The caller's request goes out first; a redirect is followed as a plain GET.
                using var sent = hop == 0 && message != null ? message : new HttpRequestMessage(HttpMethod.Get, uri);
                using var response = await client.SendAsync(sent, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                if (status is >= 300 and < 400 && response.Headers.Location is { } location)
                {
                    if (hop >= MaxRedirects) return ("Too many redirects", null);
                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    if (!Allowed(next, httpsOnly, loopbackHttp)) return ("Unsupported redirect", null);
                    uri = next;
                    continue;
                }
                if (response.Content.Headers.ContentLength > maxBody) return ("Body too large", null);
                await using var stream = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
                using var buffer = new MemoryStream();
                var chunk = new byte[16 * 1024];
                int n;
                while ((n = await stream.ReadAsync(chunk, cancel.Token).ConfigureAwait(false)) > 0)
                {
                    if (buffer.Length + n > maxBody) return ("Body too large", null);
                    buffer.Write(chunk, 0, n);
                    Interlocked.Add(ref received, n);
                }
                if (response.IsSuccessStatusCode) return (null, System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
                return ($"{status} {response.ReasonPhrase}".TrimEnd(), null);
            }
        }

        private void Finish(string? err, string? content)
        {
            void Apply()
            {
                errorText = err;
                body = content;
                done = true;
            }
            if (World.Exists) MainThread.Post(Apply);
            else Apply();
        }

        public bool isDone => done;
        public long bytesReceived => Interlocked.Read(ref received);
        public string? error => done ? errorText : null;
        public string? text => done ? body : null;

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            if (!done) cancel.Cancel();
        }
    }
}
