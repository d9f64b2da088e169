using System.Collections;
using Tarvik.Engine;
using Tarvik.Game.Dev;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Traffic;

/// <summary>The story map's stops of the developer tour: the cash mode chosen, and the stage panel closed.</summary>
public static class StoryMapTour
{
    public static IEnumerable<TourStop> Stops()
    {
        yield return new TourStop("story-map-cash", () => Then(static m => m.CashModeAction()));
        yield return new TourStop("story-map-closed", () => Then(static m => m.CloseAction()));
    }

    private static IEnumerator Then(Action<TrafficRaceStoryMapPane> act)
    {
        var open = MenuTour.Pane(PaneType.TrafficRaceMap);
        while (open.MoveNext()) yield return open.Current;
        if (TrafficRaceStoryMapPane.instance is { } map) act(map);
        yield return Wait.Seconds(0.7f);
    }
}
