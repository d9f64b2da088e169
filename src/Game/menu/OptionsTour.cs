using System.Collections;
using Tarvik.Engine;

namespace Tarvik.Game.Menu;

/// <summary>The options' stops of the developer tour: the garage with its option bar out, the options pane, the language grid and the credits.</summary>
public static class OptionsTour
{
    private static MenuControl Menu => MenuControl.instance!;

    /// <summary>The garage with a vehicle, its option bar slid out as after a press of its tab.</summary>
    public static IEnumerator GarageWithBar()
    {
        yield return MenuTour.GarageWithVehicle();
        // The garage was on screen when the vehicle was bought: it shows it once shown again.
        Menu.garagePane?.WillShow();
        var bar = Menu.garagePane?.GetComponentInChildren<OptionsBar>();
        // The bar tucks itself away when it starts; one press of its tab brings it back.
        while (bar.IsAlive() && bar!.buttonBarVisible == false && !BarStarted(bar)) yield return null;
        if (bar.IsAlive() && !bar!.buttonBarVisible) bar.ToggleButtonBarAction();
        yield return Wait.Seconds(0.5f);
    }

    private static bool BarStarted(OptionsBar bar) => bar.buttonBar != null && bar.initialBarPos != default;

    /// <summary>The whole options pane.</summary>
    public static IEnumerator Options() => MenuTour.Pane(PaneType.Options);

    /// <summary>The language grid opened from the options.</summary>
    public static IEnumerator Language()
    {
        yield return Options();
        var pane = Menu.optionsPane as OptionsPane;
        pane?.LanguageAction();
        while (pane?.langWindow.IsAlive() == true && !pane.langWindow!.gameObject.activeSelf) yield return null;
        yield return Wait.Seconds(0.5f);
    }

    /// <summary>The credits opened from the options.</summary>
    public static IEnumerator Credits()
    {
        yield return Options();
        var pane = Menu.optionsPane as OptionsPane;
        pane?.CloseLanguage();
        pane?.CreditsAction();
        while (pane?.creditsWindow.IsAlive() == true && !pane.creditsWindow!.IsActive()) yield return null;
        yield return Wait.Seconds(0.6f);
    }
}
