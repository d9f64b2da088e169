using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Game.Data;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Garage;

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
        OptionsBar.Build(transform);
        Build();
    }

    public override void Refresh() => Build();

    public override void WillShow()
    {
        base.WillShow();
        if (isInitialized) Build();
        bool hasCar = CarManager.HasInstance() && CarManager.Instance.CurrentPlayerCar != null;
        MenuControl.instance?.HoldShowcase(nameof(GaragePane), hasCar);
    }

    public override void StartHide()
    {
        base.StartHide();
        MenuControl.instance?.HoldShowcase(nameof(GaragePane), false);
    }

    public override void WillDestroy() => MenuControl.instance?.HoldShowcase(nameof(GaragePane), false);

    /// <summary>The garage will show that tier's vehicles first.</summary>
    public void ForceTier(int tier) => forcedTier = tier;

    private void Build()
    {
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
            var info = Card(content, 340, 420, new Vector3(left, 0f, 0f), T("garage_title"), "CarCard");
            MenuTheme.AddText(info, data.displayName ?? data.id ?? "", TextRole.Button, new Vector3(-145f, 110f, 0f), MenuTheme.Text, TextAnchor.MiddleLeft, 22, "CarName");
            MenuTheme.AddText(info, T("menu_tier", I(data.tier)) + "   " + GarageViews.RatingText(car!.GetParams().Rating), TextRole.Small,
                new Vector3(-145f, 78f, 0f), MenuTheme.Confirm, TextAnchor.MiddleLeft, 22, "CarInfo");
            statDisplay = GarageViews.Stages(info, car, new Vector3(0f, 36f, 0f), 300f);
            statDisplay.transform.localScale = new Vector3(0.92f, 0.92f, 1f);
            statDisplay.SetActive(MenuControl.instance?.ShouldStatsBeVisible() ?? true);
        }
        else
        {
            var card = Card(content, 640, 520, new Vector3(-124f, -20f, 0f), T("garage_title"));
            Silhouette(card, MenuTheme.Neutral, 360f, new Vector3(0f, 30f, 0f));
            MenuTheme.AddText(card, T("garage_empty"), TextRole.Heading, new Vector3(0f, -90f, 0f), MenuTheme.Text, order: 22, name: "Empty")
                .transform.localScale = new Vector3(0.7f, 0.7f, 1f);
            MenuTheme.AddText(card, T("garage_empty_hint"), TextRole.Small, new Vector3(0f, -132f, 0f), MenuTheme.TextMuted, order: 22, name: "EmptyHint");
            MenuAction(card, "garage_to_dealer", ButtonStyle.Confirm, 300, 60, new Vector3(0f, -200f, -0.5f), nameof(MenuControl.ShowDealerFromMain), "EmptyDealer");
            statDisplay = MenuLayout.Child(card, "StatDisplay", Vector3.Zero).gameObject;
        }

        float x = data != null ? MathF.Min(MenuLayout.HalfWidth, 640f) - 190f : 350f;
        MenuAction(content, "garage_race", ButtonStyle.Confirm, 300, 96, new Vector3(x, 170f, -0.5f), nameof(MenuControl.ShowTiers), "Race");
        MenuAction(content, "garage_daily", ButtonStyle.Neutral, 300, 62, new Vector3(x, 74f, -0.5f), nameof(MenuControl.ShowDaily), "Daily");
        MenuAction(content, "garage_dealer", ButtonStyle.Neutral, 300, 62, new Vector3(x, 0f, -0.5f), nameof(MenuControl.ShowDealerFromMain), "Dealer");
        MenuAction(content, "garage_upgrades", ButtonStyle.Neutral, 146, 62, new Vector3(x - 77f, -74f, -0.5f), nameof(MenuControl.ShowUpgrades), "Upgrades");
        MenuAction(content, "garage_customize", ButtonStyle.Neutral, 146, 62, new Vector3(x + 77f, -74f, -0.5f), nameof(MenuControl.ShowCustomize), "Customize");
        MenuAction(content, "garage_mechanic", ButtonStyle.Neutral, 146, 62, new Vector3(x - 77f, -148f, -0.5f), nameof(MenuControl.ShowMechanic), "Mechanic");
        MenuAction(content, "garage_shop", ButtonStyle.Positive, 146, 62, new Vector3(x + 77f, -148f, -0.5f), nameof(MenuControl.ShowShop), "Shop");
    }
}
