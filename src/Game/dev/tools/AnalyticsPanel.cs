#if DEVELOPER_BUILD
using Tarvik.Game.Store;
using Tarvik.Platform;

namespace Tarvik.Game.Dev;

/// <summary>The test screen's analytics row: the budget's status, and switches on the local first service.</summary>
public static class AnalyticsPanel
{
    /// <summary>Draws the status box over six cells from cell (column, row), then three buttons.</summary>
    public static void Draw(int column, int row)
    {
        GUIGrid.Box(column, row, 6, 1, Analytics.DeveloperStatus());
        var local = Analytics.FirstService as LocalCustomEventService;
        CustomEventRefusal refusal = local?.Refusal ?? CustomEventRefusal.None;
        if (GUIGrid.Button(column + 6, row, refusal == CustomEventRefusal.All ? "Refuse all:\nON" : "Refuse all:\nOFF") && local != null)
            local.Refusal = refusal == CustomEventRefusal.All ? CustomEventRefusal.None : CustomEventRefusal.All;
        if (GUIGrid.Button(column + 7, row, refusal == CustomEventRefusal.EveryThird ? "Refuse 3rd:\nON" : "Refuse 3rd:\nOFF") && local != null)
            local.Refusal = refusal == CustomEventRefusal.EveryThird ? CustomEventRefusal.None : CustomEventRefusal.EveryThird;
        if (GUIGrid.Button(column + 8, row, "Send 100\nevents"))
            Analytics.SendTestEvents(100);
    }
}
#endif
