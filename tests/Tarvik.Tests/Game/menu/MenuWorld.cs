using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;

namespace Tarvik.Tests.Game.Menu;

/// <summary>
/// The real "Menu" scene, headless, with the shipped catalogue: loaded on its own (no start-up loader), run until its
/// first pane has shown and its input is open. A seed runs after the global start-up and before the scene loads; a
/// set-up before the global start-up. The player is past the tutorial unless <c>newPlayer</c> is asked for (then the
/// menu starts at the name window).
/// </summary>
internal sealed class MenuWorld : IDisposable
{
    public readonly GameWorld Game = new();

    /// <param name="seed">runs after the global start-up, before the scene loads.</param>
    /// <param name="beforeStart">runs before the global start-up (to replace a service the start-up starts).</param>
    /// <param name="newPlayer">starts at the name window instead of past the tutorial.</param>
    public MenuWorld(Action? seed = null, Action? beforeStart = null, bool newPlayer = false)
    {
        beforeStart?.Invoke();
        Global.Init();
        if (!newPlayer) SetTutorial(TutorialStep.Done);
        Global.LateInit();
        seed?.Invoke();
        Scenes.Load(GameScenes.Menu);
        Settle();
    }

    public MenuControl Menu => MenuControl.instance!;

    /// <summary>Puts the tutorial at a step as a save holding it would (nothing of the steps before it runs).</summary>
    public static void SetTutorial(TutorialStep step)
    {
        SaveManager.Instance.SetString(TutorialManager.PrefsKey, ((int)step).ToString(System.Globalization.CultureInfo.InvariantCulture));
        TutorialManager.LoadTutorial();
    }

    /// <summary>Runs frames until the menu has started, no pane switch runs and input is open.</summary>
    public void Settle(int limit = 300)
        => Game.StepUntil(() => MenuControl.instance.IsAlive() && MenuControl.instance!.Started && MenuControl.InputEnabled
            && MenuControl.instance.CurrentPane.IsAlive() && MenuControl.instance.CurrentPane!.gameObject.activeSelf, limit);

    /// <summary>The kinds on the back stack, bottom first.</summary>
    public PaneType[] Stack => Menu.paneStack.Select(p => p.type).ToArray();

    /// <summary>The first buyable vehicle of a tier in the shipped catalogue.</summary>
    public static CarData FirstCar(int tier) => CarManager.GetCarsByTier(tier.ToString(System.Globalization.CultureInfo.InvariantCulture), false).First(c => c.buyable);

    /// <summary>Gives the player a vehicle of a tier, at once and as the current one.</summary>
    public static string GiveCar(int tier)
    {
        string id = FirstCar(tier).id!;
        CarManager.Instance.BuyCar(id, true, 0, true);
        return id;
    }

    /// <summary>Gives the player a vehicle of a tier at once, leaving the current one as it is.</summary>
    public static string GiveCarWithoutSelecting(int tier)
    {
        string id = FirstCar(tier).id!;
        CarManager.Instance.BuyCar(id, true, 0, false);
        return id;
    }

    /// <summary>The popup on top of the popup stack, or none.</summary>
    public static Popup? TopPopup
    {
        get
        {
            PopupManager.PruneStack();
            return PopupManager.stack.Count == 0 ? null : PopupManager.stack[^1];
        }
    }

    /// <summary>The text id of a popup's body, or its text when it was set as it is.</summary>
    public static string BodyOf(Popup p) => p.bodyDisplay!.IsExplicitlySet ? p.bodyDisplay.text : p.bodyDisplay.localizationId ?? "";

    /// <summary>The text id of a popup's title.</summary>
    public static string TitleOf(Popup p) => p.labelDisplay.IsAlive() ? p.labelDisplay!.localizationId ?? "" : "";

    /// <summary>Loads the menu scene again, as after a race, and waits for its first pane.</summary>
    public void Reload()
    {
        Scenes.Load(GameScenes.Menu);
        Settle();
    }

    /// <summary>
    /// Presses and releases the mouse at a screen point, as the desktop host reports it, one frame each, then runs
    /// <paramref name="after"/> more frames.
    /// </summary>
    public void Click(System.Numerics.Vector2 at, int after = 1)
    {
        var finger = new MouseFinger();
        var f = Game.World.InputFrame;
        foreach (bool down in new[] { true, false })
        {
            f.Clear();
            f.mousePosition = at;
            f.mouseHeld = down;
            if (finger.Next(down, at) is { } t) f.touches.Add(t);
            Game.Step();
        }
        f.Clear();
        Game.Frames(after);
    }

    public void Dispose() => Game.Dispose();
}
