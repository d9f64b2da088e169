using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Menu;

/// <summary>The kinds of menu panes; the menu controller registers each pane under its kind.</summary>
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
/// Base of the full-screen menu panes. The menu controller shows one at a time through its back stack:
/// <see cref="Show"/> activates the pane, starts its show animation and reports it shown after <see cref="showTime"/>;
/// <see cref="Hide"/> reports it hiding, starts its hide animation and, after <see cref="hideTime"/>, deactivates it
/// and lets the controller show the next one. Subclasses build their content in <see cref="Init"/> (calling the base).
/// </summary>
public class Pane : Component, IEscapeBackable
{
    public PaneType type;
    public bool hasTopBar = true;
    public bool hasBackOnTopBar = true;
    public bool isInitialized;

    /// <summary>Seconds from the start of the show to <see cref="ShowFinished"/>.</summary>
    public float showTime;

    /// <summary>Seconds from the start of the hide to <see cref="HideFinished"/>.</summary>
    public float hideTime;

    /// <summary>The back key, while the pane has registered itself for it: goes back when menu input is enabled.</summary>
    public virtual void EscapeButtonAction()
    {
        if (MenuControl.InputEnabled) Back();
    }

    public virtual void Init() => isInitialized = true;

    /// <summary>Reads the game state into the visible pane again.</summary>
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

    public virtual void ShowFinished() => MenuControl.instance?.PaneShown(this);

    public virtual void WillHide() => MenuControl.instance?.PaneWillHide(this);

    public virtual void StartHide()
    {
    }

    public virtual void HideFinished()
    {
        gameObject.SetActive(false);
        MenuControl.instance?.PaneHidden(this);
    }

    public virtual void Show()
    {
        WillShow();
        StartShow();
        this.Reinvoke(ShowFinished, showTime);
    }

    public virtual void Hide()
    {
        WillHide();
        StartHide();
        this.Reinvoke(HideFinished, hideTime);
    }

    /// <summary>False keeps the back navigation from leaving the pane; it calls <see cref="PrepareToHide"/> instead.</summary>
    public virtual bool CanHide() => true;

    public virtual void PrepareToHide()
    {
    }

    public virtual void Back() => MenuControl.instance?.GoBack();

    /// <summary>The menu scene is ending.</summary>
    public virtual void WillDestroy()
    {
    }

    public virtual string GetTag() => "[" + GetType().Name + "] ";
}

/// <summary>
/// Base of the windows shown over a pane (ranking, credits, deliveries, prompts...). Windows that close with the back
/// key implement <see cref="IEscapeBackable"/> and hold the key while shown (<see cref="TakeBackKey"/> in
/// <see cref="Show"/>, <see cref="ReleaseBackKey"/> in <see cref="Hide"/>; a destroyed window lets it go).
/// A window is a keyboard focus scope.
/// </summary>
public class Window : Component
{
    private bool holdsBackKey;

    /// <summary>A shown window keeps keyboard focus among its own targets.</summary>
    protected override void Awake()
    {
        if (GetComponent<MenuFocusScope>() == null) gameObject.AddComponent<MenuFocusScope>();
    }

    /// <summary>Puts this window on the back key's stack, once however often it is shown.</summary>
    protected void TakeBackKey()
    {
        if (holdsBackKey || this is not IEscapeBackable backable) return;
        EscapeButtonHandler.Register(backable);
        holdsBackKey = true;
    }

    /// <summary>Takes this window off the back key's stack, if it is on it.</summary>
    protected void ReleaseBackKey()
    {
        if (!holdsBackKey) return;
        if (this is IEscapeBackable backable) EscapeButtonHandler.Deregister(backable);
        holdsBackKey = false;
    }

    protected override void OnDestroy() => ReleaseBackKey();

    public virtual void Show() => SetActive(true);

    public virtual void Hide() => SetActive(false);

    public virtual void SetActive(bool active) => gameObject.SetActive(active);

    public virtual bool IsActive() => gameObject.activeSelf;
}
