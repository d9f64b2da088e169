/*
 * Works out what a race demands of a vehicle and leads the player to a way of meeting it.
 * RaceRequirementGroup reads the demands out of the race data once and then only answers questions
 * about them. ResolveRequirements stores such a group, picks a popup by case and hands it a fix
 * method to run on confirmation. That fix runs later and reads the stored group, so resolving has
 * to come first; without a group the fixes return and do nothing. The car manager and the menu are
 * looked up anew on each use, as either may be absent.
 */
using System.Globalization;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Race;

/// <summary>What one race demands of a vehicle: its allowed tiers, a required vehicle, a rating limit.</summary>
public sealed class RaceRequirementGroup
{
    /// <summary>The tier a race without a tier limit counts as for the dealer.</summary>
    public const int AnyTier = 5;

    public readonly RaceData raceData;
    public readonly bool tierRequired;
    public readonly int[]? allowedTiers;
    public readonly string? carRequired;
    public readonly int? ratingRequired;

    public RaceRequirementGroup(RaceData raceData)
    {
        this.raceData = raceData ?? throw new ArgumentNullException(nameof(raceData));
        // Null or empty text means no tier limit. allowedTiers is non-null exactly when this flag
        // is true, which is what the null-forgiving uses below rely on.
        tierRequired = !string.IsNullOrEmpty(raceData.allowedTiers);
        if (tierRequired) allowedTiers = ParseTiers(raceData.allowedTiers!);
        // At most one of the two demands gets set; a race of neither type leaves both null and is
        // judged by tier alone.
        if (raceData is LimitedRaceData limited) carRequired = limited.requiredCarId;
        else if (raceData is RestrictionRaceData restricted) ratingRequired = restricted.maxRating;
    }

    /// <summary>The ';'-separated tiers in their order; an entry that is not a whole number is left out.</summary>
    public static int[] ParseTiers(string text)
    {
        // "2; x;4" gives 2 and 4: spaces are trimmed and "x" is skipped. Duplicates stay, and text
        // without a readable entry gives an empty array, not null.
        var tiers = new List<int>();
        foreach (string part in text.Split(';'))
            if (int.TryParse(part.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int tier))
                tiers.Add(tier);
        return tiers.ToArray();
    }

    public bool IsTierAllowed(int tier) => !tierRequired || Array.IndexOf(allowedTiers!, tier) >= 0;

    /// <summary>The last allowed tier as listed (not the largest); <see cref="AnyTier"/> without a limit or without a readable entry.</summary>
    public int GetHighestAllowedTier() => !tierRequired || allowedTiers!.Length == 0 ? AnyTier : allowedTiers[^1];

    /// <summary>The tiers whose vehicles may enter: the allowed ones, or every tier up to <see cref="AnyTier"/>.</summary>
    public int[] TiersOrAll() => tierRequired && allowedTiers!.Length > 0 ? allowedTiers : Enumerable.Range(1, AnyTier).ToArray();
}

/// <summary>
/// Explains why the chosen vehicle may not enter a race and offers the one fix that fits: make the right owned vehicle
/// current, buy one at the dealer, or tune the vehicle under the rating limit (automatically, or by hand).
/// </summary>
public sealed class RaceRequirementResolver
{
    public const string TitleId = "wrong_tier_title";
    public const string SelectBodyId = "wrong_tier_select_desc";
    public const string BuyBodyId = "wrong_tier_desc";

    /// <summary>The group of the race resolved last; every fix reads it.</summary>
    public RaceRequirementGroup? currentRaceRequirements;

    public static string GetTag() => "[RaceReqResolver] ";

    private static CarManager? Cars => CarManager.HasInstance() ? CarManager.Instance : null;

    /// <summary>
    /// A destroyed menu counts as absent, so callers need only a null check.
    /// </summary>
    private static MenuControl? Menu => MenuControl.instance.IsAlive() ? MenuControl.instance : null;

    /// <summary>
    /// The cases are tried from the most specific to the most general: a required vehicle, then a
    /// rating limit, then the allowed tiers. The first that applies shows its popup and ends the
    /// method.
    /// </summary>
    public void ResolveRequirements(RaceData raceData, CarParams carParams, CarData? carData)
    {
        var group = new RaceRequirementGroup(raceData);
        currentRaceRequirements = group;
        var cars = Cars;
        if (group.carRequired != null)
        {
            // A vehicle still being delivered cannot be selected, so it is treated like one that
            // is not owned and leads to the dealer.
            var required = cars?.GetPlayerCar(group.carRequired);
            if (required != null && !required.IsBeingDelivered)
                SpawnPopup(TitleId, SelectBodyId, "yes_button", SelectCarForRequirements);
            else
                SpawnPopup(TitleId, BuyBodyId, "yes_button", BuySpecificCar);
            return;
        }
        // The rating matters only once the tier fits. A vehicle of the wrong tier, or no vehicle
        // data, falls through to the tier case even when the race has a limit.
        if (group.ratingRequired.HasValue && carData != null && group.IsTierAllowed(carData.tier))
        {
            // The base rating decides whether tuning can help, while the popup shows the current
            // one. With a limit of 450, a vehicle of base 400 now at 480 is offered tuning; one of
            // base 460 is sent to the dealer.
            if (carData.ratingBase < group.ratingRequired.Value)
                SpawnTuningPopup(carParams.Rating, group.ratingRequired.Value);
            else
                SpawnPopup(TitleId, BuyBodyId, "yes_button", BuyTierCarUnderRating);
            return;
        }
        // Without a car manager the count is 0, so the player is offered the dealer.
        int owned = cars?.GetPlayerCarCountForTiers(group.TiersOrAll()) ?? 0;
        if (owned == 0)
            SpawnPopup(TitleId, BuyBodyId, "yes_button", BuyTierCar);
        else
            SpawnPopup(TitleId, SelectBodyId, "yes_button", SelectCarForRequirements);
    }

    public Popup SpawnPopup(string label, string body, string confirmButtonLabel, Action confirmButtonAction)
    {
        // Label and body go in as text ids with no arguments. The red button has no action, so
        // declining runs none of the fixes.
        var popup = PopupManager.GetCleanCharPopup();
        popup.Init(null);
        popup.SetLabel(label, Array.Empty<string>());
        popup.SetBody(body, Array.Empty<string>());
        popup.SetButtons(new[]
        {
            new PopupButtonParams(PopupButton.Variant.Red, null, true, "no_button"),
            new PopupButtonParams(PopupButton.Variant.Orange, confirmButtonAction, true, confirmButtonLabel),
        });
        return popup;
    }

    /// <summary>The tuning body: the vehicle's rating, then the limit in orange; a plain text when composing fails.</summary>
    public static string TuningBody(int rating, int limit)
    {
        // Only the three exception types listed below lead to the plain text; others reach the
        // caller.
        try
        {
            return LocalizationManager.GetText("popup_your_overall", rating.ToString("n0", FormatHelper.numberFormatter)) + "\n<#E48900>"
                + LocalizationManager.GetText("popup_max_overall", limit.ToString("n0", FormatHelper.numberFormatter)) + "</color>";
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException)
        {
            EngineLog.Warning(GetTag() + "the tuning text could not be composed: " + e.Message);
            return LocalizationManager.GetText("popup_car_invalid_upgradable");
        }
    }

    private void SpawnTuningPopup(int rating, int limit)
    {
        var popup = PopupManager.GetCleanPopup();
        popup.Init(null);
        popup.HideLabel();
        // The body is already composed, with its numbers and colour tag, so it is set explicitly
        // instead of by id.
        popup.SetBodyExplicit(TuningBody(rating, limit));
        popup.SetButtons(new[]
        {
            new PopupButtonParams(PopupButton.Variant.Red, null, true, "popup_okay"),
            new PopupButtonParams(PopupButton.Variant.Orange, AutoTune, true, "popup_modified_auto"),
            new PopupButtonParams(PopupButton.Variant.Orange, ManualTune, true, "popup_modified_manual"),
        });
    }

    public void SelectCarForRequirements()
    {
        var group = currentRaceRequirements;
        var cars = Cars;
        if (group == null || cars == null) return;
        if (group.carRequired != null)
        {
            // Ownership is checked again because this runs on confirmation, some time after the
            // popup was chosen.
            if (!cars.IsCarOwned(group.carRequired)) return;
            cars.CurrentPlayerCarId = group.carRequired;
            Menu?.RefreshCurrentPane();
            InfoBar.instance?.ResetCar();
            return;
        }
        // In a rating race a current vehicle of an allowed tier is kept; otherwise the garage
        // opens for the allowed tiers.
        if (group.ratingRequired.HasValue && group.IsTierAllowed(cars.CurrentPlayerCarTier) && cars.CurrentPlayerCar != null) return;
        ShowCarInGarage(group.TiersOrAll());
    }

    public void ShowCarInGarage(int[] allowedTiers)
    {
        var cars = Cars;
        var menu = Menu;
        // If an owned vehicle fits, the best one becomes current before the garage opens. If none
        // does, the garage opens at the last listed tier: 2 and 4 give 4, an empty list gives 5.
        if (cars != null && cars.GetBestPlayerCarForTiers(allowedTiers) != null)
        {
            cars.SelectBestPlayerCarForTiers(allowedTiers);
            InfoBar.instance?.ResetCar();
            menu?.ShowPane(PaneType.Garage, true);
            return;
        }
        menu?.ShowPane(PaneType.Garage, true);
        if (menu?.garagePane.IsAlive() == true)
            menu.garagePane!.ForceTier(allowedTiers.Length > 0 ? allowedTiers[^1] : RaceRequirementGroup.AnyTier);
    }

    public void BuySpecificCar()
    {
        var group = currentRaceRequirements;
        var menu = Menu;
        if (group?.carRequired == null || menu == null) return;
        // The dealer is told what to offer before its pane is shown.
        menu.dealerPane?.SetForSpecificCar(group.carRequired);
        menu.ShowPane(PaneType.CarShop, true);
    }

    public void BuyTierCar()
    {
        var group = currentRaceRequirements;
        var menu = Menu;
        if (group == null || menu == null) return;
        menu.dealerPane?.SetForSpecificTier(group.GetHighestAllowedTier());
        menu.ShowPane(PaneType.CarShop, true);
    }

    public void BuyTierCarUnderRating() => BuyTierCar();

    public void AutoTune()
    {
        var group = currentRaceRequirements;
        // This one test covers both a missing group and a race without a rating limit.
        if (group?.ratingRequired == null) return;
        Menu?.AutoAdjustAndGoRace(group.ratingRequired.Value);
    }

    public void ManualTune()
    {
        var group = currentRaceRequirements;
        if (group?.ratingRequired == null) return;
        // Tuning by hand also needs the race's target time and tier, which is why the group keeps
        // its race data.
        Menu?.ShowQuickUpgrades(group.ratingRequired.Value, group.raceData.targetTime, group.raceData.Tier);
    }
}

/// <summary>The requirement marker of a race card: a picture and a vehicle name.</summary>
public sealed class RaceRequirementDisplay : Component
{
    public SpriteRenderer? pic;
    public TextMesh? carNameDisplay;

    public void SetActive(bool active) => gameObject.SetActive(active);

    public void ShowTier(string text)
    {
    }

    public void ShowCar(string text)
    {
    }

    public void ShowBrand(string text)
    {
    }
}
