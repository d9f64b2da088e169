using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Race;

/// <summary>What a racer badge shows: the racer's name, vehicle, rating and tier (0: no tier picture).</summary>
public sealed class InfoBadgeData
{
    public string playerName = "";
    public string carName = "";
    public int rating;
    public int tier;
}

/// <summary>The badge of one racer on the results cards: name, vehicle, rating and the tier picture.</summary>
public class RacerInfoBadge : Component
{
    public TextMesh? playerNameDisplay;
    public TextMesh? carNameDisplay;
    public TextMesh? ratingDisplay;
    public SpriteRenderer? tierPic;
    public bool animationMirrored;

    public void Set(string playerName, string carName, int rating, int tier)
    {
        Set(playerName, carName, rating);
        ShowTier(tier);
    }

    public void Set(string playerName, string carName, int rating)
    {
        SetText(playerNameDisplay, playerName);
        SetText(carNameDisplay, carName);
        SetText(ratingDisplay, rating.ToString(System.Globalization.CultureInfo.InvariantCulture));
        tierPic?.gameObject.SetActive(false);
    }

    public void Set(InfoBadgeData data)
    {
        Set(data.playerName, data.carName, data.rating);
        if (data.tier != 0) ShowTier(data.tier);
    }

    private void ShowTier(int tier)
    {
        if (tierPic == null) return;
        tierPic.gameObject.SetActive(true);
        tierPic.sprite = MenuSprites.GetTierSprite(tier);
    }

    public void TierPicOn() => tierPic?.gameObject.SetActive(true);

    public void SetForPolice(Sprite? picture = null) => TierPicOn();

    public void SetForCriminal(int index) => TierPicOn();

    public void SetForBoss(Sprite? picture) => TierPicOn();

    public void SetForBoss(SceneObject? picture) => TierPicOn();

    public void SetActive(bool active) => gameObject.SetActive(active);

    public void SetForMultiplayer(Texture? picture)
    {
    }

    public void SetForMultiplayer(Sprite? picture)
    {
    }

    public void SetAlpha(float alpha)
    {
    }

    public void PrepareForAnimation()
    {
    }

    public void StartAnimation()
    {
    }

    private static void SetText(TextMesh? t, string text)
    {
        if (t != null) MenuTheme.SetText(t, text);
    }
}

/// <summary>
/// The race summary of the loading screens: the distance picture, how hard the race is for the current vehicle (a
/// label and up to four coloured segments) and the win rewards.
/// </summary>
public class RaceInfoDisplayGroup : Component
{
    public SpriteRenderer? distancePic;
    public Sprite? quarter;
    public Sprite? half;
    /// <summary>The distance in words beside the picture.</summary>
    public TextMesh? distanceDisplay;
    public SpriteRenderer[] diffSegments = Array.Empty<SpriteRenderer>();
    public TextMesh? difficultyDisplay;
    public TextMesh? cashRewardDisplay;
    public TextMesh? premiumRewardDisplay;
    public SceneObject? cashRewardGroup;
    public SceneObject? premiumRewardGroup;

    /// <summary>The label id on show (read by tests and the tour).</summary>
    public string shownDifficultyId = "";

    /// <summary>The difficulty last shown.</summary>
    public RaceDifficulty shownDifficulty;

    public static readonly Color[] SegmentColors =
    {
        new(0.243f, 0.902f, 0.592f, 1f), new(0.91f, 0.663f, 0.149f, 1f), new(0.91f, 0.455f, 0.094f, 1f), new(0.851f, 0.247f, 0.231f, 1f),
    };

    public static string GetDifficultyId(RaceDifficulty difficulty) => difficulty switch
    {
        RaceDifficulty.Challenging => "diff_chall",
        RaceDifficulty.Difficult => "diff_hard",
        RaceDifficulty.Impossible => "diff_insane",
        _ => "diff_easy",
    };

    public static Color SegmentColor(RaceDifficulty difficulty)
        => (int)difficulty is >= 0 and < 4 ? SegmentColors[(int)difficulty] : new Color(0f, 0f, 0f, 0f);

    /// <summary>
    /// How hard <paramref name="race"/> is for the player: Easy without a vehicle or in a tutorial race, Challenging for a
    /// daily race, else the career's judgement of the race's target time against the current vehicle's time over the race's distance.
    /// </summary>
    public static RaceDifficulty Judge(RaceData race)
    {
        var cars = CarManager.Instance;
        if (!cars.PlayerHasAnyCars() || race.Variant == RaceVariant.Tutorial) return RaceDifficulty.Easy;
        if (race.Variant == RaceVariant.Daily) return RaceDifficulty.Challenging;
        int playerTime = cars.CurrentPlayerCar!.GetSimdTime(race.distance);
        return RaceManager.Instance.CalcRelativeDifficultyByTime(race.Tier, race.targetTime, playerTime);
    }

    public void SetInfo(RaceData race) => SetInfo(race, Judge(race));

    public void SetInfo(RaceData race, RaceDifficulty relativeDifficulty)
    {
        if (distancePic != null)
        {
            if (race.distance == RaceDistance.Half && half != null) distancePic.sprite = half;
            else if (race.distance == RaceDistance.Quarter && quarter != null) distancePic.sprite = quarter;
        }
        if (distanceDisplay != null)
            MenuTheme.SetText(distanceDisplay, LocalizationManager.GetText(race.distance == RaceDistance.Half ? "loader_half_mile" : "loader_quarter_mile"));
        Color color = SegmentColor(relativeDifficulty);
        for (int i = 0; i < diffSegments.Length; i++)
        {
            var seg = diffSegments[i];
            if (seg == null) continue;
            seg.color = color;
            seg.gameObject.SetActive(i <= (int)relativeDifficulty);
        }
        shownDifficulty = relativeDifficulty;
        shownDifficultyId = GetDifficultyId(relativeDifficulty);
        if (difficultyDisplay != null) MenuTheme.SetText(difficultyDisplay, LocalizationManager.GetText(shownDifficultyId));
        int cash = race.winReward.Cash, premium = race.winReward.PremiumCurrency;
        if (cashRewardDisplay != null) MenuTheme.SetText(cashRewardDisplay, cash.ToString("n0", FormatHelper.numberFormatter));
        if (premiumRewardDisplay != null) MenuTheme.SetText(premiumRewardDisplay, premium.ToString("n0", FormatHelper.numberFormatter));
        cashRewardGroup?.SetActive(cash > 0);
        premiumRewardGroup?.SetActive(premium > 0);
    }
}
