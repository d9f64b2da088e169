using Tarvik.Engine;

namespace Tarvik.Platform.Ads;

/// <summary>The local network's developer switches; the defaults are how the network behaves for players.</summary>
public sealed class LocalAdSwitches
{
    /// <summary>Share of interstitial loads that fill, 0 to 1.</summary>
    public float InterstitialFill = 0.9f;

    /// <summary>Share of rewarded-video loads that fill, 0 to 1.</summary>
    public float VideoFill = 0.8f;

    /// <summary>Seconds from a load to its answer: a random value in this range.</summary>
    public float MinDelay = 0.4f, MaxDelay = 2.5f;

    /// <summary>Seconds from a load without network to its failure.</summary>
    public float OfflineDelay = 0.2f;

    /// <summary>The longest gap between a rewarded video's "rewarded" and "closed" answers, in seconds.</summary>
    public float EndGap = 0.25f;

    /// <summary>Share of failed loads that give no message at all.</summary>
    public float SilentFailure = 0.05f;

    public bool EveryLoadFails;

    /// <summary>Loads and shows never answer.</summary>
    public bool NeverAnswers;

    /// <summary>The close of a shown ad is never reported.</summary>
    public bool CloseNeverReported;

    /// <summary>A rewarded video's reward comes 1 s after its close.</summary>
    public bool RewardAfterClose;

    /// <summary>The close button shows at once instead of after the countdown.</summary>
    public bool CloseButtonAtOnce;

    /// <summary>Full fill, no delays: how the tour and the tests want the network.</summary>
    public void Immediate()
    {
        InterstitialFill = VideoFill = 1f;
        MinDelay = MaxDelay = OfflineDelay = EndGap = 0f;
    }
}

/// <summary>What is on the screen while an ad shows.</summary>
public enum LocalAdKind
{
    Interstitial,
    RewardedVideo,
}

/// <summary>
/// One ad being shown. The overlay (or a test) ends it with <see cref="Finish"/>: whether the video was watched to the
/// end decides the reward. Used on the main thread only.
/// </summary>
public sealed class LocalAdShow
{
    private readonly Action<bool> finished;

    internal LocalAdShow(LocalAdKind kind, AdCreative creative, bool testAd, string unitId, LocalAdSwitches switches, float length, Action<bool> finished)
    {
        Length = length;
        Kind = kind;
        Creative = creative;
        TestAd = testAd;
        UnitId = unitId;
        Switches = switches;
        this.finished = finished;
    }

    public LocalAdKind Kind { get; }

    /// <summary>A video's length in seconds (15 to 30); 0 for an interstitial.</summary>
    public float Length { get; }

    public AdCreative Creative { get; }

    /// <summary>The request named test devices: the ad carries a "Test ad" label.</summary>
    public bool TestAd { get; }

    public string UnitId { get; }

    public LocalAdSwitches Switches { get; }

    public bool Finished { get; private set; }

    /// <summary>The call-to-action was pressed: it is logged, nothing is opened.</summary>
    public int CallToActionPresses { get; private set; }

    public void PressCallToAction()
    {
        CallToActionPresses++;
        EngineLog.Info("Local ad network: call-to-action \"" + Creative.CallToAction + "\" of " + Creative.Advertiser + " pressed (nothing is opened)");
    }

    public void Finish(bool watchedToEnd)
    {
        if (Finished) return;
        Finished = true;
        finished(watchedToEnd);
    }
}

/// <summary>
/// The local stand-in for an ad network. Loads answer after a random delay from thread-pool threads, fill as often as
/// the switches say and serve creatives of the local advertisers; offline loads fail with "Network error". The callback
/// threads only set the placements' atomic state and call the callbacks; a show runs on the main thread, and when
/// <see cref="ShowsOverlay"/> is set it puts the ad on the screen. Banners are not served on the desktop.
/// </summary>
public sealed class LocalAdNetwork : IAdNetwork
{
    public const string NoFill = "No fill";
    public const string NetworkError = "Network error";
    public const string NoBanners = "Banners are not served on this platform";
    public const string ContentRatingExtra = "max_ad_content_rating";

    private readonly Random random;
    private readonly Lock randomLock = new();
    private readonly LocalVideo video;
    private int pending;
    private int loads;

    public LocalAdNetwork(int seed = 80)
    {
        random = new Random(seed);
        video = new LocalVideo(this);
    }

    public LocalAdSwitches Switches { get; } = new();

    /// <summary>A network whose loads never answer (tests that are not about ads).</summary>
    public static LocalAdNetwork Silent()
    {
        var net = new LocalAdNetwork { ShowsOverlay = false };
        net.Switches.NeverAnswers = true;
        return net;
    }

    /// <summary>A show puts the ad on the screen (off: the show waits for <see cref="LocalAdShow.Finish"/>).</summary>
    public bool ShowsOverlay { get; set; } = true;

    /// <summary>The ad on the screen, or none.</summary>
    public LocalAdShow? Showing { get; private set; }

    public string AppId { get; private set; } = "";

    /// <summary>Loads asked of the network so far (every kind).</summary>
    public int Loads => Volatile.Read(ref loads);

    /// <summary>Answers not yet given (callbacks scheduled and not yet run).</summary>
    public int PendingAnswers => Volatile.Read(ref pending);

    /// <summary>Puts a starting show on the screen (main thread); none: the show waits for <see cref="LocalAdShow.Finish"/>.</summary>
    public Action<LocalAdShow>? Presenter { get; set; } = static show => LocalAdOverlay.Present(show);

    public void Initialize(string appId) => AppId = appId ?? "";

    public IAdBanner CreateBanner(string unitId, int width, int height, AdBannerPlace place) => new LocalBanner(this);

    public IAdInterstitial CreateInterstitial(string unitId) => new LocalInterstitial(this, unitId ?? "");

    public IAdVideo SharedVideo => video;

    /// <summary>Blocks until every scheduled answer has run (tests, with zero delays).</summary>
    public void WaitForAnswers()
    {
        var spin = new SpinWait();
        while (Volatile.Read(ref pending) > 0) spin.SpinOnce();
    }

    private double Next()
    {
        lock (randomLock) return random.NextDouble();
    }

    // One placement's answers come in the order they were given: each waits for the one before.
    private sealed class Sequence
    {
        public readonly Lock gate = new();
        public Task tail = Task.CompletedTask;
    }

    // Runs the steps on a thread-pool thread (never on the calling thread), each after its delay, after the
    // placement's earlier answers.
    private void Later(Sequence seq, params (double seconds, Action action)[] steps)
    {
        Interlocked.Increment(ref pending);
        lock (seq.gate)
        {
            seq.tail = seq.tail.ContinueWith(async _ =>
            {
                try
                {
                    foreach (var (seconds, action) in steps)
                    {
                        if (seconds > 0) await Task.Delay(TimeSpan.FromSeconds(seconds)).ConfigureAwait(false);
                        action();
                    }
                }
                finally
                {
                    Interlocked.Decrement(ref pending);
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    // Decides a load on the caller's thread and answers it later from a worker thread.
    private void Answer(Sequence seq, AdRequest request, LocalAdKind kind, Action<AdCreative, bool> filled, Action<string?> failed)
    {
        Interlocked.Increment(ref loads);
        var s = Switches;
        if (s.NeverAnswers) return;
        if (Reachability.Current == NetworkReachability.NotReachable)
        {
            Later(seq, (s.OfflineDelay, () => failed(NetworkError)));
            return;
        }
        double delay = s.MinDelay + Next() * Math.Max(0f, s.MaxDelay - s.MinDelay);
        float fill = kind == LocalAdKind.Interstitial ? s.InterstitialFill : s.VideoFill;
        var creative = s.EveryLoadFails || Next() >= fill ? null : Pick(request, kind);
        if (creative != null)
        {
            bool test = request.TestDevices.Count > 0;
            Later(seq, (delay, () => filled(creative, test)));
            return;
        }
        string? message = Next() < s.SilentFailure ? null : NoFill;
        Later(seq, (delay, () => failed(message)));
    }

    private AdCreative? Pick(AdRequest request, LocalAdKind kind)
    {
        int limit = AdCreative.RatingRank(request.Extras.TryGetValue(ContentRatingExtra, out var r) ? r : "MA");
        var allowed = AdCreatives.All.Where(c => c.Kind == kind && AdCreative.RatingRank(c.Rating) <= limit).ToArray();
        if (allowed.Length == 0) return null;
        return allowed[(int)(Next() * allowed.Length) % allowed.Length];
    }

    private LocalAdShow Present(LocalAdKind kind, AdCreative creative, bool test, string unitId, Action<bool> finished)
    {
        LocalAdShow? show = null;
        float length = kind == LocalAdKind.RewardedVideo ? MathF.Round(15f + (float)Next() * 15f) : 0f;
        show = new LocalAdShow(kind, creative, test, unitId, Switches, length, watched =>
        {
            if (Showing == show) Showing = null;
            finished(watched);
        });
        Showing = show;
        if (!ShowsOverlay) return show;
        // With nowhere to draw it the ad closes at once, unwatched.
        if (Presenter != null) Presenter(show);
        else show.Finish(watchedToEnd: false);
        return show;
    }

    // A loaded ad, written by the callback thread and taken by the main thread's show.
    private sealed class Slot
    {
        private (AdCreative creative, bool test)? ad;
        private readonly Lock gate = new();

        public bool IsLoaded
        {
            get
            {
                lock (gate) return ad != null;
            }
        }

        public void Put(AdCreative c, bool test)
        {
            lock (gate) ad = (c, test);
        }

        public (AdCreative creative, bool test)? Take()
        {
            lock (gate)
            {
                var a = ad;
                ad = null;
                return a;
            }
        }
    }

    private sealed class LocalBanner : IAdBanner
    {
        private readonly LocalAdNetwork net;
        private readonly Sequence seq = new();

        public LocalBanner(LocalAdNetwork net) => this.net = net;

        public event Action? Loaded;
        public event Action<string?>? LoadFailed;
        public event Action? Closed;

        public void Load(AdRequest request)
        {
            Interlocked.Increment(ref net.loads);
            if (net.Switches.NeverAnswers) return;
            net.Later(seq, (0, () => LoadFailed?.Invoke(NoBanners)));
            _ = Loaded;
            _ = Closed;
        }

        public void Show()
        {
        }

        public void Hide()
        {
        }
    }

    private sealed class LocalInterstitial : IAdInterstitial
    {
        private readonly LocalAdNetwork net;
        private readonly string unitId;
        private readonly Slot slot = new();
        private readonly Sequence seq = new();
        private volatile bool destroyed;

        public LocalInterstitial(LocalAdNetwork net, string unitId)
        {
            this.net = net;
            this.unitId = unitId;
        }

        public event Action? Loaded;
        public event Action<string?>? LoadFailed;
        public event Action? Opening;
        public event Action? Closed;

        public bool IsLoaded => !destroyed && slot.IsLoaded;

        public void Load(AdRequest request)
        {
            if (destroyed || unitId.Length == 0) return;
            net.Answer(seq, request, LocalAdKind.Interstitial, (c, test) =>
            {
                if (destroyed) return;
                slot.Put(c, test);
                Loaded?.Invoke();
            }, message =>
            {
                if (!destroyed) LoadFailed?.Invoke(message);
            });
        }

        public void Show()
        {
            if (destroyed || net.Switches.NeverAnswers || net.Showing != null) return;
            if (slot.Take() is not { } ad) return;
            net.Later(seq, (0, () => Opening?.Invoke()));
            net.Present(LocalAdKind.Interstitial, ad.creative, ad.test, unitId, _ =>
            {
                if (!net.Switches.CloseNeverReported) net.Later(seq, (0, () => Closed?.Invoke()));
            });
        }

        public void Destroy()
        {
            destroyed = true;
            slot.Take();
        }
    }

    private sealed class LocalVideo : IAdVideo
    {
        private readonly LocalAdNetwork net;
        private readonly Slot slot = new();
        private readonly Sequence seq = new();
        private string unitId = "";

        public LocalVideo(LocalAdNetwork net) => this.net = net;

        public event Action? Loaded;
        public event Action<string?>? LoadFailed;
        public event Action? Opening;
        public event Action? Closed;
        public event Action? Rewarded;

        public bool IsLoaded => slot.IsLoaded;

        public void Load(AdRequest request, string unitId)
        {
            if (string.IsNullOrEmpty(unitId)) return;
            this.unitId = unitId;
            net.Answer(seq, request, LocalAdKind.RewardedVideo, (c, test) =>
            {
                slot.Put(c, test);
                Loaded?.Invoke();
            }, message => LoadFailed?.Invoke(message));
        }

        public void Show()
        {
            if (net.Switches.NeverAnswers || net.Showing != null) return;
            if (slot.Take() is not { } ad) return;
            net.Later(seq, (0, () => Opening?.Invoke()));
            net.Present(LocalAdKind.RewardedVideo, ad.creative, ad.test, unitId, Ended);
        }

        // The end of a video: "rewarded" (when watched to the end) and "closed" come in a random order, up to 250 ms apart.
        private void Ended(bool watched)
        {
            var s = net.Switches;
            bool close = !s.CloseNeverReported;
            Action closed = () => Closed?.Invoke(), rewarded = () => Rewarded?.Invoke();
            if (!watched)
            {
                if (close) net.Later(seq, (0, closed));
                return;
            }
            if (s.RewardAfterClose)
            {
                if (close) net.Later(seq, (0, closed), (1.0, rewarded));
                else net.Later(seq, (1.0, rewarded));
                return;
            }
            double gap = net.Next() * s.EndGap;
            bool rewardFirst = net.Next() < 0.5;
            if (!close) net.Later(seq, (0, rewarded));
            else if (rewardFirst) net.Later(seq, (0, rewarded), (gap, closed));
            else net.Later(seq, (0, closed), (gap, rewarded));
        }
    }
}
