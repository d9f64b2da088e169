using System.Collections;
using System.Globalization;
using Qelvo.Notifications;
using Tarvik.Engine;
using Tarvik.Game.Dev;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;

namespace Tarvik.Game.Store;

/// <summary>
/// The tour's stops of the reminders: the prompt the garage shows on an empty tank, and the start's banner of two
/// reminders whose time came while the game was closed (seeded into the reminders file of the tour's data folder).
/// </summary>
public static class NotificationsTour
{
    private static MenuControl Menu => MenuControl.instance!;

    public static IEnumerable<TourStop> Stops()
    {
        yield return new TourStop("notif-prompt", Prompt);
        yield return new TourStop("notif-banner", Banner);
    }

    /// <summary>
    /// Runs a stop with the reminders question answered: the tour's player allowed them, so the garage and the delivery
    /// window never open the prompt over the screen a stop shows.
    /// </summary>
    public static IEnumerator Answered(Func<IEnumerator> reach)
    {
        if (Notifications.CanAskForNotifs(Notifications.Place.Fuel) || Notifications.CanAskForNotifs(Notifications.Place.Daily))
            Notifications.MarkAskedForNotifs(Notifications.Place.Fuel, allowed: true);
        return reach();
    }

    // An empty tank after the free refill was used: the garage, and over it the prompt for that place (the tour's player
    // has answered already, so the garage itself does not ask).
    private static IEnumerator Prompt()
    {
        yield return MenuTour.Pane(PaneType.Races);
        MenuTour.CloseOverlays();
        PromotionManager.FreeFuelRefillUsed = true;
        if (!PlayerData.UnlimitedFuel) PlayerData.TrySpendingFuel(PlayerData.Fuel, true);
        Menu.ShowPane(PaneType.Garage, true);
        while (Menu.GetCurrentPaneType() != PaneType.Garage || !MenuControl.InputEnabled) yield return null;
        if (Menu.notifPromptWindow is NotificationsPromptWindow window && window.IsAlive()) window.ShowFor(Notifications.Place.Fuel);
        yield return Wait.Seconds(0.6f);
    }

    // Two reminders came due while the game was closed: the library reads them back as the start does, and the banner
    // slides in with the first.
    private static IEnumerator Banner()
    {
        yield return MenuTour.Pane(PaneType.Garage);
        if (Menu.notifPromptWindow is { } prompt && prompt.IsAlive() && prompt.IsActive()) prompt.Hide();
        PlayerData.AddFuel(PlayerData.MaxFuel);
        MenuTour.CloseOverlays();
        string folder = Application.persistentDataPath;
        DateTime past = DateTime.UtcNow.AddHours(-2);
        string Entry(int id, DateTime fire, string titleId, string messageId, string icon) => string.Create(CultureInfo.InvariantCulture,
            $$"""{"id":{{id}},"fireUtc":"{{fire:yyyy-MM-ddTHH:mm:ssZ}}","repeatMillis":0,"status":"{{Notifications.StatusWord()}}","title":{{Json(Localization(titleId))}},"content":{{Json(Localization(messageId))}},"iconName":"{{icon}}","channelId":"basic"}""");
        File.WriteAllText(Path.Combine(folder, NotificationSetterDesktop.FileName),
            "{\"format\":1,\"channels\":[],\"scheduled\":["
            + Entry(1, past.AddMinutes(-30), "notif_full_fuel_tit", "notif_full_fuel_desc", "not_fuel") + ","
            + Entry(2, past, "notif_first_retention_tit", "notif_first_retention_desc", "not_7days")
            + "],\"cleared\":[]}");
        var self = Notifications.Instance;
        if (self.IsAlive())
        {
            self!.Setter = new NotificationSetterDesktop(folder);
            self.StartLibrary();
        }
        yield return Wait.RealSeconds(NotificationBanner.SlideSeconds + 0.4f);
    }

    private static string Localization(string id) => Qelvo.Localization.LocalizationManager.GetText(id);

    private static string Json(string text) => System.Text.Json.JsonSerializer.Serialize(text);
}
