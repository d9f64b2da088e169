/*
 * Checks the screen shown after a boss race, and the route from the race through that screen to
 * the menu. The first class puts a finished race into the static Race.current, loads the screen
 * and steps the game by frames to follow its text, boxes, animations and continue button. The
 * second class checks which scene follows a race and plays the whole way home once. The career's
 * step still has its value from before the race while the screen is open, because the menu applies
 * the result afterwards. Waits are counted in frames of a sixtieth of a second.
 */
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Tarvik.Game.Race;
using Tarvik.Game.Sim;

namespace Tarvik.Tests.Game.Race;

public sealed class BossMenuLoaderTests : IDisposable
{
    private readonly GameWorld game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Global.Init comes first because the race manager is reached through its static instance.
    /// Some tests call this and then SetBossRace, which calls it again, so they rely on a repeated
    /// Init keeping the tier data.
    /// </summary>
    private static BossRaceGroup Group()
    {
        Global.Init();
        return RaceManager.Instance.GetTierData(1).bossRaceGroup;
    }

    /// <summary>
    /// Prepares what the screen reads when it opens, so it has to run before Open. The step is the
    /// one before the race is applied: 0 is the first race of the first boss.
    /// </summary>
    private static void SetBossRace(int totalStep, bool won, bool forfeited = false)
    {
        var group = Group();
        // The step must be set before GetCurrentRace, which picks the race by it.
        group.CurrentTotalStep = totalStep;
        Global.gameMode = GameMode.DragRace;
        Tarvik.Game.Sim.Race.SetNew(group.GetCurrentRace(), new DebugRaceAsset().playerCarParams.Clone());
        var race = Tarvik.Game.Sim.Race.current!;
        // The lower time wins: 15000 or 17000 ms for the player against a fixed 16000 for the
        // opponent.
        race.SetPlayerResult(new Tarvik.Game.Sim.Race.Result { timeMillis = won ? 15000 : 17000 });
        race.SetOpponentResult(new Tarvik.Game.Sim.Race.Result { timeMillis = 16000 });
        race.forfeited = forfeited;
    }

    private BossMenuLoader Open()
    {
        Scenes.Load(BossMenuLoader.SceneName);
        // One step lets the loaded scene start, after which the static current refers to the
        // screen.
        game.Step();
        return BossMenuLoader.current!;
    }

    private static bool ContinueShown(BossMenuLoader outro) => outro.continueButton!.activeInHierarchy;

    private void ContinueLoadsMenu(BossMenuLoader outro)
    {
        // The button goes at once, so a second press finds nothing to press. The menu becomes the
        // active scene first and the old screen is destroyed a few steps later, hence two separate
        // waits.
        outro.ContinueAction();
        Assert.False(ContinueShown(outro));
        game.StepUntil(() => Scenes.ActiveSceneName == GameScenes.Menu, 120);
        game.StepUntil(() => !outro.IsAlive(), 10);
        Assert.Null(BossMenuLoader.current);
    }

    private static string Text(TMProLocalizedLabel label) => label.Display!.text;

    [Fact]
    public void A_lost_boss_race_shows_the_lose_text_and_continue_at_once_and_continue_loads_the_menu()
    {
        SetBossRace(0, won: false);
        var outro = Open();
        // A lost race has no animation to wait for, so one more step is enough for the button.
        game.Step();
        Assert.True(ContinueShown(outro));
        Assert.Equal(LocalizationManager.GetText("boss_1_1_lose"), Text(outro.descriptionDisplay!));
        // The first boss takes two steps, so two boxes show; a loss ticks neither.
        Assert.Equal(2, outro.checkboxGroup!.checkboxes.Count(b => b.activeSelf));
        Assert.Equal(0, outro.checkboxGroup.checkmarks.Count(c => c.enabled));
        ContinueLoadsMenu(outro);
    }

    [Fact]
    public void A_won_step_ticks_its_box_and_shines_the_boss_then_continue_loads_the_menu()
    {
        SetBossRace(0, won: true);
        var outro = Open();
        Assert.False(ContinueShown(outro));
        Assert.Equal(LocalizationManager.GetText("boss_1_1_win"), Text(outro.descriptionDisplay!));
        Assert.False(outro.hasBossChangeAnim);
        // The times add up over the three waits: 66 frames are 1.1 s, 78 are 1.3 s and 92 are 1.53
        // s. The button must still be hidden at the first and shown at the last.
        game.Frames(66);                                    // 1.1 s: the tick has begun, the shine not yet
        Assert.True(outro.checkboxGroup!.checkmarks[0].enabled);
        Assert.Equal(MenuTheme.ProgressOff, outro.bossPic!.material.GetFloat(MenuTheme.Progress));
        Assert.False(ContinueShown(outro));
        game.Frames(12);                                    // 1.3 s: the shine sweeps
        float shine = outro.bossPic.material.GetFloat(MenuTheme.Progress);
        Assert.InRange(shine, -0.4f, 1.4f);
        game.Frames(14);                                    // 1.53 s
        Assert.True(ContinueShown(outro));
        ContinueLoadsMenu(outro);
        // Step 0 is not the boss's last step, so a single continue leaves without a change of
        // boss.
        Assert.False(outro.bossChangeAnimPlayed);
    }

    [Fact]
    public void The_won_last_step_of_a_boss_plays_the_change_on_the_first_continue_and_loads_the_menu_on_the_second()
    {
        // Step 1 is the second and last step of the first boss, and another boss follows in the
        // tier, which is what makes the change play.
        SetBossRace(1, won: true);
        var outro = Open();
        Assert.True(outro.hasBossChangeAnim);
        // About 1.67 s, past the 1.53 s at which the button shows after a win.
        game.Frames(100);
        Assert.True(ContinueShown(outro));
        float groupY = outro.bossPicGroup!.localPosition.Y;
        // The first press starts the change and hides the button, but the screen stays. The button
        // comes back once the change is over, and that press leaves.
        outro.ContinueAction();
        Assert.True(outro.bossChangeAnimPlayed);
        Assert.False(ContinueShown(outro));
        Assert.Equal(BossMenuLoader.SceneName, Scenes.ActiveSceneName);
        game.Frames(120);                                   // 2 s: the new boss has come in, the text is swapped
        // The last argument is a tolerance of one unit, as the position is the result of an
        // animation.
        Assert.Equal(groupY + 700f, outro.bossPicGroup.localPosition.Y, 1f);
        Assert.True(outro.nextBossPic!.gameObject.activeSelf);
        Assert.NotNull(outro.nextBossModel);
        Assert.Equal(outro.bossPic!.transform.localScale, outro.nextBossPic.transform.localScale);
        Assert.Equal(LocalizationManager.GetText("boss_1_2_entry"), Text(outro.descriptionDisplay!));
        Assert.Equal(MenuSprites.GetCharacterNameSprite("boss_1_2"), outro.bossNamePic!.sprite);
        // The index counts from zero, so 1 is the second boss.
        Assert.Equal(1, outro.tierBossProgress!.currentBossIndex);
        // The step boxes are the next boss's now: two, none ticked.
        Assert.Equal(2, outro.checkboxGroup!.checkboxes.Count(b => b.activeSelf));
        Assert.Equal(0, outro.checkboxGroup.checkmarks.Count(c => c.enabled));
        game.StepUntil(() => ContinueShown(outro), 120);
        ContinueLoadsMenu(outro);
    }

    [Fact]
    public void The_won_final_race_of_the_tier_loads_the_menu_on_the_first_continue_without_the_change()
    {
        // The last race of the tier also ends a boss, but no boss follows, so isLast rules out the
        // change and the first continue leaves.
        SetBossRace(Group().races.Length - 1, won: true);
        var outro = Open();
        Assert.True(outro.bossCompletion.isLast);
        game.Frames(100);
        ContinueLoadsMenu(outro);
        Assert.False(outro.nextBossPic!.gameObject.activeSelf);
    }

    [Fact]
    public void Escape_does_nothing_and_enter_presses_continue_once_it_shows()
    {
        SetBossRace(0, won: true);
        var outro = Open();
        var f = game.World.InputFrame;
        // Pressed before the button shows, Enter must be ignored. The test owns the input frame,
        // so it clears the key after one step; otherwise the key would count as pressed in later
        // steps too.
        f.pressed.Add(Key.Enter);
        game.Step();
        f.pressed.Clear();
        Assert.Equal(BossMenuLoader.SceneName, Scenes.ActiveSceneName);
        game.Frames(100);
        f.pressed.Add(Key.Escape);
        game.Step();
        f.pressed.Clear();
        game.Frames(3);
        Assert.True(outro.IsAlive() && ContinueShown(outro) && !outro.leaving);
        // The same key now works. The leaving flag is set within the step, while the menu scene
        // arrives later.
        f.pressed.Add(Key.Enter);
        game.Step();
        f.pressed.Clear();
        Assert.True(outro.leaving);
        game.StepUntil(() => Scenes.ActiveSceneName == GameScenes.Menu, 120);
    }

    [Fact]
    public void Opened_on_its_own_it_shows_the_first_boss_won_and_leaves_the_career_unchanged()
    {
        // Keeps the career's own group, to show that the screen works on another one when there is
        // no current race.
        var real = Group();
        Tarvik.Game.Sim.Race.current = null;
        string before = RaceManager.Instance.GetSaveString();
        var outro = Open();
        Assert.True(outro.hasPlayerWon);
        // The stand-alone screen picks step 1, won, which ends the first boss, so the change of
        // boss can be seen without racing.
        Assert.Equal(1, outro.currentRaceGroup!.CurrentTotalStep);
        Assert.NotSame(real, outro.currentRaceGroup);
        Assert.Equal(new BossCompletion(1, 2, false), outro.bossCompletion);
        Assert.True(outro.hasBossChangeAnim);
        game.Frames(100);
        outro.ContinueAction();
        // Long enough for the change to play out. The career text is compared both here and after
        // leaving, since either stage could have written to it.
        game.Frames(200);
        Assert.Equal(0, real.CurrentTotalStep);
        Assert.Equal(before, RaceManager.Instance.GetSaveString());
        ContinueLoadsMenu(outro);
        Assert.Equal(before, RaceManager.Instance.GetSaveString());
    }

    [Fact]
    public void A_race_that_is_not_a_boss_race_goes_straight_on_to_the_menu()
    {
        Global.Init();
        // Sets a won race that is not a boss race; the screen then goes on without a press of
        // continue.
        Tarvik.Game.Sim.Race.SetDebugWithWinResult(new DebugRaceAsset().playerCarParams.Clone());
        var outro = Open();
        Assert.True(outro.goesStraightToMenu);
        game.StepUntil(() => Scenes.ActiveSceneName == GameScenes.Menu, 120);
        game.StepUntil(() => !outro.IsAlive(), 10);
    }

    [Fact]
    public void A_boss_picture_id_the_menu_lacks_shows_the_error_plate_and_no_model_and_the_screen_still_goes_on()
    {
        var group = Group();
        // The menu's pictures as the game made them, before the catalogue names ids it has no pictures for.
        MenuSprites.EnsureRegistered();
        // This is the group's own array, edited in place below, so the old ids are copied first
        // and written back into the same array even if an assertion fails.
        var ids = group.bossPicIds!;
        var saved = (string?[])ids.Clone();
        try
        {
            for (int i = 0; i < ids.Length; i++) ids[i] = "no_such_boss";
            // The first three races cover both steps of the first boss and the first step of the
            // next, the bosses this test shows.
            foreach (var r in group.races.Take(3)) r.picIdOverride = "no_such_boss";
            SetBossRace(1, won: true);
            var outro = Open();
            Assert.Same(MenuSprites.Instance.errorSprite, outro.bossNamePic!.sprite);
            game.Frames(100);
            outro.ContinueAction();
            // The missing picture must not stall the change: the button still has to come back,
            // with the error plate as the name and no model for the next boss.
            game.StepUntil(() => ContinueShown(outro), 300);
            Assert.Null(outro.nextBossModel);
            Assert.Same(MenuSprites.Instance.errorSprite, outro.bossNamePic.sprite);
            ContinueLoadsMenu(outro);
        }
        finally
        {
            Array.Copy(saved, ids, ids.Length);
        }
    }

    /// <summary>
    /// The expected factors follow 0.3 + 0.125 per line: 1 line gives 0.425, 3 give 0.675 and 5
    /// give 0.925. A count of 0 is fitted as 5 until the text has been laid out.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 0.925f)]
    [InlineData(1, 1, 0.425f)]
    [InlineData(3, 3, 0.675f)]
    public void The_bubble_is_fitted_to_the_line_count_and_an_empty_text_again_half_a_second_later(int lines, int fitted, float factor)
    {
        SetBossRace(0, won: false);
        var outro = Open();
        var bg = outro.textBackground!;
        var start = outro.textBackgroundInitialScale;
        outro.SetTextContinueBackground(lines);
        Assert.Equal(fitted, outro.fittedLines);
        // The line count changes the X scale alone. The triangle's height is derived from that
        // scale, so it has to be moved with each fit.
        Assert.Equal(start.X * factor, bg.localScale.X, 3);
        Assert.Equal(start.Y, bg.localScale.Y);
        Assert.Equal(bg.localScale.X * 0.25f + bg.localPosition.Y, outro.textBackgroundTriangle!.localPosition.Y, 3);
        Assert.Equal(lines == 0, outro.IsInvoking(nameof(BossMenuLoader.RefreshTextContinueBackground)));
        if (lines != 0) return;
        // Laid out by then: the refit takes the text's own line count.
        game.Frames(31);
        Assert.Equal(outro.DescriptionLines(), outro.fittedLines);
        Assert.InRange(outro.fittedLines, 1, 4);
    }
}

/// <summary>
/// Covers the choice of the next scene and the hand-over between overlay, boss screen and menu,
/// which the tests above skip by loading the screen directly.
/// </summary>
public sealed class BossOutroFlowTests : IDisposable
{
    private readonly GameWorld game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Makes the given race current with a result on both sides, so NextSceneAfterRace can judge
    /// win, variant and forfeit from it.
    /// </summary>
    private static void SetRace(RaceData data, bool won, bool forfeited)
    {
        Global.gameMode = GameMode.DragRace;
        Tarvik.Game.Sim.Race.SetNew(data, new DebugRaceAsset().playerCarParams.Clone());
        var race = Tarvik.Game.Sim.Race.current!;
        race.SetPlayerResult(new Tarvik.Game.Sim.Race.Result { timeMillis = won ? 15000 : 17000 });
        race.SetOpponentResult(new Tarvik.Game.Sim.Race.Result { timeMillis = 16000 });
        race.forfeited = forfeited;
    }

    /// <summary>
    /// The third row has a winning time but was forfeited, so the time alone does not lead to the
    /// boss screen.
    /// </summary>
    [Theory]
    [InlineData(RaceVariant.Boss, true, false, BossMenuLoader.SceneName)]
    [InlineData(RaceVariant.Boss, false, false, GameScenes.Menu)]
    [InlineData(RaceVariant.Boss, true, true, GameScenes.Menu)]
    [InlineData(RaceVariant.Zone, true, false, GameScenes.Menu)]
    [InlineData(RaceVariant.Influence, true, false, GameScenes.Menu)]
    public void Only_a_won_boss_race_that_was_not_left_leads_to_the_boss_screen(RaceVariant variant, bool won, bool forfeited, string scene)
    {
        Global.Init();
        var tier = RaceManager.Instance.GetTierData(1);
        RaceData data = variant switch
        {
            RaceVariant.Boss => tier.bossRaceGroup.GetCurrentRace(),
            RaceVariant.Zone => tier.zoneRaceGroup.GetCurrentRace(),
            _ => tier.influenceRaceGroup.GetCurrentRace(),
        };
        SetRace(data, won, forfeited);
        Assert.Equal(scene, RaceFinishedOverlay.NextSceneAfterRace());
        // With no current race the answer is the menu.
        Tarvik.Game.Sim.Race.current = null;
        Assert.Equal(GameScenes.Menu, RaceFinishedOverlay.NextSceneAfterRace());
    }

    [Fact]
    public void A_won_boss_race_comes_home_through_the_boss_screen_and_the_menu_then_applies_it_and_shows_the_results()
    {
        Global.Init();
        // The desert scene is loaded to provide a race control with its finish overlay; the boss
        // race is set once the scene is up.
        Tarvik.Game.Sim.Race.current = null;
        Scenes.Load(RaceScenes.Desert);
        game.Step();
        var control = RaceControl.instance!;
        var group = RaceManager.Instance.GetTierData(1).bossRaceGroup;
        group.CurrentTotalStep = 0;
        SetRace(group.GetCurrentRace(), won: true, forfeited: false);
        control.finishedOverlay!.PlayForWin(0.1f);
        var seen = new List<string>();
        // Subscribed after the desert scene has loaded, so the list holds just the scenes that the
        // overlay leads to, in order.
        Scenes.SceneLoaded += s => seen.Add(s.name);
        game.StepUntil(() => BossMenuLoader.current is { continueButton.activeInHierarchy: true }, 600);
        Assert.Equal(new[] { GameScenes.IntersceneLoader, BossMenuLoader.SceneName }, seen);
        // The overlay outlives the change of scene and goes away a little later.
        game.StepUntil(() => RaceFinishedOverlay.current == null, 300);
        // Not applied yet: the screen shows the boss group as it was before the race.
        Assert.Equal(0, group.CurrentTotalStep);
        BossMenuLoader.current!.ContinueAction();
        // Waits for a started menu on its results pane, the point at which the race must have been
        // applied and the step moved from 0 to 1.
        game.StepUntil(() => MenuControl.instance is { Started: true } m && m.GetCurrentPaneType() == PaneType.Results, 600);
        Assert.Equal(1, RaceManager.Instance.GetTierData(1).bossRaceGroup.CurrentTotalStep);
        Assert.Null(BossMenuLoader.current);
    }
}
