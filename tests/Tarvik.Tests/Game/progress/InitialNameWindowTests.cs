/*
 * Runs the first-run name window in a menu started for a new player, and checks the name stored,
 * the tutorial step and what stays open. NewPlayer builds the world with a scripted games service,
 * whose sign-in answer waits for AnswerAll. Typed text reaches the name field only as frames pass,
 * so tests that type run a few before going on. The last theory calls the name cleaning directly,
 * without a menu.
 */
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;
using Tarvik.Platform.Plugins;
using Tarvik.Tests.Game.Menu;

namespace Tarvik.Tests.Game.Progress;

/// <summary>The first-run name window in the running menu of a new player, and the cleaning every player name goes through.</summary>
public sealed class InitialNameWindowTests
{
    private static InitialNameWindow Window(MenuWorld w) => (InitialNameWindow)w.Menu.initialNameWindow!;

    // A new player whose games service answers when told, signed in or not.
    private static (MenuWorld w, ScriptedGamesService games) NewPlayer(bool signedIn)
    {
        var games = new ScriptedGamesService { SignedIn = signedIn };
        var w = new MenuWorld(() =>
        {
            GameServices.Service = games;
            // Reports the sign-in result directly, so the menu begins signed in or out without a
            // pending answer.
            GameServices.PlayerAuthFinished(signedIn, null, true);
        }, newPlayer: true);
        w.Game.Frames(2);
        return (w, games);
    }

    /// <summary>
    /// In the last row the two leading blanks use up 2 of the 16 characters, which leaves 14 for
    /// the name once they are trimmed.
    /// </summary>
    public static TheoryData<bool, string, string, bool> Confirms => new()
    {
        // Pressed the field first, what was typed, the name kept, "accept_name" sent.
        { false, "", "Player", false },
        { true, "", "Player", true },
        { true, "Mika", "Mika", true },
        // The field cuts what is typed to 16 characters; the name then loses its surrounding blanks.
        { true, "  Zoë the very fastest  ", "Zoë the very f", true },
    };

    [Theory]
    [MemberData(nameof(Confirms))]
    public void Confirming_keeps_the_typed_name_or_Player_and_moves_the_tutorial_on(bool pressed, string typed, string kept, bool accepted)
    {
        var (w, _) = NewPlayer(signedIn: false);
        using var _w = w;
        var analytics = Tarvik.Tests.Game.Store.RecordedAnalytics.Install();
        var window = Window(w);
        Assert.True(window.IsActive());
        // The field first shows the window's initial name; pressing it clears that, so typing
        // starts from nothing.
        Assert.Equal(window.initialName, window.nameField!.text);
        if (pressed)
        {
            window.NameAction();
            Assert.Equal("", window.nameField.text);
            // Stands for the keyboard input; the frames after it let the field take the text over
            // and cut it.
            window.nameField.tsk!.text = typed;
            w.Game.Frames(2);
        }
        window.ConfirmAction();
        Assert.Equal(kept, PlayerData.Name);
        // The event depends on the field having been pressed, not on the text: the second row
        // types nothing and still sends accept_name.
        Assert.Equal(accepted ? "accept_name" : "ok_privacy_policy", analytics.Last);
        Assert.False(window.IsActive());
        Assert.Equal(TutorialStep.FirstRace, TutorialManager.TutorialStep);
        // The stored 1 records that the name step is done.
        Assert.Equal("1", SaveManager.Instance.GetString(InitialNameWindow.PrefsKey));
    }

    [Fact]
    public void The_back_key_does_nothing_while_the_window_is_up_and_skipping_gives_Player()
    {
        var (w, _) = NewPlayer(signedIn: false);
        using var _w = w;
        var window = Window(w);
        // The key must neither close the window nor reach the menu behind it, where it could open
        // the quit popup.
        EscapeButtonHandler.EscapePressed();
        w.Game.Frames(3);
        Assert.True(window.IsActive());
        Assert.Equal(TutorialStep.WindowName, TutorialManager.TutorialStep);
        Assert.False(w.Menu.quitConfirmPopup!.activeSelf);
        window.SkipAction();
        Assert.Equal(("Player", TutorialStep.FirstRace), (PlayerData.Name, TutorialManager.TutorialStep));
        Assert.True(w.Menu.ShouldStatsBeVisible());
    }

    [Fact]
    public void The_service_name_fills_the_field_at_start_and_confirming_stores_it()
    {
        var (w, _) = NewPlayer(signedIn: true);
        using var _w = w;
        var window = Window(w);
        Assert.Equal("Tester", window.nameField!.text);
        window.ConfirmAction();
        Assert.Equal("Tester", PlayerData.Name);
    }

    [Fact]
    public void A_sign_in_that_completes_while_the_window_is_open_fills_the_field_over_a_typed_name()
    {
        var (w, games) = NewPlayer(signedIn: false);
        using var _w = w;
        var window = Window(w);
        window.NameAction();
        window.nameField!.tsk!.text = "Typed";
        w.Game.Frames(2);
        games.SignedIn = true;
        // The button turns gray while the sign-in is pending, and the name changes only after the
        // service has answered.
        window.LoginGPlusAction();
        Assert.Equal(window.grayUnderlay, window.gpgsUnderlay!.sprite);
        games.AnswerAll();
        w.Game.Frames(2);
        Assert.Equal("Tester", window.nameField.text);
        // The keyboard session is dropped as well; left in place, it could write "Typed" back over
        // the service's name.
        Assert.Null(window.nameField.tsk);
    }

    [Fact]
    public void Pressing_the_age_box_twice_leaves_the_option_and_its_tick_as_they_were()
    {
        var (w, _) = NewPlayer(signedIn: false);
        using var _w = w;
        var window = Window(w);
        Assert.True(Tarvik.Game.Menu.Options.Over13);
        // Each press flips the option and its tick together, so two presses end where they began.
        window.Over13Action();
        Assert.False(Tarvik.Game.Menu.Options.Over13);
        Assert.False(window.over13Check!.activeSelf);
        window.Over13Action();
        Assert.True(Tarvik.Game.Menu.Options.Over13);
        Assert.True(window.over13Check.activeSelf);
    }

    /// <summary>
    /// Only the https address is launched. The http and javascript ones are refused although both
    /// are well-formed.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("http://example.org/privacy", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.org/privacy", true)]
    public void The_privacy_link_opens_only_an_https_address_and_otherwise_shows_the_notice(string url, bool opened)
    {
        var (w, _) = NewPlayer(signedIn: false);
        using var _w = w;
        var window = Window(w);
        string? launched = null;
        // Replaces the launcher so that no browser starts. The address is taken from the first
        // argument, or from the file name when there are no arguments.
        UrlOpener.Launch = psi => launched = psi.ArgumentList.Count > 0 ? psi.ArgumentList[0] : psi.FileName;
        window.ShowPrivacyPolicy(url);
        Assert.Equal(opened, launched != null);
        // Exactly one of the two happens: the address opens or the notice shows.
        Assert.Equal(!opened, window.privacyNotice!.IsActive());
        if (!opened)
        {
            // The notice closes with the back key and leaves the name window up.
            EscapeButtonHandler.EscapePressed();
            w.Game.Frames(2);
            Assert.False(window.privacyNotice.IsActive());
            Assert.True(window.IsActive());
        }
    }

    [Fact]
    public void Without_a_configured_address_the_shipped_build_shows_its_notice()
        => Assert.Equal("", InitialNameWindow.PrivacyLink());

    /// <summary>
    /// The name is cut to 16 characters and blanks left at the end go too: in "fifteen chars   x"
    /// the x is the 17th, and the three blanks before it are then trimmed. With two blanks the x is
    /// the 16th and stays. The emoji takes two UTF-16 units after 15 letters, so a cut at 16 would
    /// split it, and it is dropped whole. Markup gets no special treatment and is cut like other
    /// text.
    /// </summary>
    [Theory]
    [InlineData(null, "Player")]
    [InlineData("", "Player")]
    [InlineData("   \t ", "Player")]
    [InlineData("\u0007\u001b", "Player")]
    [InlineData("  Alex  ", "Alex")]
    [InlineData("Al\nex\u0000", "Alex")]
    [InlineData("ABCDEFGHIJKLMNOPQRST", "ABCDEFGHIJKLMNOP")]
    [InlineData("fifteen chars  x", "fifteen chars  x")]
    [InlineData("fifteen chars   x", "fifteen chars")]
    [InlineData("<color=red>Boss</color>", "<color=red>Boss<")]
    [InlineData("abcdefghijklmno😀", "abcdefghijklmno")]
    public void A_player_name_loses_control_characters_and_surrounding_blanks_and_is_cut_to_16(string? raw, string clean)
        => Assert.Equal(clean, PlayerData.CleanName(raw));
}
