using System.Collections;
using Tarvik.Engine;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Garage;

/// <summary>The developer tour's stops of the garage home and the customisation.</summary>
public static class GarageHomeTour
{
    /// <summary>The model of the shipped motorbike the decal stop customises (the Kestrel 300).</summary>
    public const string BikeModel = "kestrel_300";

    private static MenuControl Menu => MenuControl.instance!;

    /// <summary>The stops, in the tour's order (each past the tutorial).</summary>
    public static IEnumerable<Dev.TourStop> Stops()
    {
        yield return new Dev.TourStop("garage-delivery", Delivery);
        yield return new Dev.TourStop("garage-empty-tier", EmptyTier);
        yield return new Dev.TourStop("customize", CustomizeKit);
        yield return new Dev.TourStop("customize-decal", CustomizeDecal);
        yield return new Dev.TourStop("customize-paint", CustomizePaint);
    }

    /// <summary>A second vehicle, just bought and on its way: the garage shows its delivery countdown and skip.</summary>
    public static IEnumerator Delivery()
    {
        yield return MenuTour.GarageWithVehicle();
        var second = CarManager.GetCarsByTier("1", false).FirstOrDefault(c => c.buyable && c.id != null && !CarManager.Instance.IsCarOwned(c.id) && c.deliveryTime > 0)
            ?? CarManager.GetCarsByTier("1", false).FirstOrDefault(c => c.id != null && !CarManager.Instance.IsCarOwned(c.id));
        if (second?.id != null)
        {
            CarManager.Instance.BuyCar(second.id, false, 0, false);
            Menu.garagePane?.ForceCar(second.id);
        }
        Menu.garagePane?.WillShow();
        yield return Wait.Seconds(0.6f);
    }

    /// <summary>The garage filtered to a league without vehicles: the empty panel pointing at the dealer.</summary>
    public static IEnumerator EmptyTier()
    {
        yield return MenuTour.GarageWithVehicle();
        Menu.garagePane?.TierChanged("3");
        yield return Wait.Seconds(0.5f);
    }

    /// <summary>The customisation previewing a body kit the player does not own (the first vehicle's track kit).</summary>
    public static IEnumerator CustomizeKit()
    {
        yield return MenuTour.Pane(PaneType.Garage);
        yield return MenuTour.GarageWithVehicle();
        yield return MenuTour.Pane(PaneType.Customize);
        var window = Menu.carPane?.paintAndDecalsWindow;
        window?.ChangePartGroup(-1);
        yield return Wait.Seconds(0.6f);
    }

    /// <summary>The customisation of the motorbike, previewing a decal it does not own.</summary>
    public static IEnumerator CustomizeDecal()
    {
        yield return MenuTour.Pane(PaneType.Garage);
        string? bikeId = CarManager.GetCarsByTier("1", false).FirstOrDefault(c => c.modelId == BikeModel)?.id;
        if (bikeId != null)
        {
            CarManager.Instance.BuyCar(bikeId, true, 0, true);
            var bike = CarManager.Instance.GetPlayerCar(bikeId);
            if (bike != null && bike.IsBeingDelivered) bike.SkipDelivery();
            CarManager.Instance.CurrentPlayerCarId = bikeId;
            InfoBar.instance?.ResetCar();
        }
        yield return MenuTour.Pane(PaneType.Customize);
        var window = Menu.carPane?.paintAndDecalsWindow;
        window?.ChangeDecal(2);
        window?.ChangeDecalColor(1);
        yield return Wait.Seconds(0.6f);
    }

    /// <summary>The customisation after two paint changes (free, stored at once).</summary>
    public static IEnumerator CustomizePaint()
    {
        yield return MenuTour.Pane(PaneType.Garage);
        yield return MenuTour.GarageWithVehicle();
        var first = CarManager.GetCarsByTier("1", false).FirstOrDefault(c => c.buyable);
        if (first?.id != null && CarManager.Instance.IsCarOwned(first.id)) CarManager.Instance.CurrentPlayerCarId = first.id;
        InfoBar.instance?.ResetCar();
        yield return MenuTour.Pane(PaneType.Customize);
        var window = Menu.carPane?.paintAndDecalsWindow;
        window?.ChangeColor(1);
        window?.ChangeColor(1);
        yield return Wait.Seconds(0.6f);
    }
}
