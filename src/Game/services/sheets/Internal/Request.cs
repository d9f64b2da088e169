#if DEVELOPER_BUILD
using System.Collections;
using Tarvik.Engine;
using Tarvik.Platform;

namespace Qelvo.GoogleDriveAccess.Internal;

public delegate void OnComplete(string result);

public delegate void OnFailure(string error);

/// <summary>Progress of a fetch: bytes received so far while it runs, then exactly 1 when it has ended.</summary>
public delegate void OnProgressChange(float progress);

/// <summary>
/// One text fetch, polled once a frame. It ends by calling exactly one of its completion and failure
/// callbacks; a transfer that takes longer than <see cref="Requester.TransferTimeoutSeconds"/> of real
/// time ends as "Timed out".
/// </summary>
public class Request : Component
{
    protected UniversalRoutine? getRoutine;

    /// <summary>The transfer in flight, released when the fetch ends, is stopped or the request goes.</summary>
    private IHttpGet? transfer;

    public static string GetTag() => "[Request] ";

    /// <summary>Starts a fetch of <paramref name="url"/>, stopping one still running on this request.</summary>
    public void Get(string url, OnComplete? onComplete, OnFailure? onFailure, OnProgressChange? onProgressChange)
    {
        Stop();
        getRoutine = UniversalRoutine.Start(this, GetRoutine(url, onComplete, onFailure, onProgressChange), null);
    }

    /// <summary>Starts the transfer; subclasses choose its headers.</summary>
    protected virtual IHttpGet GetWWW(string url) => WebAddress.Start(url, () => Requester.Http.Get(url));

    protected virtual IEnumerator GetRoutine(string url, OnComplete? onComplete, OnFailure? onFailure, OnProgressChange? onProgressChange) =>
        FetchRoutine(url, onComplete, onFailure, onProgressChange);

    /// <summary>The plain fetch: start the transfer, report its bytes each frame, then 1 and the outcome.</summary>
    protected IEnumerator FetchRoutine(string url, OnComplete? onComplete, OnFailure? onFailure, OnProgressChange? onProgressChange)
    {
        ReleaseTransfer();
        var www = transfer = GetWWW(url);
        double started = Time.realtimeSinceStartupAsDouble;
        while (true)
        {
            bool timedOut = !www.isDone && Time.realtimeSinceStartupAsDouble - started >= Requester.TransferTimeoutSeconds;
            if (www.isDone || timedOut)
            {
                string? error = timedOut ? "Timed out" : www.error;
                string text = www.text ?? "";
                ReleaseTransfer();
                onProgressChange?.Invoke(1f);
                if (string.IsNullOrEmpty(error)) onComplete?.Invoke(text);
                else onFailure?.Invoke(error);
                Finish();
                yield break;
            }
            onProgressChange?.Invoke(www.bytesReceived);
            yield return null;
        }
    }

    /// <summary>Ends the running fetch as if it had ended by itself (its finish action runs).</summary>
    public virtual void Finish()
    {
        if (getRoutine == null) return;
        var r = getRoutine;
        getRoutine = null;
        r.Finish();
    }

    /// <summary>Ends the running fetch without callbacks and releases its transfer.</summary>
    public virtual void Stop()
    {
        ReleaseTransfer();
        if (getRoutine == null) return;
        var r = getRoutine;
        getRoutine = null;
        r.Stop();
    }

    private void ReleaseTransfer()
    {
        transfer?.Dispose();
        transfer = null;
    }

    protected override void OnDestroy() => ReleaseTransfer();
}

/// <summary>Which addresses the sheet library talks to: https anywhere, plain http only to a literal loopback address.</summary>
public static class WebAddress
{
    public const string Refused = "Unsupported address";

    public static bool IsAllowed(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && Tarvik.Platform.HttpService.IsLiteralLoopback(uri);
    }

    /// <summary>Starts the transfer when the address is allowed, else gives one already failed as "Unsupported address".</summary>
    public static IHttpGet Start(string url, Func<IHttpGet> start) => IsAllowed(url) ? start() : new Failed(Refused);

    /// <summary>A transfer that has already failed with <paramref name="error"/>.</summary>
    public static IHttpGet Failure(string error) => new Failed(error);

    private sealed class Failed : IHttpGet
    {
        public Failed(string error) => this.error = error;

        public bool isDone => true;
        public long bytesReceived => 0;
        public string? error { get; }
        public string? text => null;

        public void Dispose()
        {
        }
    }
}
#endif
