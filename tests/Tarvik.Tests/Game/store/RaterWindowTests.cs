/*
 * Tests for the two rating windows, the standard one with stars and the improved one with rewards
 * and written feedback, and for the mail link. Rig starts a menu world and replaces analytics,
 * sharing and the opening of web pages with recorders. A test shows a window, calls its actions or
 * presses Back, and then reads the window's state, the last recorded event, the skip count and the
 * player's balances. The answers appear as event names: "rater_5" for high, "rater_1" for low and
 * "rater_later" for put off.
 */
using Qelvo.ProjectPluginParameters;
using Qelvo.Rater.Controller;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;
using Tarvik.Platform;
using Tarvik.Platform.Plugins;
using Tarvik.Tests.Game.Menu;

namespace Tarvik.Tests.Game.Store;

public class RaterWindowTests
{
    // The mails handed to the platform's share function.
    private sealed class ShareRecorder : IShareService
    {
        /// <summary>
        /// In order of sending; the tuple keeps every argument so that a test can compare a whole
        /// mail at once.
        /// </summary>
        public readonly List<(string to, string subject, string body, string file, bool mailOnly)> Sent = new();

        public void Share(string recipient, string subject, string message, string filePath, bool emailAppsOnly) =>
            Sent.Add((recipient, subject, message, filePath, emailAppsOnly));
    }

    // The menu, past the tutorial, with the rating windows and a recorder for the mail; remote rewards when asked for.
    private sealed class Rig : IDisposable
    {
        public readonly MenuWorld W;
        public readonly ShareRecorder Mail = new();
        public readonly List<string> Opened = new();
        public readonly RecordedAnalytics Analytics;

        public Rig(long? soft = null, long? hard = null)
        {
            // The remote values have to be active before the menu starts, which is why they are
            // set up in this callback and not after the world is built.
            W = new MenuWorld(beforeStart: () =>
            {
                // Without amounts the world's own config service stays, and the rewards are the
                // defaults on Rater. An explicit 0 is not the same as null: it sets a reward of
                // nothing.
                if (soft == null && hard == null) return;
                // Any frame number is past int.MinValue, so the fetch counts as complete at once
                // and Activate can follow without running frames.
                var remote = new ScriptedRemoteConfig { CompleteAtFrame = int.MinValue };
                if (soft != null) remote.Remote[RemoteConfig.RaterSoftAmountKey] = soft.Value;
                if (hard != null) remote.Remote[RemoteConfig.RaterHardAmountKey] = hard.Value;
                RemoteConfig.Service = remote;
                ((IRemoteConfigService)remote).Fetch();
                remote.Activate();
            });
            // Installed after the menu has started, so events sent during the start are not in the
            // record and Last reflects the test's own steps.
            Analytics = RecordedAnalytics.Install();
            SharePlugin.Service = Mail;
            // Nothing is really opened. The address is taken from the last argument when a helper
            // program is launched with it, or from the file name when it is opened directly.
            UrlOpener.Launch = psi => Opened.Add(psi.ArgumentList.Count > 0 ? psi.ArgumentList[^1] : psi.FileName);
        }

        public RaterWindow Standard => (RaterWindow)W.Menu.raterWindow!;

        public ImprovedRaterWindow Improved => (ImprovedRaterWindow)W.Menu.improvedRaterWindow!;

        /// <summary>
        /// The frame after the key press lets the window finish reacting before the test looks at
        /// it.
        /// </summary>
        public void Back()
        {
            EscapeButtonHandler.EscapePressed();
            W.Game.Step();
        }

        public void Dispose() => W.Dispose();
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(5, false)]
    public void A_star_answers_low_up_to_three_and_high_from_four(int stars, bool low)
    {
        using var rig = new Rig();
        var w = rig.Standard;
        w.Show();
        w.Choose(stars);
        Assert.Equal(low ? "rater_1" : "rater_5", rig.Analytics.Last);
        // Both answers count as rated, the low one included, although only the high one leads to
        // the review page.
        Assert.True(Rater.Instance.HasRatedAlready());
        // The low answer turns the window to its thanks state; the high one closes it.
        Assert.Equal(low, w.IsActive());
        Assert.Equal(low, w.InThanks);
        // Only the high answer opens the review page.
        Assert.Equal(low ? Array.Empty<string>() : new[] { "https://tarvik.invalid/review" }, rig.Opened.ToArray());
    }

    [Fact]
    public void Back_on_the_standard_window_records_later_once_and_closes_it()
    {
        using var rig = new Rig();
        var w = rig.Standard;
        w.Show();
        rig.Back();
        Assert.False(w.IsActive());
        Assert.Equal("rater_later", rig.Analytics.Last);
        Assert.Equal(1, Rater.Instance.Skips);
        // The window is already closed, so this press must not reach it and count a second skip.
        rig.Back();
        Assert.Equal(1, Rater.Instance.Skips);
    }

    [Fact]
    public void Back_on_the_standard_thanks_state_only_closes()
    {
        using var rig = new Rig();
        var w = rig.Standard;
        w.Show();
        // Two stars is a low answer, so the window is in its thanks state and already answered;
        // Back must not replace "rater_1" with "rater_later" or count a skip.
        w.Choose(2);
        rig.Back();
        Assert.False(w.IsActive());
        Assert.Equal("rater_1", rig.Analytics.Last);
        Assert.Equal(0, Rater.Instance.Skips);
    }

    [Fact]
    public void The_number_keys_choose_the_stars()
    {
        using var rig = new Rig();
        var w = rig.Standard;
        w.Show();
        // The key is down for one frame and released in the next, as a short tap would be. Pressed
        // and held are both set, since input code may read either.
        var f = rig.W.Game.World.InputFrame;
        f.Clear();
        f.pressed.Add(Key.Alpha2);
        f.held.Add(Key.Alpha2);
        rig.W.Game.Step();
        f.Clear();
        rig.W.Game.Step();
        Assert.True(w.InThanks);
        Assert.Equal("rater_1", rig.Analytics.Last);
    }

    /// <summary>
    /// The currency tags are known only at run time and cannot stand in an attribute, so {C} and
    /// {P} mark their places and are replaced in the test. With both amounts above zero the lines
    /// are joined by a line break, cash first; with neither the text is empty.
    /// </summary>
    [Theory]
    [InlineData(0L, 3L, "{P} 3")]
    [InlineData(500L, 0L, "{C} 500")]
    [InlineData(500L, 3L, "{C} 500\n{P} 3")]
    [InlineData(0L, 0L, "")]
    public void The_reward_text_shows_each_currency_only_above_zero(long soft, long hard, string expected)
    {
        using var rig = new Rig(soft, hard);
        var w = rig.Improved;
        w.Show();
        string tagged = expected.Replace("{C}", MenuSprites.GetCurrencyTextTag(CurrencyType.Cash, 0), StringComparison.Ordinal)
            .Replace("{P}", MenuSprites.GetCurrencyTextTag(CurrencyType.Premium, 0), StringComparison.Ordinal);
        Assert.Equal(tagged, w.mainRewardDisplay!.text);
        Assert.Equal(tagged, w.thanksRewardDisplay!.text);
    }

    [Fact]
    public void Rate_then_claim_pays_the_reward_once()
    {
        using var rig = new Rig();
        var w = rig.Improved;
        // Taken before the window is shown, so a reward paid too early, on showing or rating,
        // would still be part of the compared total.
        int cash = PlayerData.Cash, premium = PlayerData.PremiumCurrency;
        w.Show();
        w.RateAction();
        Assert.True(w.InThanks);
        Assert.Equal("rater_5", rig.Analytics.Last);
        w.ClaimAction();
        Assert.False(w.IsActive());
        Assert.Equal((cash + Rater.DefaultSoftReward, premium + Rater.DefaultHardReward), (PlayerData.Cash, PlayerData.PremiumCurrency));
        // A new showing may pay again.
        w.Show();
        // Claims without rating first: the reward depends on the window having been shown again,
        // not on a second rating.
        w.ClaimAction();
        Assert.Equal(cash + 2 * Rater.DefaultSoftReward, PlayerData.Cash);
    }

    [Fact]
    public void Back_on_the_improved_thanks_group_closes_without_later()
    {
        using var rig = new Rig();
        var w = rig.Improved;
        w.Show();
        w.RateAction();
        rig.Back();
        Assert.False(w.IsActive());
        Assert.Equal("rater_5", rig.Analytics.Last);
        Assert.Equal(0, Rater.Instance.Skips);
    }

    [Fact]
    public void Back_on_the_feedback_group_is_later()
    {
        using var rig = new Rig();
        var w = rig.Improved;
        int cash = PlayerData.Cash;
        w.Show();
        w.FeedbackAction();
        Assert.True(w.InFeedback);
        // Puts the on-screen keyboard away, so that Back acts on the window itself.
        w.inputField!.ToggleKeyboard(false);
        rig.Back();
        Assert.False(w.IsActive());
        Assert.Equal("rater_later", rig.Analytics.Last);
        // Opening the feedback group pays nothing by itself; the reward comes with sending.
        Assert.Equal(cash, PlayerData.Cash);
    }

    [Fact]
    public void Sending_feedback_pays_answers_low_and_mails_the_typed_text()
    {
        using var rig = new Rig();
        var w = rig.Improved;
        // The address must be set before the feedback is sent, as it becomes the mail's recipient.
        w.SetEmail("feedback@tarvik.invalid");
        int cash = PlayerData.Cash;
        w.Show();
        w.FeedbackAction();
        w.inputField!.SetText("Fun & fast? Yes\nmore tracks");
        // On this path the reward is paid here, on sending, and not on the claim. That is why the
        // claim at the end must leave the balance unchanged, unlike after rating.
        w.AcceptFeedbackAction();
        Assert.True(w.InThanks);
        Assert.Equal("rater_1", rig.Analytics.Last);
        Assert.Equal(cash + Rater.DefaultSoftReward, PlayerData.Cash);
        // The text goes to the share service as typed, with its line break and special characters;
        // escaping is left to the service that builds a link. The file path is empty and only mail
        // programs are asked for.
        var mail = Assert.Single(rig.Mail.Sent);
        Assert.Equal(("feedback@tarvik.invalid", "Feedback", "Fun & fast? Yes\nmore tracks", "", true), mail);
        w.ClaimAction();
        Assert.Equal(cash + Rater.DefaultSoftReward, PlayerData.Cash);
    }

    /// <summary>
    /// Only "1" selects the improved window; an unknown kind such as "2" falls back to the standard
    /// one.
    /// </summary>
    [Theory]
    [InlineData("0", false)]
    [InlineData("1", true)]
    [InlineData("2", false)]
    public void The_configured_variant_picks_the_window_and_the_feedback_address(string kind, bool improved)
    {
        using var rig = new Rig();
        // Starts from the configured values and changes the kind alone, so the feedback address
        // checked at the end comes from the configuration.
        var values = ParameterManager.Instance.GetAll(k => k.StartsWith("apprater_", StringComparison.Ordinal));
        values["apprater_kind"] = kind;
        AppRaterController.LoadValues(values);
        Rater.ShowRaterWindow();
        Assert.Equal(!improved, rig.Standard.IsActive());
        Assert.Equal(improved, rig.Improved.IsActive());
        Assert.Equal("rater_show", rig.Analytics.Last);
        if (improved) Assert.Equal("feedback@tarvik.invalid", rig.Improved.email);
    }

    [Fact]
    public void The_mail_link_escapes_every_value()
    {
        // The separators inside the values must be escaped or they would split the link: a bare
        // "&" would end the body after "Fun " and start another field. Spaces become %20 and the
        // line break %0A.
        string link = MailtoShareService.BuildLink("feedback@tarvik.invalid", "Feedback", "Fun & fast? Yes\nmore=tracks");
        Assert.Equal("mailto:feedback%40tarvik.invalid?subject=Feedback&body=Fun%20%26%20fast%3F%20Yes%0Amore%3Dtracks", link);
    }
}
