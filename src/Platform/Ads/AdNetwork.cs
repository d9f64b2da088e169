namespace Tarvik.Platform.Ads;

/// <summary>One ad request: the test devices it names and its extra values (such as the highest content rating).</summary>
public sealed class AdRequest
{
    internal AdRequest(IReadOnlyList<string> testDevices, IReadOnlyDictionary<string, string> extras)
    {
        TestDevices = testDevices;
        Extras = extras;
    }

    public IReadOnlyList<string> TestDevices { get; }

    public IReadOnlyDictionary<string, string> Extras { get; }
}

/// <summary>Builds an <see cref="AdRequest"/>.</summary>
public sealed class AdRequestBuilder
{
    private readonly List<string> testDevices = new();
    private readonly Dictionary<string, string> extras = new();

    public AdRequestBuilder AddTestDevice(string deviceId)
    {
        testDevices.Add(deviceId);
        return this;
    }

    public AdRequestBuilder AddExtra(string key, string value)
    {
        extras[key] = value;
        return this;
    }

    public AdRequest Build() => new(testDevices.ToArray(), new Dictionary<string, string>(extras));
}

/// <summary>Where a banner sits on the screen.</summary>
public enum AdBannerPlace
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}

/// <summary>
/// An ad network as the game's ad code sees it. Loads answer later through the placements' callbacks, which may come
/// on any thread; <c>Show</c> is called on the main thread.
/// </summary>
public interface IAdNetwork
{
    void Initialize(string appId);

    IAdBanner CreateBanner(string unitId, int width, int height, AdBannerPlace place);

    IAdInterstitial CreateInterstitial(string unitId);

    /// <summary>The network's one rewarded-video object, shared by every caller.</summary>
    IAdVideo SharedVideo { get; }
}

/// <summary>A banner view. A failed load's message is null when the network gives no details.</summary>
public interface IAdBanner
{
    event Action? Loaded;
    event Action<string?>? LoadFailed;
    event Action? Closed;

    void Load(AdRequest request);

    void Show();

    void Hide();
}

/// <summary>One interstitial placement.</summary>
public interface IAdInterstitial
{
    event Action? Loaded;
    event Action<string?>? LoadFailed;
    event Action? Opening;
    event Action? Closed;

    void Load(AdRequest request);

    bool IsLoaded { get; }

    void Show();

    void Destroy();
}

/// <summary>The shared rewarded-video object.</summary>
public interface IAdVideo
{
    event Action? Loaded;
    event Action<string?>? LoadFailed;
    event Action? Opening;
    event Action? Closed;
    event Action? Rewarded;

    void Load(AdRequest request, string unitId);

    bool IsLoaded { get; }

    void Show();
}
