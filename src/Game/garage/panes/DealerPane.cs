using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Game.Data;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Garage;

/// <summary>The dealer: a tier's buyable vehicles with their price, each bought with one button.</summary>
public class DealerPane : Pane
{
    public SceneObject? statDisplayGroup;
    public int tier = 1;
    public string? specificCarId;
    public bool specialPromo;
    private Transform? content;

    /// <summary>The vehicle bought last (for the screens that follow a purchase).</summary>
    public string? LastBought { get; private set; }

    public void EnteredFromMain()
    {
        specificCarId = null;
        specialPromo = false;
        int current = CarManager.HasInstance() ? CarManager.Instance.CurrentPlayerCarTier : 1;
        tier = Math.Max(1, current);
        if (isInitialized) Build();
    }

    public void SetForSpecificCar(string id)
    {
        specificCarId = id;
        tier = CarManager.GetCar(id)?.tier ?? tier;
        if (isInitialized) Build();
    }

    public void SetForSpecificTier(int tier)
    {
        this.tier = Math.Clamp(tier, 1, RaceRequirementTiers);
        specificCarId = null;
        if (isInitialized) Build();
    }

    public void SetForSpecialPromo() => specialPromo = true;

    private const int RaceRequirementTiers = 5;

    public override void Init()
    {
        base.Init();
        Build();
    }

    public override void Refresh() => Build();

    public void PreviousTier()
    {
        if (tier > 1) SetForSpecificTier(tier - 1);
    }

    public void NextTier()
    {
        if (tier < RaceRequirementTiers) SetForSpecificTier(tier + 1);
    }

    private void Build()
    {
        if (content.IsAlive()) Destroy(content!.gameObject);
        content = MenuLayout.Child(transform, "Content", Vector3.Zero);
        Heading(this, "dealer_title", null);
        var t = content;
        // The arrows at the first and last tier have nowhere to go: drawn disabled there.
        Action(t, "‹", ButtonStyle.Neutral, 64, 56, new Vector3(-150f, 236f, -0.5f), PreviousTier, "PrevTier").SetDisabledLook(tier <= 1);
        MenuTheme.AddText(t, T("menu_tier", I(tier)), TextRole.Button, new Vector3(0f, 238f, 0f), MenuTheme.Text, order: 22, name: "Tier");
        Action(t, "›", ButtonStyle.Neutral, 64, 56, new Vector3(150f, 236f, -0.5f), NextTier, "NextTier").SetDisabledLook(tier >= RaceRequirementTiers);
        var cars = CarManager.GetCarsByTier(tier.ToString(System.Globalization.CultureInfo.InvariantCulture), false).Where(c => c.buyable).Take(3).ToArray();
        if (specificCarId != null && CarManager.GetCar(specificCarId) is { } wanted && !cars.Contains(wanted)) cars = new[] { wanted }.Concat(cars).Take(3).ToArray();
        statDisplayGroup = MenuLayout.Child(t, "Stats", Vector3.Zero).gameObject;
        if (cars.Length == 0)
        {
            Card(t, 600, 220, new Vector3(0f, 20f, 0f));
            MenuTheme.AddText(t, T("dealer_none"), TextRole.Body, new Vector3(0f, 20f, -0.5f), MenuTheme.TextMuted, order: 22, name: "None");
        }
        for (int i = 0; i < cars.Length; i++)
        {
            var data = cars[i];
            float x = (i - (cars.Length - 1) / 2f) * 330f;
            var card = Card(t, 310, 420, new Vector3(x, -20f, 0f), null, "Car" + i);
            bool wantedCar = data.id == specificCarId;
            if (wantedCar)
                MenuTheme.AddSprite(card, MenuTheme.PillSprite(120, 28, MenuTheme.Confirm), new Vector3(0f, 186f, -0.5f), 23, "Wanted");
            MenuTheme.AddText(card, data.displayName ?? data.id ?? "", TextRole.Button, new Vector3(0f, 146f, 0f), MenuTheme.Text, order: 22, name: "Name");
            MenuTheme.AddText(card, GarageViews.RatingText(data.ratingBase), TextRole.Small, new Vector3(0f, 114f, 0f), MenuTheme.Confirm, order: 22, name: "Rating");
            Silhouette(card, GarageViews.PaintOf(null, data), 250f, new Vector3(0f, 30f, 0f));
            bool owned = CarManager.HasInstance() && CarManager.Instance.IsCarOwned(data.id);
            string price = data.price.PremiumCurrency > 0 ? "◆ " + N(data.price.PremiumCurrency) : "$ " + N(data.price.Cash);
            MenuTheme.AddText(card, owned ? T("dealer_owned") : price, TextRole.Heading, new Vector3(0f, -70f, 0f), owned ? MenuTheme.Positive : MenuTheme.Text, order: 22, name: "Price")
                .transform.localScale = new Vector3(0.7f, 0.7f, 1f);
            string id = data.id ?? "";
            // The vehicle already driven cannot be chosen again.
            if (owned) Action(card, T("dealer_use"), ButtonStyle.Neutral, 240, 60, new Vector3(0f, -150f, -0.5f), () => Use(id), "Use")
                .SetDisabledLook(CarManager.HasInstance() && CarManager.Instance.CurrentPlayerCarId == id);
            else Action(card, T("dealer_buy"), ButtonStyle.Confirm, 240, 60, new Vector3(0f, -150f, -0.5f), () => Buy(id), "Buy");
        }
        BackButton(this);
    }

    /// <summary>Makes an owned vehicle the current one (during the tutorial's purchase step this completes it).</summary>
    public void Use(string id)
    {
        if (!CarManager.HasInstance() || !CarManager.Instance.IsCarOwned(id)) return;
        CarManager.Instance.CurrentPlayerCarId = id;
        if (TutorialManager.TutorialStep == TutorialStep.BuyMotor) TutorialManager.StepDone(TutorialStep.BuyMotor);
        InfoBar.instance?.ResetCar();
        Build();
    }

    /// <summary>Buys a vehicle at its price and makes it current; without the money, the missing-funds popup.</summary>
    public void Buy(string id)
    {
        var data = CarManager.GetCar(id);
        if (data == null || !CarManager.HasInstance() || CarManager.Instance.IsCarOwned(id)) return;
        if (!PlayerData.TrySpendingResources(data.price))
        {
            PopupManager.CreateInfoPopup(null, null, "not_enough_soft_title", "not_enough_soft_desc");
            return;
        }
        CarManager.Instance.BuyCar(id, true, 0, true);
        if (data.price.Cash > 0) AchievementManager.CarCashSpent(data.price.Cash);
        CarManager.Instance.CurrentPlayerCarId = id;
        LastBought = id;
        if (TutorialManager.TutorialStep == TutorialStep.BuyMotor) TutorialManager.StepDone(TutorialStep.BuyMotor);
        InfoBar.instance?.ResetCar();
        Build();
        MenuControl.instance?.AwardPendingLevels();
    }
}
