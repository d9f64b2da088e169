/*
 * Compares the text shown in the menu with the localization entries and the race data behind it,
 * so that two places showing the same thing cannot drift apart. Each test builds its own MenuWorld
 * and disposes it at the end.
 */
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Game.Race;
using Tarvik.Game.Traffic;

namespace Tarvik.Tests.Game.Menu;

/// <summary>One name for one thing: what a race card calls a race is what its loading screen calls it.</summary>
public class RaceNamesTests
{
    private static string Title(RacePage page) => page.transform.Find("CardTitle")!.GetComponent<TextMesh>()!.text;

    [Fact]
    public void Each_card_is_named_as_the_loading_screen_names_its_race_and_the_story_card_counts_the_maps_stages()
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        w.Menu.ShowPane(PaneType.Races, true);
        w.Settle();
        var pane = w.Menu.racesPane!;
        foreach (RacePage page in new RacePage[] { pane.singleRacePage!, pane.rankingRacePage!, pane.bossRacePage! })
        {
            // The expected title comes from the race the card itself holds, so the check stays
            // valid whichever race the pane picks.
            var race = page.GetRaceData();
            Assert.NotNull(race);
            Assert.Equal(LocalizationManager.GetText(NormalRaceLoader.NameIdOf(race!)), Title(page));
        }
        // Only the total after the slash is compared, so the count of finished stages before it
        // does not matter here.
        Assert.EndsWith("/" + TrafficRaceStoryMapPane.StageCount.ToString(System.Globalization.CultureInfo.InvariantCulture), pane.storyModePage!.stageProgress!.text);
    }

    [Fact]
    public void The_quit_confirmation_asks_about_the_game_not_the_garage()
    {
        using var w = new MenuWorld();
        w.Menu.GoBack();
        var heading = w.Menu.quitConfirmPopup!.GetComponentsInChildren<TextMesh>(true).First(t => t.gameObject.name == "Heading");
        Assert.Equal(LocalizationManager.GetText("quit_title"), heading.text);
        Assert.DoesNotContain("garage", heading.text, StringComparison.OrdinalIgnoreCase);
    }
}
