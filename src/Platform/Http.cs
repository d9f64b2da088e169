namespace Tarvik.Platform;

/// <summary>
/// An HTTP GET that runs in the background and is polled from the main thread: done, error text, body.
/// Nothing here touches game state; the poller reads the result once <see cref="isDone"/> is true.
/// </summary>
public interface IHttpGet : IDisposable
{
    bool isDone { get; }

    /// <summary>The failure's text once done, or none when the request succeeded.</summary>
    string? error { get; }

    /// <summary>The body once done and successful.</summary>
    string? text { get; }
}

public interface IHttpService
{
    IHttpGet Get(string url);
}

/// <summary>GET requests through the standard HTTP client; only http and https addresses are fetched.</summary>
public sealed class HttpService : IHttpService
{
    private static readonly HttpClient client = new() { Timeout = TimeSpan.FromSeconds(30) };

    public IHttpGet Get(string url) => new Request(url);

    private sealed class Request : IHttpGet
    {
        private readonly CancellationTokenSource cancel = new();
        private volatile bool done;
        private string? errorText;
        private string? body;

        public Request(string url)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                errorText = "Unsupported address";
                done = true;
                return;
            }
            _ = Run(uri);
        }

        private async Task Run(Uri uri)
        {
            try
            {
                using var response = await client.GetAsync(uri, cancel.Token).ConfigureAwait(false);
                string content = await response.Content.ReadAsStringAsync(cancel.Token).ConfigureAwait(false);
                if (response.IsSuccessStatusCode) body = content;
                else errorText = $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}";
            }
            catch (OperationCanceledException)
            {
                errorText = "Request aborted";
            }
            catch (HttpRequestException e)
            {
                errorText = e.Message;
            }
            finally
            {
                done = true;
            }
        }

        public bool isDone => done;
        public string? error => done ? errorText : null;
        public string? text => done ? body : null;

        public void Dispose()
        {
            if (!done) cancel.Cancel();
        }
    }
}
