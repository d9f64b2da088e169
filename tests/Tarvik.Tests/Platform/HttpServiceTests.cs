/*
 * Exercises HttpService against an HttpListener on a free loopback port. A test first starts one
 * of the servers (Serve or Capture for a single request, ServeByPath for many), then issues the
 * request and hands it to Poll, which steps the test world until the request is done. The server
 * side runs on pool threads, while results are read on the test's thread. Requests that are
 * refused up front need no server and are done as soon as Get returns.
 */
using System.Net;
using System.Net.Sockets;
using Tarvik.Platform;
using Tarvik.Tests.Engine;

namespace Tarvik.Tests.Platform;

/// <summary>Requests against a small server on the loopback address; nothing leaves the machine.</summary>
public class HttpServiceTests : IDisposable
{
    private readonly TestWorld w = new();
    private readonly HttpListener listener = new();
    private readonly string prefix;

    /// <summary>
    /// HttpListener needs an explicit port, so a TcpListener on port 0 lets the system choose a
    /// free one. The probe has to be stopped before the listener can take that port. The prefix
    /// ends in a slash, as HttpListener demands, so tests append paths without one.
    /// </summary>
    public HttpServiceTests()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        prefix = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(prefix);
        listener.Start();
    }

    public void Dispose()
    {
        listener.Close();
        w.Dispose();
    }

    /// <summary>
    /// Answers one request and then ends, so it must be called again for a further one. With answer
    /// false the request is accepted but no response is sent, which leaves the client's timeout to
    /// end it.
    /// </summary>
    private void Serve(int status, string body, bool answer = true)
    {
        _ = Task.Run(async () =>
        {
            var ctx = await listener.GetContextAsync();
            if (!answer) return; // keep the request hanging
            ctx.Response.StatusCode = status;
            ctx.Response.KeepAlive = false; // see SheetServer: the client's connection pool is the process's
            var bytes = System.Text.Encoding.UTF8.GetBytes(body);
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        });
    }

    /// <summary>What the server was sent, filled in before it answers.</summary>
    private sealed class Captured
    {
        /// <summary>
        /// Volatile because a pool thread writes the fields and the test thread reads them. They
        /// are set before the response goes out, so they are complete once the request has
        /// finished.
        /// </summary>
        public volatile string? method, authorization, contentType, body;
    }

    /// <summary>Answers the next request with 200 and "ok", keeping what it was sent.</summary>
    private Captured Capture()
    {
        var seen = new Captured();
        _ = Task.Run(async () =>
        {
            var ctx = await listener.GetContextAsync();
            using var reader = new StreamReader(ctx.Request.InputStream);
            seen.body = await reader.ReadToEndAsync();
            seen.authorization = ctx.Request.Headers["Authorization"];
            seen.contentType = ctx.Request.ContentType;
            seen.method = ctx.Request.HttpMethod;
            ctx.Response.KeepAlive = false;
            var bytes = System.Text.Encoding.UTF8.GetBytes("ok");
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        });
        return seen;
    }

    /// <summary>
    /// Steps the world up to 3000 times with 10 ms between, so about 30 s at least, because a
    /// result is delivered in a frame. It also returns when the request has not finished, so tests
    /// that depend on that assert isDone or the outcome.
    /// </summary>
    private IHttpGet Poll(IHttpGet get, int frames = 3000)
    {
        for (int i = 0; i < frames && !get.isDone; i++)
        {
            w.Step();
            Thread.Sleep(10);
        }
        return get;
    }

    [Fact]
    public void A_body_arrives_on_the_main_thread_with_its_byte_count()
    {
        Serve(200, "{\"a\":\"b\"}");
        var get = Poll(new HttpService().Get(prefix + "cfg.json"));
        Assert.True(get.isDone);
        Assert.Null(get.error);
        Assert.Equal("{\"a\":\"b\"}", get.text);
        // {"a":"b"} is nine characters, all ASCII, so nine bytes.
        Assert.Equal(9, get.bytesReceived);
    }

    [Fact]
    public void An_http_failure_begins_with_its_status_code()
    {
        Serve(404, "nope");
        var get = Poll(new HttpService().Get(prefix + "missing"));
        Assert.StartsWith("404", get.error);
        // The server did send "nope", but the body of a failed answer is not handed out as text.
        Assert.Null(get.text);
    }

    [Fact]
    public void A_hung_transfer_times_out()
    {
        Serve(200, "", answer: false);
        // 300 ms is far below Poll's patience, so the service's own timeout ends the request.
        var get = Poll(new HttpService(TimeSpan.FromMilliseconds(300)).Get(prefix + "slow"));
        Assert.Equal("Timed out", get.error);
    }

    [Theory]
    [InlineData("ftp://example.invalid/x", false)]
    [InlineData("not a url", false)]
    [InlineData("http://127.0.0.1/x", true)]
    public void Only_web_addresses_are_fetched_and_https_only_refuses_plain_http(string url, bool httpsOnlyRefusesIt)
    {
        // The http address passes this first check, and the request is disposed without waiting,
        // since its outcome does not matter.
        var get = new HttpService().Get(url);
        if (!url.StartsWith("http://", StringComparison.Ordinal)) Assert.Equal("Unsupported address", get.error);
        get.Dispose();
        var strict = new HttpService(httpsOnly: true).Get(url);
        Assert.True(strict.isDone);
        // Expected to be true in all three cases: the ftp address and the non-address are refused
        // by any client, and plain http by the https-only one, as loopbackHttp is not set here.
        Assert.Equal(httpsOnlyRefusesIt || !url.StartsWith("http", StringComparison.Ordinal), strict.error == "Unsupported address");
    }

    [Fact]
    public void A_get_carries_its_extra_headers()
    {
        var seen = Capture();
        var get = Poll(new HttpService().Get(prefix + "sheet", [new("Authorization", "Bearer abc.def")]));
        Assert.Equal("ok", get.text);
        Assert.Equal(("GET", "Bearer abc.def"), (seen.method, seen.authorization));
    }

    [Fact]
    public void A_form_post_sends_its_fields_encoded_in_order()
    {
        var seen = Capture();
        var post = Poll(new HttpService().PostForm(prefix + "token",
            [new("grant_type", "urn:x:y"), new("assertion", "a+b/c=="), new("z", "")]));
        Assert.Equal("ok", post.text);
        Assert.Equal("POST", seen.method);
        Assert.StartsWith("application/x-www-form-urlencoded", seen.contentType);
        // Reserved characters in values are percent-encoded (":" as %3A, "+" as %2B, "/" as %2F,
        // "=" as %3D), so they cannot be read as separators or spaces. An empty value keeps its
        // name and equals sign.
        Assert.Equal("grant_type=urn%3Ax%3Ay&assertion=a%2Bb%2Fc%3D%3D&z=", seen.body);
    }

    /// <summary>
    /// A line break in a name or value would end the header line and begin another one, and a space
    /// is not allowed in a header name. The refusal comes at once, so there is neither a server nor
    /// a Poll.
    /// </summary>
    [Theory]
    [InlineData("X-Extra", "one\r\nX-Injected: two")]
    [InlineData("X-Extra\nX-Injected", "two")]
    [InlineData("Bad Name", "x")]
    public void A_header_that_would_break_the_request_refuses_it_before_sending(string name, string value)
    {
        var get = new HttpService().Get(prefix + "sheet", [new(name, value)]);
        Assert.True(get.isDone);
        Assert.Equal("Bad request", get.error);
    }

    // Answers every request by its path: "/big/<bytes>" sends that many bytes (with or without a length
    // header), "/to?<address>" redirects there, "/loop" redirects to itself, anything else says "ok".
    private void ServeByPath()
    {
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                try
                {
                    // Throws once Dispose closes the listener, which is how this loop ends.
                    ctx = await listener.GetContextAsync();
                }
                catch (Exception)
                {
                    return;
                }
                var url = ctx.Request.Url!;
                var res = ctx.Response;
                try
                {
                    if (url.AbsolutePath.StartsWith("/big/", StringComparison.Ordinal))
                    {
                        // The segments of "/big/1025" are "/", "big/" and "1025", so index 2 holds
                        // the size.
                        long size = long.Parse(url.Segments[2]);
                        // With a length header the client can know the size before the body;
                        // chunked, it finds out only by counting what arrives. Both ways have to
                        // hit the cap.
                        if (url.Query == "?length") res.ContentLength64 = size;
                        else res.SendChunked = true;
                        var block = new byte[64 * 1024];
                        // The last block is cut to what is left: 1000 bytes go out as one write of
                        // 1000, not 65,536.
                        for (long sent = 0; sent < size; sent += block.Length)
                            await res.OutputStream.WriteAsync(block.AsMemory(0, (int)Math.Min(block.Length, size - sent)));
                    }
                    else if (url.AbsolutePath == "/to")
                    {
                        res.StatusCode = 302;
                        res.RedirectLocation = Uri.UnescapeDataString(url.Query.TrimStart('?'));
                    }
                    else if (url.AbsolutePath == "/loop")
                    {
                        res.StatusCode = 302;
                        res.RedirectLocation = "/loop";
                    }
                    else
                    {
                        await res.OutputStream.WriteAsync("ok"u8.ToArray());
                    }
                    res.Close();
                }
                catch (Exception)
                {
                    res.Abort(); // the client gave up on the body
                }
            }
        });
    }

    /// <summary>
    /// The cap is inclusive: 1024 bytes pass and 1025 fail.
    /// </summary>
    [Theory]
    [InlineData(1000, "", null)]
    [InlineData(1024, "", null)]
    [InlineData(1025, "", "Body too large")]
    [InlineData(1025, "?length", "Body too large")]
    [InlineData(50_000_000, "", "Body too large")]
    public void A_body_over_the_cap_fails_the_request(long size, string query, string? error)
    {
        ServeByPath();
        var get = Poll(new HttpService(maxBodyBytes: 1024).Get($"{prefix}big/{size}{query}"));
        Assert.True(get.isDone);
        Assert.Equal(error, get.error);
        // The count must stay within the cap even when the server offers 50 MB.
        Assert.InRange(get.bytesReceived, 0, 1024);
    }

    [Theory]
    [InlineData("file:///etc/hostname", "Unsupported redirect")]
    [InlineData("ftp://127.0.0.1/x", "Unsupported redirect")]
    [InlineData("/plain", null)]
    public void Redirects_are_followed_only_to_web_addresses(string target, string? error)
    {
        ServeByPath();
        // The target is escaped to travel as the query and unescaped by the server. The relative
        // "/plain" resolves against the loopback server, which answers "ok".
        var get = Poll(new HttpService(TimeSpan.FromSeconds(30)).Get($"{prefix}to?{Uri.EscapeDataString(target)}"));
        Assert.True(get.isDone);
        Assert.Equal(error, get.error);
        Assert.Equal(error == null ? "ok" : null, get.text);
    }

    // The first address is a literal loopback one in each case; where the redirect goes decides.
    [Theory]
    [InlineData("http://example.invalid/plain", "Unsupported redirect")]    // plain http to another host
    [InlineData("http://localhost/plain", "Unsupported redirect")]          // a name, not a literal loopback address
    [InlineData("/plain", null)]                                            // the same loopback server
    public void An_https_only_client_follows_plain_http_redirects_only_to_a_literal_loopback_address(string target, string? error)
    {
        ServeByPath();
        var get = Poll(new HttpService(TimeSpan.FromSeconds(30), httpsOnly: true, loopbackHttp: true).Get($"{prefix}to?{Uri.EscapeDataString(target)}"));
        Assert.Equal(error, get.error);
        // "localhost" is a name that has to be resolved, so it does not count, while [::1] is the
        // IPv6 loopback address itself.
        Assert.False(HttpService.IsLiteralLoopback(new Uri("http://localhost/")));
        Assert.True(HttpService.IsLiteralLoopback(new Uri("http://[::1]/")));
    }

    [Fact]
    public void A_redirect_loop_ends_as_a_failure()
    {
        ServeByPath();
        var get = Poll(new HttpService(TimeSpan.FromSeconds(30)).Get(prefix + "loop"));
        // A limit on the number of redirects must end the loop; running into the 30 s timeout
        // would give another error.
        Assert.Equal("Too many redirects", get.error);
    }
}
