/*
 * Get hands out an open Request at once and files it with its address at the same index of two
 * lists. A test takes it from there or through Last and completes it, which the caller learns by
 * polling isDone.
 */
using Tarvik.Platform;

namespace Tarvik.Tests.Game.Ads;

/// <summary>An HTTP service whose requests stay open until the test answers or fails them.</summary>
internal sealed class ScriptedHttp : IHttpService
{
    public readonly List<string> urls = new();
    public readonly List<Request> requests = new();

    public Request? Last => requests.Count == 0 ? null : requests[^1];

    public IHttpGet Get(string url)
    {
        urls.Add(url);
        var request = new Request();
        requests.Add(request);
        return request;
    }

    public sealed class Request : IHttpGet
    {
        public bool isDone { get; private set; }
        public long bytesReceived { get; private set; }
        public string? error { get; private set; }
        public string? text { get; private set; }
        public bool disposed;

        public void Answer(string body)
        {
            text = body;
            // Counts encoded bytes, not characters: "é" adds 2.
            bytesReceived = System.Text.Encoding.UTF8.GetByteCount(body);
            isDone = true;
        }

        /// <summary>
        /// On a request not answered before, text stays null, so isDone alone does not mean
        /// success.
        /// </summary>
        public void Fail(string message)
        {
            error = message;
            isDone = true;
        }

        public void Dispose() => disposed = true;
    }
}
