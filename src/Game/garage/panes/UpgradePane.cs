using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Game.Data;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Garage;

/// <summary>The upgrade screen: the current vehicle's seven upgrade stages.</summary>
public class UpgradePane : Pane
{
    public SceneObject? statDisplay;
    public UpgradeType selectedType;
    public int selectedLevel;
    private Transform? content;

    public void SetFor(string carId, UpgradeType upgradeType, int level)
    {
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
        statDisplay = GarageViews.Stages(card, car, new Vector3(0f, 110f, 0f), 600f);
        statDisplay.SetActive(MenuControl.instance?.ShouldStatsBeVisible() ?? true);
        if (car != null)
            MenuTheme.AddText(card, GarageViews.RatingText(car.GetParams().Rating), TextRole.Button, new Vector3(0f, -150f, 0f), MenuTheme.Confirm, order: 22, name: "Rating");
        BackButton(this);
    }
}
