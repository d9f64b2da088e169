using System.Collections;
using Tarvik.Engine;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Progress;

/// <summary>
/// The developer tour's stops of the daily screens: the task window open over the garage with a task to claim, and the
/// daily pane while the lost daily race cools down.
/// </summary>
public static class DailyTour
{
    /// <summary>The task window slid open, one task complete and waiting to be claimed, another under way.</summary>
    public static IEnumerator Tasks()
    {
        yield return MenuTour.GarageWithVehicle();
        var window = MenuControl.instance?.dailyTaskController;
        while (!window.IsAlive() || !window!.init) yield return null;
        var single = DailyTaskController.Find(DailyTaskType.Single);
        if (single != null) DailyTaskController.AddProgress(DailyTaskType.Single, single.data.count - single.progressAmount);
        var race = DailyTaskController.Find(DailyTaskType.Race);
        if (race != null && race.progressAmount == 0) DailyTaskController.AddProgress(DailyTaskType.Race, Math.Min(2, race.data.count - 1));
        if (!window.visable) window.TroggleWindow();
        yield return Wait.Seconds(DailyTaskController.SlideSeconds + 0.5f);
    }

    /// <summary>The daily pane after today's race was lost: the clock until the next try instead of the race button.</summary>
    public static IEnumerator Cooldown()
    {
        yield return MenuTour.Pane(PaneType.Daily, static () =>
        {
            var daily = DailyManager.Instance;
            if (daily.CooldownSeconds <= 0) daily.RaceFinished(false);
        });
        // The pane may have been showing already: it reads the chain again.
        MenuControl.instance?.dailyPane?.Refresh();
        yield return Wait.Seconds(1.2f);
        // The later stops find the daily race open again once this one has been taken.
        DailyManager.Instance.Invoke(static () => DailyManager.Instance.CooldownSeconds = 0, 1f);
    }
}
