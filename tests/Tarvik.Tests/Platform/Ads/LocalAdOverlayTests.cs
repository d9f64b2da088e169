/*
 * Drives the local ad overlay through a test world, frame by frame, and compares what the player
 * sees with what the network reports back. Shown loads and shows one ad and hooks its end events
 * to the shared list ends; Key1 and Seconds then move the overlay on by key presses and by time;
 * Ends waits for the network's pending answers before it reads the list. The overlay is picked up
 * from the static LocalAdOverlay.Open, which is null again once the ad has closed.
 */
using Tarvik.Engine;
using Tarvik.Platform.Ads;
using Tarvik.Tests.Engine;

namespace Tarvik.Tests.Platform;

public class LocalAdOverlayTests : IDisposable
{
    private readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Written by the handlers hooked up in Shown and read in Ends, under a lock on the list
    /// itself, so a handler running on another thread cannot collide with a reader.
    /// </summary>
    private readonly List<string> ends = new();

    // A network with full fill and no delays whose show puts the overlay up; the ad's end answers are recorded.
    private (LocalAdNetwork net, LocalAdOverlay overlay) Shown(LocalAdKind kind, Action<LocalAdSwitches>? switches = null)
    {
        var net = new LocalAdNetwork();
        net.Switches.Immediate();
        // Runs after Immediate, so a test's own switches win over what that call has set.
        switches?.Invoke(net.Switches);
        var request = new AdRequestBuilder().Build();
        if (kind == LocalAdKind.Interstitial)
        {
            var i = net.CreateInterstitial("local-fs-entry");
            i.Closed += () => { lock (ends) ends.Add("closed"); };
            i.Load(request);
            // Waits for the load's answer, so that Show finds an ad to put up.
            net.WaitForAnswers();
            i.Show();
        }
        else
        {
            var v = net.SharedVideo;
            v.Closed += () => { lock (ends) ends.Add("closed"); };
            v.Rewarded += () => { lock (ends) ends.Add("rewarded"); };
            v.Load(request, "local-rv");
            net.WaitForAnswers();
            v.Show();
        }
        var overlay = LocalAdOverlay.Open;
        Assert.NotNull(overlay);
        w.Step();
        return (net, overlay!);
    }

    /// <summary>
    /// Replaces the frame's pressed keys with this one and runs a single frame, so a key from an
    /// earlier call cannot count again.
    /// </summary>
    private void Key1(Key k)
    {
        var f = w.World.InputFrame;
        f.Clear();
        f.pressed.Add(k);
        w.Step();
    }

    /// <summary>
    /// Advances in frames of 0.1 s until their sum reaches s. The float sum can round to a frame
    /// more or less, so a check close to a boundary needs a margin, as in VideoLength + 0.5f.
    /// </summary>
    private void Seconds(float s)
    {
        for (float t = 0f; t < s; t += 0.1f) w.Step(0.1f);
    }

    /// <summary>
    /// Sorted by name, so "closed" stands before "rewarded" whichever came first; the tests do not
    /// pin down the order of arrival.
    /// </summary>
    private string[] Ends(LocalAdNetwork net)
    {
        net.WaitForAnswers();
        lock (ends) return ends.OrderBy(e => e).ToArray();
    }

    [Fact]
    public void An_interstitial_counts_down_5_s_then_Escape_closes_it_and_the_game_gets_its_sound_and_input_back()
    {
        AudioListener.volume = 0.8f;
        var (net, o) = Shown(LocalAdKind.Interstitial);
        Assert.Equal(0f, AudioListener.volume);
        Assert.Equal(LocalAdOverlay.Phase.Countdown, o.State);
        Assert.Equal(5, o.SecondsLeft);
        Key1(Key.Escape);
        Assert.Equal(LocalAdOverlay.Phase.Countdown, o.State);
        // the game saw none of it
        Assert.Empty(w.World.InputFrame.pressed);
        Key1(Key.Enter);
        Assert.Equal(1, o.Show.CallToActionPresses);
        Seconds(5f);
        Assert.True(o.CloseButtonShows);
        Key1(Key.Escape);
        Assert.Null(LocalAdOverlay.Open);
        Assert.Equal(new[] { "closed" }, Ends(net));
        Assert.Equal(0.8f, AudioListener.volume, 3);
    }

    [Theory]
    // keys pressed a few seconds into a video; what the network reports at the end
    [InlineData(new[] { Key.Escape, Key.Enter }, LocalAdOverlay.Phase.Playing, new string[0])]
    [InlineData(new[] { Key.Escape, Key.Escape }, LocalAdOverlay.Phase.Closed, new[] { "closed" })]
    public void Closing_a_video_early_asks_first_and_closing_then_pays_nothing(Key[] keys, LocalAdOverlay.Phase after, string[] reported)
    {
        var (net, o) = Shown(LocalAdKind.RewardedVideo);
        Assert.InRange(o.VideoLength, 15f, 30f);
        Seconds(3f);
        Key1(keys[0]);
        Assert.Equal(LocalAdOverlay.Phase.Asking, o.State);
        // The video's clock stands still while the question is open: two seconds pass and the
        // remaining time is unchanged.
        int left = o.SecondsLeft;
        Seconds(2f);
        Assert.Equal(left, o.SecondsLeft);
        Key1(keys[1]);
        Assert.Equal(after, o.State);
        Assert.Equal(reported, Ends(net));
    }

    [Fact]
    public void A_video_watched_to_the_end_shows_its_end_card_whose_close_reports_the_reward()
    {
        var (net, o) = Shown(LocalAdKind.RewardedVideo);
        Seconds(o.VideoLength + 0.5f);
        Assert.Equal(LocalAdOverlay.Phase.EndCard, o.State);
        // Reaching the end card reports nothing yet; the reward comes with the close.
        Assert.Empty(Ends(net));
        Key1(Key.Escape);
        Assert.Equal(new[] { "closed", "rewarded" }, Ends(net));
    }

    [Fact]
    public void The_switches_show_the_close_button_at_once_and_keep_the_close_unreported()
    {
        var (net, o) = Shown(LocalAdKind.Interstitial, s =>
        {
            s.CloseButtonAtOnce = true;
            s.CloseNeverReported = true;
        });
        Assert.True(o.CloseButtonShows);
        Key1(Key.Escape);
        Assert.Null(LocalAdOverlay.Open);
        Assert.Empty(Ends(net));
    }

    [Fact]
    public void Autoplay_waits_for_the_close_button_and_watches_videos_to_the_end()
    {
        LocalAdOverlay.Autoplay = true;
        var (net, o) = Shown(LocalAdKind.Interstitial);
        // 4 s fall short of the 5 s countdown, and 4 + 1.5 = 5.5 s are past it.
        Seconds(4f);
        Assert.NotNull(LocalAdOverlay.Open);
        Seconds(1.5f);
        Assert.Null(LocalAdOverlay.Open);
        Assert.Equal(new[] { "closed" }, Ends(net));

        // The second ad's handlers write to the same list, so the first ad's "closed" has to go
        // before they are compared.
        lock (ends) ends.Clear();
        var (net2, v) = Shown(LocalAdKind.RewardedVideo);
        Seconds(v.VideoLength + 1f);
        Assert.Null(LocalAdOverlay.Open);
        Assert.Equal(new[] { "closed", "rewarded" }, Ends(net2));
    }
}
