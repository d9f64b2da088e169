#if DEVELOPER_BUILD
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Tarvik.Tests.Game.Services.Sheets;

/// <summary>What the local server was sent.</summary>
public sealed record SeenRequest(string Method, string Path, string? Authorization, string Body, string Query = "");

/// <summary>What the local server answers: a status and a body, or nothing at all (the request hangs).</summary>
/// <summary>With <paramref name="ThenAfter"/>, the body goes out first and <paramref name="Rest"/> once that task has ended.</summary>
public sealed record Reply(int Status, string Body, bool Hang = false, Task? ThenAfter = null, string Rest = "")
{
    public static Reply Ok(string body) => new(200, body);

    public static readonly Reply Never = new(0, "", Hang: true);
}

/// <summary>An HTTP server on the loopback address inside the test process; nothing leaves the machine.</summary>
public sealed class SheetServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly CancellationTokenSource stop = new();

    public SheetServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Prefix = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(Prefix);
        listener.Start();
        _ = Task.Run(Serve);
    }

    public string Prefix { get; }

    /// <summary>Answers by path; a path with no answer gets 404.</summary>
    public ConcurrentDictionary<string, Func<SeenRequest, Reply>> Answers { get; } = new();

    public ConcurrentQueue<SeenRequest> Seen { get; } = new();

    public IEnumerable<SeenRequest> SeenOn(string path) => Seen.Where(r => r.Path == "/" + path);

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => Answer(ctx));
        }
    }

    private async Task Answer(HttpListenerContext ctx)
    {
        try
        {
            using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
            var seen = new SeenRequest(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, ctx.Request.Headers["Authorization"], await reader.ReadToEndAsync(), ctx.Request.Url.Query);
            Seen.Enqueue(seen);
            var reply = Answers.TryGetValue(seen.Path.TrimStart('/'), out var answer) ? answer(seen) : new Reply(404, "");
            if (reply.Hang) return;
            ctx.Response.StatusCode = reply.Status;
            // No connection is kept open: the client's pool is the process's, and tests running side by side make and
            // drop servers, so a later server may get a port whose old, dead connection the pool would pick.
            ctx.Response.KeepAlive = false;
            if (reply.ThenAfter != null) ctx.Response.SendChunked = true;
            await ctx.Response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes(reply.Body));
            if (reply.ThenAfter != null)
            {
                await ctx.Response.OutputStream.FlushAsync();
                await reply.ThenAfter;
                await ctx.Response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes(reply.Rest));
            }
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException)
        {
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Close();
    }
}

/// <summary>A throwaway RSA key in a PKCS#12 container, made for one test.</summary>
public sealed class ThrowawayKey : IDisposable
{
    public ThrowawayKey(string password)
    {
        Rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=tarvik-test", Rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        Container = cert.Export(X509ContentType.Pkcs12, password);
    }

    public RSA Rsa { get; }

    public byte[] Container { get; }

    /// <summary>Whether <paramref name="signature"/> signs <paramref name="data"/> with this key (RSA-SHA256, PKCS#1 v1.5).</summary>
    public bool Verifies(byte[] data, byte[] signature) =>
        Rsa.VerifyData(data, signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);

    public void Dispose() => Rsa.Dispose();
}
#endif
