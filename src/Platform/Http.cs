using Tarvik.Engine;

namespace Tarvik.Platform;

/// <summary>
/// An HTTP request (a GET, or a form POST) that runs in the background and is polled from the main
/// thread. Its completion is handed to the main thread: <see cref="isDone"/>, <see cref="error"/> and <see cref="text"/> change
/// only there, during the frame loop's drain of the main-thread queue.
/// </summary>
public interface IHttpGet : IDisposable
{
    bool isDone { get; }

    /// <summary>Body bytes received so far.</summary>
    long bytesReceived { get; }

    /// <summary>
    /// The failure's text once done, or none on success. An HTTP failure begins with the status code
    /// ("404 Not Found"); others are "Timed out", "Request aborted", "Unsupported address", "Bad request" (a
    /// header that cannot be sent) or the client's text.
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

/// <summary>GET and form POST requests through the standard HTTP client, each with its own time-out.</summary>
public sealed class HttpService : IHttpService
{
    private static readonly HttpClient client = new() { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    public HttpService(TimeSpan? timeout = null, bool httpsOnly = false)
    {
        Timeout = timeout ?? TimeSpan.FromSeconds(30);
        HttpsOnly = httpsOnly;
    }

    public TimeSpan Timeout { get; }

    /// <summary>When set, plain http addresses are refused.</summary>
    public bool HttpsOnly { get; }

    public IHttpGet Get(string url) => new Request(url, Timeout, HttpsOnly);

    public IHttpGet Get(string url, IReadOnlyList<KeyValuePair<string, string>> headers)
    {
        ArgumentNullException.ThrowIfNull(headers);
        return new Request(url, Timeout, HttpsOnly, uri =>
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
        return new Request(url, Timeout, HttpsOnly, uri => new HttpRequestMessage(HttpMethod.Post, uri)
        {
            Content = new FormUrlEncodedContent(fields),
        });
    }

    private sealed class Request : IHttpGet
    {
        private readonly CancellationTokenSource cancel = new();
        private long received;
        private bool done;
        private string? errorText;
        private string? body;
        private bool disposed;
        private readonly HttpRequestMessage? message;

        /// <param name="makeMessage">Builds the request for the checked address (none: a plain GET); a none
        /// it returns refuses the request as "Bad request".</param>
        public Request(string url, TimeSpan timeout, bool httpsOnly, Func<Uri, HttpRequestMessage?>? makeMessage = null)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)
                || (uri.Scheme != Uri.UriSchemeHttps && (httpsOnly || uri.Scheme != Uri.UriSchemeHttp)))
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
            cancel.CancelAfter(timeout);
            _ = Run(uri);
        }

        private async Task Run(Uri uri)
        {
            string? err = null;
            string? content = null;
            try
            {
                using var sent = message ?? new HttpRequestMessage(HttpMethod.Get, uri);
                using var response = await client.SendAsync(sent, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
                await using var stream = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
                using var buffer = new MemoryStream();
                var chunk = new byte[16 * 1024];
                int n;
                while ((n = await stream.ReadAsync(chunk, cancel.Token).ConfigureAwait(false)) > 0)
                {
                    buffer.Write(chunk, 0, n);
                    Interlocked.Add(ref received, n);
                }
                if (response.IsSuccessStatusCode) content = System.Text.Encoding.UTF8.GetString(buffer.ToArray());
                else err = $"{(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
            }
            catch (OperationCanceledException)
            {
                err = disposed ? "Request aborted" : "Timed out";
            }
            catch (HttpRequestException e)
            {
                err = e.StatusCode is { } code ? $"{(int)code} {e.Message}" : e.Message;
            }
            catch (IOException e)
            {
                err = e.Message;
            }
            Finish(err, content);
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
