/*
 * Checks the pane that lets the player choose between the progress saved on the device and a cloud
 * copy. Most tests take one piece alone: the summary built from a raw key map, one side's level
 * bar and tier text, the rating arrows, and whether Init leaves a choice waiting. The last follows
 * the whole path, from two save texts through the shown pane and its button action to a restarted
 * menu and a reloaded save. Save manager, device store and game data are reached through statics,
 * so a test creates its world before touching them.
 */
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Tests.Game.Menu;

namespace Tarvik.Tests.Game.Progress;

public class RestoreProgressPaneTests
{
    /// <summary>
    /// Builds the flat key-to-text map that a parsed save amounts to. A key given twice throws in
    /// ToDictionary.
    /// </summary>
    private static Dictionary<string, string?> Map(params (string k, string v)[] kv) => kv.ToDictionary(p => p.k, p => (string?)p.v);

    [Fact]
    public void A_copy_is_summarised_from_its_player_record_career_and_vehicles()
    {
        using var w = new MenuWorld();
        // Without a "player" record there is nothing to summarise, so the result is null even
        // though other keys are present.
        Assert.Null(RestoreProgressPane.GetPlayerProgressData(Map(("RM", "0;3"))));

        // 11 fields: no story stage; no "RM": tier 1; no "PlayerCars": "No Car" with rating 0.
        var eleven = RestoreProgressPane.GetPlayerProgressData(Map(("player", "9.1500.12.4.230.0.0.10.0.0.0")))!;
        Assert.Equal((1500, 12, 4, 230, 0, 1, RestoreProgressPane.NoCar, 0),
            (eleven.soft, eleven.hard, eleven.lv, eleven.exp, eleven.stage, eleven.tier, eleven.motorName, eleven.rating));

        // A listed vehicle without its record is passed over; the rated one is named.
        string first = MenuWorld.GiveCar(1);
        // The record is taken from the live save after the car was given, so its format matches
        // what the rating code reads.
        string record = SaveManager.Instance.GetString("PC_" + first)!;
        // Here the player record has a twelfth field, 17, which becomes the stage, and the second
        // part of "RM", 4, becomes the tier.
        var withCar = RestoreProgressPane.GetPlayerProgressData(Map(("player", "9.1.2.3.4.0.0.10.0.0.0.17"), ("RM", "0;4;x"),
            ("PlayerCars", "missing." + first), ("PC_" + first, record)))!;
        Assert.Equal(17, withCar.stage);
        Assert.Equal(4, withCar.tier);
        Assert.True(withCar.rating > 0);
        Assert.Equal(CarManager.GetCar(first)!.displayName, withCar.motorName);
    }

    [Fact]
    public void A_side_shows_its_level_bar_as_experience_over_the_step_and_full_for_a_level_without_a_step()
    {
        using var w = new MenuWorld();
        var levels = Tarvik.Game.Data.GameData.instance!.levels!;
        int last = levels.Length - 1;
        // A step of zero would make experience over step a division by zero; the bar has to treat
        // it as full instead.
        levels[last].xpToNextLevel = 0;   // this world's own catalogue
        var info = PlayerProgressInfo.Build(w.Menu.transform, "Side", System.Numerics.Vector3.Zero, "Side");
        int step = levels[2].xpToNextLevel;
        // Tier 9 is out of range on purpose: the text checked below shows it held at 5. The
        // integer half of the step is used on both sides, so an odd step compares equal too.
        info.SetProgress(new PlayerProgressData { tier = 9, lv = 2, exp = step / 2, motorName = RestoreProgressPane.NoCar });
        Assert.Equal((float)(step / 2) / step, info.BarValue, 4);
        Assert.Equal(Qelvo.Localization.LocalizationManager.GetText("tier", "5"), info.tierText!.text);
        info.SetProgress(new PlayerProgressData { tier = 1, lv = last, exp = 40 });
        Assert.Equal(1f, info.BarValue);
    }

    [Theory]
    [InlineData(300, 200, true, false)]
    [InlineData(200, 300, false, true)]
    [InlineData(250, 250, null, null)]
    public void The_higher_rating_gets_the_up_arrow_and_equal_ratings_none(int local, int cloud, bool? left, bool? right)
    {
        // Null stands for no arrow on that side, so 250 against 250 gives null for both rather
        // than false.
        Assert.Equal((left, right), RestoreProgressPane.Arrows(local, cloud));
    }

    [Fact]
    public void Init_logs_only_lengths_and_hashes_and_equal_copies_wait_for_nothing()
    {
        using var game = new GameWorld();
        var lines = new List<string>();
        EngineLog.Sink = (_, line) => lines.Add(line);
        try
        {
            RestoreProgressPane.Init("{\"playername\":\"Secret Sam\"}", "{\"playername\":\"Secret Sam\"}");
            // Identical texts leave the player nothing to decide, so no choice is pending. The
            // second Init differs in content and turns it on.
            Assert.False(RestoreProgressPane.CanShow);
            RestoreProgressPane.Init("{\"playername\":\"Secret Sam\"}", "{\"pf_id\":\"acct-1234\"}");
            Assert.True(RestoreProgressPane.CanShow);
        }
        finally
        {
            EngineLog.Sink = null;
        }
        Assert.DoesNotContain(lines, l => l.Contains("Secret", StringComparison.Ordinal) || l.Contains("acct", StringComparison.Ordinal));
        // The cloud text {"pf_id":"acct-1234"} is 21 characters long, so its log line can be
        // matched without its content appearing there.
        Assert.Contains(lines, l => l.Contains("Cloud: 21 chars, #", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_choice_writes_the_kept_copy_and_the_reload_loads_it_whichever_copy_was_kept(bool keepDevice)
    {
        using var w = new MenuWorld();
        // Both copies race-counted alike and stamped in the same second: the plain local-or-cloud choice would pick the cloud copy.
        string device = "{\"version\":\"1\",\"player\":\"9.111.1.2.3\",\"playername\":\"Device\",\"totalraces\":\"5\"}";
        string cloud = "{\"version\":\"1\",\"player\":\"9.999.1.2.3\",\"playername\":\"Cloud\",\"totalraces\":\"5\"}";
        DeviceStore.SetString(SaveManager.PrefsKey, device);
        DeviceStore.SetString(DistributedPrefs.ProgressKey, "5");
        DistributedPrefs.IsConnected = static () => true;
        GameServices.HoldCloudCopy(cloud);
        MenuControl.ShowRestoreProgressPane(device, cloud);
        w.Settle();
        Assert.Equal(PaneType.RestoreProgress, w.Menu.GetCurrentPaneType());

        var pane = w.Menu.restoreProgressPane!;
        var menuBefore = w.Menu;
        // Backing out of the pane counts as keeping the device copy; it does not leave the choice
        // open.
        if (keepDevice) pane.EscapeButtonAction();
        else pane.SetCloudProgress();
        w.Settle();

        string kept = keepDevice ? device : cloud;
        // The stored text must equal the chosen copy exactly, and the next check shows that the
        // running save manager has loaded it too.
        Assert.Equal(kept, DeviceStore.GetString(SaveManager.PrefsKey));
        Assert.Equal(keepDevice ? "Device" : "Cloud", SaveManager.Instance.GetString("playername"));
        // The menu started again on the garage, without the choice or the quit confirmation.
        Assert.NotSame(menuBefore, w.Menu);
        Assert.False(RestoreProgressPane.CanShow);
        Assert.Equal(new[] { PaneType.Garage }, w.Stack);
        Assert.False(w.Menu.quitConfirmPopup.IsAlive() && w.Menu.quitConfirmPopup!.activeSelf);
    }
}
