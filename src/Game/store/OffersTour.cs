using System.Collections;
using Qelvo.ProjectPluginParameters;
using Qelvo.Rater.Controller;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;
using Tarvik.Platform;
using Tarvik.Platform.Plugins;

namespace Tarvik.Game.Store;

/// <summary>
/// The developer tour's stops of the rating prompt and the offer wall: the standard window and its thanks state, the
/// improved window with its feedback field and its thanks group, the offer wall over the shop and the congratulations
/// after its award. The tour never opens the browser or the mail program: the review page and the mail go nowhere.
/// </summary>
public static class OffersTour
{
    public static IEnumerable<(string name, Func<IEnumerator> reach)> Stops()
    {
        yield return ("rater-standard", Standard);
        yield return ("rater-standard-thanks", StandardThanks);
        yield return ("rater-improved", Improved);
        yield return ("rater-feedback", Feedback);
        yield return ("rater-improved-thanks", ImprovedThanks);
        yield return ("offer-wall", OfferWall);
        yield return ("offer-wall-award", OfferWallAward);
    }

    public const string TypedFeedback = "Love the traffic stages! More night tracks, please.";

    private sealed class NoMail : IShareService
    {
        public void Share(string recipient, string subject, string message, string filePath, bool emailAppsOnly)
        {
        }
    }

    private static void CloseWindows()
    {
        var menu = MenuControl.instance;
        if (menu.IsAlive())
        {
            if (menu!.raterWindow.IsAlive() && menu.raterWindow!.IsActive()) menu.raterWindow.Hide();
            if (menu.improvedRaterWindow.IsAlive() && menu.improvedRaterWindow!.IsActive()) menu.improvedRaterWindow.Hide();
        }
        if (TapjoyManager.Service.OpenWindow is { } wall && wall.IsAlive()) wall.Close();
    }

    // The rating window of a variant over the races pane, as the pane opens it.
    private static IEnumerator Rater(int kind, Action<Window>? then = null)
    {
        CloseWindows();
        yield return MenuTour.Pane(PaneType.Races);
        CloseWindows();
        PopupManager.ClearAll();
        var values = ParameterManager.Instance.GetAll(k => k.StartsWith("apprater_", StringComparison.Ordinal));
        values["apprater_kind"] = kind.ToString(System.Globalization.CultureInfo.InvariantCulture);
        AppRaterController.LoadValues(values);
        SharePlugin.Service = new NoMail();
        var launch = UrlOpener.Launch;
        UrlOpener.Launch = static _ => { };
        Store.Rater.ShowRaterWindow();
        var menu = MenuControl.instance!;
        var window = kind == 1 ? menu.improvedRaterWindow! : menu.raterWindow!;
        then?.Invoke(window);
        UrlOpener.Launch = launch;
        yield return Wait.Seconds(0.4f);
    }

    public static IEnumerator Standard() => Rater(0);

    /// <summary>Two stars: the low answer, and the window's thanks state.</summary>
    public static IEnumerator StandardThanks() => Rater(0, static w => ((RaterWindow)w).Choose(2));

    public static IEnumerator Improved() => Rater(1);

    /// <summary>Send feedback, with a line typed into the field.</summary>
    public static IEnumerator Feedback() => Rater(1, static w =>
    {
        var improved = (ImprovedRaterWindow)w;
        improved.FeedbackAction();
        if (improved.inputField?.tsk is { } entry) entry.text = TypedFeedback;
    });

    /// <summary>Rate us: the reward paid and the thanks group.</summary>
    public static IEnumerator ImprovedThanks() => Rater(1, static w => ((ImprovedRaterWindow)w).RateAction());

    // The shop's main window, the free-gold button pressed and the wall open.
    private static IEnumerator OpenWall()
    {
        CloseWindows();
        Device.ForceOffline = false;
        yield return MenuTour.Pane(PaneType.Shop);
        var pane = MenuControl.instance!.shopPane!;
        pane.ShowMainAction();
        TapjoyManager.Service.Switches.Clear();
        pane.FreeGoldAction();
        float until = Time.unscaledTime + 5f;
        while (TapjoyManager.Service.OpenWindow == null && Time.unscaledTime < until) yield return null;
        yield return Wait.Seconds(0.3f);
    }

    /// <summary>The wall over the shop, its first offer being checked and its second done.</summary>
    public static IEnumerator OfferWall()
    {
        yield return OpenWall();
        if (TapjoyManager.Service.OpenWindow is not { } wall) yield break;
        wall.Complete(1);
        float until = Time.unscaledTime + LocalOfferWall.CheckingSeconds + 1f;
        while (wall.States[1] != LocalOfferWallWindow.OfferState.Done && Time.unscaledTime < until) yield return null;
        wall.Complete(0);
        yield return Wait.Seconds(0.3f);
    }

    /// <summary>An offer completed and the wall closed: the congratulations for its gold.</summary>
    public static IEnumerator OfferWallAward()
    {
        yield return OpenWall();
        if (TapjoyManager.Service.OpenWindow is not { } wall) yield break;
        wall.Complete(0);
        float until = Time.unscaledTime + LocalOfferWall.CheckingSeconds + 1f;
        while (wall.States[0] != LocalOfferWallWindow.OfferState.Done && Time.unscaledTime < until) yield return null;
        wall.Close();
        while (!PopupManager.HasActivePopups()) yield return null;
        yield return Wait.Seconds(0.4f);
    }
}
