/*
 * Tests how price buttons lay out and format a price: a single button, a group that offers two
 * currencies, and the special offer group. The widgets are built under one root object and given a
 * price, and the tests then read back texts, positions and visibility. Positions are compared with
 * those recorded after building, since a button has to move its parts relative to them and be able
 * to return.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;
using Tarvik.Tests.Game;

namespace Tarvik.Tests.Game.Store;

public class PriceButtonsTests : IDisposable
{
    /// <summary>
    /// Declared before root, because field initialisers run in order and the root object is created
    /// in this world. xUnit makes a new instance of the class for each test, so each gets its own
    /// world and Dispose ends it.
    /// </summary>
    private readonly GameWorld game = new();
    private readonly Transform root = new SceneObject("Root").transform;

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData(10, "10% more", 0f)]        // 8 characters: the icon stays
    [InlineData(100, "100% more", -10f)]    // 9: 10 to the left
    [InlineData(1000, "1 000% more", -20f)] // 10 or more: 20 to the left
    public void A_long_price_text_moves_the_icon_left(int amount, string text, float shift)
    {
        var b = PriceButton.Build<PriceButton>(root, CurrencyType.Premium, ButtonStyle.Confirm, 200, 56, Vector3.Zero, null, "");
        // Set before the price, as the text is made from it: an amount of 1000 becomes "1 000%
        // more", 11 characters.
        b.displayLocalizationId = "shop_more";
        float icon = b.sprite!.transform.localPosition.X;
        // A price holds cash first and premium second. This button is for premium, so it shows the
        // amount and ignores the 5.
        b.Set(new Price(5, amount));
        Assert.Equal(text, b.display!.text);
        Assert.Equal(icon + shift, b.sprite.transform.localPosition.X);
    }

    [Fact]
    public void A_free_price_hides_the_icon_and_centres_the_text_and_the_next_price_puts_both_back()
    {
        var b = PriceButton.Build<PriceButton>(root, CurrencyType.Cash, ButtonStyle.Confirm, 200, 56, Vector3.Zero, null, "");
        float textX = b.display!.transform.localPosition.X;
        b.SetFree("");
        Assert.Equal("Free", b.display.text);
        Assert.False(b.sprite!.gameObject.activeSelf);
        Assert.Equal(0f, b.display.transform.localPosition.X);
        b.SetFree("Gift");
        Assert.Equal("Gift", b.display.text);

        // Setting a price has to undo the free state: the icon returns, the text goes back to its
        // recorded place and isSetForFree is cleared. The cash button shows 2500 and not the 9.
        b.Set(new Price(2500, 9));
        Assert.Equal("2 500", b.display.text);
        Assert.True(b.sprite.gameObject.activeSelf);
        Assert.Equal(textX, b.display.transform.localPosition.X);
        Assert.False(b.isSetForFree);
    }

    /// <summary>
    /// A lone premium price moves its button to the first place, so no gap is left. With both
    /// amounts at 0 the cash button stands alone and reads "Free". The "or" between them shows only
    /// for two prices.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "cash", "Free", null, false)]
    [InlineData(1200, 0, "cash", "1 200", null, false)]
    [InlineData(0, 35, "premium", "35", null, false)]
    [InlineData(1200, 35, "cash", "1 200", "35", true)]
    public void A_group_shows_the_buttons_of_the_price_s_currencies_the_first_in_the_first_place(int cash, int premium, string first, string firstText, string? secondText, bool or)
    {
        var g = PriceButtonGroup.Build(root, Vector3.Zero, null);
        var firstAt = g.initialFirstButtonPosition;
        g.SetPrice(new Price(99, 99));   // whatever was shown before
        g.SetPrice(new Price(cash, premium));
        var shown = first == "cash" ? g.cashButton! : g.premiumButton!;
        var other = first == "cash" ? g.premiumButton! : g.cashButton!;
        Assert.True(shown.gameObject.activeSelf);
        Assert.Equal(firstAt, shown.transform.localPosition);
        Assert.Equal(firstText, shown.display!.text);
        Assert.Equal(secondText != null, other.gameObject.activeSelf);
        if (secondText != null)
        {
            Assert.Equal(g.initialSecondButtonPosition, other.transform.localPosition);
            Assert.Equal(secondText, other.display!.text);
        }
        Assert.Equal(or, g.orGameobject!.activeSelf);
    }

    [Fact]
    public void The_group_s_buttons_ask_their_owner_by_name_and_the_special_group_strikes_the_old_price()
    {
        // The owner needs methods named like the actions, BuyWithCashAction and
        // BuyWithPremiumAction; renaming them on one side breaks the link.
        var owner = root.gameObject.AddComponent<PriceOwner>();
        var g = PriceButtonGroup.Build(root, Vector3.Zero, owner);
        g.BuyWithCashAction();
        g.BuyWithPremiumAction();
        // The calls are checked only after two frames, so they need not arrive within the action
        // itself, but their order has to hold.
        game.Frames(2);
        Assert.Equal(new[] { "cash", "premium" }, owner.calls);

        var s = SpecialPriceButtonGroup.Build(root, Vector3.Zero);
        s.Set(12000, 4000, 500, 66, "Vireo GT");
        Assert.Equal("<sprite=8>12 000", s.inactivePriceDisplay_tmp!.text);
        Assert.Equal("<sprite=8>4 000", s.activePriceDisplay_tmp!.text);
        Assert.Equal("<sprite=7>500", s.bonusDisplay_tmp!.text);
        Assert.Equal("-66%", s.discountDisplay!.text);
        Assert.Equal("Vireo GT", s.carName_tmp!.text);
    }

    public sealed class PriceOwner : Component
    {
        public readonly List<string> calls = new();

        public void BuyWithCashAction() => calls.Add("cash");

        public void BuyWithPremiumAction() => calls.Add("premium");
    }
}
