using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Dev;

/// <summary>
/// The developer scene "GarageWidgets" (started with --scene GarageWidgets, never from the menus): the garage's stat
/// rows stepping between two upgrade states, the counting rating, the seven upgrade-type buttons with their pips (one
/// replaying its maxed animation; a sideways drag over their panel changes the chosen one), a delivery countdown with its skip price, the instant-delivery arrow, and buttons
/// that open the delivery window in each of its modes.
/// </summary>
public static class GarageWidgetsScene
{
    public const string SceneName = "GarageWidgets";

    public static void Register() => Scenes.Register(SceneName, _ => Build());

    private static string T(string id) => LocalizationManager.GetText(id);

    private static void Build()
    {
        var camObj = new SceneObject("Camera") { tag = Camera.MainCameraTag };
        camObj.transform.localPosition = new Vector3(0f, 0f, -10f);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 384f;
        cam.backgroundColor = MenuTheme.Night;
        camObj.AddComponent<AudioListener>();
        camObj.AddComponent<EventMaskDisabler>();
        camObj.AddComponent<MenuAudio>();
        var touch = new SceneObject("TouchDispatch");
        touch.AddComponent<STouchSCamController>().cam = cam;
        touch.AddComponent<MenuFocus>();

        var root = new SceneObject("GarageWidgets").transform;
        var show = root.gameObject.AddComponent<GarageWidgetsShowroom>();
        MenuFactory.Backdrop(root);
        float half = 440f * MathF.Max(1f, Device.UIRange / 1.7777778f);

        MenuTheme.AddText(root, T("garage_widgets_title"), TextRole.Heading, new Vector3(-half - 200f, 334f, 0f), MenuTheme.Confirm, TextAnchor.MiddleLeft, 5, "Title");
        MenuTheme.AddText(root, T("garage_widgets_subtitle"), TextRole.Small, new Vector3(-half - 200f, 298f, 0f), null, TextAnchor.MiddleLeft, 5, "Subtitle");

        var stats = MenuFactory.Panel(root, 420, 560, new Vector3(-half, -40f, 0f), T("garage_widgets_stats"), 0, "StatsPanel");
        show.stats = GarageWidgetKit.StatGroup(stats, new Vector3(10f, -10f, -0.5f), GarageWidgetsShowroom.Tier);

        var types = MenuFactory.Panel(root, 380, 560, new Vector3(0f, -40f, 0f), T("garage_widgets_types"), 0, "TypesPanel");
        show.types = GarageWidgetKit.TypeButtons(types, new Vector3(0f, 175f, -0.5f), show, 320, 58, 64f);
        // Behind the buttons, a sideways drag over the panel changes the chosen type.
        var swipeArea = MenuLayout.Child(types, "Swipe", new Vector3(0f, 0f, 0.5f));
        swipeArea.gameObject.AddComponent<BoxCollider>().size = new Vector3(380f, 560f, 1f);
        swipeArea.gameObject.AddComponent<UpgradeSwipe>().control = show;

        var deliveries = MenuFactory.Panel(root, 420, 560, new Vector3(half, -40f, 0f), T("garage_widgets_deliveries"), 0, "DeliveriesPanel");
        show.delivery = GarageWidgetKit.DeliveryGroup(deliveries, new Vector3(0f, 150f, -0.5f), show);
        // The arrow's holder puts its nudge (local x -159 to -149) just left of the skip button.
        var arrowHolder = MenuLayout.Child(deliveries, "InstantHolder", new Vector3(150f, 60f, -0.6f));
        var arrow = GarageWidgetKit.InstantArrow(arrowHolder, new Vector3(-159f, 0f, 0f));
        arrow.transform.localEulerAngles = Vector3.Zero;
        var instant = MenuTheme.AddText(deliveries, T("delivery_instant"), TextRole.Small, new Vector3(30f, 60f, -0.5f), MenuTheme.Confirm, TextAnchor.MiddleLeft, 22, "InstantLabel");
        MenuFactory.FitCaption(instant, 170f);
        MenuFactory.Button<MenuButton>(deliveries, T("delivery_window_title"), ButtonStyle.Neutral, 320, 60, new Vector3(0f, -60f, -0.5f), show,
            nameof(GarageWidgetsShowroom.ShowConfirmation), 20, "OpenConfirmation");
        MenuFactory.Button<MenuButton>(deliveries, T("delivery_window_delivered_title"), ButtonStyle.Neutral, 320, 60, new Vector3(0f, -140f, -0.5f), show,
            nameof(GarageWidgetsShowroom.ShowDelivered), 20, "OpenDelivered");

        show.window = DeliveryWindow.Build(root);
    }
}

/// <summary>What moves in the developer scene, and the scene's answers to its buttons.</summary>
public sealed class GarageWidgetsShowroom : Component, IUpgradeTypeControl
{
    public const int Tier = 3;
    public const int SkipPrice = 35;
    public const int DeliverySeconds = 26 * 3600 + 5;

    public StatDisplayGroup? stats;
    public UpgradeButtonGroup? types;
    public DeliveryButtonGroup? delivery;
    public DeliveryWindow? window;
    public UpgradeType selected = UpgradeType.Engine;
    public bool upgraded;

    // A tier-3 vehicle at stock and two stages up: more power and grip, less weight, a slower shift.
    private static readonly StatGroup Stock = new(410, 3080, 5000, 420, 2, 3, 1f, 60);
    private static readonly StatGroup Gain = new(58, -120, 800, 15, 0, 0, 0f, 0);
    private const int StockRating = 212, UpgradedRating = 247;

    // Each type's fitted stage and whether its next stage is affordable, in the screens' order.
    private static readonly (int stage, bool affordable)[] Stages = [(5, false), (3, true), (2, false), (4, true), (1, true), (0, true), (0, false)];

    protected override void Start()
    {
        if (types.IsAlive())
        {
            for (int i = 0; i < types!.buttons.Length && i < Stages.Length; i++) types.buttons[i].ShowStage(Stages[i].stage, Stages[i].affordable);
            types.SetUpgradeActive(selected);
        }
        delivery?.SetDelivery(SkipPrice, DeliverySeconds);
        Step();
        this.ReinvokeRepeating(Step, 2f, 2f);
        this.ReinvokeRepeating(ReplayMaxed, 0.4f, 2.5f);
    }

    /// <summary>The rows step to the other upgrade state; the rating counts toward it.</summary>
    public void Step()
    {
        upgraded = !upgraded;
        if (!stats.IsAlive()) return;
        if (upgraded)
        {
            stats!.Set(Stock, Gain);
            stats.SetRatingAnimated(StockRating - 20, StockRating, UpgradedRating);
        }
        else
        {
            stats!.Set(Stock + Gain, Gain * -1);
            stats.SetRatingAnimated(UpgradedRating - 20, UpgradedRating, StockRating);
        }
    }

    public void ReplayMaxed()
    {
        if (types.IsAlive()) types!.buttons[0].MaxedAction();
    }

    public void SetUpgrade(UpgradeType type)
    {
        selected = type;
        types?.SetUpgradeActive(type);
    }

    public void NextUpgradeAction() => Turn(1);

    public void PrevUpgradeAction() => Turn(-1);

    private void Turn(int by)
    {
        var order = GarageWidgetKit.ScreenOrder;
        int i = Array.IndexOf(order, selected);
        SetUpgrade(order[((i + by) % order.Length + order.Length) % order.Length]);
    }

    /// <summary>The skip button of the countdown: the countdown starts over.</summary>
    public void SkipDeliveryAction() => delivery?.SetDelivery(SkipPrice, DeliverySeconds);

    public void ShowConfirmation()
    {
        if (!window.IsAlive()) return;
        window!.SetForCar(null);
        window.SetDeliveryConfirmation(DeliverySeconds, SkipPrice, SkipDeliveryAction);
        window.Show();
    }

    public void ShowDelivered()
    {
        if (!window.IsAlive()) return;
        window!.SetDeliveredUpgrade("", UpgradeType.Nitro, 3);
        window.SetSprite(MenuSprites.GetUpgradeSprite(UpgradeType.Nitro, 3));
        window.Show();
    }
}
