#if DEVELOPER_BUILD
using System.Collections;
using Qelvo.GoogleDriveAccess.Internal;
using Tarvik.Platform;

namespace Qelvo.GoogleDriveAccess;

/// <summary>
/// A fetch that waits for the service account's access token and sends it as a bearer header. It
/// checks for a token at once and then every 2 s of real time, asking for one while none is being
/// requested; after the sixth interval without a token it fails with "Timed out authing".
/// </summary>
public class AuthorizedRequest : Request
{
    public const double AuthTimeout = 10.0;
    public const double AuthCheckInterval = 2.0;

    public new static string GetTag() => "[AuthorizedRequest] ";

    protected override IHttpGet GetWWW(string url)
    {
        string? token = AuthManager.HasInstance() ? AuthManager.Instance!.AccessToken?.Token : null;
        if (token == null) return WebAddress.Failure("No token");
        return WebAddress.Start(url, () => Requester.Http.Get(url, [new("Authorization", "Bearer " + token)]));
    }

    protected override IEnumerator GetRoutine(string url, OnComplete? onComplete, OnFailure? onFailure, OnProgressChange? onProgressChange)
    {
        yield return null;
        bool fetchStarted = false;
        var waiter = UniversalRoutine.Start(this, WaitForAuth(onFailure), () =>
        {
            fetchStarted = true;
            getRoutine = null;
            getRoutine = UniversalRoutine.Start(this, FetchRoutine(url, onComplete, onFailure, onProgressChange), null);
        });
        // A token already at hand ends the wait at once, and the fetch is the running work.
        if (!fetchStarted) getRoutine = waiter;
    }

    /// <summary>Ends when a token is at hand; fails the request with "Timed out authing" after the sixth 2-s interval.</summary>
    public IEnumerator WaitForAuth(OnFailure? onFailure)
    {
        double spent = 0;
        while (true)
        {
            var auth = AuthManager.Instance;
            if (auth != null && auth.IsTokenValid()) yield break;
            if (auth != null && auth.IsReadyToRequest()) auth.RequestAuth();
            yield return UniversalRoutine.WaitForRealSeconds(AuthCheckInterval);
            spent += AuthCheckInterval;
            if (spent > AuthTimeout)
            {
                onFailure?.Invoke("Timed out authing");
                Stop();
                yield break;
            }
        }
    }

    /// <summary>Starts the plain fetch at once, without waiting for a token.</summary>
    public void ContinueRequesting(string url, OnComplete? onComplete, OnFailure? onFailure, OnProgressChange? onProgressChange)
    {
        Stop();
        getRoutine = UniversalRoutine.Start(this, FetchRoutine(url, onComplete, onFailure, onProgressChange), null);
    }
}
#endif
