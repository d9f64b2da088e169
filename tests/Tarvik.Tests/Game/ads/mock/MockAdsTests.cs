#if DEVELOPER_BUILD
using System.Numerics;
using Qelvo.Ads;
using Qelvo.Ads.Internal;
using Tarvik.Engine;
using Tarvik.Game.Ads;

namespace Tarvik.Tests.Game.Ads;

/// <summary>The mock source of a developer's --mock-ads run: loads, shows, the placeholders' buttons and their callbacks.</summary>
public class MockAdsTests
{
    private readonly MouseFinger mouse = new();

    private static MockAd? Shown() => SceneObject.Find("MockAd")?.GetComponent<MockAd>();

    // The manager started as in a --mock-ads run; the ids are the plug-in parameters' (a test gives its own).
    private static (AdManager ads, MockAdSetter mock, List<string> calls) Start(GameWorld game, float delay = 0f)
    {
        AdUtils.IsEditorRun = true;
        Qelvo.Connectivity.Connectivity.setterOverride = new ScriptedConnection();
        DeviceStore.SetString("AdConfig", AdsTestKit.AlwaysRuleSet);
        var ads = AdManager.Instance!;
        ads.Init();
        var mock = Assert.IsType<MockAdSetter>(ads.AdSetter);
        mock.entryId = "entry-unit";
        mock.ingameId = "ingame-unit";
        mock.rewardedId = "video-unit";
        mock.adLoader!.mockAdLoadDelay = delay;
        // The manager's first loads are over before a test looks.
        game.Frames(200);
        var calls = new List<string>();
        AdsListener.onInterstitialReceivedEvent += () => calls.Add("interstitial received");
        AdsListener.onInterstitialReceiveFailedEvent += () => calls.Add("interstitial failed");
        AdsListener.onInterstitialShownEvent += () => calls.Add("interstitial shown");
        AdsListener.onInterstitialDismissedEvent += () => calls.Add("interstitial dismissed");
        AdsListener.onRewardedVideoReceivedEvent += () => calls.Add("video received");
        AdsListener.onRewardedVideoShownEvent += () => calls.Add("video shown");
        AdsListener.onRewardedVideoReceivedRewardEvent += () => calls.Add("reward");
        AdsListener.onRewardedVideoFailedReceiveRewardEvent += () => calls.Add("no reward");
        AdsListener.onRewardedVideoDismissedEvent += () => calls.Add("video dismissed");
        return (ads, mock, calls);
    }

    // One frame with the mouse at a point of the GUI's top-left pixels, then the GUI pass.
    private void Frame(GameWorld game, float x, float y, bool down)
    {
        var f = game.World.InputFrame;
        f.Clear();
        f.mousePosition = new Vector2(x, Screen.height - y);
        f.mouseHeld = down;
        if (mouse.Next(down, f.mousePosition) is { } t) f.touches.Add(t);
        game.Step();
        DevGui.RunPass(game.World);
    }

    private void Click(GameWorld game, float x, float y)
    {
        Frame(game, x, y, true);
        Frame(game, x, y, false);
        game.World.InputFrame.Clear();
    }

    [Fact]
    public void A_mock_run_uses_the_mock_source_and_locale()
    {
        using var game = new GameWorld();
        var (ads, _, _) = Start(game);
        Assert.Equal("en-GB", ads.ConfigHandler!.currentLocale);
        Assert.Contains("Uses mock ads: True", ads.GetDebugString());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_a_mock_interstitial_clears_both_flags_whichever_was_shown(bool ingame)
    {
        using var game = new GameWorld();
        var (_, mock, calls) = Start(game);
        if (ingame) mock.SwitchMainInterstitialToIngame();
        mock.entryLoaded = mock.ingameLoaded = true;
        calls.Clear();
        mock.ShowInterstitial();
        var ad = Shown()!;
        Assert.Equal(ingame ? "ingame-unit" : "entry-unit", ad.adId);
        game.Step();
        var cmds = DevGui.RunPass(game.World);
        var button = Assert.Single(cmds, c => c.item == GuiItem.Button);
        Assert.Equal("This is an interstitial\nAd unit: " + ad.adId, button.text);
        Assert.Equal((30f, true, -1), (button.fontSize, button.bold, button.depth));

        Click(game, 640, 360);
        Assert.False(mock.entryLoaded || mock.ingameLoaded);
        Assert.Equal(new[] { "interstitial shown", "interstitial dismissed" }, calls);
        game.Step();
        Assert.Null(Shown());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_mock_video_pays_out_on_Success_and_not_on_Failure_then_closes(bool success)
    {
        using var game = new GameWorld();
        var (_, mock, calls) = Start(game);
        mock.rewardedLoaded = true;
        calls.Clear();
        mock.ShowRewardedVideo();
        game.Step();
        var cmds = DevGui.RunPass(game.World);
        Assert.Contains(cmds, c => c.item == GuiItem.Box && c.text == "This is a rewarded vid\nAd unit: video-unit" && c.fontSize == 30f);
        var ok = cmds.Single(c => c.text == "Success");
        var fail = cmds.Single(c => c.text == "Failure");
        Assert.Equal(new PixelRect(0f, 0f, Screen.width / 2f, Screen.height / 5f), ok.rect);
        Assert.Equal(new PixelRect(Screen.width / 2f, 0f, Screen.width / 2f, Screen.height / 5f), fail.rect);

        // A press below the two buttons lands on the box: nothing happens.
        Click(game, 640, 500);
        Assert.Equal(new[] { "video shown" }, calls);
        var at = success ? ok.rect.center : fail.rect.center;
        Click(game, at.X, at.Y);
        Assert.Equal(new[] { "video shown", success ? "reward" : "no reward", "video dismissed" }, calls);
        Assert.False(mock.rewardedLoaded);
    }

    [Fact]
    public void Showing_with_nothing_loaded_raises_nothing()
    {
        using var game = new GameWorld();
        var (_, mock, calls) = Start(game);
        game.Frames(3);
        mock.entryLoaded = mock.ingameLoaded = mock.rewardedLoaded = false;
        calls.Clear();
        mock.ShowInterstitial();
        mock.ShowRewardedVideo();
        Assert.Empty(calls);
        Assert.Null(Shown());
    }

    [Fact]
    public void Loads_answer_after_their_delay_in_real_time_or_at_once_and_a_second_request_for_a_loading_id_is_ignored()
    {
        using var game = new GameWorld();
        var (_, mock, _) = Start(game, delay: 3f);
        var loader = mock.adLoader!;
        var answers = new List<(string, bool)>();
        loader.RequestAd("x", (id, ok) => answers.Add((id, ok)));
        game.Frames(60);
        loader.RequestAd("x", (id, ok) => answers.Add((id + " again", ok)));
        Assert.True(loader.IsWaitingForAd("x"));
        game.Frames(100);
        Assert.Empty(answers);
        game.Frames(25);
        Assert.Equal(new[] { ("x", true) }, answers);
        Assert.False(loader.IsWaitingForAd("x"));

        loader.mockAdLoadDelay = 0f;
        loader.mockAdRequestResult = false;
        loader.RequestAd("y", (id, ok) => answers.Add((id, ok)));
        Assert.Equal(("y", false), answers[^1]);
    }

    [Fact]
    public void While_a_mock_ad_is_up_the_game_takes_no_input_and_the_ad_still_takes_its_click()
    {
        using var game = new GameWorld();
        var (_, mock, calls) = Start(game);
        mock.rewardedLoaded = true;
        mock.ShowRewardedVideo();
        game.Step();
        var f = game.World.InputFrame;
        f.Clear();
        f.pressed.Add(Key.Escape);
        f.held.Add(Key.Up);
        var probe = new SceneObject("game").AddComponent<KeyProbe>();
        game.Step();
        Assert.False(probe.seen);
        Click(game, 10, 10);
        Assert.Contains("reward", calls);
        f.Clear();
        f.pressed.Add(Key.Escape);
        game.Step();
        Assert.True(probe.seen);
    }

    private sealed class KeyProbe : Component
    {
        public bool seen;

        protected override void Update() => seen |= Input.GetKeyDown(Key.Escape) || Input.GetKey(Key.Up);
    }
}
#endif
