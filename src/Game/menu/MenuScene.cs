using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Store;
using Tarvik.Game.Traffic;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Menu;

/// <summary>
/// Builds the "Menu" scene's contents around its camera: the backdrop, the sixteen panes, the info bar, the quit
/// confirmation, the top-bar blocker, the tutorial hint arrows and the garage showcase, all held by the menu controller,
/// which builds its windows and popups (level-up, quick upgrades, first-run name, offers, rating) when first opened.
/// </summary>
public static class MenuScene
{
    public static MenuControl Build()
    {
        // The controller first: its creation runs the global start-up that the bar and the panes read from.
        var controlObj = new SceneObject("MenuControl");
        var control = controlObj.AddComponent<MenuControl>();

        var root = new SceneObject("Menu").transform;
        var backdrop = MenuLayout.Child(root, "Backdrop", Vector3.Zero);
        MenuFactory.Backdrop(backdrop);
        Stripes(backdrop);
        var panes = MenuLayout.Child(root, "Panes", Vector3.Zero);
        control.mainPane = Pane<MainPane>(panes, PaneType.Main);
        control.profilePane = Pane<ProfilePane>(panes, PaneType.Profile);
        control.optionsPane = Pane<OptionsPane>(panes, PaneType.Options);
        control.dealerPane = Pane<DealerPane>(panes, PaneType.CarShop);
        control.upgradePane = Pane<UpgradePane>(panes, PaneType.Upgrades);
        control.carPane = Pane<CustomizeCarPane>(panes, PaneType.Customize);
        control.garagePane = Pane<GaragePane>(panes, PaneType.Garage);
        control.shopPane = Pane<ShopPane>(panes, PaneType.Shop);
        control.mechanicPane = Pane<MechanicPane>(panes, PaneType.Mechanic);
        control.resultsPane = Pane<ResultsPane>(panes, PaneType.Results);
        control.dailyPane = Pane<DailyPane>(panes, PaneType.Daily);
        control.bossCarPane = Pane<BossCarPane>(panes, PaneType.BossCar);
        control.trafficRaceStoryMapPane = Pane<TrafficRaceStoryMapPane>(panes, PaneType.TrafficRaceMap);
        control.restoreProgressPane = Pane<RestoreProgressPane>(panes, PaneType.RestoreProgress);
        control.tiersPane = Pane<TiersPane>(panes, PaneType.Tiers);
        control.racesPane = Pane<RacesPane>(panes, PaneType.Races);

        control.bar = InfoBarBuilder.Build(root);
        control.dailyTaskController = DailyWindowLook.BuildWindow(control.bar);
        control.topBarCollider = TopBarBlocker(root, control);
        control.quitConfirmPopup = QuitConfirmation(root, control);
        // The level-up popup, the quick upgrades, the ranking windows, the delivery window, the first-run name window,
        // the starter pack, the rating windows and the reminders question are built under the root the first time something opens them.
        control.BuildWindowsUnder(root);
        control.previewGenerator = CarPreviewGenerator.Build(null);
#if DEVELOPER_BUILD
        control.stageSelectDebug = TrafficStageSelectDebug.Build(root);
#endif

        var hints = MenuLayout.Child(root, "TutorialHints", new Vector3(0f, 0f, -2f));
        float left = -MathF.Min(MenuLayout.HalfWidth, 640f);
        control.TutorailPopupBackAction = Hint(hints, "TutorailPopupBackAction", new Vector3(left + 128f, -270f, 0f), 0f);
        control.TutorailPopupNextRace = Hint(hints, "TutorailPopupNextRace", new Vector3(350f, 250f, 0f), 0f);
        control.TutPopShowUpgrade = Hint(hints, "TutPopShowUpgrade", new Vector3(273f, -6f, 0f), 0f);
        control.TutPopShowDailyTask = Hint(hints, "TutPopShowDailyTask", new Vector3(350f, 146f, 0f), 0f);
        control.TutPopStartDailyTask = Hint(hints, "TutPopStartDailyTask", new Vector3(0f, -70f, 0f), 0f);
        control.TutPopShowNiceJob = Hint(hints, "TutPopShowNiceJob", new Vector3(0f, 160f, 0f), 0f);
        control.TutPopClaimDailyTask = Hint(hints, "TutPopClaimDailyTask", new Vector3(0f, -70f, 0f), 0f);
        control.TutPopCheckDailyRace = Hint(hints, "TutPopCheckDailyRace", new Vector3(350f, 146f, 0f), 0f);
        control.TutPopCheckDailyRace2 = Hint(hints, "TutPopCheckDailyRace2", new Vector3(0f, -70f, 0f), 0f);
        control.TutPopUpgrade1 = Hint(hints, "TutPopUpgrade1", new Vector3(273f, -6f, 0f), 0f);
        control.TutPopUpgrade2 = Hint(hints, "TutPopUpgrade2", new Vector3(0f, -110f, 0f), 0f);
        control.TutPopCustomize1 = Hint(hints, "TutPopCustomize1", new Vector3(427f, -6f, 0f), 0f);
        control.TutPopCustomize2 = Hint(hints, "TutPopCustomize2", new Vector3(0f, -50f, 0f), 0f);
        control.TutPopCustomize3 = Hint(hints, "TutPopCustomize3", new Vector3(left + 128f, -270f, 0f), 0f);

        control.mainShowcase = CarShowcaseStage.Build();
        control.mainShowcase.gameObject.SetActive(false);
        control.specialShowcase = SpecialShowcaseStage.Build();
        control.specialShowcase.gameObject.SetActive(false);
        control.backdrop = backdrop.gameObject;
        return control;
    }

    private static T Pane<T>(Transform parent, PaneType type) where T : Pane, new()
    {
        var o = new SceneObject(type + "Pane") { layer = parent.gameObject.layer };
        o.transform.SetParent(parent, false);
        var pane = o.AddComponent<T>();
        pane.type = type;
        pane.showTime = 0.18f;
        pane.hideTime = 0.12f;
        return pane;
    }

    // Two long diagonal speed stripes in the backdrop, far behind everything.
    private static void Stripes(Transform root)
    {
        for (int i = 0; i < 2; i++)
        {
            var s = MenuTheme.AddSprite(root, MenuTheme.PillSprite(1400, 70 - i * 30, MenuTheme.Confirm), new Vector3(120f + i * 90f, -260f + i * 60f, 40f), -900, "Stripe" + i);
            s.transform.localEulerAngles = new Vector3(0f, 0f, 14f);
            s.color = Color.white.WithAlpha(0.05f + i * 0.02f);
        }
    }

    private static SceneObject TopBarBlocker(Transform root, MenuControl control)
    {
        var o = MenuLayout.Child(root, "TopBarCollider", new Vector3(0f, 384f - InfoBarBuilder.Height / 2f, MenuLayout.BarBlockerDepth));
        var blocker = o.gameObject.AddComponent<BoxCollider>();
        blocker.size = new Vector3(4000f, InfoBarBuilder.Height + 12f, 1f);
        var button = o.gameObject.AddComponent<MenuButton>();
        button.control = control;
        button.methodToCall = nameof(MenuControl.TopBarColliderHide);
        o.gameObject.SetActive(false);
        return o.gameObject;
    }

    private static SceneObject QuitConfirmation(Transform root, MenuControl control)
    {
        var o = MenuLayout.Child(root, "QuitConfirmPopup", new Vector3(0f, 0f, MenuLayout.ModalDepth));
        MenuLayout.Shade(o, 0.66f, 650, new Vector3(0f, 0f, 2f));
        MenuLayout.Blocker(o, 4000f, 2000f, new Vector3(0f, 0f, 1.5f));
        var panel = MenuFactory.Panel(o, 640, 320, Vector3.Zero, T("quit_title"), 651, "Panel");
        MenuLayout.Rich(panel, T("quit_desc"), 560f, 100f, new Vector3(0f, 20f, -0.5f), MenuTheme.BodySize, MenuTheme.TextMuted, order: 655);
        MenuFactory.Button<MenuButton>(panel, T("quit_no"), ButtonStyle.Neutral, 240, 64, new Vector3(-135f, -95f, -0.5f), control, nameof(MenuControl.QuitCancelledAction), 660, "No");
        MenuFactory.Button<MenuButton>(panel, T("quit_yes"), ButtonStyle.Decline, 240, 64, new Vector3(135f, -95f, -0.5f), control, nameof(MenuControl.QuitConfirm), 660, "Yes");
        o.gameObject.AddComponent<MenuFocusScope>();
        o.gameObject.SetActive(false);
        return o.gameObject;
    }

    // An orange arrow pointing down at what it concerns, bobbing.
    private static SceneObject Hint(Transform parent, string name, Vector3 at, float angle)
    {
        var o = MenuLayout.Child(parent, name, at + new Vector3(0f, 70f, 0f));
        o.localEulerAngles = new Vector3(0f, 0f, angle);
        var shaft = MenuTheme.AddSprite(o, MenuTheme.PillSprite(22, 60, MenuTheme.Confirm), new Vector3(0f, 22f, 0f), 800, "Shaft");
        shaft.color = Color.white;
        for (int side = -1; side <= 1; side += 2)
        {
            var head = MenuTheme.AddSprite(o, MenuTheme.PillSprite(22, 52, MenuTheme.Confirm), new Vector3(side * 13f, -8f, -0.1f), 801, "Head");
            head.transform.localEulerAngles = new Vector3(0f, 0f, side * 40f);
        }
        o.gameObject.AddComponent<HintArrow>();
        o.gameObject.SetActive(false);
        return o.gameObject;
    }
}
