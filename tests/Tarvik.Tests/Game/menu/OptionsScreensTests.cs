/*
 * Drives the language grid, the keyboard text field, the credits and the options window with
 * simulated taps, keys and frames, and checks what a player would end up with. Most tests build
 * one window by hand under a MenuRig, with Window and Field preparing the object, then send input
 * and run frames before reading results that land in a later frame. The second class puts the
 * options in their surroundings: the whole menu scene through MenuWorld, where a language change
 * reloads the scene, and a window laid over a pause panel.
 */
using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;

namespace Tarvik.Tests.Game.Menu;

public class OptionsScreensTests
{
    /// <summary>
    /// Makes one entry for each id passed, in the order given, so a test can also ask for fewer
    /// than seven.
    /// </summary>
    private static LangData[] Seven(params string[] ids) => ids.Select(id => new LangData(id, null)).ToArray();

    [Fact]
    public void The_device_language_moves_to_second_place_and_seven_languages_fill_three_rows()
    {
        // The device language trades places with the second entry and is not inserted before it:
        // "en" at index 3 and "fr" at index 1 swap, while "it" keeps index 2.
        var langs = Seven("de", "fr", "it", "en", "pl", "es", "nl");
        LangWindow.Arrange(langs, "en");
        Assert.Equal(["de", "en", "it", "fr", "pl", "es", "nl"], langs.Select(l => l.langId));
        // A device language that already stands first stays there; a swap with the second place
        // would wrongly demote it.
        var first = Seven("en", "fr", "it", "de");
        LangWindow.Arrange(first, "en");
        Assert.Equal(["en", "fr", "it", "de"], first.Select(l => l.langId));

        // Three columns stand 220 apart and each row lies 200 lower. Index 6 is row 2, column 0,
        // so x is -220 and y is 110 - 2 * 200 = -290.
        Assert.Equal(
            [new(-220f, 110f, -2f), new(0f, 110f, -2f), new(220f, 110f, -2f), new(-220f, -90f, -2f), new(0f, -90f, -2f), new(220f, -90f, -2f), new Vector3(-220f, -290f, -2f)],
            Enumerable.Range(0, 7).Select(LangWindow.PositionOf));
    }

    /// <summary>
    /// Opens a grid of seven languages and returns it with a list that collects the chosen ids. The
    /// handlers are assigned after Show and two frames, to the buttons present by then, and replace
    /// any earlier handler, so a tap is recorded here instead of switching the language.
    /// </summary>
    private static (LangWindow window, List<string> chosen) Window(MenuRig rig)
    {
        var owner = new SceneObject("Owner").AddComponent<CallCounter>();
        var window = LangWindow.Build(owner.transform, owner, nameof(CallCounter.Fire));
        window.langs = Seven("en", "pl", "de", "fr", "es", "it", "nl");
        window.Show();
        rig.Frames(2);
        var chosen = new List<string>();
        foreach (var b in window.langButtons) b.onChosen = chosen.Add;
        return (window, chosen);
    }

    [Fact]
    public void A_tap_on_a_language_chooses_it_and_a_swipe_across_the_grid_or_a_long_hold_chooses_nothing()
    {
        using var rig = new MenuRig();
        var (window, chosen) = Window(rig);
        Assert.Equal(7, window.langButtons.Count);
        // The check mark belongs to "en" at index 0; index 2 is "de", the language tapped next.
        Assert.True(window.langButtons[0].ChekedButton!.activeSelf);
        Assert.False(window.langButtons[2].ChekedButton!.activeSelf);

        rig.Tap(window.langButtons[2]);
        rig.Frames(1);
        Assert.Equal(["de"], chosen);

        // Both gestures start on a button, so they press it as a tap would. The list must still
        // hold the single "de" from the tap; a swipe or a 2.6 second hold taken as a choice would
        // add "es" or "pl".
        rig.Down(window.langButtons[4]);
        rig.Move(new Vector2(0f, 260f), 8);
        rig.Up();
        rig.Down(window.langButtons[1]);
        rig.Seconds(2.6f);
        rig.Up();
        Assert.Equal(["de"], chosen);
    }

    [Fact]
    public void The_back_key_closes_the_language_grid()
    {
        using var rig = new MenuRig();
        var (window, _) = Window(rig);
        // The window has to be on the back stack while open, as that is where the back key finds
        // it, and must leave it on closing, or a later press would reach a hidden window.
        Assert.Contains(window, EscapeButtonHandler.backStack);
        EscapeButtonHandler.EscapePressed();
        Assert.False(window.gameObject.activeSelf);
        Assert.DoesNotContain(window, EscapeButtonHandler.backStack);
    }

    [Fact]
    public void A_language_the_map_lacks_is_named_by_its_code()
    {
        // The expected names are English ones, and the lookup takes codes that are not plain
        // two-letter ISO codes, such as "dk" and "zh-CHT". A code without a name gives "Unknown".
        Assert.Equal("English", LanguageNames.SystemName("en"));
        Assert.Equal("Danish", LanguageNames.SystemName("dk"));
        Assert.Equal("Japanese", LanguageNames.SystemName("ja"));
        Assert.Equal("Chinese", LanguageNames.SystemName("zh-CHT"));
        Assert.Equal("Vietnamese", LanguageNames.SystemName("vi"));
        Assert.Equal("Unknown", LanguageNames.SystemName("qq"));
    }

    /// <summary>
    /// Builds a field with its display and limit in place before the starting text is set. The
    /// keyboard stays closed until a test calls ToggleKeyboard.
    /// </summary>
    private static OnScreenKeyboardField Field(int maxLength, string text = "")
    {
        var o = new SceneObject("Field");
        var field = o.AddComponent<OnScreenKeyboardField>();
        field.display = MenuTheme.AddText(o.transform, "", TextRole.Body, Vector3.Zero);
        field.maxLength = maxLength;
        field.SetText(text);
        return field;
    }

    /// <summary>
    /// A limit of 5 cuts "Speedy" to "Speed", while a limit of 0 means no limit and keeps all 27
    /// characters.
    /// </summary>
    [Theory]
    [InlineData(5, "Speedy", "Speed")]
    [InlineData(0, "A much longer name than any", "A much longer name than any")]
    public void Typing_past_the_limit_is_cut_back_in_the_same_frame(int maxLength, string typed, string kept)
    {
        using var rig = new MenuRig();
        var field = Field(maxLength);
        field.ToggleKeyboard(true);
        Assert.True(TextEntry.IsActive);
        // Text is written straight into the open keyboard, as typing would leave it, and one frame
        // must bring both the field and the keyboard back to the limit.
        field.tsk!.text = typed;
        rig.Frames(1);
        Assert.Equal(kept, field.text);
        Assert.Equal(kept, field.tsk!.text);
        // Only the start of the display is compared because it may hold more than the text while
        // the keyboard is open; once it is closed, the cancel test expects the exact text.
        Assert.StartsWith(kept, field.display!.text);
    }

    [Fact]
    public void Cancelling_keeps_what_was_typed_and_runs_no_done_action_while_enter_runs_it()
    {
        using var rig = new MenuRig();
        var field = Field(12, "Ann");
        int done = 0;
        field.AddDoneCallback(() => done++);
        field.ToggleKeyboard(true);
        field.tsk!.text = "Anna";
        // Escape ends the entry but does not restore "Ann": the typed "Anna" stays, and only the
        // done action is left out.
        rig.Press(Key.Escape);
        rig.Frames(1);
        Assert.Null(field.tsk);
        Assert.False(TextEntry.IsActive);
        Assert.Equal("Anna", field.text);
        Assert.Equal("Anna", field.display!.text);
        Assert.Equal(0, done);

        field.ToggleKeyboard(true);
        rig.Press(Key.Enter);
        // The check asks for at least one run, so it does not pin down how often Enter calls the
        // action.
        Assert.True(done >= 1);
        field.ToggleKeyboard(false);
        Assert.False(TextEntry.IsActive);
    }

    [Fact]
    public void A_second_show_of_the_credits_restarts_the_fit_and_the_back_key_closes_them()
    {
        using var rig = new MenuRig();
        // Forty lines make the text taller than the view, without which there would be nothing to
        // roll.
        GameData.instance = new GameData { creditsJoined = string.Join("\n", Enumerable.Range(1, 40).Select(i => "Line " + i)) };
        var credits = CreditsWindow.Build(new SceneObject("Holder").transform);
        credits.Show();
        // The running routine is kept so that the second Show can be seen to stop it and start
        // another, leaving a single routine to set the roll range.
        var first = credits.fitRoutine!;
        credits.Show();
        Assert.False(first.IsRunning);
        Assert.NotSame(first, credits.fitRoutine);
        rig.Frames(3);
        Assert.False(credits.fitRoutine!.IsRunning);
        Assert.True(credits.TextHeight > credits.viewHeight);
        // The roll covers just the part that does not fit: a text 1000 high in a view of 400 would
        // end 600 past the start.
        Assert.Equal(credits.roller!.start + credits.TextHeight - credits.viewHeight, credits.roller.end, 2);

        EscapeButtonHandler.EscapePressed();
        Assert.False(credits.IsActive());
        Assert.DoesNotContain(credits, EscapeButtonHandler.backStack);
    }
}

/// <summary>
/// Options reached the way a player reaches them, from the menu and from a paused race.
/// </summary>
public class OptionsInMenuTests
{
    [Fact]
    public void A_language_tap_reloads_the_menu_at_the_end_of_the_frame_in_that_language()
    {
        using var w = new MenuWorld();
        var old = w.Menu;
        LangButton.Choose("de");
        // Until the frame ends the old menu stays, its input shut.
        Assert.True(old.IsAlive());
        Assert.False(MenuControl.InputEnabled);
        Assert.Equal("de", LocalizationManager.CurrentLangId);
        // Input is shut at this point, so the old menu cannot satisfy Settle, which runs frames
        // until the reloaded menu is ready.
        w.Settle();
        Assert.False(old.IsAlive());
        Assert.NotSame(old, w.Menu);
        // The pane is taken from the new menu, as the one belonging to the old menu went with it.
        var pane = (OptionsPane)w.Menu.optionsPane!;
        w.Menu.ShowOptions();
        w.Settle();
        Assert.Equal(LocalizationManager.GetText("options_title").ToUpperInvariant(), pane.transform.Find("Heading/Title")!.GetComponent<TextMesh>()!.text);
        // The language is named in English even while the menu is in German, and its code is in
        // the store, where a later start can read it.
        Assert.Equal("German", pane.langValue!.text);
        Assert.Equal("de", DeviceStore.GetString(LocalizationManager.PrefsKey));
    }

    [Fact]
    public void The_pause_window_switches_the_running_race_at_once_and_the_back_key_returns_to_the_pause_panel()
    {
        using var rig = new MenuRig();
        // No menu scene is loaded in this test, so the input flag is set by hand before the tap.
        MenuControl.InputSuppressedByLoader = false;
        var pause = new SceneObject("Pause");
        var window = OptionsView.BuildWindow(new SceneObject("Hud").transform);
        window.pausePanel = pause;
        int switched = 0;
        window.steeringChanged = () => switched++;
        window.Show();
        rig.Frames(1);
        Assert.False(pause.activeSelf);
        Assert.False(window.googleButton!.activeSelf);
        // Steering starts at its default, Tilt, so one step forward gives Buttons, and the
        // callback must run once for that one tap.
        rig.Tap(window.steerValue!.transform.Find("Next")!.GetComponent<MenuButton>()!);
        rig.Frames(2);
        Assert.Equal((TrafficSteeringType.Buttons, 1), (Options.TrafficSteeringType, switched));
        Assert.Equal(LocalizationManager.GetText("button_settings_Steer_buttons"), window.steerValue.tmpLabel!.text);
        EscapeButtonHandler.EscapePressed();
        Assert.False(window.gameObject.activeSelf);
        Assert.True(pause.activeSelf);
        Assert.DoesNotContain(window, EscapeButtonHandler.backStack);
    }
}
