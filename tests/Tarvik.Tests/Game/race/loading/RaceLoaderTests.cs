/*
 * Covers the way into a race and back to the menu. RaceLoader picks a scene from the static game
 * mode and race data, spawns a loading screen, passes through an empty scene and hides once the
 * race is ready; RaceFinishedOverlay leads back, with an interstitial when a race was left.
 * Several tests break one step on purpose and check that a timeout recovers. Time is stepped by
 * hand, often in frames of 0.25 s, so that waits of 10 or 30 s can be bracketed from both sides.
 * The last test repeats the full trip and compares counts of live objects.
 */
using Tarvik.Engine;
using Tarvik.Game.Ads;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Sim;
using Tarvik.Game.Traffic;
using Tarvik.Platform;
using Xunit;

using Tarvik.Tests.Game.Ads;

namespace Tarvik.Tests.Game.Race;

public sealed class RaceLoaderTests
{
    /// <summary>
    /// Makes the given data the current drag race. It also resets the game mode, so a test that
    /// wants another mode must set it after this call.
    /// </summary>
    private static void SetRace(RaceData data)
    {
        Global.Init();
        Global.gameMode = GameMode.DragRace;
        // Race data built bare in a test may have no opponent car, so one is borrowed from the
        // debug race. An opponent that already has car parameters is kept.
        if (data.opponent?.carParams == null) data.opponent = new DebugRaceAsset().CreateRaceData(1).opponent;
        Tarvik.Game.Sim.Race.SetNew(data, new DebugRaceAsset().playerCarParams.Clone());
    }

    /// <summary>
    /// The scene follows the override when there is one and the tier otherwise. Tier 3 with
    /// override 4 gives snow, while tier 4 with override 3 gives desert.
    /// </summary>
    [Theory]
    [InlineData(1, null, RaceScenes.Desert)]
    [InlineData(2, null, RaceScenes.Snow)]
    [InlineData(3, 4, RaceScenes.Snow)]
    [InlineData(4, 3, RaceScenes.Desert)]
    [InlineData(6, null, RaceScenes.Snow)]
    [InlineData(7, null, RaceScenes.Desert)]
    [InlineData(5, 0, RaceScenes.Desert)]
    public void A_drag_race_is_on_snow_for_map_tiers_2_4_and_6_and_the_override_wins(int tier, int? mapOverride, string scene)
    {
        using var game = new GameWorld();
        SetRace(new DebugRaceData { Tier = tier, mapTierOverride = mapOverride });
        Assert.Equal(scene, RaceLoader.GetRaceSceneName());
    }

    /// <summary>
    /// Map 9 shows the fallback: an id without a snow map gets the desert scene.
    /// </summary>
    [Theory]
    [InlineData(0, "Traffic_Desert")]
    [InlineData(1, "Traffic_Snow")]
    [InlineData(2, "Traffic_Snow")]
    [InlineData(3, "Traffic_Desert")]
    [InlineData(9, "Traffic_Desert")]
    public void A_traffic_stage_is_on_snow_for_maps_1_and_2(int mapId, string scene)
    {
        using var game = new GameWorld();
        Global.gameMode = GameMode.TrafficRace;
        TrafficRaceData.current = new TrafficRaceData { stageMapId = mapId };
        Assert.Equal(scene, RaceLoader.GetRaceSceneName());
    }

    [Fact]
    public void Another_game_mode_has_no_scene_and_spawns_no_loader()
    {
        using var game = new GameWorld();
        // A value outside the modes that have race scenes. LoadMap must then do nothing, instead
        // of leaving a loading screen up with no scene to wait for.
        Global.gameMode = (GameMode)5;
        Assert.Null(RaceLoader.GetRaceSceneName());
        RaceLoader.LoadMap();
        Assert.False(RaceLoader.instance.IsAlive());
    }

    [Fact]
    public void A_second_ready_report_before_the_first_fires_leaves_one_pending_call()
    {
        using var game = new GameWorld();
        var obj = new SceneObject("Loader");
        obj.SetActive(false);
        var loader = obj.AddComponent<CountingLoader>();
        // The first call is due after 1 s and the second is made at 0.5 s. The 90 further frames
        // run 1.5 s, past both due times, so two pending calls would have counted 2.
        loader.GameLoadedAfterDelay(1f);
        game.Frames(30);
        loader.GameLoadedAfterDelay(1f);
        game.Frames(90);
        Assert.Equal(1, loader.loaded);
    }

    /// <summary>
    /// Replaces the real reaction with a counter, so the test sees how often the delayed call fires
    /// without the loading screen's objects being set up.
    /// </summary>
    private sealed class CountingLoader : RaceLoader
    {
        public int loaded;

        public override void GameLoaded() => loaded++;
    }

    [Theory]
    [InlineData(ZoneRaceData.Rank.Rookie, 1)]
    [InlineData(ZoneRaceData.Rank.Amateur, 2)]
    [InlineData(ZoneRaceData.Rank.Pro, 3)]
    public void A_zone_race_lights_its_stars_by_rank(ZoneRaceData.Rank rank, int lit)
    {
        using var game = new GameWorld();
        Scenes.Load(GameScenes.Menu);
        game.Step();
        Global.Init();
        SetRace(GameData.instance!.raceTiers![0].zoneRaceGroup.GetRaceForRank(rank));
        RaceLoader.LoadMap();
        game.Step();
        var loader = Assert.IsType<NormalRaceLoader>(RaceLoader.instance);
        Assert.True(loader.spriteGroup!.activeSelf);
        // Sprites are compared by reference, and the two counts must add up to three stars. An
        // Amateur race, for instance, has 2 normal stars and 1 disabled.
        Assert.Equal(lit, loader.stars.Count(s => ReferenceEquals(s.sprite, loader.starNormal)));
        Assert.Equal(3 - lit, loader.stars.Count(s => ReferenceEquals(s.sprite, loader.starDisabled)));
        Assert.Same(loader.normalRaceIcon, loader.raceIconDisplay!.sprite);
    }

    [Fact]
    public void A_ranking_race_shows_the_ranking_icon_and_no_stars_and_a_race_without_description_hides_its_label()
    {
        using var game = new GameWorld();
        Scenes.Load(GameScenes.Menu);
        game.Step();
        var race = new InfluenceRaceData { Tier = 1 };
        // The second string is null, which is the description. The loader answers by hiding the
        // label's object.
        race.SetDefaultStrings("map_label_influence", null);
        SetRace(race);
        RaceLoader.LoadMap();
        game.Step();
        var loader = Assert.IsType<NormalRaceLoader>(RaceLoader.instance);
        Assert.Same(loader.rankingRaceIcon, loader.raceIconDisplay!.sprite);
        Assert.False(loader.spriteGroup!.activeSelf);
        Assert.False(loader.descriptionDisplay!.gameObject.activeSelf);
        Assert.StartsWith("hint_", loader.shownHintId);
    }

    [Fact]
    public void A_boss_race_gets_the_boss_screen_whose_race_button_comes_when_the_race_is_ready_and_Enter_presses_it()
    {
        using var game = new GameWorld();
        Scenes.Load(GameScenes.Menu);
        game.Step();
        var boss = GameData.instance!.raceTiers![0].bossRaceGroup.GetCurrentRace();
        SetRace(boss);
        RaceLoader.LoadMap();
        game.Step();
        var loader = Assert.IsType<BossRaceLoader>(RaceLoader.instance);
        // The button stays hidden while the race loads, so the player cannot start a race that is
        // not ready.
        Assert.False(loader.raceButton!.activeSelf);
        game.StepUntil(() => loader.isLoaded, 600);
        Assert.Equal(RaceScenes.Desert, Scenes.ActiveSceneName);
        Assert.True(loader.raceButton.activeSelf);
        // Two seconds pass with no input, to show that this screen does not close by itself once
        // loading is done.
        game.Frames(120);
        Assert.True(loader.IsAlive(), "the boss screen stays until the player starts the race");

        bool hidden = false;
        RaceLoader.LoaderHidden += () => hidden = true;
        // Enter held down over several frames, as a player's press is: the skip area that comes with the race
        // scene's input does not see it, so the intro cameras are not skipped by the same press.
        var f = game.World.InputFrame;
        for (int i = 0; i < 20; i++)
        {
            f.Clear();
            f.held.Add(Key.Enter);
            if (i == 0) f.pressed.Add(Key.Enter);
            game.Step();
        }
        // The held key has closed the screen. The checks below need the skip area to be active,
        // since an unfinished intro proves something only if a press could have skipped it.
        Assert.False(loader.IsAlive());
        Assert.True(hidden);
        var cams = RaceControl.instance!.cameraControl!;
        Assert.True(RaceControl.instance.ui!.skipColliderActive);
        Assert.False(cams.introFinished);
        // The key has to be let go for a frame before it can count as a new press.
        f.Clear();
        f.released.Add(Key.Enter);
        game.Step();
        f.Clear();
        f.held.Add(Key.Enter);
        f.pressed.Add(Key.Enter);
        game.Frames(3);
        f.Clear();
        game.Frames(3);
        Assert.True(cams.introFinished, "a new press skips the intro");
    }

    [Theory]
    [InlineData(GameMode.DragRace, 2)]
    [InlineData(GameMode.TrafficRace, 0)]
    public void A_race_scene_that_is_not_there_brings_the_menu_back_after_10_s_with_the_fuel_given_back(GameMode mode, int cost)
    {
        using var game = new GameWorld();
        Scenes.Load(GameScenes.Menu);
        game.Step();
        // The cost is 2 for the drag race and 0 for the traffic stage, so the refund is checked
        // both with something and with nothing to return.
        var race = new DebugRaceData { Tier = 1, fuelCost = cost };
        SetRace(race);
        // Set after SetRace, which would put DragRace back, and before the scene name is asked
        // for, since the name depends on the mode.
        Global.gameMode = mode;
        if (mode == GameMode.TrafficRace) TrafficRaceData.current = new TrafficRaceData();
        string scene = RaceLoader.GetRaceSceneName()!;
        // Without its builder this world cannot load the scene, so the loader waits in the empty
        // scene until its timeout.
        game.World.sceneBuilders.Remove(scene);
        PlayerData.TrySpendingFuel(cost, true);
        // Read after the spending, so fuel plus cost is the amount the player had before the race.
        int fuel = PlayerData.Fuel;
        try
        {
            RaceLoader.LoadMap();
            var loader = RaceLoader.instance!;
            // 30 frames of 0.25 s make 7.5 s, still inside the 10 s limit, so the empty scene must
            // be showing.
            game.Frames(30, 0.25f);
            Assert.Equal(GameScenes.IntersceneLoader, Scenes.ActiveSceneName);
            game.StepUntil(() => Scenes.ActiveSceneName == GameScenes.Menu && !loader.IsAlive(), 400, 0.25f);
            Assert.Equal(GameScenes.Menu, Scenes.ActiveSceneName);
            Assert.False(loader.IsAlive());
            Assert.Equal(fuel + cost, PlayerData.Fuel);
            Assert.Null(Tarvik.Game.Sim.Race.current);
            Assert.True(loader.returningToMenu);
        }
        finally
        {
            // The mode is static state, so it is put back even when an assertion throws.
            Global.gameMode = GameMode.DragRace;
        }
    }

    [Fact]
    public void A_stalled_start_of_the_race_load_falls_back_to_an_immediate_load_after_10_s_in_the_empty_scene()
    {
        using var game = new GameWorld();
        Scenes.Load(GameScenes.Menu);
        game.Step();
        SetRace(new DebugRaceData { Tier = 1 });
        RaceLoader.LoadMap();
        game.Step();
        var loader = RaceLoader.instance!;
        // Stopping the routine stands in for a load that never starts. The test then enters the
        // empty scene itself, and only the loader's timeout can bring the race.
        loader.StopRoutine("LoadRoutine");
        Scenes.Load(GameScenes.IntersceneLoader);
        // 38 frames of 0.25 s reach 9.5 s, just short of the limit, and the next 4 take it to 10.5
        // s, just past it.
        game.Frames(38, 0.25f);
        Assert.Equal(GameScenes.IntersceneLoader, Scenes.ActiveSceneName);
        game.Frames(4, 0.25f);
        Assert.Equal(RaceScenes.Desert, Scenes.ActiveSceneName);
    }

    // ------------------------------------------------------------------ the way out

    private static RaceControl LoadRaceScene(GameWorld game)
    {
        Tarvik.Game.Sim.Race.current = null;
        Scenes.Load(RaceScenes.Desert);
        game.Step();
        return RaceControl.instance!;
    }

    [Fact]
    public void A_dropped_scene_loaded_notification_starts_the_menu_load_after_10_s_in_the_empty_scene()
    {
        using var game = new GameWorld();
        var control = LoadRaceScene(game);
        var overlay = control.finishedOverlay!;
        // Unsubscribing the overlay imitates a lost notification, so its timeout is the one thing
        // left to start the menu load.
        Scenes.SceneLoaded -= overlay.OnSceneLoaded;
        overlay.PlayForLoss(0.1f);
        game.Frames(10);
        Assert.Equal(GameScenes.IntersceneLoader, Scenes.ActiveSceneName);
        // 36 frames add 9 s in the empty scene and the next 6 bring it to 10.5 s, which places the
        // switch to the menu around the 10 s mark.
        game.Frames(36, 0.25f);
        Assert.Equal(GameScenes.IntersceneLoader, Scenes.ActiveSceneName);
        game.Frames(6, 0.25f);
        Assert.Equal(GameScenes.Menu, Scenes.ActiveSceneName);
    }

    /// <summary>
    /// A race that was quit asks for one ad on the way out, while one that ended in a win asks for
    /// none. Both the shows and the exits counter are checked, so a finished race must not be
    /// counted either.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Only_a_race_that_was_left_asks_for_the_exit_interstitial_once(bool quit, int asked)
    {
        using var game = new GameWorld();
        var ads = new ScriptedAdSetter();
        AdsTestKit.Start(ads, AdsTestKit.CountingRuleSet);
        var control = LoadRaceScene(game);
        game.Frames(70);
        if (quit) control.QuitToMain();
        else control.finishedOverlay!.PlayForWin(1f);
        game.StepUntil(() => Scenes.ActiveSceneName == GameScenes.Menu, 300);
        game.Frames(5);
        Assert.Equal(asked, ads.Shows);
        Assert.Equal(asked, AdManager.Instance!.ConfigHandler!.GetCounterValue("exits"));
        if (quit)
        {
            // The overlay stays until the ad reports its close, so the test has to close it or the
            // wait below would run into the long timeout.
            Assert.True(RaceFinishedOverlay.current!.waitingForInterstitial);
            ads.Close();
        }
        game.StepUntil(() => RaceFinishedOverlay.current == null, 300);
        // Two more seconds after the overlay is gone, to catch a late second request.
        game.Frames(120);
        Assert.Equal(asked, ads.Shows);
    }

    [Fact]
    public void An_exit_interstitial_that_never_reports_its_close_holds_the_overlay_for_30_s_of_real_time()
    {
        using var game = new GameWorld();
        var ads = new ScriptedAdSetter();
        AdsTestKit.Start(ads, AdsTestKit.CountingRuleSet);
        var control = LoadRaceScene(game);
        game.Frames(70);
        control.QuitToMain();
        game.StepUntil(() => RaceFinishedOverlay.current is { waitingForInterstitial: true }, 300);
        var overlay = RaceFinishedOverlay.current!;
        // Slow motion or a stopped clock makes no difference: the wait counts real time.
        Time.timeScale = 0f;
        // 116 frames of 0.25 s make 29 s, when the overlay must still be waiting. The next 8
        // frames reach 31 s, past the 30 s limit.
        game.Frames(29 * 4, 0.25f);
        Assert.True(overlay.IsAlive() && overlay.waitingForInterstitial);
        game.Frames(8, 0.25f);
        Assert.False(overlay.waitingForInterstitial);
        game.StepUntil(() => !overlay.IsAlive(), 300);
        Assert.Equal(GameScenes.Menu, Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_banner_shows_1_s_of_game_time_after_the_finish_and_brings_normal_time_back()
    {
        using var game = new GameWorld();
        var control = LoadRaceScene(game);
        var overlay = control.finishedOverlay!;
        // At this scale one game second takes about 5.8 real seconds, or some 346 frames, which
        // fits the 600 allowed below.
        Time.timeScale = 0.1733f;
        // The callback throws if it is ever invoked. The test runs on until the menu is active, so
        // a kept callback would have had its chance to fire.
        overlay.PlayForWin(() => throw new InvalidOperationException("a caller's completion is not kept"), 1f);
        game.Frames(60);                            // one real second is a sixth of a game second here
        Assert.False(overlay.shown);
        game.StepUntil(() => overlay.shown, 600);
        Assert.True(overlay.win && overlay.winGroup!.activeSelf && !overlay.loseGroup!.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        game.StepUntil(() => Scenes.ActiveSceneName == GameScenes.Menu, 300);
    }

    // ------------------------------------------------------------------ round trips

    private static (int objects, int meshes, int textures) Live(World world)
    {
        int objects = 0;
        // Compared by reference, so an asset shared by many renderers counts once, while two equal
        // copies count as two.
        var meshes = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        var textures = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        foreach (var root in world.LoadedRoots())
        {
            objects += root.GetComponentsInChildren<Transform>(includeInactive: true).Count();
            foreach (var r in root.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                r.sharedMaterial.CollectTextures(textures);
                if (r is MeshRenderer mr && mr.mesh != null) meshes.Add(mr.mesh);
                if (r is SpriteRenderer sr && sr.sprite?.texture != null) textures.Add(sr.sprite.texture);
            }
        }
        // Generated textures are added from the render world's own list, so they count even when
        // no renderer in the scene uses them.
        return (objects, meshes.Count, textures.Count + RenderWorld.For(world).generatedTextures.Count);
    }

    [Fact]
    public void Round_trips_from_the_menu_to_a_race_and_back_leave_nothing_behind_and_no_menu_sprites_during_the_race()
    {
        using var game = new GameWorld();
        Scenes.Load(GameScenes.Menu);
        game.Frames(5);
        (int, int, int)? first = null;
        for (int trip = 0; trip < 5; trip++)
        {
            // Read so that the menu sprites exist before each trip; otherwise the check during the
            // race that they are gone would prove little.
            _ = MenuSprites.Instance;
            SetRace(GameData.instance!.raceTiers![0].zoneRaceGroup.GetRaceForRank(ZoneRaceData.Rank.Rookie));
            RaceLoader.LoadMap();
            game.StepUntil(() => Scenes.ActiveSceneName == RaceScenes.Desert && !RaceLoader.instance.IsAlive(), 600);
            Assert.False(MenuSprites.instance.IsAlive());
            game.Frames(30);
            RaceControl.instance!.QuitToMain();
            game.StepUntil(() => Scenes.ActiveSceneName == GameScenes.Menu && RaceFinishedOverlay.current == null, 600);
            game.Frames(10);
            // Unused assets are released and one more frame is run before counting, so that
            // leftovers awaiting cleanup are not taken for leaks.
            Resources.UnloadUnusedAssets();
            game.Step();
            var live = Live(game.World);
            // The first trip sets the baseline, not the state before it, so things created once
            // and then kept are accepted. Growth on any of the four later trips fails the
            // comparison.
            first ??= live;
            Assert.Equal(first, live);
        }
    }
}
