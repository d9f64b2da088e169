using Tarvik.Engine;

namespace Tarvik.Platform;

/// <summary>The developer switches of the local offer wall.</summary>
public sealed class LocalOfferWallSwitches
{
    /// <summary>Connecting fails.</summary>
    public bool ConnectFails;

    /// <summary>A placement's content request fails.</summary>
    public bool RequestFails;

    /// <summary>A placement's request succeeds without content.</summary>
    public bool NoContent;

    /// <summary>When set, closing the wall after a completed offer reports this amount instead of the offers' sum.</summary>
    public int? ForcedAward;

    public void Clear()
    {
        ConnectFails = RequestFails = NoContent = false;
        ForcedAward = null;
    }
}

/// <summary>One offer of the wall: its advertiser, the task, the gold it pays and the icon's colour and letter.</summary>
public sealed record OfferWallOffer(string Advertiser, string Task, int Gold, Color32 IconColour, char IconLetter);

/// <summary>A request of the wall that the game must complete (a purchase or a reward asked for by content).</summary>
public sealed class OfferWallActionRequest
{
    public string RequestId { get; }
    public string Token { get; }

    /// <summary>The game has answered it.</summary>
    public bool Completed { get; private set; }

    public OfferWallActionRequest(string requestId, string token)
    {
        RequestId = requestId;
        Token = token;
    }

    /// <summary>The game answers the request (granting nothing is the game's choice).</summary>
    public void Complete() => Completed = true;
}

/// <summary>A placement of the wall, created by name; its content is requested and, once there, shown.</summary>
public sealed class OfferWallPlacement
{
    private readonly LocalOfferWall wall;

    internal OfferWallPlacement(LocalOfferWall wall, string name)
    {
        this.wall = wall;
        Name = name;
    }

    public string Name { get; }

    /// <summary>The request has brought content that can be shown.</summary>
    public bool IsContentAvailable { get; internal set; }

    /// <summary>Asks for the placement's content; the answer comes in a later frame.</summary>
    public void RequestContent() => wall.Request(this);

    /// <summary>Shows the content (the wall's own window over the game).</summary>
    public void ShowContent() => wall.Show(this);
}

/// <summary>
/// The desktop has no offer-wall service, so this stand-in plays one: connecting takes 0.5 to 1.5 s (and fails
/// offline or by its switch); the placement "offerwall" answers its request with content; showing it opens the wall's
/// own window over the game, listing four to six offers of invented advertisers. Completing an offer checks it for
/// about 2 s, then marks it done; closing the wall reports the gold earned while it was open once, under the currency
/// name "Gold". Every answer comes on the main thread in a later frame.
/// </summary>
public sealed class LocalOfferWall
{
    public const string PlacementName = "offerwall";
    public const string CurrencyName = "Gold";
    public const float CheckingSeconds = 2f;

    /// <summary>The invented offers the wall picks from.</summary>
    public static readonly OfferWallOffer[] Catalogue =
    {
        new("Brightmoor Games", "Reach level 5 in Puzzle Harbor", 40, new Color32(0x2E, 0x9C, 0xCA, 255), 'P'),
        new("Skyline Tycoon", "Watch a 30-second trailer", 5, new Color32(0xE0, 0x6C, 0x3C, 255), 'S'),
        new("Northpine Research", "Answer a short survey", 15, new Color32(0x3E, 0xA8, 0x5B, 255), 'N'),
        new("Fernleaf Studio", "Reach level 10 in Garden Quest Saga", 60, new Color32(0x8E, 0x5C, 0xD6, 255), 'G'),
        new("Quiet Owl Radio", "Listen to 3 stations in Quiet Owl Radio", 20, new Color32(0xD1, 0x4B, 0x7A, 255), 'Q'),
        new("Dunewind Interactive", "Reach level 3 in Dune Riders Online", 25, new Color32(0xC8, 0x9B, 0x2A, 255), 'D'),
    };

    private readonly List<OfferWallPlacement> placements = new();
    private readonly Random random;
    private bool connecting;
    private int generation;

    /// <param name="seed">the offers' and timings' randomness; none: a new seed each run.</param>
    public LocalOfferWall(int? seed = null) => random = seed is { } s ? new Random(s) : new Random();

    public LocalOfferWallSwitches Switches { get; } = new();

    /// <summary>The seconds connecting takes; none: 0.5 to 1.5 s, picked at each attempt.</summary>
    public float? ConnectSeconds { get; set; }

    public bool IsConnected { get; private set; }

    /// <summary>A connection was started and has not been answered yet.</summary>
    public bool IsConnecting => connecting;

    /// <summary>The wall's window that is open now, if any.</summary>
    public LocalOfferWallWindow? OpenWindow { get; internal set; }

    public event Action? ConnectSuccess;
    public event Action? ConnectFailure;

    /// <summary>Currency earned on the wall: its name and amount.</summary>
    public event Action<string, int>? EarnedCurrency;

    public event Action<OfferWallPlacement>? RequestSuccess;
    public event Action<OfferWallPlacement, string>? RequestFailure;
    public event Action<OfferWallPlacement>? ContentReady;
    public event Action<OfferWallPlacement>? ContentShow;
    public event Action<OfferWallPlacement>? ContentDismiss;

    /// <summary>Content asks the game for a purchase: the placement, the request to complete and the product id.</summary>
    public event Action<OfferWallPlacement, OfferWallActionRequest, string>? PurchaseRequest;

    /// <summary>Content asks the game for a reward: the placement, the request to complete, the item id and quantity.</summary>
    public event Action<OfferWallPlacement, OfferWallActionRequest, string, int>? RewardRequest;

    /// <summary>The service's own earned-currency alert was asked for (the local wall's window already says so).</summary>
    public int DefaultAlertsShown { get; private set; }

    /// <summary>Starts connecting; the answer comes 0.5 to 1.5 s later. Nothing while connected or connecting.</summary>
    public void Connect()
    {
        if (IsConnected || connecting) return;
        connecting = true;
        int run = ++generation;
        float seconds = ConnectSeconds ?? 0.5f + (float)random.NextDouble();
        After(seconds, () =>
        {
            if (run != generation) return;
            connecting = false;
            if (Reachability.forceOffline || Switches.ConnectFails)
            {
                ConnectFailure?.Invoke();
                return;
            }
            IsConnected = true;
            ConnectSuccess?.Invoke();
        });
    }

    /// <summary>A placement of a name (the one the game uses is "offerwall").</summary>
    public OfferWallPlacement CreatePlacement(string name)
    {
        var p = new OfferWallPlacement(this, name ?? "");
        placements.Add(p);
        return p;
    }

    internal void Request(OfferWallPlacement placement)
    {
        placement.IsContentAvailable = false;
        After(0.2f, () =>
        {
            if (!IsConnected || Reachability.forceOffline || Switches.RequestFails || placement.Name != PlacementName)
            {
                RequestFailure?.Invoke(placement, !IsConnected ? "not connected" : Reachability.forceOffline ? "no network" : "no fill");
                return;
            }
            placement.IsContentAvailable = !Switches.NoContent;
            RequestSuccess?.Invoke(placement);
            if (placement.IsContentAvailable) ContentReady?.Invoke(placement);
        });
    }

    internal void Show(OfferWallPlacement placement)
    {
        if (!placement.IsContentAvailable || OpenWindow != null) return;
        placement.IsContentAvailable = false;
        LocalOfferWallWindow.Open(this, placement, PickOffers());
        ContentShow?.Invoke(placement);
    }

    /// <summary>Four to six offers of the catalogue, in its order.</summary>
    public IReadOnlyList<OfferWallOffer> PickOffers()
    {
        int count = 4 + random.Next(3);
        var picked = Enumerable.Range(0, Catalogue.Length).OrderBy(_ => random.Next()).Take(count).Order().Select(i => Catalogue[i]).ToList();
        return picked;
    }

    /// <summary>The window closed: the placement is dismissed and what was earned is reported once.</summary>
    internal void Closed(OfferWallPlacement placement, int earned)
    {
        ContentDismiss?.Invoke(placement);
        int amount = earned > 0 && Switches.ForcedAward is { } forced ? forced : earned;
        if (earned > 0) EarnedCurrency?.Invoke(CurrencyName, amount);
    }

    /// <summary>Content asks for a purchase (an offer that sells something); the game is to complete the request.</summary>
    public OfferWallActionRequest AskPurchase(OfferWallPlacement placement, string productId)
    {
        var r = new OfferWallActionRequest("purchase-" + productId, Guid.NewGuid().ToString("N"));
        PurchaseRequest?.Invoke(placement, r, productId);
        return r;
    }

    /// <summary>Content asks for a reward of an item; the game is to complete the request.</summary>
    public OfferWallActionRequest AskReward(OfferWallPlacement placement, string itemId, int quantity)
    {
        var r = new OfferWallActionRequest("reward-" + itemId, Guid.NewGuid().ToString("N"));
        RewardRequest?.Invoke(placement, r, itemId, quantity);
        return r;
    }

    /// <summary>The service's default earned-currency alert.</summary>
    public void ShowDefaultEarnedCurrencyAlert() => DefaultAlertsShown++;

    /// <summary>Forgets the connection (the next press connects again).</summary>
    public void Disconnect()
    {
        generation++;
        connecting = false;
        IsConnected = false;
    }

    internal static void After(float seconds, Action answer)
    {
        double due = Time.unscaledTime + seconds;
        void Step()
        {
            if (Time.unscaledTime < due) MainThread.Post(Step);
            else answer();
        }
        MainThread.Post(Step);
    }
}
