using System.Collections;
using Tarvik.Engine;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Progress;

/// <summary>
/// The developer tour's stops of a new player: the name window while a name is typed, the privacy notice over it, and
/// the guide's first step popup once the window is confirmed. The stops after these play on past the tutorial.
/// </summary>
public static class NewPlayerTour
{
    public const string TypedName = "Alex";

    private static InitialNameWindow? Window => MenuControl.instance?.initialNameWindow as InitialNameWindow;

    // The name window up (as the menu shows it to a new player, or shown again for a player past it).
    private static IEnumerator NameWindowUp()
    {
        yield return MenuTour.WaitForMenu();
        var window = Window;
        if (window.IsAlive() && !window!.IsActive()) window.Show();
        while (!window.IsAlive() || !window!.isActiveAndEnabled) yield return null;
    }

    /// <summary>The name window with a name being typed in its field.</summary>
    public static IEnumerator NameWindow()
    {
        yield return NameWindowUp();
        var window = Window!;
        if (window.nameField.IsAlive() && window.nameField!.tsk == null) window.NameAction();
        if (window.nameField?.tsk is { } entry) entry.text = TypedName;
        yield return Wait.Seconds(0.6f);
    }

    /// <summary>The privacy notice shipped with the game, over the name window.</summary>
    public static IEnumerator PrivacyNotice()
    {
        yield return NameWindowUp();
        var window = Window!;
        if (window.nameField.IsAlive() && window.nameField!.tsk != null) window.NameConfirmed();
        window.PrivacyPolicy();
        yield return Wait.Seconds(0.8f);
    }

    /// <summary>The name confirmed: the guide's first step popup over the garage.</summary>
    public static IEnumerator TutorialPopup()
    {
        yield return NameWindowUp();
        var window = Window!;
        if (window.privacyNotice.IsAlive() && window.privacyNotice!.IsActive()) window.privacyNotice.Hide();
        if (window.nameField.IsAlive() && window.nameField!.text.Length == 0) window.nameField.SetText(TypedName);
        window.ConfirmAction();
        while (!Popup.Exists(TutorialManager.popup)) yield return null;
        yield return Wait.Seconds(0.7f);
    }

    /// <summary>
    /// A later stop: once start-up is through, the tutorial is stepped to its end (the name window and what the guide's
    /// popups opened are closed, the first tier's races all open as a later start has them), then the stop runs.
    /// </summary>
    public static IEnumerator PastTutorial(Func<IEnumerator> reach)
    {
        while (!Core.Global.lateInitialized || Scenes.ActiveSceneName == Core.GameScenes.Loader) yield return null;
        if (TutorialManager.TutorialStep != TutorialStep.Done)
        {
            var window = Window;
            if (window.IsAlive() && window!.IsActive()) window.Hide();
            while (TutorialManager.TutorialStep != TutorialStep.Done) TutorialManager.StepDone(TutorialManager.TutorialStep);
            PopupManager.ClearAll();
            // The first tier as the next start finds it past the tutorial: every race open (the steps opened three kinds).
            if (Race.RaceManager.HasInstance) Race.RaceManager.Instance.GetTierData(1).UnlockAllRaces();
        }
        // Past the tutorial the traffic stages' first-time steering tutorials have been seen too; a stop that shows one
        // clears its flag itself.
        TutorialManager.TutSteringModeTilt = TutorialManager.TutSteringModeTurnButtons = TutorialManager.TutSteringModeSwipeController = true;
        yield return reach();
    }
}
