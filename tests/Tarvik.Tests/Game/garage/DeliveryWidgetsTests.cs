/*
 * Checks the two delivery widgets, the button group with its countdown and the delivery window,
 * without the menu scene. Both are built under a bare root object, and time passes only when a
 * test advances the GameWorld, so ticks and automatic closing can be counted in frames. Currency,
 * popups and the back stack are shared state that the window reads or changes.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;

namespace Tarvik.Tests.Game.Garage;

public class DeliveryWidgetsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the world exists before the root object is
    /// created; keep this order.
    /// </summary>
    private readonly GameWorld game = new();
    private readonly Transform root = new SceneObject("Root").transform;

    public void Dispose() => game.Dispose();

    private DeliveryButtonGroup Group(Component? owner = null) => GarageWidgetKit.DeliveryGroup(root, Vector3.Zero, owner);

    [Theory]
    [InlineData(0, "Ready in 00:00:00")]
    [InlineData(-40, "Ready in 00:00:00")]
    [InlineData(59, "Ready in 00:00:59")]
    [InlineData(3725, "Ready in 01:02:05")]
    [InlineData(93605, "Ready in 26:00:05")]      // a day and more: all the hours
    [InlineData(360000, "Ready in 100:00:00")]
    public void The_time_left_shows_total_hours_minutes_and_seconds_of_at_least_two_digits(int seconds, string text)
    {
        var g = Group();
        g.SetDelivery(30, seconds);
        Assert.Equal(text, g.timeDisplay!.text);
        // Negative time is stored as 0, and at 0 no tick is scheduled. As an example of the text,
        // 3725 = 1 × 3600 + 2 × 60 + 5 reads 01:02:05.
        Assert.Equal(Math.Max(0, seconds), g.secondsToGo);
        Assert.Equal(seconds > 0, g.IsInvoking(g.Tick));
        Assert.Equal("30", g.button!.display!.text);
    }

    [Fact]
    public void The_countdown_ticks_each_second_stops_at_zero_and_stops_when_hidden()
    {
        var g = Group();
        g.SetDelivery(12, 3);
        // 30 frames are half a second, too early for a tick. The 31 that follow make 61, one frame
        // past the second, so rounding of 1/60 cannot decide the result.
        game.Frames(30, 1f / 60f);
        Assert.Equal("Ready in 00:00:03", g.timeDisplay!.text);
        game.Frames(31, 1f / 60f);
        Assert.Equal("Ready in 00:00:02", g.timeDisplay.text);
        game.Frames(4 * 60, 1f / 60f);
        Assert.Equal("Ready in 00:00:00", g.timeDisplay.text);
        Assert.Equal(0, g.secondsToGo);
        Assert.False(g.IsInvoking(g.Tick));

        // A new delivery replaces the pending one; hiding stops it, and nothing ticks while hidden.
        g.SetDelivery(12, 100);
        g.SetDelivery(12, 50);
        // One second takes 50 to 49. Had the tick of the replaced delivery survived, two would run
        // and leave 48.
        game.Frames(61, 1f / 60f);
        Assert.Equal(49, g.secondsToGo);
        g.SetActive(false);
        Assert.False(g.IsInvoking(g.Tick));
        game.Frames(5 * 60, 1f / 60f);
        Assert.Equal(49, g.secondsToGo);
        Assert.False(g.gameObject.activeSelf);
    }

    [Fact]
    public void The_skip_button_asks_the_owner_on_the_next_frame()
    {
        var owner = root.gameObject.AddComponent<SkipOwner>();
        var g = Group(owner);
        g.SetDelivery(12, 100);
        g.SkipDeliveryAction();
        Assert.Equal(0, owner.skips);
        game.Step();
        Assert.Equal(1, owner.skips);
    }

    /// <summary>
    /// The group receives its owner as a plain Component, so it has to find SkipDeliveryAction by
    /// name; renaming the method here breaks the link.
    /// </summary>
    private sealed class SkipOwner : Component
    {
        public int skips;

        public void SkipDeliveryAction() => skips++;
    }

    [Theory]
    [InlineData(40, 35, true)]
    [InlineData(34, 35, false)]
    [InlineData(0, 35, false)]
    public void The_window_s_skip_spends_premium_or_offers_the_shop_and_closes_either_way(int premium, int price, bool skips)
    {
        // Adds the difference, which may be negative, to bring the balance to exactly the wanted
        // amount.
        PlayerData.AddCurrency(CurrencyType.Premium, premium - PlayerData.GetCurrencyAmount(CurrencyType.Premium));
        var w = DeliveryWindow.Build(root);
        w.Init();
        Assert.Same(w, DeliveryWindow.instance);
        int ran = 0;
        w.SetForCar(null);
        w.SetDeliveryConfirmation(600, price, () => ran++);
        w.Show();
        Assert.True(w.IsActive());
        Assert.True(w.confirmationGroup!.activeSelf);
        Assert.False(w.deliveredGroup!.activeSelf);
        Assert.Equal("35", w.skipPriceDisplay!.text);
        Assert.Contains("10:00", w.descriptionDisplay!.text);

        w.SkipAction();
        Assert.False(w.IsActive());
        Assert.Equal(skips ? 1 : 0, ran);
        Assert.Equal(skips ? premium - price : premium, PlayerData.GetCurrencyAmount(CurrencyType.Premium));
        Assert.Equal(!skips, PopupManager.HasActivePopups());
        // Closing must also cancel the scheduled Hide, or it could close a later showing of the
        // window.
        Assert.False(w.IsInvoking(w.Hide));
    }

    [Fact]
    public void The_window_closes_itself_when_the_delivery_time_is_up_and_on_the_back_key()
    {
        var w = DeliveryWindow.Build(root);
        w.SetDeliveryConfirmation(2, 10, null);
        w.Show();
        // The delivery takes 2 seconds: after 60 frames one has passed and the window is open,
        // after 130 about 2.17 have and it is closed.
        game.Frames(60, 1f / 60f);
        Assert.True(w.IsActive());
        game.Frames(70, 1f / 60f);
        Assert.False(w.IsActive());

        w.SetDeliveredUpgrade("7", UpgradeType.Nitro, 3);
        w.Show();
        Assert.True(w.deliveredGroup!.activeSelf);
        Assert.False(w.confirmationGroup!.activeSelf);
        Assert.Equal(DeliveryWindow.ItemType.Upgrade, w.shownItemType);
        Assert.Same(MenuSprites.GetUpgradeSprite(UpgradeType.Nitro, 3).texture, w.pic!.sprite!.texture);
        // An open window sits last on the back stack, which is where EscapePressed finds it.
        Assert.Same(w, EscapeButtonHandler.backStack[^1]);
        EscapeButtonHandler.EscapePressed();
        Assert.False(w.IsActive());
    }
}
