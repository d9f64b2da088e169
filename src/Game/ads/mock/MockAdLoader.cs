#if DEVELOPER_BUILD
using System.Collections;
using Qelvo.Ads.Internal;
using Tarvik.Engine;

namespace Qelvo.Ads;

/// <summary>
/// Simulated loads of the mock source: each takes <see cref="mockAdLoadDelay"/> seconds of unscaled time (0 answers in
/// the request's frame) and ends as <see cref="mockAdRequestResult"/> says. Both are switches of the ads view (F9).
/// </summary>
public sealed class MockAdLoader : Component
{
    public readonly List<string> requestedAds = new();
    public float mockAdLoadDelay = 3f;
    public bool mockAdRequestResult = true;

    public static string GetTag() => "[" + nameof(MockAdLoader) + "]";

    public void RequestAd(string id, Action<string, bool> callback) => StartRoutine(FetchAd(id, callback));

    public IEnumerator FetchAd(string id, Action<string, bool> callback)
    {
        if (requestedAds.Contains(id))
        {
            Logger.LogWarning(GetTag(), "Already waiting for mock interstitial (" + id + "), ignoring request");
            yield break;
        }
        requestedAds.Add(id);
        float delay = mockAdLoadDelay;
        while (delay > 0f)
        {
            delay -= Time.unscaledDeltaTime;
            yield return null;
        }
        requestedAds.Remove(id);
        callback(id, mockAdRequestResult);
    }

    public bool IsWaitingForAd(string id) => requestedAds.Contains(id);
}
#endif
