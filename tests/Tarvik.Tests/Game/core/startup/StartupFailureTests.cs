/*
 * Makes start-up go wrong on purpose and checks that the game recovers, shows its error screen or
 * goes on without the service. A missing catalogue is played through EngineSeams.LoadTextResource,
 * and silent or broken services through the scripted remote config, games service and ads. xUnit
 * makes a new instance for each test, so the constructor and Dispose bracket each one: warnings
 * are collected in between, and the static resource loader and log sink are put back afterwards.
 */
using Tarvik.Engine;
using Tarvik.Game.Ads;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Tests.Game.Ads;

namespace Tarvik.Tests.Game.Core;

/// <summary>Start-up when a step of the global initialisation fails, and when an outside service never answers.</summary>
public sealed class StartupFailureTests : IDisposable
{
    /// <summary>
    /// Taken when the instance is built, before a test replaces the loader. It serves the shipped
    /// resources during the test and is what Dispose restores.
    /// </summary>
    private readonly Func<string, string?> previousLoader = EngineSeams.LoadTextResource;
    private readonly List<string> warnings = new();
    /// <summary>
    /// Counts reads of the catalogue path alone, so it tells how many times the catalogue step was
    /// tried.
    /// </summary>
    private int catalogueReads;

    public StartupFailureTests()
    {
        EngineLog.Sink = (level, line) => { if (level == LogLevel.Warning) warnings.Add(line); };
    }

    public void Dispose()
    {
        EngineSeams.LoadTextResource = previousLoader;
        EngineLog.Sink = null;
    }

    // The catalogue resource is missing for the first `failures` reads, then the shipped one.
    private void CatalogueMissingFor(int failures)
    {
        var shipped = previousLoader;
        EngineSeams.LoadTextResource = path =>
        {
            if (path != GameData.InternalResourceDataFilePath) return shipped(path);
            // The count goes up before it is compared: with failures at 1, read 1 gives null and
            // read 2 the shipped text. With int.MaxValue the catalogue stays missing for the whole
            // test.
            return ++catalogueReads <= failures ? null : shipped(path);
        };
    }

    /// <summary>
    /// The loader scene is asked for but not stepped, so the initialisation is still to come when
    /// this returns.
    /// </summary>
    private static GameWorld StartLoader(ScriptedRemoteConfig? remote = null, ScriptedAdSetter? ads = null, string? ruleSet = AdsTestKit.AlwaysRuleSet)
    {
        var game = new GameWorld();
        RemoteConfig.Service = remote ?? new ScriptedRemoteConfig { CompleteAtFrame = 3 };
        AdsTestKit.Prepare(ads ?? new ScriptedAdSetter(), ruleSet);
        Scenes.Load(GameScenes.Loader);
        return game;
    }

    private static IEnumerable<string> ScreenTexts() =>
        Scenes.ActiveScene!.RootObjects.SelectMany(r => r.GetComponentsInChildren<RichTextLabel>()).Select(l => l.text);

    [Fact]
    public void A_catalogue_that_fails_once_is_loaded_by_the_retry_and_the_career_gets_its_tiers()
    {
        using var game = new GameWorld();
        CatalogueMissingFor(1);

        // The first read gives null and the initialisation stops there: the failure names the
        // step, and no RaceManager has been made.
        Global.Init();
        Assert.False(Global.initialized);
        Assert.Equal("GameData.Init", Global.failure!.step);
        Assert.Null(GameData.instance);
        Assert.False(RaceManager.HasInstance);

        // The second try has a catalogue, so the career takes its tier count from the loaded race
        // tiers; a RaceManager made before that would have had no tiers to take. The two tries
        // together count as one session.
        Global.Init();
        Assert.True(Global.initialized);
        Assert.NotNull(GameData.instance);
        Assert.Equal(GameData.instance!.raceTiers!.Length, RaceManager.Instance.TierCount);
        Assert.True(RaceManager.Instance.TierCount > 0);
        Assert.Equal(1, Global.SessionsCount);
    }

    [Fact]
    public void The_loader_gives_a_failed_step_a_second_try_one_frame_later()
    {
        CatalogueMissingFor(1);
        using var game = StartLoader();

        game.StepUntil(() => Scenes.ActiveSceneName == GameScenes.Menu, limit: 60);
        // One read for the failed try and one for the loader's retry.
        Assert.Equal(2, catalogueReads);
        Assert.True(Global.initialized && Global.lateInitialized);
        Assert.True(RaceManager.Instance.TierCount > 0);
    }

    [Fact]
    public void A_step_that_fails_again_shows_the_error_screen_and_nothing_is_saved()
    {
        CatalogueMissingFor(int.MaxValue);
        var game = StartLoader();
        try
        {
            game.StepUntil(() => Scenes.ActiveSceneName == GameScenes.StartupError, limit: 30);
            // The loader is looked for one frame after the error scene became active, when it must
            // be gone.
            game.Step();
            Assert.False(Loader.instance.IsAlive());
            Assert.Contains(ScreenTexts(), t => t.Contains("GameData.Init"));
            Assert.Contains(ScreenTexts(), t => t.Contains(GameData.InternalResourceDataFilePath));

            // A change made by a half-set-up game never reaches the device, not even at quit.
            SaveManager.Instance.SetString("probe", "1");
            // ForceSave asks for a write during play, and Shutdown below plays the quit; after a
            // failed initialisation neither may put the preferences on the device.
            SaveManager.Instance.ForceSave();
            Assert.False(DeviceStore.HasKey(SaveManager.PrefsKey));
            game.World.Shutdown();
            string store = Path.Combine(game.DataPath, DeviceStoreFile.FileName);
            // Both outcomes satisfy the rule: no store file, or a store file without the probe.
            Assert.True(!File.Exists(store) || !File.ReadAllText(store).Contains("probe"));
        }
        finally
        {
            game.Dispose();
        }
    }

    [Fact]
    public void A_menu_started_on_its_own_shows_the_error_screen_when_its_retry_fails_too()
    {
        CatalogueMissingFor(int.MaxValue);
        using var game = new GameWorld();
        // There is no loader scene here, so the menu itself has to start the initialisation. The
        // two reads counted below are its first try and its retry.
        Scenes.Load(GameScenes.Menu);
        game.StepUntil(() => Scenes.ActiveSceneName == GameScenes.StartupError, limit: 5);
        Assert.Equal(2, catalogueReads);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    [InlineData(Key.None)] // a click on the button
    public void The_error_screen_closes_the_game_by_key_or_by_a_click(Key key)
    {
        CatalogueMissingFor(int.MaxValue);
        using var game = new GameWorld();
        Global.Init();
        Scenes.Load(GameScenes.StartupError);
        game.Step();
        // Showing the screen must not quit the game; the quit belongs to the frame that sees the
        // input.
        Assert.False(Application.quitRequested);

        var screen = Scenes.ActiveScene!.RootObjects.Single().GetComponent<StartupErrorScreen>()!;
        // Key.None marks the row that clicks, and is not sent as a key.
        if (key != Key.None)
        {
            game.World.InputFrame.pressed.Add(key);
        }
        else
        {
            var cam = Camera.main!;
            var button = Scenes.ActiveScene.RootObjects.Single().transform.Find("Quit")!;
            // The click is placed from the button's own position through the camera, so the test
            // still holds if the layout moves.
            var at = cam.WorldToScreenPoint(button.position);
            game.World.InputFrame.touches.Add(new Touch(0, TouchPhase.Ended, new System.Numerics.Vector2(at.X, at.Y), default));
        }
        game.Step();
        Assert.True(screen.QuitAsked);
        Assert.True(Application.quitRequested);
    }

    [Fact]
    public void A_click_beside_the_button_does_not_close_the_game()
    {
        CatalogueMissingFor(int.MaxValue);
        using var game = new GameWorld();
        Global.Init();
        Scenes.Load(GameScenes.StartupError);
        game.Step();
        // The same Ended touch as a click on the button, but at (5, 5) on the screen, which lies
        // off it.
        game.World.InputFrame.touches.Add(new Touch(0, TouchPhase.Ended, new System.Numerics.Vector2(5f, 5f), default));
        game.Step();
        Assert.False(Application.quitRequested);
    }

    /// <summary>
    /// Chooses the one service that stays silent; the other two answer.
    /// </summary>
    public enum Silent
    {
        SaveNeverReady,
        RemoteNeverAnswers,
        AdsNeverStart,
    }

    /// <summary>
    /// The second value is the time in seconds that the silent service may cost, built from the
    /// loader's own constants so that the rows follow a change of a limit.
    /// </summary>
    [Theory]
    [InlineData(Silent.SaveNeverReady, Loader.SaveReadyLimit)]
    [InlineData(Silent.RemoteNeverAnswers, 3f + Loader.RemoteConfigGrace)]
    [InlineData(Silent.AdsNeverStart, Loader.AdsStartLimit)]
    public void An_outside_service_that_never_answers_holds_the_start_only_up_to_its_limit(Silent which, float limit)
    {
        // Ads that never finish their start: a rule-set download that never answers, with a time limit beyond the loader's.
        string? ruleSet = which == Silent.AdsNeverStart
            ? AdsTestKit.AlwaysRuleSet.Replace("\"id\":\"always\"", "\"id\":\"slow\",\"remoteConfigUrl\":\"https://ads.invalid/rules.json\",\"remoteTimeout\":30")
            : AdsTestKit.AlwaysRuleSet;
        // A stopped game clock: the fetch's own time-out (in game time) never runs out.
        using var game = StartLoader(new ScriptedRemoteConfig { CompleteAtFrame = which == Silent.RemoteNeverAnswers ? null : 3 }, null, ruleSet);
        // Installed before the first frame, so the rule-set download meets an Http with no answer
        // scripted.
        if (which == Silent.AdsNeverStart) Qelvo.Ads.Internal.AdConfigDownloader.Http = new ScriptedHttp();
        // Two frames bring the loader up. The games service is swapped and the game clock stopped
        // only after them, and the time is measured from there.
        game.Frames(2);
        if (which == Silent.SaveNeverReady)
        {
            // A games service that never answers: the start-up sign-in's answers from the one before are dropped.
            GameServices.Service = new Tarvik.Tests.Game.Progress.ScriptedGamesService();
            GameServices.arePrefsReady = false;
        }
        // game.Clock runs on while the time scale is 0, and the loader's limit must do the same,
        // or the menu would not load at all.
        if (which == Silent.RemoteNeverAnswers) Time.timeScale = 0f;
        var loader = Loader.instance!;
        double start = game.Clock.Seconds;

        int menuAt = game.StepUntil(() => Scenes.ActiveSceneName == GameScenes.Menu, limit: 2000);
        double menuSeconds = game.Clock.Seconds - start;
        // Back to normal speed for the rest of the start; the other two cases have not changed it.
        Time.timeScale = 1f;
        game.StepUntil(() => !loader.IsAlive(), limit: 2000);
        double goneSeconds = game.Clock.Seconds - start;

        // The ads wait begins once the showcase's two set-ups have been drawn, two frames after the menu's load.
        double waited = which == Silent.AdsNeverStart ? goneSeconds - menuSeconds : menuSeconds;
        // The save and remote waits hold back the menu, so they are read from the start to its
        // load. The ads wait comes after that load and is read from there until the loader goes.
        // The margin, 0.1 s under and 0.2 s over, takes up the frames at either end of the
        // reading.
        Assert.True(waited >= limit - 0.1 && waited <= limit + 0.2, $"waited {waited} s; warnings: {string.Join(" / ", warnings)}");
        Assert.Contains(warnings, w => w.StartsWith("[Loader] ") && w.Contains("goes on"));
        Assert.True(menuAt > 0);
        Assert.False(MenuControl.InputSuppressedByLoader);
    }

    [Fact]
    public void A_remote_fetch_that_throws_does_not_hold_the_start()
    {
        using var game = StartLoader(new ScriptedRemoteConfig { CompleteAtFrame = 3, ThrowsIn = "fetch" });
        int menuAt = game.StepUntil(() => Scenes.ActiveSceneName == GameScenes.Menu, limit: 30);
        // Frame 4 is also when the menu loads after a fetch that ends normally in frame 3, so the
        // exception costs no time, and the remote config still has values to read.
        Assert.Equal(4, menuAt);
        Assert.Equal(3, RemoteConfig.Instance!.RaterHardReward);
    }

    /// <summary>
    /// Two kinds of unusable rule set, and one ad source that throws while it starts.
    /// </summary>
    public enum BrokenAds
    {
        EmptySavedRuleSet,
        NoGroupForTheLocale,
        SourceInitThrows,
    }

    [Theory]
    [InlineData(BrokenAds.EmptySavedRuleSet)]
    [InlineData(BrokenAds.NoGroupForTheLocale)]
    [InlineData(BrokenAds.SourceInitThrows)]
    public void Broken_ads_leave_ads_off_and_do_not_hold_the_start(BrokenAds which)
    {
        // The first two cases break the rule set, while the last keeps a working one and lets the
        // setter throw. The group for xx-YY matches no locale in use, which leaves no
        // configuration to choose.
        string ruleSet = which switch
        {
            BrokenAds.EmptySavedRuleSet => "{}",
            BrokenAds.NoGroupForTheLocale => "{\"countryGroups\":[{\"countries\":[\"xx-YY\"],\"defaultConfig\":{\"entryEnabled\":true}}]}",
            _ => AdsTestKit.AlwaysRuleSet,
        };
        var setter = new ScriptedAdSetter { InitThrows = which == BrokenAds.SourceInitThrows };
        var warnings = new List<string>();
        // Warnings now go to a local list that hides the field of the same name, so the checks
        // below read this list.
        EngineLog.Sink = (level, line) => { if (level == LogLevel.Warning) warnings.Add(line); };
        try
        {
            using var game = StartLoader(ads: setter, ruleSet: ruleSet);
            game.Frames(2);
            var loader = Loader.instance!;
            double start = game.Clock.Seconds;
            game.StepUntil(() => !loader.IsAlive(), limit: 600);

            // No wait for ads beyond the loader's own frames, and nothing shown.
            Assert.InRange(game.Clock.Seconds - start, 0, 1);
            Assert.False(MenuControl.InputSuppressedByLoader);
            Assert.True(Global.initialized);
            // Initialisation counts as finished although ads are off, so the loader has no ads
            // start left to wait for.
            Assert.True(AdManager.Instance!.IsInitFinished());
            Assert.Equal(0, setter.Shows);
            if (which == BrokenAds.EmptySavedRuleSet)
            {
                // The unusable saved copy gives way to the built-in rule set for this run, and stays on the device.
                Assert.Equal("{}", DeviceStore.GetString("AdConfig"));
                Assert.True(AdManager.Instance.ConfigHandler!.IsConfigReady());
            }
            else
            {
                Assert.Empty(setter.Fetches);
            }
            Assert.DoesNotContain(warnings, w => w.StartsWith("[Loader] ") && w.Contains("ads library"));
            // These two cases each have their own wording, and Single also requires the locale
            // warning to be logged just once.
            if (which == BrokenAds.SourceInitThrows) Assert.Contains(warnings, w => w.Contains("ads are off for this run"));
            else if (which == BrokenAds.NoGroupForTheLocale) Assert.Single(warnings, w => w.Contains("chooses no sub-configuration"));
        }
        finally
        {
            EngineLog.Sink = null;
        }
    }
}
