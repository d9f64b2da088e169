#if DEVELOPER_BUILD
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Platform;

namespace Qelvo.GoogleDriveAccess.Internal;

/// <summary>
/// Makes one request object per fetch, under its own object, and destroys it when the fetch ends;
/// each caller's completion or failure callback runs exactly once, after the request has left
/// <see cref="activeRequests"/>.
/// </summary>
public sealed class Requester : MonoSingleton<Requester>
{
    public const double DefaultTransferTimeoutSeconds = 60;

    public readonly List<Request> activeRequests = new();
    public uint lastId;

    /// <summary>The transfers' client; the standard one unless replaced (tests). Its own time-out is off:
    /// fetches time out on the game's real clock.</summary>
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public IHttpService Http = NewHttp();
        public double TransferTimeoutSeconds = DefaultTransferTimeoutSeconds;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static IHttpService Http { get => Local.Http; set => Local.Http = value; }

    /// <summary>Real seconds a transfer may take before it ends as "Timed out".</summary>
    public static double TransferTimeoutSeconds { get => Local.TransferTimeoutSeconds; set => Local.TransferTimeoutSeconds = value; }

    static Requester()
    {
        ProcessState.Register(static () =>
        {
            Http = NewHttp();
            TransferTimeoutSeconds = DefaultTransferTimeoutSeconds;
        });
    }

    // https only, redirects included; plain http only to a literal loopback address (the tests' servers).
    private static HttpService NewHttp() => new(System.Threading.Timeout.InfiniteTimeSpan, httpsOnly: true, loopbackHttp: true);

    public int ActiveRequestCount => activeRequests.Count;

    public void StartRequest(string url, OnComplete? onComplete, OnFailure? onFailure, OnProgressChange? onProgressChange) =>
        StartRequest<Request>(url, onComplete, onFailure, onProgressChange);

    public void StartRequest<T>(string url, OnComplete? onComplete, OnFailure? onFailure, OnProgressChange? onProgressChange)
        where T : Request, new()
    {
        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            onFailure?.Invoke("No net");
            return;
        }
        var obj = new SceneObject(typeof(T).FullName + lastId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        obj.transform.SetParent(transform, worldPositionStays: false);
        unchecked { lastId++; }
        var request = obj.AddComponent<T>();
        obj.MarkSurviveSceneChange();
        activeRequests.Add(request);
        request.Get(url,
            result => OnRequestCompleted(request, onComplete, result),
            error => OnRequestFailed(request, onFailure, error),
            onProgressChange);
    }

    public void OnRequestCompleted(Request request, OnComplete? onComplete, string result)
    {
        RemoveRequest(request);
        onComplete?.Invoke(result);
    }

    public void OnRequestFailed(Request request, OnFailure? onFailure, string error)
    {
        RemoveRequest(request);
        onFailure?.Invoke(error);
    }

    public void RemoveRequest(Request request)
    {
        activeRequests.Remove(request);
        if (request.IsAlive()) Destroy(request.gameObject);
    }
}
#endif
