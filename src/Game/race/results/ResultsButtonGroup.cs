using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Ads;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;

namespace Tarvik.Game.Race;

/// <summary>The results' button bar: Restart with its fuel cost, the rotating offer in the middle, Next.</summary>
public class ResultsButtonGroup : Component
{
    public SceneObject? restartButton, fuelCircle, iapGroup, middleGroup;
    public TextMesh? fuelCost;
    public MenuButton? middleButton, nextButton;
    public RichTextLabel? middleDesc;
    public TextMesh? description;
    public string? currentIAPId;

    /// <summary>The offer's label id on show, and its action name.</summary>
    public string? offerLabelId;

    public string? OfferAction => middleButton?.methodToCall;

    /// <summary>The purchase offer is on show.</summary>
    public bool ShowsPurchase => iapGroup.IsAlive() && iapGroup!.activeSelf && OfferAction == nameof(ResultsPane.IAPAction);

    public void SetFor(bool playerWon, RaceVariant variant)
    {
        SetAllActive(false);
        middleGroup?.SetActive(true);
        bool videoReady = AdManager.Instance?.IsVideoReady() == true;
        var race = Sim.Race.current;
        if (!playerWon && variant != RaceVariant.Daily)
        {
            restartButton?.SetActive(true);
            fuelCircle?.SetActive(race != null);
            if (race != null && fuelCost != null) MenuTheme.SetText(fuelCost, race.raceData.fuelCost.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        GameSessionInfo.resultsOfferShownTimes++;
        int n = GameSessionInfo.totalGameCount;
        var car = CarManager.HasInstance() ? CarManager.Instance.CurrentPlayerCar : null;
        bool maxed = car != null && car.IsUpgradedToMax();
        bool unlimited = PlayerData.UnlimitedFuel;
        bool extended = PlayerData.FuelTankExtension;
        switch (Choose(n, PlayerData.Fuel, unlimited, playerWon, maxed, extended, variant == RaceVariant.Daily, videoReady, PromotionManager.HasAnySpecialPromotion()))
        {
            case Offer.Upgrades: SetOffer("results_banner_upgrades", nameof(ResultsPane.UpgradeAction)); break;
            case Offer.Extend: SetOffer("results_banner_extend", nameof(ResultsPane.ExtendAction)); break;
            case Offer.Dealer: SetOffer("results_banner_dealer", nameof(ResultsPane.SpecialPromoAction)); break;
            case Offer.FreeFuel: SetOffer("results_banner_freefuel", nameof(ResultsPane.FreeFuelAction)); break;
            case Offer.Refill:
                int cost = GameData.instance?.mechanic?.fullRefillCost ?? new MechanicData().fullRefillCost;
                SetOffer("results_banner_refill", nameof(ResultsPane.RefillAction),
                    Tag(), cost.ToString("n0", FormatHelper.numberFormatter));
                break;
            default: ShowIAP(); break;
        }
    }

    private static string Tag() => MenuSprites.instance.IsAlive() ? MenuSprites.GetCurrencyTextTag(CurrencyType.Premium, 0) : "";

    /// <summary>The offers of the bar.</summary>
    public enum Offer
    {
        Purchase,
        Upgrades,
        Extend,
        Dealer,
        FreeFuel,
        Refill,
    }

    /// <summary>The rotation of the offer: by the fuel, the result and the games played this session (first rule that applies).</summary>
    public static Offer Choose(int games, int fuel, bool unlimited, bool won, bool maxed, bool tankExtended, bool daily, bool videoReady, bool specialPromo)
    {
        if (fuel > 2 || unlimited)
        {
            if (!won) return maxed || daily ? Offer.Purchase : Offer.Upgrades;
            return (games % 4) switch
            {
                3 => maxed ? Offer.Purchase : Offer.Upgrades,
                2 => !tankExtended && !unlimited ? Offer.Extend : Offer.Purchase,
                1 => Offer.Purchase,
                _ => specialPromo ? Offer.Dealer : Offer.Purchase,
            };
        }
        if (videoReady) return Offer.FreeFuel;
        if (games % 2 == 1) return Offer.Refill;
        return tankExtended ? Offer.Purchase : Offer.Extend;
    }

    private void SetOffer(string labelId, string action, params string[] args)
    {
        offerLabelId = labelId;
        if (description != null) MenuTheme.SetCaption(description, LocalizationManager.GetText(labelId, args));
        if (middleButton != null) middleButton.methodToCall = action;
    }

    /// <summary>The purchase offer: the shop's special item for the player's tier, with what it gives.</summary>
    public void ShowIAP()
    {
        int tier = RaceManager.HasInstance ? RaceManager.Instance.ClampedUnlockedTier : 1;
        var item = GameData.instance?.shopData?.GetSpecialItem(tier, PlayerData.Cash, PlayerData.PremiumCurrency);
        if (item?.id == null)
        {
            // Nothing to buy for this tier: no offer rather than an empty one.
            middleGroup?.SetActive(false);
            currentIAPId = null;
            offerLabelId = null;
            return;
        }
        iapGroup?.SetActive(true);
        currentIAPId = item.id;
        offerLabelId = "summary_offer_button";
        if (description != null) MenuTheme.SetCaption(description, LocalizationManager.GetText("summary_offer_button"));
        string? text = PurchaseText(item.reward.Cash, item.reward.PremiumCurrency, LocalizationManager.GetText("summary_offer_button"));
        if (middleDesc != null && text != null) middleDesc.text = text;
        middleDesc?.transform.parent?.gameObject.SetActive(text != null);
        if (middleButton != null) middleButton.methodToCall = nameof(ResultsPane.IAPAction);
    }

    /// <summary>
    /// The purchase offer's box: what it gives, by which rewards are positive, one per line, and the localised offer
    /// text <paramref name="label"/> under them; none when neither reward is (the box keeps its text).
    /// </summary>
    public static string? PurchaseText(int cash, int premium, string label)
    {
        string c = cash.ToString("n0", FormatHelper.numberFormatter), p = premium.ToString("n0", FormatHelper.numberFormatter);
        if (cash > 0 && premium > 0) return "+ <sprite index=7>" + c + "\n+ <sprite index=8>" + p + "\n" + label;
        if (cash > 0) return "+ <sprite index=7>" + c + "\n" + label;
        if (premium > 0) return "+ <sprite index=8>" + p + "\n" + label;
        return null;
    }

    /// <summary>Shows or hides the restart button and the purchase decoration.</summary>
    public void SetAllActive(bool active)
    {
        restartButton?.SetActive(active);
        iapGroup?.SetActive(active);
    }

    public void Hide()
    {
        SetAllActive(false);
        middleGroup?.SetActive(false);
    }

    /// <summary>Hides the offer (the tank was extended, the fuel refilled).</summary>
    public void HideOffer() => middleGroup?.SetActive(false);
}
