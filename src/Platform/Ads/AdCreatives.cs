namespace Tarvik.Platform.Ads;

/// <summary>What a creative's picture shows.</summary>
public enum AdProduct
{
    PuzzleBoard,
    FizzyDrink,
    RunningShoes,
    IslandHoliday,
}

/// <summary>One ad of a local advertiser: its look, its texts and its content rating ("G", "PG", "T" or "MA").</summary>
public sealed record AdCreative(
    string Advertiser,
    LocalAdKind Kind,
    AdProduct Product,
    string Headline,
    string CallToAction,
    string Rating,
    uint Top,
    uint Bottom,
    uint Accent,
    uint Ink)
{
    /// <summary>The order of the ratings: G 0, PG 1, T 2, MA 3; anything else counts as the highest.</summary>
    public static int RatingRank(string? rating) => rating?.ToUpperInvariant() switch
    {
        "G" => 0,
        "PG" => 1,
        "T" => 2,
        _ => 3,
    };
}

/// <summary>The local network's advertisers (all invented) and their creatives.</summary>
public static class AdCreatives
{
    public static readonly AdCreative[] All =
    {
        new("Tilewise", LocalAdKind.Interstitial, AdProduct.PuzzleBoard, "Slide. Match. Unwind.", "Play free", "G",
            0xFF5B3FD1, 0xFF23135E, 0xFFFFC93C, 0xFFFFFFFF),
        new("Brisko Cola", LocalAdKind.Interstitial, AdProduct.FizzyDrink, "Pop open the sunshine", "Find a cooler", "G",
            0xFFFF6B3D, 0xFFB3122E, 0xFFFFF2D0, 0xFFFFFFFF),
        new("Vantra Run", LocalAdKind.Interstitial, AdProduct.RunningShoes, "Lighter than your excuses", "Shop the drop", "PG",
            0xFF1FD1B0, 0xFF0A3D5C, 0xFFE8FF3A, 0xFFFFFFFF),
        new("Maroa Islands", LocalAdKind.Interstitial, AdProduct.IslandHoliday, "Seven nights. Zero alarms.", "See offers", "T",
            0xFF35C6F4, 0xFF0B5FA8, 0xFFFFE08A, 0xFFFFFFFF),
        new("Tilewise", LocalAdKind.RewardedVideo, AdProduct.PuzzleBoard, "Can you clear level 50?", "Install now", "G",
            0xFF5B3FD1, 0xFF23135E, 0xFFFFC93C, 0xFFFFFFFF),
        new("Brisko Cola", LocalAdKind.RewardedVideo, AdProduct.FizzyDrink, "Every sip fizzes louder", "Grab one", "PG",
            0xFFFF6B3D, 0xFFB3122E, 0xFFFFF2D0, 0xFFFFFFFF),
        new("Maroa Islands", LocalAdKind.RewardedVideo, AdProduct.IslandHoliday, "Your island is waiting", "Book today", "T",
            0xFF35C6F4, 0xFF0B5FA8, 0xFFFFE08A, 0xFFFFFFFF),
    };
}
