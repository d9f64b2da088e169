/*
 * Draws the garage menu's screens from the current state of CarManager and PlayerData. Each pane
 * keeps its cards under one content node that its Build destroys and makes anew, so setters such
 * as SetForSpecificTier only store a choice and rebuild if the pane is initialised; otherwise Init
 * builds with the stored choice. GarageViews supplies the paint colour, stage bars and rating text
 * that several panes share. In DealerPane, Buy and Use change the current vehicle first and then
 * refresh the info bar and the pane. QuickUpgradesWindow is built once, hidden, and afterwards
 * only its limit text changes.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Game.Data;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Garage;

/// <summary>Shared pieces of the garage screens: the vehicle card with its upgrade stages.</summary>
internal static class GarageViews
{
    /// <summary>
    /// Without catalogue data the result is the neutral colour, and without an owned vehicle colour
    /// 0 is used. A body colour with no opacity counts as no paint and gives the confirm colour;
    /// any other is made opaque, so that a silhouette never shows through.
    /// </summary>
    public static Color32 PaintOf(PlayerCar? car, CarData? data)
    {
        if (data == null) return MenuTheme.Neutral;
        Color c = CarManager.GetColor(data.id, car?.currentColorId ?? 0).bodyColor;
        return c.a <= 0f ? MenuTheme.Confirm : c.WithAlpha(1f);
    }

    /// <summary>The seven upgrade types with their stage bars, one per line.</summary>
    public static SceneObject Stages(Transform parent, PlayerCar? car, Vector3 at, float width)
    {
        var root = MenuLayout.Child(parent, "StatDisplay", at);
        int i = 0;
        foreach (UpgradeType type in Enum.GetValues<UpgradeType>())
        {
            // Rows go downwards from the given point, 34 units apart: the first at 0, the fourth
            // at -102.
            float y = -i * 34f;
            MenuTheme.AddText(root, CarManager.GetUpgradeName(type), TextRole.Small, new Vector3(-width / 2f, y, 0f), MenuTheme.TextMuted, TextAnchor.MiddleLeft, 22, "Name" + i);
            // A missing vehicle reads as stage 0, so the rows are still drawn. The bar sits 98
            // units in from the right edge: with a width of 300 the names start at -150 and the
            // bar is placed at 52.
            StageBar(root, car?.GetUsedUpgradeStage(type) ?? 0, UpgradeVals.MaxStage, new Vector3(width / 2f - 98f, y, 0f), 26, "Bar" + i);
            i++;
        }
        return root.gameObject;
    }

    public static string RatingText(int rating) => T("menu_rating", I(rating));
}

/// <summary>The garage: the root of the menu, with the current vehicle and the way to the races, the dealer, the shop and the daily races.</summary>
public class GaragePane : Pane
{
    public SceneObject? statDisplay;
    public int? forcedTier;
    private Transform? content;

    public override void Init()
    {
        base.Init();
        hasBackOnTopBar = false;
        // Built here, outside the content node, so it survives each Build and is not made twice.
        OptionsBar.Build(transform);
        Build();
    }

    public override void Refresh() => Build();

    public override void WillShow()
    {
        base.WillShow();
        // Before Init there is nothing to renew, as Init calls Build itself. Later showings
        // rebuild because the current vehicle may have changed on another screen.
        if (isInitialized) Build();
        bool hasCar = CarManager.HasInstance() && CarManager.Instance.CurrentPlayerCar != null;
        // Without a current vehicle this drops the hold instead of taking it, so that no empty
        // stage shows behind the card. The name has to match the one used in StartHide and
        // WillDestroy, or the hold would remain.
        MenuControl.instance?.HoldShowcase(nameof(GaragePane), hasCar);
    }

    public override void StartHide()
    {
        base.StartHide();
        MenuControl.instance?.HoldShowcase(nameof(GaragePane), false);
    }

    /// <summary>
    /// A pane can be destroyed without having been hidden first; its hold on the showcase must end
    /// then as well.
    /// </summary>
    public override void WillDestroy() => MenuControl.instance?.HoldShowcase(nameof(GaragePane), false);

    /// <summary>The garage will show that tier's vehicles first.</summary>
    public void ForceTier(int tier) => forcedTier = tier;

    private void Build()
    {
        // The old widgets have to go first, or each rebuild would lay another set over them. On
        // the first call there are none.
        if (content.IsAlive()) Destroy(content!.gameObject);
        content = MenuLayout.Child(transform, "Content", Vector3.Zero);
        var cars = CarManager.HasInstance() ? CarManager.Instance : null;
        var car = cars?.CurrentPlayerCar;
        var data = car?.Data;
        if (data != null)
        {
            // The vehicle itself stands in the showcase behind the menu; the card beside it names it and its stages.
            // Clear of the option bar at the left edge.
            float left = MathF.Max(-MathF.Min(MenuLayout.HalfWidth, 640f) + 200f, -MenuLayout.HalfWidth + 266f);
            // The larger of two positions wins. A half width of 640 gives -440 and -374, so the
            // card's centre is at -374 and its left edge at -544, 96 units from the screen edge.
            // From a half width of 706 upwards the first term wins and the card stays at -440.
            var info = Card(content, 340, 420, new Vector3(left, 0f, 0f), T("garage_title"), "CarCard");
            MenuTheme.AddText(info, data.displayName ?? data.id ?? "", TextRole.Button, new Vector3(-145f, 110f, 0f), MenuTheme.Text, TextAnchor.MiddleLeft, 22, "CarName");
            // The rating comes from the vehicle's current parameters, so fitted upgrades count,
            // unlike the dealer's base rating. Having data implies having a car, which is why no
            // null check is needed here.
            MenuTheme.AddText(info, T("menu_tier", I(data.tier)) + "   " + GarageViews.RatingText(car!.GetParams().Rating), TextRole.Small,
                new Vector3(-145f, 78f, 0f), MenuTheme.Confirm, TextAnchor.MiddleLeft, 22, "CarInfo");
            statDisplay = GarageViews.Stages(info, car, new Vector3(0f, 36f, 0f), 300f);
            statDisplay.transform.localScale = new Vector3(0.92f, 0.92f, 1f);
            // The bars are built in any case and only hidden when the menu control says so;
            // without a menu control they are visible.
            statDisplay.SetActive(MenuControl.instance?.ShouldStatsBeVisible() ?? true);
        }
        else
        {
            // Reached without a current vehicle, and also when the current one has no catalogue
            // data.
            var card = Card(content, 640, 520, new Vector3(-124f, -20f, 0f), T("garage_title"));
            Silhouette(card, MenuTheme.Neutral, 360f, new Vector3(0f, 30f, 0f));
            MenuTheme.AddText(card, T("garage_empty"), TextRole.Heading, new Vector3(0f, -90f, 0f), MenuTheme.Text, order: 22, name: "Empty")
                .transform.localScale = new Vector3(0.7f, 0.7f, 1f);
            MenuTheme.AddText(card, T("garage_empty_hint"), TextRole.Small, new Vector3(0f, -132f, 0f), MenuTheme.TextMuted, order: 22, name: "EmptyHint");
            MenuAction(card, "garage_to_dealer", ButtonStyle.Confirm, 300, 60, new Vector3(0f, -200f, -0.5f), nameof(MenuControl.ShowDealerFromMain), "EmptyDealer");
            // An empty node stands in for the bars, so statDisplay does not keep pointing at the
            // object destroyed with the old content.
            statDisplay = MenuLayout.Child(card, "StatDisplay", Vector3.Zero).gameObject;
        }

        // With a vehicle the buttons follow the screen's right edge up to a half width of 640,
        // where x is 450. Without one, x is fixed at 350: the empty card ends at 196 and the 300
        // wide buttons begin at 200.
        float x = data != null ? MathF.Min(MenuLayout.HalfWidth, 640f) - 190f : 350f;
        MenuAction(content, "garage_race", ButtonStyle.Confirm, 300, 96, new Vector3(x, 170f, -0.5f), nameof(MenuControl.ShowTiers), "Race");
        MenuAction(content, "garage_daily", ButtonStyle.Neutral, 300, 62, new Vector3(x, 74f, -0.5f), nameof(MenuControl.ShowDaily), "Daily");
        MenuAction(content, "garage_dealer", ButtonStyle.Neutral, 300, 62, new Vector3(x, 0f, -0.5f), nameof(MenuControl.ShowDealerFromMain), "Dealer");
        // The paired buttons are 146 wide and sit 77 to either side of x, so each pair spans the
        // same 300 units as the buttons above, with a gap of 8. The targets are named by method,
        // so a renamed or removed MenuControl method shows up when compiling.
        MenuAction(content, "garage_upgrades", ButtonStyle.Neutral, 146, 62, new Vector3(x - 77f, -74f, -0.5f), nameof(MenuControl.ShowUpgrades), "Upgrades");
        MenuAction(content, "garage_customize", ButtonStyle.Neutral, 146, 62, new Vector3(x + 77f, -74f, -0.5f), nameof(MenuControl.ShowCustomize), "Customize");
        MenuAction(content, "garage_mechanic", ButtonStyle.Neutral, 146, 62, new Vector3(x - 77f, -148f, -0.5f), nameof(MenuControl.ShowMechanic), "Mechanic");
        MenuAction(content, "garage_shop", ButtonStyle.Positive, 146, 62, new Vector3(x + 77f, -148f, -0.5f), nameof(MenuControl.ShowShop), "Shop");
    }
}

/// <summary>The dealer: a tier's buyable vehicles with their price, each bought with one button.</summary>
public class DealerPane : Pane
{
    public SceneObject? statDisplayGroup;
    public int tier = 1;
    /// <summary>
    /// A vehicle that was asked for by id. Build puts it on show and marks its card; null when only
    /// a tier is being browsed.
    /// </summary>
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
        // A current tier below 1 still opens the dealer at tier 1.
        tier = Math.Max(1, current);
        if (isInitialized) Build();
    }

    public void SetForSpecificCar(string id)
    {
        specificCarId = id;
        // An unknown id keeps the tier shown so far, and Build then finds no vehicle to mark.
        tier = CarManager.GetCar(id)?.tier ?? tier;
        if (isInitialized) Build();
    }

    public void SetForSpecificTier(int tier)
    {
        // Holds the tier to 1 to 5 and forgets the wanted vehicle. The arrows come through here
        // too, so browsing to another tier drops the mark.
        this.tier = Math.Clamp(tier, 1, RaceRequirementTiers);
        specificCarId = null;
        if (isInitialized) Build();
    }

    public void SetForSpecialPromo() => specialPromo = true;

    /// <summary>
    /// The last tier that the arrows and SetForSpecificTier can reach.
    /// </summary>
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
        // At most three vehicles are taken because three cards fill the row: 310 wide and 330
        // apart, they span 970 units.
        var cars = CarManager.GetCarsByTier(tier.ToString(System.Globalization.CultureInfo.InvariantCulture), false).Where(c => c.buyable).Take(3).ToArray();
        // A wanted vehicle missing from the three goes in front and pushes the last one out if the
        // row was full. It skips the buyable filter, so a vehicle asked for by id is shown even
        // when the tier's list leaves it out.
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
            // Centres the row for any number of cards: three stand at -330, 0 and 330, two at -165
            // and 165, a single one at 0.
            float x = (i - (cars.Length - 1) / 2f) * 330f;
            var card = Card(t, 310, 420, new Vector3(x, -20f, 0f), null, "Car" + i);
            bool wantedCar = data.id == specificCarId;
            if (wantedCar)
                MenuTheme.AddSprite(card, MenuTheme.PillSprite(120, 28, MenuTheme.Confirm), new Vector3(0f, 186f, -0.5f), 23, "Wanted");
            MenuTheme.AddText(card, data.displayName ?? data.id ?? "", TextRole.Button, new Vector3(0f, 146f, 0f), MenuTheme.Text, order: 22, name: "Name");
            MenuTheme.AddText(card, GarageViews.RatingText(data.ratingBase), TextRole.Small, new Vector3(0f, 114f, 0f), MenuTheme.Confirm, order: 22, name: "Rating");
            // No owned vehicle is passed, so the silhouette shows the catalogue's colour 0 even if
            // the player owns this model in another paint.
            Silhouette(card, GarageViews.PaintOf(null, data), 250f, new Vector3(0f, 30f, 0f));
            bool owned = CarManager.HasInstance() && CarManager.Instance.IsCarOwned(data.id);
            // A price in premium currency takes precedence; cash is shown when there is none.
            string price = data.price.PremiumCurrency > 0 ? "◆ " + N(data.price.PremiumCurrency) : "$ " + N(data.price.Cash);
            MenuTheme.AddText(card, owned ? T("dealer_owned") : price, TextRole.Heading, new Vector3(0f, -70f, 0f), owned ? MenuTheme.Positive : MenuTheme.Text, order: 22, name: "Price")
                .transform.localScale = new Vector3(0.7f, 0.7f, 1f);
            // Declared inside the loop, so each button's action keeps the id of its own card.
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
        // Has to come before the info bar and Build, since Build compares this id to decide which
        // Use button looks disabled.
        CarManager.Instance.CurrentPlayerCarId = id;
        if (TutorialManager.TutorialStep == TutorialStep.BuyMotor) TutorialManager.StepDone(TutorialStep.BuyMotor);
        InfoBar.instance?.ResetCar();
        Build();
    }

    /// <summary>Buys a vehicle at its price and makes it current; without the money, the missing-funds popup.</summary>
    public void Buy(string id)
    {
        var data = CarManager.GetCar(id);
        // Checked before any money moves, so an unknown vehicle or one already owned costs
        // nothing.
        if (data == null || !CarManager.HasInstance() || CarManager.Instance.IsCarOwned(id)) return;
        // Trying to spend is also the test for enough money. On failure the method ends here, with
        // ownership and the current vehicle untouched.
        if (!PlayerData.TrySpendingResources(data.price))
        {
            PopupManager.CreateInfoPopup(null, null, "not_enough_soft_title", "not_enough_soft_desc");
            return;
        }
        CarManager.Instance.BuyCar(id, true, 0, true);
        // Only cash counts towards this achievement; a purchase in premium currency alone reports
        // nothing.
        if (data.price.Cash > 0) AchievementManager.CarCashSpent(data.price.Cash);
        CarManager.Instance.CurrentPlayerCarId = id;
        LastBought = id;
        if (TutorialManager.TutorialStep == TutorialStep.BuyMotor) TutorialManager.StepDone(TutorialStep.BuyMotor);
        InfoBar.instance?.ResetCar();
        // After the purchase the card has to change from a price and a Buy button to the owned
        // label and a Use button.
        Build();
        MenuControl.instance?.AwardPendingLevels();
    }
}

/// <summary>The upgrade screen: the current vehicle's seven upgrade stages.</summary>
public class UpgradePane : Pane
{
    public SceneObject? statDisplay;
    public UpgradeType selectedType;
    public int selectedLevel;
    private Transform? content;

    public void SetFor(string carId, UpgradeType upgradeType, int level)
    {
        // A vehicle the player does not own is not made current; the pane then goes on showing the
        // current one, because Build reads only that.
        if (CarManager.HasInstance() && CarManager.Instance.IsCarOwned(carId)) CarManager.Instance.CurrentPlayerCarId = carId;
        selectedType = upgradeType;
        selectedLevel = level;
        if (isInitialized) Build();
    }

    public override void Init()
    {
        base.Init();
        Build();
    }

    public override void WillShow()
    {
        base.WillShow();
        Build();
    }

    private void Build()
    {
        if (content.IsAlive()) Destroy(content!.gameObject);
        content = MenuLayout.Child(transform, "Content", Vector3.Zero);
        Heading(this, "upgrades_title", "upgrades_subtitle");
        var car = CarManager.HasInstance() ? CarManager.Instance.CurrentPlayerCar : null;
        var card = Card(content, 760, 440, new Vector3(0f, -20f, 0f), car?.Data?.displayName ?? T("garage_empty"));
        // Without a vehicle the bars still appear, all at stage 0, under the empty-garage title;
        // only the rating is left out.
        statDisplay = GarageViews.Stages(card, car, new Vector3(0f, 110f, 0f), 600f);
        statDisplay.SetActive(MenuControl.instance?.ShouldStatsBeVisible() ?? true);
        if (car != null)
            MenuTheme.AddText(card, GarageViews.RatingText(car.GetParams().Rating), TextRole.Button, new Vector3(0f, -150f, 0f), MenuTheme.Confirm, order: 22, name: "Rating");
        BackButton(this);
    }
}

/// <summary>Paint and decals of the current vehicle: its paint presets.</summary>
public class CustomizeCarPane : Pane
{
    private Transform? content;

    public override void Init()
    {
        base.Init();
        Build();
    }

    public override void WillShow()
    {
        base.WillShow();
        Build();
    }

    public override void StartHide()
    {
        base.StartHide();
        // Leaving the screen is enough to count as done, whether or not anything was changed on
        // it.
        TutorialManager.CustomizeDone = true;
    }

    private void Build()
    {
        if (content.IsAlive()) Destroy(content!.gameObject);
        content = MenuLayout.Child(transform, "Content", Vector3.Zero);
        Heading(this, "customize_title", "customize_subtitle");
        var car = CarManager.HasInstance() ? CarManager.Instance.CurrentPlayerCar : null;
        var data = car?.Data;
        var card = Card(content, 760, 440, new Vector3(0f, -20f, 0f));
        Silhouette(card, GarageViews.PaintOf(car, data), 380f, new Vector3(0f, 70f, 0f));
        // At least one disc is drawn, in neutral colour when there is no vehicle, and at most
        // eight. With eight, 76 apart, the discs run from -266 to 266.
        int count = Math.Max(1, data?.colorIds?.Length ?? 0);
        count = Math.Min(count, 8);
        for (int i = 0; i < count; i++)
        {
            Color c = data != null ? CarManager.GetColor(data.id, i).bodyColor.WithAlpha(1f) : (Color)MenuTheme.Neutral;
            float x = (i - (count - 1) / 2f) * 76f;
            // The chosen paint is marked by a larger disc behind the paint disc: 70 against 56
            // leaves a rim of 7. Its lower order and greater depth keep it from covering the
            // paint.
            if (car != null && i == car.currentColorId)
                MenuTheme.AddSprite(card, MenuTheme.DiscSprite(70, MenuTheme.Confirm), new Vector3(x, -120f, 0.2f), 21, "Chosen");
            MenuTheme.AddSprite(card, MenuTheme.DiscSprite(56, c), new Vector3(x, -120f, 0f), 22, "Paint" + i);
        }
        MenuTheme.AddText(card, T("customize_paints"), TextRole.Small, new Vector3(0f, -178f, 0f), MenuTheme.TextMuted, order: 22, name: "PaintsLabel");
        BackButton(this);
    }
}

/// <summary>The mechanic: fuel and the mechanic's race boost.</summary>
public class MechanicPane : Pane
{
    public enum Mode
    {
        Race = 0,
        Fuel = 1,
    }

    /// <summary>
    /// Selects only the subtitle; the fuel card and the boost card are drawn in both modes.
    /// </summary>
    public Mode currentMode;
    private Transform? content;

    public override void Init()
    {
        base.Init();
        Build();
    }

    public override void WillShow()
    {
        base.WillShow();
        Build();
    }

    public override void Refresh() => Build();

    private void Build()
    {
        if (content.IsAlive()) Destroy(content!.gameObject);
        content = MenuLayout.Child(transform, "Content", Vector3.Zero);
        Heading(this, "mechanic_title", currentMode == Mode.Fuel ? "mechanic_fuel_subtitle" : "mechanic_race_subtitle");
        var fuel = Card(content, 420, 400, new Vector3(-230f, -20f, 0f), T("mechanic_fuel"));
        int max = PlayerData.MaxFuel;
        // Fuel above the maximum is cut for display, so the count never reads more than full and
        // matches the lit cells.
        int have = Math.Min(PlayerData.Fuel, max);
        for (int i = 0; i < max; i++)
        {
            // Five cells to a row, filled from the left. Cell 7 has remainder 2 and row 1, so it
            // lands at x = 0 and y = 60 - 64 = -4.
            float x = (i % 5 - 2f) * 64f;
            float y = 60f - (i / 5) * 64f;
            MenuTheme.AddSprite(fuel, MenuTheme.DiscSprite(48, i < have ? MenuTheme.Positive : MenuTheme.Neutral), new Vector3(x, y, 0f), 22, "Cell" + i);
        }
        MenuTheme.AddText(fuel, I(have) + " / " + I(max), TextRole.Heading, new Vector3(0f, -110f, 0f), MenuTheme.Text, order: 22, name: "FuelCount");
        FuelCountdown(fuel);
        var boost = Card(content, 420, 400, new Vector3(230f, -20f, 0f), T("mechanic_boost"));
        MenuLayout.Rich(boost, T("mechanic_boost_desc"), 360f, 150f, new Vector3(0f, 40f, 0f), MenuTheme.SmallSize, MenuTheme.TextMuted, order: 22);
        MenuTheme.Fit(MenuTheme.AddText(boost, T("mechanic_boost_left", I(PlayerData.MechanicRaces)), TextRole.Button, new Vector3(0f, -100f, 0f), MenuTheme.Confirm, order: 22, name: "BoostLeft"), 380f);
        BackButton(this);
    }

    // While a free unit is being counted: the countdown under the fuel, and a fresh look at the pane a second after
    // the unit is due.
    private void FuelCountdown(Transform card)
    {
        // Each Build comes through here, so an earlier pending refresh is dropped first; otherwise
        // every rebuild would leave one more behind. It precedes the early return so that none
        // stays pending when fuel is full or unlimited.
        CancelInvoke(Refresh);
        var timer = FreeFuelTimer.Existing;
        // No countdown without something to count: fuel full or unlimited, no timer running, or a
        // negative time left.
        if (PlayerData.IsFuelFull() || PlayerData.UnlimitedFuel || timer == null || !timer.IsRunning || timer.NextRefillSeconds < 0) return;
        var text = MenuTheme.AddText(card, "", TextRole.Small, new Vector3(0f, -158f, 0f), MenuTheme.Lighten(MenuTheme.Confirm, 0.3f), order: 22, name: "FuelCountdown");
        var countdown = text.gameObject.AddComponent<FuelCountdownDisplay>();
        countdown.display = text;
        countdown.textId = CountdownTextId;
        countdown.maxWidth = 380f;
        countdown.Set(timer.NextRefillSeconds, timer.GetRefillTime());
        // Refresh runs Build, which comes back here and schedules the next one, so the pane keeps
        // itself current until the check above stops it. With 90 seconds left it refreshes after
        // 91.
        Invoke(Refresh, timer.NextRefillSeconds + 1f);
    }

    /// <summary>The text of the pane's countdown ("Next free fuel in {0}m {1}s").</summary>
    public const string CountdownTextId = "mechanic_fuel_countdown";
}

/// <summary>The boss vehicle offered after a tier's boss is beaten.</summary>
public class BossCarPane : Pane
{
    public SceneObject? stats;
    /// <summary>
    /// The tier named in the offer; while it is null, Build shows the text for no offer.
    /// </summary>
    public int? beatenTier;
    private Transform? content;

    public void SetForBeatenTier(int tier)
    {
        beatenTier = tier;
        if (isInitialized) Build();
    }

    public override void Init()
    {
        base.Init();
        Build();
    }

    private void Build()
    {
        if (content.IsAlive()) Destroy(content!.gameObject);
        content = MenuLayout.Child(transform, "Content", Vector3.Zero);
        Heading(this, "bosscar_title", null);
        var card = Card(content, 700, 420, new Vector3(0f, -20f, 0f));
        Silhouette(card, MenuTheme.Decline, 380f, new Vector3(0f, 60f, 0f));
        stats = MenuLayout.Child(card, "Stats", new Vector3(0f, -100f, 0f)).gameObject;
        MenuTheme.AddText(stats.transform, beatenTier.HasValue ? T("bosscar_offer", I(beatenTier.Value)) : T("bosscar_none"), TextRole.Body,
            Vector3.Zero, MenuTheme.TextMuted, order: 22, name: "Offer");
        BackButton(this);
    }
}

/// <summary>
/// Tuning under a race's rating limit by hand. Least form: the limit and the target time, with a close button; the
/// upgrade choices come with the upgrade screens.
/// </summary>
public class QuickUpgradesWindow : Window
{
    public int targetTime;
    public int tier;
    public int reqRating;
    public TextMesh? limitDisplay;

    public void SetTargetTime(int targetTime, int tier)
    {
        this.targetTime = targetTime;
        this.tier = tier;
    }

    public void SetReqRating(int rating)
    {
        reqRating = rating;
        // The rating is stored even when the label is missing or destroyed; only the text change
        // depends on it.
        if (limitDisplay.IsAlive()) limitDisplay!.text = T("popup_max_overall", N(rating));
    }

    public override void Show()
    {
        base.Show();
        // Registered only while the window is shown, so the escape key does not act on a hidden
        // window. Hide undoes this before it hides.
        Core.EscapeButtonHandler.Register(Backer);
    }

    public override void Hide()
    {
        Core.EscapeButtonHandler.Deregister(Backer);
        base.Hide();
    }

    private Core.IEscapeBackable? backer;

    /// <summary>
    /// Made on first use and then kept, because Deregister has to be given the same object that
    /// Register received.
    /// </summary>
    private Core.IEscapeBackable Backer => backer ??= new BackKey(this);

    private sealed class BackKey(QuickUpgradesWindow window) : Core.IEscapeBackable
    {
        /// <summary>
        /// Goes through Hide like the close button does, so the registration is removed on this
        /// path as well.
        /// </summary>
        public void EscapeButtonAction() => window.Hide();
    }

    public void CloseAction() => Hide();

    /// <summary>Builds the window under <paramref name="parent"/>, inactive.</summary>
    public static QuickUpgradesWindow Build(Transform parent)
    {
        var root = MenuLayout.Child(parent, "QuickUpgradesWindow", new Vector3(0f, 0f, MenuLayout.ModalDepth));
        var w = root.gameObject.AddComponent<QuickUpgradesWindow>();
        MenuLayout.Shade(root, 0.6f, 560, new Vector3(0f, 0f, 2f));
        // Lies between the shade at depth 2 and the panel at 0, and at 4000 by 2000 reaches well
        // past the panel, so that touches beside it do not get to the menu behind.
        MenuLayout.Blocker(root, 4000f, 2000f, new Vector3(0f, 0f, 1.5f));
        var panel = MenuFactory.Panel(root, 640, 340, Vector3.Zero, T("quick_upgrades_title"), 561, "Panel");
        w.limitDisplay = MenuTheme.AddText(panel, "", TextRole.Heading, new Vector3(0f, 20f, -0.5f), MenuTheme.Confirm, order: 565, name: "Limit");
        w.limitDisplay.transform.localScale = new Vector3(0.75f, 0.75f, 1f);
        MenuTheme.AddText(panel, T("quick_upgrades_hint"), TextRole.Small, new Vector3(0f, -40f, -0.5f), MenuTheme.TextMuted, order: 565, name: "Hint");
        // The button calls its target by name, so CloseAction needs to stay a method of the window
        // without parameters.
        MenuFactory.Button<MenuButton>(panel, T("close_button"), ButtonStyle.Decline, 220, 60, new Vector3(0f, -120f, -0.5f), w, nameof(CloseAction), 566, "Close");
        root.gameObject.AddComponent<MenuFocusScope>();
        // Switched off last, once the window is complete; Show brings it up later.
        root.gameObject.SetActive(false);
        return w;
    }
}
