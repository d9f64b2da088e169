using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Menu;

/// <summary>The kinds of menu pane; <see cref="Gallery"/> and <see cref="SocialRewards"/> have none.</summary>
public enum PaneType
{
    Main = 0,
    Gallery = 1,
    Profile = 2,
    Options = 3,
    CarShop = 4,
    Upgrades = 5,
    Customize = 6,
    Garage = 7,
    Shop = 8,
    Mechanic = 9,
    Results = 10,
    Daily = 11,
    BossCar = 12,
    SocialRewards = 13,
    TrafficRaceMap = 14,
    RestoreProgress = 15,
    Tiers = 16,
    Races = 17,
}

/// <summary>
/// Base of the full-screen menu panes, shown and hidden through the menu controller's back stack. A show runs
/// <see cref="WillShow"/>, <see cref="StartShow"/> and, <see cref="showTime"/> later, <see cref="ShowFinished"/>; a hide
/// runs <see cref="WillHide"/>, <see cref="StartHide"/> and, <see cref="hideTime"/> later, <see cref="HideFinished"/>.
/// </summary>
public class Pane : Component, IEscapeBackable
{
    public PaneType type;

    /// <summary>The top info bar is shown while this pane is on top.</summary>
    public bool hasTopBar = true;

    /// <summary>The info bar's back button is shown while this pane is on top.</summary>
    public bool hasBackOnTopBar = true;

    public bool isInitialized;

    public float showTime = 0.18f;
    public float hideTime = 0.12f;

    public string GetTag() => "[" + GetType().Name + "] ";

    public virtual void EscapeButtonAction()
    {
        if (MenuControl.InputEnabled) Back();
    }

    /// <summary>Builds the pane's content once; subclasses call the base.</summary>
    public virtual void Init() => isInitialized = true;

    /// <summary>Re-reads the game state into the visible pane.</summary>
    public virtual void Refresh()
    {
    }

    public virtual void WillShow()
    {
        if (!isInitialized) Init();
        gameObject.SetActive(true);
    }

    public virtual void StartShow()
    {
    }

    public virtual void ShowFinished()
    {
        if (MenuControl.instance.IsAlive()) MenuControl.instance!.PaneShown(this);
    }

    public virtual void WillHide()
    {
        if (MenuControl.instance.IsAlive()) MenuControl.instance!.PaneWillHide(this);
    }

    public virtual void StartHide()
    {
    }

    public virtual void HideFinished()
    {
        gameObject.SetActive(false);
        if (MenuControl.instance.IsAlive()) MenuControl.instance!.PaneHidden(this);
    }

    public void Show()
    {
        WillShow();
        StartShow();
        CancelInvoke(nameof(HideFinished));
        Invoke(ShowFinished, showTime, nameof(ShowFinished));
    }

    public void Hide()
    {
        WillHide();
        StartHide();
        CancelInvoke(nameof(ShowFinished));
        Invoke(HideFinished, hideTime, nameof(HideFinished));
    }

    /// <summary>False keeps the pane on screen when the player goes back; <see cref="PrepareToHide"/> runs instead.</summary>
    public virtual bool CanHide() => true;

    public virtual void PrepareToHide()
    {
    }

    public virtual void Back()
    {
        if (MenuControl.instance.IsAlive()) MenuControl.instance!.GoBack();
    }

    /// <summary>The menu scene is ending.</summary>
    public virtual void WillDestroy()
    {
    }
}

/// <summary>Base of the windows shown over a pane.</summary>
public class Window : Component
{
    public virtual void Show() => SetActive(true);

    public virtual void Hide() => SetActive(false);

    public virtual void SetActive(bool active) => gameObject.SetActive(active);

    public virtual bool IsActive() => gameObject.activeSelf;
}
