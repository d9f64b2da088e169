using Tarvik.Engine;

namespace Tarvik.Game.Garage;

/// <summary>The garage showcase of the menu: where the player's vehicle is shown, seen through one of its camera pivots.</summary>
public sealed class CarShowcase : Component
{
    public enum View
    {
        None,
        Render,
        Dealer,
    }

    /// <summary>The placement last chosen.</summary>
    public View CurrentView { get; private set; }

    /// <summary>Dealer placement of the spawn point, seen through the third camera pivot.</summary>
    public void SetForRender() => CurrentView = View.Render;

    /// <summary>Dealer placement of the spawn point, seen through the second camera pivot.</summary>
    public void SetForDealer() => CurrentView = View.Dealer;

    /// <summary>Shows the current player vehicle when there is one.</summary>
    public void ShowCurrentPlayerCar()
    {
    }
}
