/*
 * Plays the ad network's side of a test in memory. Banners and interstitials are created through
 * the network, while the video is one shared object; a load request is only stored in a public
 * list for the test to inspect. The test then calls an Answer method on the placement, which
 * raises the matching event on a worker thread through FromWorker and returns once the handlers
 * have run. Interstitials and the video also keep a loaded flag, which AnswerLoaded sets and Show
 * clears.
 */
using Tarvik.Platform.Ads;

namespace Tarvik.Tests.Game.Ads;

/// <summary>
/// An ad network whose placements record their requests and answer only when the test says so, each answer from a
/// worker thread of its own (the test waits for that thread to end, never for a time).
/// </summary>
public sealed class ScriptedAdNetwork : IAdNetwork
{
    public readonly List<string> AppIds = new();
    public readonly List<ScriptedBanner> Banners = new();
    public readonly List<ScriptedInterstitial> Interstitials = new();
    public readonly ScriptedVideo Video = new();

    public void Initialize(string appId) => AppIds.Add(appId);

    public IAdBanner CreateBanner(string unitId, int width, int height, AdBannerPlace place)
    {
        // A repeated unit id still gets a new object, so the list shows how many times a banner
        // was created. Size and place are not recorded.
        var b = new ScriptedBanner(unitId);
        Banners.Add(b);
        return b;
    }

    public IAdInterstitial CreateInterstitial(string unitId)
    {
        var i = new ScriptedInterstitial(unitId);
        Interstitials.Add(i);
        return i;
    }

    public IAdVideo SharedVideo => Video;

    /// <summary>Runs the callback on a new thread and waits for that thread to end.</summary>
    public static void FromWorker(Action callback)
    {
        var t = new Thread(() => callback()) { IsBackground = true };
        t.Start();
        // Once Join returns, everything the handlers wrote is visible to the test, so it can
        // assert without a lock. A handler that waits for the calling thread would deadlock here.
        t.Join();
    }
}

public sealed class ScriptedBanner : IAdBanner
{
    public ScriptedBanner(string unitId) => UnitId = unitId;

    public string UnitId { get; }
    public readonly List<AdRequest> Requests = new();
    public bool Visible;

    public event Action? Loaded;
    public event Action<string?>? LoadFailed;
    public event Action? Closed;

    /// <summary>
    /// An event without handlers is null and counts as 0; one handler on each of the three events
    /// gives 3. A test can thus see whether handlers were detached.
    /// </summary>
    public int Subscribers => (Loaded?.GetInvocationList().Length ?? 0) + (LoadFailed?.GetInvocationList().Length ?? 0) + (Closed?.GetInvocationList().Length ?? 0);

    public void Load(AdRequest request) => Requests.Add(request);

    public void Show() => Visible = true;

    public void Hide() => Visible = false;

    public void AnswerLoaded() => ScriptedAdNetwork.FromWorker(() => Loaded?.Invoke());

    public void AnswerFailed(string? message) => ScriptedAdNetwork.FromWorker(() => LoadFailed?.Invoke(message));

    public void AnswerClosed() => ScriptedAdNetwork.FromWorker(() => Closed?.Invoke());
}

public sealed class ScriptedInterstitial : IAdInterstitial
{
    public ScriptedInterstitial(string unitId) => UnitId = unitId;

    public string UnitId { get; }
    public readonly List<AdRequest> Requests = new();
    public int Shows;
    public bool Destroyed;
    /// <summary>
    /// Volatile because AnswerLoaded writes it on a worker thread while other threads may read it
    /// through IsLoaded.
    /// </summary>
    private volatile bool loaded;

    public event Action? Loaded;
    public event Action<string?>? LoadFailed;
    public event Action? Opening;
    public event Action? Closed;

    public int Subscribers => (Loaded?.GetInvocationList().Length ?? 0) + (LoadFailed?.GetInvocationList().Length ?? 0)
                              + (Opening?.GetInvocationList().Length ?? 0) + (Closed?.GetInvocationList().Length ?? 0);

    public bool IsLoaded => loaded;

    public void Load(AdRequest request) => Requests.Add(request);

    public void Show()
    {
        Shows++;
        // A load is good for one show: IsLoaded stays false until the next AnswerLoaded. No event
        // is raised here, so opening and closing wait for their own answers.
        loaded = false;
    }

    public void Destroy() => Destroyed = true;

    public void AnswerLoaded() => ScriptedAdNetwork.FromWorker(() =>
    {
        // Set before the event, so that a handler which asks IsLoaded already sees true.
        loaded = true;
        Loaded?.Invoke();
    });

    public void AnswerFailed(string? message) => ScriptedAdNetwork.FromWorker(() => LoadFailed?.Invoke(message));

    public void AnswerOpening() => ScriptedAdNetwork.FromWorker(() => Opening?.Invoke());

    public void AnswerClosed() => ScriptedAdNetwork.FromWorker(() => Closed?.Invoke());
}

public sealed class ScriptedVideo : IAdVideo
{
    /// <summary>
    /// The unit id is kept with each request because the one video object serves whichever unit is
    /// asked for.
    /// </summary>
    public readonly List<(AdRequest request, string unitId)> Requests = new();
    public int Shows;
    private volatile bool loaded;

    public event Action? Loaded;
    public event Action<string?>? LoadFailed;
    public event Action? Opening;
    public event Action? Closed;
    public event Action? Rewarded;

    public bool IsLoaded => loaded;

    public void Load(AdRequest request, string unitId) => Requests.Add((request, unitId));

    public void Show()
    {
        Shows++;
        loaded = false;
    }

    public void AnswerLoaded() => ScriptedAdNetwork.FromWorker(() =>
    {
        loaded = true;
        Loaded?.Invoke();
    });

    /// <summary>
    /// Leaves the loaded flag alone: a failure answered after AnswerLoaded still finds IsLoaded
    /// true.
    /// </summary>
    public void AnswerFailed(string? message) => ScriptedAdNetwork.FromWorker(() => LoadFailed?.Invoke(message));

    public void AnswerClosed() => ScriptedAdNetwork.FromWorker(() => Closed?.Invoke());

    public void AnswerOpening() => ScriptedAdNetwork.FromWorker(() => Opening?.Invoke());

    public void AnswerRewarded() => ScriptedAdNetwork.FromWorker(() => Rewarded?.Invoke());
}
