/*
 * Checks the story map of the menu: which stages are open, what the side panel shows, how the map
 * pans and how a rival is found for a stage. Most tests build a MenuWorld with one car, store a
 * story progress and call Open, which shows the pane and lets it settle. Selecting a pin with
 * SetStage fills the panel and the current race data, and a leaderboard answer, then a user
 * answer, fill in the rival. The rival and the game data are static, so tests that edit the data
 * put the old values back.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Traffic;
using Tarvik.Platform;
using Tarvik.Tests.Game.Menu;
using Xunit;

namespace Tarvik.Tests.Game.Traffic;

public sealed class TrafficRaceStoryMapPaneTests
{
    /// <summary>
    /// Progress has to be stored before this call when a test needs it, because the pane picks its
    /// selected stage as it opens.
    /// </summary>
    private static TrafficRaceStoryMapPane Open(MenuWorld w)
    {
        w.Menu.ShowPane(PaneType.TrafficRaceMap, true);
        w.Settle();
        return (TrafficRaceStoryMapPane)w.Menu.trafficRaceStoryMapPane!;
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    public void At_progress_0_only_stage_1_is_open_selected_and_without_stars(int stored)
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        // With -1 nothing is stored for the stage, so a missing value and a stored 0 must give the
        // same empty stars.
        if (stored >= 0) DistributedPrefs.SetInt("stage0", stored);
        var map = Open(w);
        Assert.Equal(12, map.pins.Length);
        Assert.Same(map.pins[0], map.stage);
        Assert.True(map.pins[0].isUnlock && map.pins[0].selected);
        Assert.All(map.pins[0].stars, s => Assert.False(s.activeSelf));
        Assert.All(map.pins[0].starsGrey, s => Assert.True(s.activeSelf));
        // The eleven other pins are all locked and show their lock.
        Assert.All(map.pins.Skip(1), p => Assert.True(!p.isUnlock && p.iconLock!.activeSelf));
        Assert.Same(GameData.instance!.stageTrafficRaceDatas![0], TrafficRaceData.current);

        // A locked pin does nothing; the selected one races.
        map.pins[3].OnTouchUp();
        w.Settle();
        Assert.Same(map.pins[0], map.stage);
        // Setting the stage that is already selected starts nothing new on the map but goes on to
        // the race, seen here by the game mode.
        map.SetStage(map.pins[0]);
        Assert.Equal(GameMode.TrafficRace, Global.gameMode);
    }

    [Fact]
    public void Beyond_the_last_stage_nothing_is_selected_and_the_switch_only_keeps_the_mode()
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        // The twelve pins stand for progress 0 to 11, so 12 points past the last one and leaves no
        // stage to select.
        PlayerData.SetStoryProgress(12);
        var map = Open(w);
        Assert.Null(map.stage);
        // Without a selected stage there is no race data to change, yet the mode has to be
        // remembered for the next pin.
        map.CashModeAction();
        Assert.Equal(TrafficRaceMode.cash, map.trafficRaceMode);
        Assert.Null(map.stage);
        Assert.True(map.chosenCashMode!.activeSelf);
        // Another unlocked pin is selected by a tap, in the mode kept.
        map.SetStage(map.pins[5]);
        Assert.Same(map.pins[5], map.stage);
        Assert.Equal(TrafficRaceMode.cash, TrafficRaceData.current!.TrafficRaceMode);
    }

    [Fact]
    public void The_cash_mode_is_refused_in_the_story_tutorial()
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        MenuWorld.SetTutorial(TutorialStep.StoryMode);
        var map = Open(w);
        Assert.True(map.TutPopRaceStage!.activeSelf);
        // The switch is called as its button would call it, and the mode must stay at story while
        // the tutorial step is active.
        map.CashModeAction();
        Assert.Equal(TrafficRaceMode.story, map.trafficRaceMode);
    }

    [Fact]
    public void The_panel_shows_the_map_the_road_and_the_three_star_reward()
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        // Progress 11 opens all twelve stages, so both rows tested below can be selected.
        PlayerData.SetStoryProgress(11);
        var map = Open(w);
        var stages = GameData.instance!.stageTrafficRaceDatas!;
        var rows = new[] { 0, 8 };
        foreach (int id in rows)
        {
            map.SetStage(map.pins[id]);
            var row = stages[id];
            // Map ids 1 and 2 show the snow picture, 0 and 3 the desert one.
            Assert.Equal(row.stageMapId is 1 or 2, map.mapSnow!.activeSelf);
            Assert.Equal(row.stageMapId is 0 or 3, map.mapDesert!.activeSelf);
            Assert.Equal(row.stageModeType == StageModeType.two_line, map.twoWay!.activeSelf);
            var stars = TrafficRaceStoryMapPane.StarsOf(id)!;
            // A stage with fewer than three stars shows the full reward for three; once they are
            // earned, the panel shows the smaller case of repeating the stage.
            int expected = SummaryDataController.GetStars(id) < 3 ? stars.GetReward(3) : stars.GetRewardForRepeating(3);
            Assert.Equal(PaneKit.N(expected), map.reward3stars!.text);
        }
        // Map ids 2 and 3, which the catalogue ships none of, by the same row.
        var snow = stages[8];
        // Stage 8 is still selected after the loop, so changing its row and refreshing the panel
        // is enough. The row belongs to the shared game data, hence the saved id and the finally
        // block.
        int saved = snow.stageMapId;
        try
        {
            snow.stageMapId = 2;
            map.UpdateStageInfo();
            Assert.True(map.mapSnow!.activeSelf && !map.mapDesert!.activeSelf);
            snow.stageMapId = 3;
            map.UpdateStageInfo();
            Assert.True(map.mapDesert!.activeSelf && !map.mapSnow!.activeSelf);
        }
        finally
        {
            snow.stageMapId = saved;
        }
    }

    [Fact]
    public void A_board_answer_for_a_stage_no_longer_selected_or_to_a_hidden_map_is_dropped()
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        PlayerData.SetStoryProgress(11);
        var map = Open(w);
        map.SetStage(map.pins[0]);
        string board0 = TrafficRaceStoryMapPane.leaderboardStrings[TrafficRaceStoryMapPane.GetLeaderboardId(0)];
        map.SetStage(map.pins[10]);
        // Guards the test itself: if both stages shared a board, an answer for the first would
        // rightly be accepted for the second.
        Assert.NotEqual(board0, TrafficRaceStoryMapPane.leaderboardStrings[TrafficRaceStoryMapPane.GetLeaderboardId(10)]);
        // The answer names the board of stage 0 while stage 10 is selected, so it must leave both
        // the rival and the position label untouched.
        map.GetScores(new Tarvik.Platform.ScorePage(true, board0, new[] { new ScoreRow(1, "rival", "<b>Rival</b>", 123L) }, null));
        Assert.Null(TrafficRaceStoryMapPane.multiEnemyData);
        Assert.Equal("- pos.", map.player2pos!.text);

        string board10 = TrafficRaceStoryMapPane.leaderboardStrings[TrafficRaceStoryMapPane.GetLeaderboardId(10)];
        // The same kind of answer for the selected stage's board is taken, and its rank of 4
        // becomes the label.
        map.GetScores(new Tarvik.Platform.ScorePage(true, board10, new[] { new ScoreRow(4, "rival", "Rival", 123L) }, null));
        Assert.Equal("rival", TrafficRaceStoryMapPane.multiEnemyData!.userId);
        Assert.Equal("4 pos.", map.player2pos.text);
        // Angle brackets and the line break are taken out of a name, so it can't act as markup in
        // the label. The slash is removed before comparing, so the check holds whether or not the
        // label keeps it.
        map.GetUser(new[] { new GamesPlayer("rival", "<color=red>Ri\nval</color>", "") });
        Assert.Equal("color=redRivalcolor", map.player2name!.text.Replace("/", ""));

        // A late answer may arrive after the player has left the map; with the object inactive the
        // name must not change.
        map.gameObject.SetActive(false);
        map.GetUser(new[] { new GamesPlayer("rival", "Other", "") });
        Assert.NotEqual("Other", TrafficRaceStoryMapPane.multiEnemyData!.name);
    }

    [Fact]
    public void A_drag_stays_within_the_map_and_a_pin_s_size_follows_its_distance()
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        var map = Open(w);
        var rig = map.storyModeCamera3D!;
        // Both drags are far longer than the map, so the rig stops at its corners. The height
        // stays at CameraHeight because a drag moves only X and Z.
        rig.Drag(-500f, -500f);
        Assert.Equal(new Vector3(StoryModeCamera3D.MinX, StoryMapLandscape.CameraHeight, StoryModeCamera3D.MinZ), rig.transform.localPosition);
        rig.Drag(1000f, 1000f);
        Assert.Equal(new Vector3(StoryModeCamera3D.MaxX, StoryMapLandscape.CameraHeight, StoryModeCamera3D.MaxZ), rig.transform.localPosition);
        // The sideways offset doesn't count: height 12 and depth 9 give a distance of 15 and scale
        // 1, although X differs by 99. In the next case 24 and 18 give 30, twice as far, and scale
        // 0.5.
        Assert.Equal(1f, PinStoryMode.ScaleFor(new Vector3(99f, 0f, 9f), new Vector3(0f, 12f, 0f)), 4);
        Assert.Equal(0.5f, PinStoryMode.ScaleFor(new Vector3(0f, 0f, 18f), new Vector3(0f, 24f, 0f)), 4);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(5, 1)]
    [InlineData(6, 9)]
    public void A_stage_s_board_is_the_first_row_that_covers_it(int stage, int board)
    {
        using var w = new GameWorld();
        GameData.Init();
        var saved = GameData.instance!.multiplayerStageDatas;
        try
        {
            // Stage 0 is in the first row and gives board 0; stages 1 and 5 are in the second and
            // give board 1, each one below the row's leaderboardId. Stage 6 is in neither row and
            // gets 9.
            GameData.instance.multiplayerStageDatas = new[]
            {
                new MultiplayerStageData { leaderboardId = 1, stageId = new[] { 0 } },
                new MultiplayerStageData { leaderboardId = 2, stageId = new[] { 1, 5 } },
            };
            Assert.Equal(board, TrafficRaceStoryMapPane.GetLeaderboardId(stage));
        }
        finally
        {
            GameData.instance.multiplayerStageDatas = saved;
        }
    }

    private static bool OnScreen(Touchable t)
    {
        // Judged by the centre of the collider alone, so a pin cut by the screen's edge still
        // counts while its centre is inside, the edges included.
        var s = Camera.main!.WorldToScreenPoint(t.GetComponent<BoxCollider>()!.bounds.center);
        return s.X >= 0f && s.Y >= 0f && s.X <= Screen.width && s.Y <= Screen.height;
    }

    /// <summary>
    /// Plays a whole key stroke over two steps, down and then up, so a control that reacts to the
    /// release works as well as one that reacts to the press.
    /// </summary>
    private static void Press(MenuWorld w, Key key)
    {
        var f = w.Game.World.InputFrame;
        f.Clear();
        f.held.Add(key);
        f.pressed.Add(key);
        w.Game.Step();
        f.Clear();
        f.released.Add(key);
        w.Game.Step();
        f.Clear();
    }

    [Fact]
    public void The_keys_walk_the_unlocked_pins_and_one_focused_out_of_view_pans_the_map_to_it()
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        // Progress 7 opens pins 0 to 7, the eight that the focus may visit.
        PlayerData.SetStoryProgress(7);
        var map = Open(w);
        w.Game.Frames(30);
        var focus = STouchSCamController.instance!.GetComponent<MenuFocus>()!;
        var candidates = focus.Candidates();
        // Every unlocked pin, in view or not, by stage, and no locked one.
        Assert.Equal(map.pins.Take(8), candidates.OfType<PinStoryMode>());
        // First throws when all eight are in view, so the test can't pass without a pin that needs
        // panning.
        var away = map.pins.Take(8).First(p => !OnScreen(p));

        // Tab walks the focus; on the pin out of view the map glides until the pin shows.
        focus.ShowRing(map.pins[7]);
        // Bounded by the number of candidates, so a focus that never reaches the pin fails the
        // next check instead of looping for ever.
        for (int i = 0; i < candidates.Count && focus.focused != away; i++) Press(w, Key.Tab);
        Assert.Same(away, focus.focused);
        // The pan is a glide and not a jump, so it gets 40 frames to arrive.
        w.Game.Frames(40);
        Assert.True(OnScreen(away));
        // The pan only moves the view: the selected stage stays.
        Assert.Same(map.pins[7], map.stage);
        // Enter works on the focused pin, and only this changes the selected stage.
        Press(w, Key.Enter);
        w.Game.Frames(2);
        Assert.Same(away, map.stage);
    }

    [Fact]
    public void A_signed_in_player_meets_a_seeded_rival_whose_name_and_picture_follow_and_who_races()
    {
        using var w = new MenuWorld(() =>
        {
            // The signed-in service is put in place by the world's setup callback, together with
            // the car, ahead of opening the map.
            GameServices.Service = new LocalGamesService { SignedIn = true };
            MenuWorld.GiveCar(1);
        });
        PlayerData.SetStoryProgress(3);
        var map = Open(w);
        map.SetStage(map.pins[2]);
        // The answer comes in a later frame, so right after the selection there is no rival yet.
        Assert.Null(TrafficRaceStoryMapPane.multiEnemyData);
        w.Game.Frames(2);
        var rival = TrafficRaceStoryMapPane.multiEnemyData!;
        Assert.StartsWith(TrafficFakePlayers.IdPrefix, rival.userId);
        Assert.EndsWith(" pos.", map.player2pos!.text);
        Assert.NotEqual("- pos.", map.player2pos.text);
        // Written with the invariant culture, so the expected text is the same on a machine with
        // other number formats.
        Assert.Equal("Power " + rival.rating.ToString(System.Globalization.CultureInfo.InvariantCulture), map.player2power!.text);
        // The name is the catalogue's bot name; the picture comes a few frames after it.
        w.Game.Frames(2);
        Assert.Contains(rival.name, GameData.instance!.fakeMultiplayerName!);
        // Waits as many frames as the local service takes for a picture, and two more for it to
        // reach the rival.
        w.Game.Frames(LocalGamesService.ImageFrames + 2);
        Assert.Equal(TrafficRaceStoryMapPane.AvatarPixelsPerUnit, rival.avatar!.pixelsPerUnit);
        // Its packed record came from one of the stage board's fake rows.
        var board = TrafficRaceStoryMapPane.GetLeaderboardId(2);
        // Fake rows number their stages from 1 and the board lookup from 0, hence the minus one.
        // The index is kept beside each row because Packed needs it.
        var rows = GameData.instance.fakeMultiplayers!.Select((r, i) => (r, i)).Where(x => TrafficRaceStoryMapPane.GetLeaderboardId(x.r.stageId - 1) == board);
        Assert.Contains(rows, x => new TrafficEnemyData(TrafficFakePlayers.Packed(x.r, x.i)).rating == rival.rating);

        map.RaceAction();
        // The race gets the very rival shown on the map, not a new one drawn at the start.
        Assert.Same(rival, Assert.Single(TrafficRaceData.current!.trafficEnemyDatas!));
    }
}
