/*
 * Checks the stack of popups kept by PopupManager and the standard popups its factories build. The
 * newest popup is active and gets the back key, and closing it brings back the one below. A close
 * has two stages: the popup is inactive and off the back stack at once, but its object lives until
 * the frame ends, so tests step a frame before they expect IsAlive to be false. The stack is
 * static and shared with EscapeButtonHandler's own back stack, and each test sets it up through a
 * PopupRig. The factory table then feeds one theory that compares texts, icon and buttons, and a
 * last test follows the actions.
 */
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;

namespace Tarvik.Tests.Game.Menu;

using Variant = PopupButton.Variant;

public class PopupManagerTests
{
    private static Popup Plain(Action? close = null)
    {
        var p = PopupManager.GetCleanPopup();
        p.Init(close);
        return p;
    }

    [Fact]
    public void Two_popups_close_in_turn_and_the_back_key_reaches_only_the_top()
    {
        using var rig = new PopupRig();
        var log = new List<string>();
        var first = Plain(() => log.Add("first"));
        var second = Plain(() => log.Add("second"));
        // Pushing the second popup hides the first without closing it, so its close action has not
        // run and it can come back later.
        Assert.False(first.gameObject.activeSelf);
        Assert.True(second.gameObject.activeSelf);

        PopupRig.Back();
        Assert.Equal(["second"], log);
        // The popup below is active again as part of the close itself, before a frame passes. The
        // stack is counted only after the frame that destroys the closed popup.
        Assert.True(first.gameObject.activeSelf);
        rig.Frame();
        Assert.Single(PopupManager.stack);

        PopupRig.Back();
        rig.Frame();
        Assert.Equal(["second", "first"], log);
        Assert.False(PopupManager.HasActivePopups());
    }

    [Fact]
    public void A_button_that_opens_another_popup_leaves_the_new_one_active_on_top()
    {
        using var rig = new PopupRig();
        var below = PopupManager.CreateNoNetPopup(null);
        Popup? opened = null;
        // The action pushes a third popup while the pressed one is going away. Removing the
        // pressed popup must then take it out of the middle of the stack and not reactivate the
        // popup below, which would leave two showing at once.
        var pressed = PopupManager.CreateBuyUpgradePopup(CurrencyType.Cash, 10, () => opened = PopupManager.CreateInsufficientFundsPopup(CurrencyType.Cash));
        pressed.ButtonAction(1);
        rig.Frame();

        Assert.False(pressed.IsAlive());
        Assert.True(opened!.gameObject.activeSelf);
        Assert.False(below.gameObject.activeSelf);
        Assert.Equal([below, opened], PopupManager.stack);

        // Closing the connection error popup later brings back what was below it.
        opened.Close();
        Assert.True(below.gameObject.activeSelf);
    }

    /// <summary>
    /// Each row pairs a name with something done in the same frame as the close. The name selects
    /// the matching case in the test's switch, so a new row needs a case of its own or only the
    /// shared checks run. The casts are needed because a lambda has no type of its own in an object
    /// array.
    /// </summary>
    public static IEnumerable<object[]> SameFrameCases() =>
    [
        ["push", (Action<Popup>)(_ => Plain())],
        ["back key", (Action<Popup>)(_ => PopupRig.Back())],
        ["second close", (Action<Popup>)(p => p.Close())],
        ["clear all", (Action<Popup>)(_ => PopupManager.ClearAll())],
    ];

    [Theory]
    [MemberData(nameof(SameFrameCases))]
    public void A_closed_popup_counts_as_gone_for_the_rest_of_its_frame(string what, Action<Popup> then)
    {
        using var rig = new PopupRig();
        var log = new List<string>();
        var below = Plain(() => log.Add("below"));
        var top = Plain(() => log.Add("top"));
        int events = 0;
        // Only closes of the top popup are counted, because the "back key" case also closes the
        // one below and would otherwise give 2.
        Popup.ClosedEvent += p => { if (p == top) events++; };

        PopupRig.Back();
        // Still alive until the end of the frame, but out of play at once.
        Assert.True(top.IsAlive());
        Assert.False(top.gameObject.activeSelf);
        Assert.DoesNotContain(top, EscapeButtonHandler.backStack);
        // This runs between the close and the end of the frame, while the closed popup is still
        // alive and could wrongly be treated as the top of the stack.
        then(top);
        rig.Frame();

        Assert.Equal(1, events);
        Assert.DoesNotContain(top, PopupManager.stack);
        Assert.Equal(1, log.Count(x => x == "top"));
        switch (what)
        {
            // Three popups were made and one has closed, which leaves the one below at index 0 and
            // the new one at index 1.
            case "push":
                // The new popup went on top of the one that came back, not of the closed one.
                Assert.Equal(3 - 1, PopupManager.stack.Count);
                Assert.Same(below, PopupManager.stack[0]);
                Assert.False(below.gameObject.activeSelf);
                Assert.True(PopupManager.stack[1].gameObject.activeSelf);
                break;
            // The second press in the same frame finds the lower popup already back on top, so it
            // closes that one and the log reads top, then below.
            case "back key":
                Assert.Equal(["top", "below"], log);
                Assert.False(below.IsAlive());
                break;
            // Closing again must not bring the lower popup back a second time, which could
            // register it twice for the back key.
            case "second close":
                Assert.Equal([below], PopupManager.stack);
                Assert.True(below.gameObject.activeSelf);
                Assert.Single(EscapeButtonHandler.backStack, x => x == below);
                break;
            // The log keeps "top" from the earlier back key press. The lower popup is destroyed by
            // the clearing, so its close action adds nothing.
            case "clear all":
                Assert.Empty(PopupManager.stack);
                Assert.False(below.IsAlive());
                Assert.Equal(["top"], log);
                break;
        }
    }

    [Fact]
    public void Clear_all_destroys_every_popup_without_close_actions()
    {
        using var rig = new PopupRig();
        int closes = 0, events = 0;
        Popup.ClosedEvent += _ => events++;
        var a = Plain(() => closes++);
        var b = Plain(() => closes++);
        PopupManager.ClearAll();
        // Exists turns false as soon as the stack is cleared, while IsAlive is checked only after
        // the frame. The back key pressed in between must find no popup to close, or one of the
        // counters would leave zero.
        Assert.False(Popup.Exists(a) || Popup.Exists(b));
        PopupRig.Back();
        rig.Frame();
        Assert.Equal((0, 0), (closes, events));
        Assert.False(a.IsAlive() || b.IsAlive());
    }

    // One row per standard popup: title (null: the template's, "-": hidden), body with its parameters, icon, buttons.
    public static IEnumerable<object?[]> Factories()
    {
        const string cash = "<sprite=7>", premium = "<sprite=8>";
        // Packs one case into the seven values the theory takes; the buttons stay together as a
        // single array in the last place. The popup is passed as a function, not an object, so
        // that it is created inside the test once the rig exists.
        object?[] Row(string name, Func<Popup> make, string? title, string body, string[] args, MenuSprites.PopupSpriteType? icon, params (Variant, string)[] buttons) =>
            [name, make, title, body, args, icon, buttons];
        yield return Row("no net", () => PopupManager.CreateNoNetPopup(null), "popup_connection_error_title", "popup_connection_error_desc", [], null, (Variant.Orange, "ok_button"));
        yield return Row("funds cash", () => PopupManager.CreateInsufficientFundsPopup(CurrencyType.Cash), "not_enough_soft_title", "not_enough_soft_desc", [],
            MenuSprites.PopupSpriteType.soft, (Variant.Red, "no_thanks"), (Variant.Orange, "go_shop"));
        yield return Row("funds premium", () => PopupManager.CreateInsufficientFundsPopup(CurrencyType.Premium, null), "not_enough_hard_title", "not_enough_hard_desc", [],
            MenuSprites.PopupSpriteType.soft, (Variant.Red, "no_thanks"), (Variant.Orange, "go_shop"));
        yield return Row("gold", () => PopupManager.CreateInsufficientGoldPopup("popups_premium_body_text", null), "not_enough_hard_title", "popups_premium_body_text", [], null,
            (Variant.Red, "no_thanks"), (Variant.Orange, "go_shop"));
        // Amounts in a body are grouped by thousands with a space, so 12345 is expected as "12
        // 345", after the sprite tag of the currency.
        yield return Row("upgrade", () => PopupManager.CreateBuyUpgradePopup(CurrencyType.Cash, 12345, null), "upgrade_title", "upgrade_desc", [cash, "12 345"], null,
            (Variant.Red, "no_thanks"), (Variant.Orange, "buy"));
        // A price of 0 selects another body text that takes no parameters, whatever the currency.
        yield return Row("free upgrade", () => PopupManager.CreateBuyUpgradePopup(CurrencyType.Premium, 0, null), "upgrade_title", "popup_tap_buy_free_upgr", [], null,
            (Variant.Red, "no_thanks"), (Variant.Orange, "buy"));
        yield return Row("car", () => PopupManager.CreateBuyCarPopup(CurrencyType.Premium, 1234567, null), "buy_motor_pop_title", "buy_motor_pop_desc", [premium, "1 234 567"],
            MenuSprites.PopupSpriteType.motor, (Variant.Red, "no_thanks"), (Variant.Orange, "buy"));
        // The second number of the Price is the premium part: with 0 and 40 the body is expected
        // to name the premium sprite and "40".
        yield return Row("decal", () => PopupManager.CreateBuyDecalPopup(new Price(0, 40), null), "are_you_sure", "popup_decal_buy_desc", [premium, "40"], null,
            (Variant.Red, "no_thanks"), (Variant.Orange, "buy"));
        // The time is given in seconds and shown as minutes and seconds: 65 is one minute and 5
        // seconds, so "1:05". The price of 1500 is not in the body but in the parameters of the
        // second button.
        yield return Row("delivery", () => PopupManager.CreateSkipDeliveryPopup(65f, 1500, null), "delivery_title", "delivery_desc", ["1:05"], MenuSprites.PopupSpriteType.motor,
            (Variant.Red, "wait_button"), (Variant.Orange, "delivery_button"));
        yield return Row("impossible", () => PopupManager.CreateRaceImpossiblePopup(null, null), null, "upgrade_advise", [], MenuSprites.PopupSpriteType.motor,
            (Variant.Red, "race_anyway"), (Variant.Orange, "upgrade_button"));
        yield return Row("low fuel", () => PopupManager.CreateLowFuelDailyPopup(null, null), null, "daily_race_lov_fuel_desc", [], null,
            (Variant.Red, "no_thanks"), (Variant.Orange, "sure_button"));
        yield return Row("tank", PopupManager.CreateIAPTankSuccessPopup, "congratulations", "popup_iap_extend", [], null, (Variant.Orange, "ok_button"));
        yield return Row("iap premium", () => PopupManager.CreateIAPSuccessPopup(CurrencyType.Premium, 2500), "congratulations", "you_get_hard", ["2 500"], null, (Variant.Orange, "ok_button"));
        yield return Row("iap cash", () => PopupManager.CreateIAPSuccessPopup(CurrencyType.Cash, 999), "congratulations", "you_get_soft", ["999"], null, (Variant.Orange, "ok_button"));
        // With both amounts above zero the body takes four parameters, a sprite and an amount for
        // each currency. With only one it uses "popup_iap" and two parameters.
        yield return Row("reward both", () => PopupManager.CreateIAPSuccessPopup(new Reward(150000, 300, 0)), "congratulations", "popup_iap_both", [cash, "150 000", premium, "300"], null,
            (Variant.Orange, "ok_button"));
        yield return Row("reward premium", () => PopupManager.CreateIAPSuccessPopup(new Reward(0, 75, 9)), "congratulations", "popup_iap", [premium, "75"], null, (Variant.Orange, "ok_button"));
        // When neither currency is rewarded the text falls back to cash with an amount of "0". The
        // third reward value, 9 here, does not appear in the text.
        yield return Row("reward none", () => PopupManager.CreateIAPSuccessPopup(new Reward(0, 0, 9)), "congratulations", "popup_iap", [cash, "0"], null, (Variant.Orange, "ok_button"));
        yield return Row("no video", PopupManager.CreateNoVideoPopup, "-", "popup_unavailable_vide_desc", [], null, (Variant.Orange, "ok_button"));
        yield return Row("info", () => PopupManager.CreateInfoPopup(null, null, "popups_info_title", "popups_info_body"), "popups_info_title", "popups_info_body", [], null, (Variant.Orange, "ok_button"));
        yield return Row("no fuel", () => PopupManager.CreateNoFuelPopup(null), "popup_no_fuel_label", "popup_no_fuel", [], null, (Variant.Red, "no_thanks"), (Variant.Orange, "popup_get_fuel"));
    }

    [Theory]
    [MemberData(nameof(Factories))]
    public void Every_standard_popup_has_its_title_body_icon_and_buttons(string name, Func<Popup> make, string? title, string body, string[] args,
        MenuSprites.PopupSpriteType? icon, (Variant variant, string label)[] buttons)
    {
        using var rig = new PopupRig();
        var popup = make();
        Assert.True(popup.closeableViaButton, name);
        if (title == "-") Assert.False(popup.labelDisplay!.gameObject.activeSelf);
        else
        {
            Assert.True(popup.labelDisplay!.gameObject.activeSelf);
            // A null title in the row stands for the template's own, which is "are_you_sure".
            Assert.Equal(title ?? "are_you_sure", popup.labelDisplay.localizationId);
        }
        Assert.Equal(body, popup.bodyDisplay!.localizationId);
        Assert.Equal(args, popup.bodyDisplay.localizationParams);
        // An inactive icon object counts as no icon, whatever sprite its renderer still holds.
        Assert.Equal(icon is { } i ? MenuSprites.GetPopupIconSprite(i) : null, popup.iconRenderer!.gameObject.activeSelf ? popup.iconRenderer.sprite : null);
        // The comparison is by position, so it also fixes the order: where there are two buttons,
        // the red one is index 0 and the orange one index 1.
        Assert.Equal(buttons, popup.buttonParams!.Select(b => (b.variant, b.labelId)).ToArray());
        Assert.All(popup.buttonParams!, b => Assert.True(b.closeOnPress));
        // Of the rows in the table, only the low fuel popup is built as a CharacterPopup.
        Assert.Equal(name == "low fuel", popup is CharacterPopup);
        // Every text the popup shows exists in English.
        Assert.All(popup.GetComponentsInChildren<RichTextLabel>(), t => Assert.DoesNotContain("#ARGH", t.text));
    }

    [Fact]
    public void The_factories_wire_their_actions_to_the_right_buttons_and_the_back_key()
    {
        using var rig = new PopupRig();
        var log = new List<string>();

        PopupManager.CreateSkipDeliveryPopup(10f, 15, () => log.Add("skip")).ButtonAction(1);
        // Button order and argument order differ here: index 0 is "race_anyway", which runs the
        // second argument, while the upgrade action comes first in the call but sits on button 1.
        PopupManager.CreateRaceImpossiblePopup(() => log.Add("upgrade"), () => log.Add("anyway")).ButtonAction(0);
        var fuel = PopupManager.CreateLowFuelDailyPopup(() => log.Add("cancel"), () => log.Add("confirm"));
        // The low fuel popup takes its cancel action for the back key too, so the log gets
        // "cancel" and not "confirm".
        PopupRig.Back();
        PopupManager.CreateInsufficientFundsPopup(CurrencyType.Premium, () => log.Add("shop")).ButtonAction(1);
        PopupManager.CreateNoNetPopup(() => log.Add("exit"));
        PopupRig.Back();
        // The back key on a purchase popup closes it without buying, which is why "buy" is missing
        // from the expected log.
        PopupManager.CreateBuyCarPopup(CurrencyType.Cash, 5, () => log.Add("buy"));
        PopupRig.Back();
        rig.Frame();

        Assert.Equal(["skip", "anyway", "cancel", "shop", "exit"], log);
        Assert.False(fuel.IsAlive());
        Assert.False(PopupManager.HasActivePopups());
        var skip = PopupManager.CreateSkipDeliveryPopup(10f, 1500, null);
        // The price on the button is passed on without grouping, "1500", unlike the amounts in the
        // body texts.
        Assert.Equal(["1500"], skip.buttonParams![1].parameters!);
    }
}
