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

    private void Serve(int status, string body, bool answer = true)
    {
        _ = Task.Run(async () =>
        {
            var ctx = await listener.GetContextAsync();
            if (!answer) return; // keep the request hanging
            ctx.Response.StatusCode = status;
            var bytes = System.Text.Encoding.UTF8.GetBytes(body);
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        });
    }

    /// <summary>What the server was sent, filled in before it answers.</summary>
    private sealed class Captured
    {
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
            var bytes = System.Text.Encoding.UTF8.GetBytes("ok");
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        });
        return seen;
    }

    private IHttpGet Poll(IHttpGet get, int frames = 500)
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
        Assert.Equal(9, get.bytesReceived);
    }

    [Fact]
    public void An_http_failure_begins_with_its_status_code()
    {
        Serve(404, "nope");
        var get = Poll(new HttpService().Get(prefix + "missing"));
        Assert.StartsWith("404", get.error);
        Assert.Null(get.text);
    }

    [Fact]
    public void A_hung_transfer_times_out()
    {
        Serve(200, "", answer: false);
        var get = Poll(new HttpService(TimeSpan.FromMilliseconds(300)).Get(prefix + "slow"));
        Assert.Equal("Timed out", get.error);
    }

    [Theory]
    [InlineData("ftp://example.invalid/x", false)]
    [InlineData("not a url", false)]
    [InlineData("http://127.0.0.1/x", true)]
    public void Only_web_addresses_are_fetched_and_https_only_refuses_plain_http(string url, bool httpsOnlyRefusesIt)
    {
        var get = new HttpService().Get(url);
        if (!url.StartsWith("http://", StringComparison.Ordinal)) Assert.Equal("Unsupported address", get.error);
        get.Dispose();
        var strict = new HttpService(httpsOnly: true).Get(url);
        Assert.True(strict.isDone);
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
        Assert.Equal("grant_type=urn%3Ax%3Ay&assertion=a%2Bb%2Fc%3D%3D&z=", seen.body);
    }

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
}
