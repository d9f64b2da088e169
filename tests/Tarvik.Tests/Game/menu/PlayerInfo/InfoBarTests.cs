/*
 * Checks the menu's info bar: how amounts and the level animate, how the groups are laid out for a
 * screen size, the texts with currency tags, and how bars subscribe to the player record. BarWorld
 * prepares a player with known cash and levels, and its Build creates the bar from that record.
 * Tests then change PlayerData, which notifies the bar, and run frames while sampling the
 * displayed values. Changes made before Build are part of the starting state, while those made
 * after it are animated.
 */
using System.Numerics;
using System.Reflection;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Tests.Game.Progress;
using Tarvik.Game.Dev;

namespace Tarvik.Tests.Game.Menu;

public class InfoBarTests
{
    /// <summary>
    /// One frame is a sixtieth of a second, so 60 frames in a BarWorld make up the one second that
    /// a count lasts.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>A player at 1 000 cash (level 1, 100 experience a level) and an info bar built for a screen size.</summary>
    private sealed class BarWorld : IDisposable
    {
        public readonly PlayerWorld Player = new();
        public readonly MenuAudio Audio;
        /// <summary>
        /// Null until Build is called. Building is separate from the constructor so that a test can
        /// change the record first, as the level test does.
        /// </summary>
        public InfoBar Bar = null!;

        public BarWorld(int width = 1280, int height = 720)
        {
            // The screen size comes first, then the aspect ratio derived from it; both must be
            // settled before Build, whose layout depends on them.
            Player.Game.World.SetScreenSize(width, height);
            Device.RefreshAspectRatio();
            GameData.instance!.levels = Enumerable.Range(0, 8).Select(_ => new PlayerLevelData(100, 1, false)).ToArray();
            Player.LoadRecord(null);
            // Adding the difference lands on 1000 whatever cash the new record starts with.
            PlayerData.ChangeCurrencyAmount(CurrencyType.Cash, 1000 - PlayerData.Cash);
            Audio = new SceneObject("Audio").AddComponent<MenuAudio>();
        }

        public InfoBar Build() => Bar = InfoBarBuilder.Build(new SceneObject("Menu").transform);

        public void Frames(int n) => Player.Game.Frames(n, Dt);

        public void Dispose() => Player.Dispose();
    }

    private static string Shown(AnimatedDisplay d) => d.display!.text;

    [Fact]
    public void Cash_counts_up_over_a_second_with_one_currency_sound_and_none_at_the_first_refresh()
    {
        using var w = new BarWorld();
        var bar = w.Build();
        var cash = bar.fundsDisplay!.cashDisplay!;
        // The first refresh shows the amount at once and silently, with a space between the
        // thousands.
        Assert.Equal("1 000", Shown(cash));
        Assert.Equal(0, w.Audio.currencyUpPlays);

        PlayerData.AddCurrency(CurrencyType.Cash, 500);
        // The sound plays as soon as the amount changes, before any frame has run.
        Assert.Equal(1, w.Audio.currencyUpPlays);
        var seen = new List<int>();
        for (int i = 0; i < 70; i++)
        {
            w.Frames(1);
            seen.Add(cash.val);
        }
        Assert.Equal(1500, cash.val);
        Assert.Equal("1 500", Shown(cash));
        Assert.False(cash.enabled);
        Assert.Contains(seen, v => v > 1000 && v < 1500);
        // A sorted copy equal to the list proves that the shown value never drops during the
        // count.
        Assert.Equal(seen.OrderBy(v => v), seen);
        int firstFull = seen.IndexOf(1500);
        // Index 59 is the sixtieth frame, one full second; the range leaves a few frames of slack
        // for rounding.
        Assert.InRange(firstFull, 56, 61);
        Assert.Equal(1, w.Audio.currencyUpPlays);

        // A refresh that finds the same amounts plays nothing and starts no count.
        PlayerData.Refresh();
        Assert.Equal(1, w.Audio.currencyUpPlays);
        Assert.False(cash.enabled);
    }

    [Fact]
    public void A_change_during_a_count_restarts_it_from_the_value_shown()
    {
        using var w = new BarWorld();
        var cash = w.Build().fundsDisplay!.cashDisplay!;
        PlayerData.AddCurrency(CurrencyType.Cash, 1000);
        w.Frames(30);
        int shown = cash.val;
        // Thirty frames are half of the count from 1000 to 2000, so the value shown is near 1500.
        Assert.InRange(shown, 1400, 1600);
        PlayerData.AddCurrency(CurrencyType.Cash, 1000);
        // The new count starts from the number on screen, not from 1000 or 2000, so the display
        // does not jump.
        Assert.Equal(shown, cash.prevVal);
        Assert.Equal(3000, cash.nextVal);
        w.Frames(62);
        Assert.Equal("3 000", Shown(cash));
        Assert.Equal(2, w.Audio.currencyUpPlays);
    }

    [Fact]
    public void A_level_up_counts_the_number_and_runs_the_bar_to_full_then_wraps_to_the_new_progress()
    {
        using var w = new BarWorld();
        // Two filled levels raise the player from 1 to 3, and 80 of the next 100 points put the
        // bar at 0.8, all before the bar exists.
        PlayerData.AddExp(100);
        PlayerData.AwardLevel();
        PlayerData.AddExp(100);
        PlayerData.AwardLevel();
        PlayerData.AddExp(80);
        Assert.Equal(3, PlayerData.Level);
        var bar = w.Build();
        var level = bar.levelDisplay!;
        Assert.Equal(0.8f, level.bar!.val, 3);
        Assert.Equal("Level 3", Shown(level.display!));

        // 80 + 40 makes 120 points; the level takes 100 and leaves 20, so the bar must go from 0.8
        // up to full and then from empty to 0.2.
        PlayerData.AddExp(40);
        PlayerData.AwardLevel();
        Assert.Equal(4, PlayerData.Level);
        var vals = new List<float>();
        for (int i = 0; i < 70; i++)
        {
            w.Frames(1);
            vals.Add(level.bar.val);
        }
        // No value should fall between 0.2 and 0.8, so the first one below 0.5 marks the wrap. An
        // index of -1, no wrap at all, fails the next check as well.
        int wrap = vals.FindIndex(v => v < 0.5f);
        Assert.True(wrap > 0, "the bar never wrapped");
        Assert.True(vals.Take(wrap).All(v => v >= 0.8f && v < 1f));
        Assert.True(vals.Skip(wrap).All(v => v <= 0.2001f));
        Assert.Equal(0.2f, level.bar.val, 3);
        Assert.Equal(0.2f * InfoBarWidth(level.bar), level.bar.bar!.size.X, 2);
        Assert.Equal("Level 4", Shown(level.display!));
        Assert.False(level.bar.enabled);
    }

    /// <summary>
    /// The width at full progress, taken from the initial size because the current size changes
    /// with the value.
    /// </summary>
    private static float InfoBarWidth(AnimatedProgressBar b) => b.initialSize.X;

    /// <summary>
    /// A third of 300 is 100, below the car minimum of 120, so the car group gets 120 and the other
    /// two share 180 as 90 each. A third of 400 exceeds the minimum, so all are equal; at 360 the
    /// third is exactly 120 and both rules agree.
    /// </summary>
    [Theory]
    [InlineData(300f, 120f, 120f, 90f)]
    [InlineData(400f, 120f, 133.3333f, 133.3333f)]
    [InlineData(360f, 120f, 120f, 120f)]
    public void The_middle_goes_to_the_car_group_first_when_thirds_would_be_too_narrow(float length, float carMin, float car, float other)
    {
        var (c, o) = InfoBarSpacer.Widths(length, carMin);
        Assert.Equal(car, c, 3);
        Assert.Equal(other, o, 3);
    }

    /// <summary>
    /// The shares fit a straight line from 0 at a proportion of 1.34 to 1 at 1.5, held at both
    /// ends: 1440 by 1000 gives (1.44 - 1.34) / 0.16 = 0.625. The shop button changes from short to
    /// normal somewhere between 1.44 and 1.47.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 0f, true)]
    [InlineData(1280, 720, 1f, false)]
    [InlineData(1440, 1000, 0.625f, true)]
    [InlineData(1470, 1000, 0.8125f, false)]
    public void The_bar_shifts_its_end_divider_and_picks_its_shop_button_by_the_screen_proportion(int width, int height, float offsetShare, bool shortShop)
    {
        using var w = new BarWorld(width, height);
        var bar = w.Build();
        var s = bar.spacer!;
        // Half the width of the visible area, so the right screen edge lies at this x.
        float half = Device.UIRange * InfoBarBuilder.CameraSize;
        float expectedEnd = half - InfoBarBuilder.EndDividerInset + InfoBarBuilder.EndDividerMaxRatioOffset * offsetShare;
        Assert.Equal(expectedEnd, s.endDivider!.localPosition.X, 2);
        Assert.Equal(shortShop, s.shortShopButton!.activeSelf);
        Assert.Equal(!shortShop, s.normalShopButton!.activeSelf);

        // The groups follow each other from the start divider, and the currency section fills the rest of the screen.
        float start = s.startDivider!.localPosition.X;
        Assert.Equal(start + s.carWidth / 2f, s.carGroup!.localPosition.X, 2);
        Assert.Equal(start + s.carWidth, s.divider1!.localPosition.X, 2);
        Assert.Equal(start + s.carWidth + s.otherWidth, s.divider2!.localPosition.X, 2);
        Assert.Equal(s.otherWidth, s.fuelCollider!.size.X, 2);
        // The space between the end divider and the screen edge. The collider is as wide as this
        // and centred at minus half of it, so it spans from -c to 0.
        float c = half - expectedEnd;
        Assert.Equal(s.currencyPadding - c, s.cashCurrency!.localPosition.X, 2);
        Assert.Equal(c, s.currencyCollider!.size.X, 2);
        Assert.Equal(-c / 2f, s.currencyCollider.center.X, 2);

        // Laid out once: a second refresh does not shift the divider again.
        s.Refresh();
        Assert.Equal(expectedEnd, s.endDivider.localPosition.X, 2);
    }

    /// <summary>
    /// Parts above zero are joined by three spaces. When neither is, the soft amount is shown
    /// anyway, even a negative one, so the text is not empty: -3 and -1 give only the -3.
    /// </summary>
    [Theory]
    [InlineData(500, 0, "<sprite=7> 500")]
    [InlineData(0, 5, "<sprite=8> 5")]
    [InlineData(500, 5, "<sprite=7> 500   <sprite=8> 5")]
    [InlineData(0, 0, "<sprite=7> 0")]
    [InlineData(-3, -1, "<sprite=7> -3")]
    public void The_award_text_shows_the_parts_that_are_above_zero(int soft, int hard, string text)
    {
        using var world = new GameWorld();
        Assert.Equal(text, AwardBar.Text(soft, hard));
    }

    [Fact]
    public void Hiding_the_award_bar_during_its_show_finishes_the_show_then_slides_back_and_deactivates()
    {
        using var world = new GameWorld();
        var o = new SceneObject("Award");
        var award = o.AddComponent<AwardBar>();
        award.showHideDelta = new Vector3(0f, -40f, 0f);
        // After its first frame the bar has switched itself off and waits for Show.
        world.Frames(1);
        Assert.False(o.activeSelf);

        award.Show();
        Assert.True(o.activeSelf);
        world.Frames(10);
        // Ten frames in, the bar is still between its resting place at 0 and the shown one at -40.
        Assert.InRange(o.transform.position.Y, -39f, -1f);
        // Hide completes the unfinished slide at once, so the way back starts from -40 and not
        // from the middle.
        award.Hide();
        Assert.Equal(-40f, o.transform.position.Y, 3);
        // The object stays active while it slides back and is switched off only after it has
        // reached 0.
        world.Frames(15);
        Assert.True(o.activeSelf);
        world.Frames(20);
        Assert.Equal(0f, o.transform.position.Y, 3);
        Assert.False(o.activeSelf);
    }

    [Fact]
    public void Every_visit_of_the_menu_builds_a_new_bar_and_the_player_record_keeps_only_the_live_one()
    {
        using var game = new GameWorld();
        for (int visit = 0; visit < 3; visit++)
        {
            Scenes.Load(MenuWidgetsScene.SceneName);
            game.Frames(3);
        }
        // A field-like event keeps its handlers in a private static field of the same name, which
        // reflection can read.
        var field = typeof(PlayerData).GetField(nameof(PlayerData.ChangedEvent), BindingFlags.NonPublic | BindingFlags.Static)!;
        // An event without handlers holds null; the empty list turns that into a failed count
        // instead of an exception.
        var handlers = ((Delegate?)field.GetValue(null))?.GetInvocationList() ?? [];
        var bars = handlers.Select(h => h.Target).OfType<InfoBar>().ToList();
        // Three visits made three bars, so a single handler means that the earlier ones
        // unsubscribed. One left behind would keep a dead bar reacting to the record.
        var live = Assert.Single(bars);
        Assert.True(live.IsAlive());
        Assert.Same(InfoBar.instance, live);
        // The live bar still answers the record.
        PlayerData.AddCurrency(CurrencyType.Premium, 5);
        game.Frames(70);
        Assert.Equal(PlayerData.PremiumCurrency, live.fundsDisplay!.premiumDisplay!.val);
    }

    [Theory]
    [InlineData(CurrencyType.Cash, 0, "<sprite=7>")]
    [InlineData(CurrencyType.Premium, 2, "<sprite=8>")]
    [InlineData(CurrencyType.Cash, 3, "")]
    public void Currency_tags_come_from_the_first_matching_row(CurrencyType currency, int variant, string tag)
    {
        using var world = new GameWorld();
        // A currency and variant with no matching row, such as cash with 3, give an empty tag.
        Assert.Equal(tag, MenuSprites.GetCurrencyTextTag(currency, variant));
        // Sprites 7 and 8 of the text sheet are the two currency icons.
        Assert.Equal("cash", MenuSprites.Instance.textSprites[MenuSprites.CashSheetIndex].name);
        Assert.Equal("premium", MenuSprites.Instance.textSprites[MenuSprites.PremiumSheetIndex].name);
    }
}
