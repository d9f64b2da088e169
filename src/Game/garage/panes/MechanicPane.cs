using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Game.Data;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Garage;

/// <summary>The mechanic: fuel and the mechanic's race boost.</summary>
public class MechanicPane : Pane
{
    public enum Mode
    {
        Race = 0,
        Fuel = 1,
    }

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
        int have = Math.Min(PlayerData.Fuel, max);
        for (int i = 0; i < max; i++)
        {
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
        CancelInvoke(Refresh);
        var timer = FreeFuelTimer.Existing;
        if (PlayerData.IsFuelFull() || PlayerData.UnlimitedFuel || timer == null || !timer.IsRunning || timer.NextRefillSeconds < 0) return;
        var text = MenuTheme.AddText(card, "", TextRole.Small, new Vector3(0f, -158f, 0f), MenuTheme.Lighten(MenuTheme.Confirm, 0.3f), order: 22, name: "FuelCountdown");
        var countdown = text.gameObject.AddComponent<FuelCountdownDisplay>();
        countdown.display = text;
        countdown.textId = CountdownTextId;
        countdown.maxWidth = 380f;
        countdown.Set(timer.NextRefillSeconds, timer.GetRefillTime());
        Invoke(Refresh, timer.NextRefillSeconds + 1f);
    }

    /// <summary>The text of the pane's countdown ("Next free fuel in {0}m {1}s").</summary>
    public const string CountdownTextId = "mechanic_fuel_countdown";
}
