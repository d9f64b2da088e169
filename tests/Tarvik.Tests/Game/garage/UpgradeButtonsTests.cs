/*
 * Checks the workshop's upgrade buttons, the group that holds them and the swipe that changes the
 * type, all put together in code. xUnit makes a new instance of the class for each case, so each
 * runs in its own GarageWorld and Dispose ends it. The button tests build a complete button with
 * Button, and the pip test first gives the player a car and stages through Owned and Fit. The
 * group and swipe tests plug in a Chooser that only records its calls, so they assert what is
 * passed on and not its effect.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;

namespace Tarvik.Tests.Game.Garage;

public class UpgradeButtonsTests : IDisposable
{
    private readonly GarageWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The names differ because the tests tell the sprites apart by name alone.
    /// </summary>
    private static readonly Sprite Filled = Sprite.Create(new Texture2D(2, 2), 1f, "filled");
    private static readonly Sprite Border = Sprite.Create(new Texture2D(2, 2), 1f, "border");
    private static readonly Sprite Empty = Sprite.Create(new Texture2D(2, 2), 1f, "empty");

    private static UpgradeButton Button(UpgradeType type)
    {
        var o = new SceneObject("Button");
        // The object stays inactive until all its fields are set, so nothing that runs on
        // activation meets a half-wired button.
        o.SetActive(false);
        var b = o.AddComponent<UpgradeButton>();
        b.upgradeType = type;
        b.filled = Filled;
        b.borders = Border;
        b.empty = Empty;
        b.indicators = Enumerable.Range(0, 5).Select(i =>
        {
            var pip = new SceneObject("Pip" + i);
            pip.transform.SetParent(o.transform, false);
            return pip.AddComponent<SpriteRenderer>();
        }).ToArray();
        var tick = new SceneObject("Tick");
        tick.transform.SetParent(o.transform, false);
        // This is the resting scale that the maxed animation has to return to; it starts from
        // three times as much, 2.4 and 3.
        tick.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        tick.AddComponent<SpriteRenderer>();
        b.maxed = tick;
        var tickBg = new SceneObject("TickBg");
        tickBg.transform.SetParent(o.transform, false);
        b.maxedBg = tickBg;
        o.SetActive(true);
        return b;
    }

    private static PlayerCar Owned(string id)
    {
        // The purchase has to come first: the id is made current and looked up as an owned car,
        // and the result is taken as not null.
        GarageWorld.Cars.BuyCar(id, skipDelivery: true, colorId: 0, setAsUsedIfSkipped: true);
        GarageWorld.Cars.CurrentPlayerCarId = id;
        return GarageWorld.Cars.GetPlayerCar(id)!;
    }

    private static void Fit(PlayerCar car, UpgradeType type, int stage)
    {
        // Stages are owned from 1 upwards without a delivery, and only the last is fitted. For
        // stage 0 the loop does nothing and the car is set to stock.
        for (int s = 1; s <= stage; s++) car.SetOwnedUpgradeStage(type, s, true);
        car.SetUsedUpgradeStage(type, stage);
    }

    [Theory]
    // fitted stage, cash above the next stage's price, the expected pips
    [InlineData(2, true, "filled,filled,border,empty,empty")]
    [InlineData(2, false, "filled,filled,empty,empty,empty")]
    [InlineData(0, true, "border,empty,empty,empty,empty")]
    [InlineData(4, true, "filled,filled,filled,filled,border")]
    [InlineData(5, true, "filled,filled,filled,filled,filled")]
    public void The_pips_show_owned_stages_and_whether_the_next_is_affordable_and_the_tick_shows_at_the_last(int stage, bool rich, string pips)
    {
        var car = Owned("7");
        // Known prices replace the catalogue's: with stage 2 fitted, the next one costs 750.
        for (int s = 1; s <= 5; s++) car.Data!.GetUpgrade(UpgradeType.Turbo, s).price = new Price(250 * s, 0);
        Fit(car, UpgradeType.Turbo, stage);
        int nextPrice = stage < 5 ? car.Data!.GetUpgrade(UpgradeType.Turbo, stage + 1).price.Cash : 0;
        // Adding the negated balance empties the purse first, so the player holds exactly the
        // price or one less, 750 or 749 at stage 2. The exact price already counts as affordable.
        // At stage 5 there is no next price and the purse stays at 0.
        PlayerData.AddCurrency(CurrencyType.Cash, -PlayerData.GetCurrencyAmount(CurrencyType.Cash) + (rich ? nextPrice : Math.Max(0, nextPrice - 1)));
        var b = Button(UpgradeType.Turbo);
        b.RefreshUpgrade();
        Assert.Equal(pips, string.Join(",", b.indicators.Select(i => i.sprite!.name)));
        Assert.Equal(stage == 5, b.maxed!.activeSelf);
        Assert.Equal(stage == 5, b.maxedBg!.activeSelf);
    }

    [Fact]
    public void Without_a_current_vehicle_the_pips_stay_and_the_maxed_animation_drops_the_tick_in()
    {
        var b = Button(UpgradeType.Engine);
        b.RefreshUpgrade();
        // No car was bought here, so the refresh has no stage to draw and the pips keep the null
        // sprite they were created with.
        Assert.All(b.indicators, i => Assert.Null(i.sprite));

        b.MaxedAction();
        AssertClose(new Vector3(2.4f, 2.4f, 3f), b.maxed!.transform.localScale);
        Assert.Equal(0f, b.maxedBg!.transform.localScale.X);
        w.Game.Frames(60);
        AssertClose(new Vector3(0.8f, 0.8f, 1f), b.maxed.transform.localScale);
        AssertClose(Vector3.One, b.maxedBg.transform.localScale);
        Assert.Equal(Color.white, b.maxed.GetComponent<SpriteRenderer>()!.color);

        // Disabled mid-animation, the button completes it.
        b.MaxedAction();
        b.gameObject.SetActive(false);
        // No frame runs in between, so the jump to the final scale has to happen during the
        // deactivation itself.
        AssertClose(new Vector3(0.8f, 0.8f, 1f), b.maxed.transform.localScale);
    }

    /// <summary>
    /// Animated scales are floats that need not land exactly on their target, so the distance over
    /// all three axes may be up to 1e-4.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{expected} != {actual}");

    [Fact]
    public void The_group_marks_the_chosen_type_and_passes_presses_on()
    {
        var control = new Chooser();
        var g = new SceneObject("Group").AddComponent<UpgradeButtonGroup>();
        g.control = control;
        g.selected = Filled;
        g.normal = Empty;
        g.buttons = new[] { UpgradeType.Tires, UpgradeType.Nitro, UpgradeType.Engine }.Select(t =>
        {
            var b = Button(t);
            // Button leaves bg unset; the group draws its selected or normal sprite there, so each
            // button needs one before SetUpgradeActive.
            b.bg = b.gameObject.AddComponent<SpriteRenderer>();
            return b;
        }).ToArray();
        g.SetUpgradeActive(UpgradeType.Nitro);
        // The chosen type's button is the one switched off, so it cannot be pressed again while it
        // is marked.
        Assert.Equal(new[] { true, false, true }, g.buttons.Select(b => b.buttonEnabled));
        Assert.Equal(new[] { "empty", "filled", "empty" }, g.buttons.Select(b => b.bg!.sprite!.name));
        Assert.Same(g.buttons[2], g.GetUpgradeButton(UpgradeType.Engine));
        // A type without a button in the group gives null and does not throw.
        Assert.Null(g.GetUpgradeButton(UpgradeType.Body));
        g.EngineAction();
        g.TiresAction();
        // Exactly two entries, in the order of the presses, also show that SetUpgradeActive
        // reports nothing back to the control.
        Assert.Equal(new[] { "set Engine", "set Tires" }, control.Calls);
    }

    [Theory]
    [InlineData(79f, "")]       // just under 8 % of 1000 px
    [InlineData(80f, "")]       // at it: not past it
    [InlineData(81f, "next")]
    [InlineData(-81f, "prev")]
    [InlineData(-80f, "")]
    public void A_drag_past_the_threshold_changes_the_type(float dx, string call)
    {
        var control = new Chooser();
        var swipe = new SceneObject("Swipe").AddComponent<UpgradeSwipe>();
        swipe.control = control;
        swipe.initialPos = new Vector2(500f, 300f);
        // No press is simulated, so the start is set by hand and only the release is played.
        // Ending at 581 from 500 is 81 to the right, past the 80 px limit, and asks for the next
        // type; the same distance to the left asks for the previous one.
        swipe.Released(500f + dx, 1000f);
        Assert.Equal(call, string.Join(",", control.Calls));
    }

    private sealed class Chooser : IUpgradeTypeControl
    {
        public List<string> Calls { get; } = new();

        public void SetUpgrade(UpgradeType type) => Calls.Add("set " + type);

        public void NextUpgradeAction() => Calls.Add("next");

        public void PrevUpgradeAction() => Calls.Add("prev");
    }
}
