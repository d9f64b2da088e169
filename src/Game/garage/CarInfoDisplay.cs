using System.Globalization;
using Tarvik.Engine;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;

namespace Tarvik.Game.Garage;

/// <summary>
/// The info bar's vehicle plate: the tier's picture, the vehicle's name and its rating (a catalogue vehicle's base
/// rating, an owned vehicle's rating with its upgrades). Pressed, it opens the garage once the tutorial has let the
/// player buy a vehicle and while no promotion is being viewed.
/// </summary>
public class CarInfoDisplay : Component
{
    public TextMesh? carNameDisplay;
    public SpriteRenderer? tierPic;
    public TextMesh? rankDisplay;
    public CarData? currentCar;

    /// <summary>Widest the name may be, in units; longer names are cut with "...".</summary>
    public float nameWidth = 200f;

    /// <summary>Shows a catalogue vehicle; the vehicle already shown changes nothing.</summary>
    public void SetCar(CarData? car)
    {
        if (car == null || ReferenceEquals(car, currentCar)) return;
        Show(car, car.ratingBase);
        currentCar = car;
    }

    /// <summary>Shows an owned vehicle with its rating.</summary>
    public void SetPlayerCar(PlayerCar? car)
    {
        var data = car == null ? null : CarManager.GetCar(car.carId);
        if (car == null || data == null)
        {
            Clear();
            return;
        }
        // The catalogue vehicle last shown by SetCar stays: showing it again changes nothing.
        Show(data, car.GetRating());
    }

    /// <summary>The current vehicle; without one the texts are empty (the tier picture stays).</summary>
    public void SetCurrentPlayerCar()
    {
        var car = CarManager.HasInstance() ? CarManager.Instance.CurrentPlayerCar : null;
        if (car != null) SetPlayerCar(car);
        else Clear();
    }

    /// <summary>The plate's press: the garage, once the tutorial is past buying the first vehicle and no promotion is shown.</summary>
    public void PressedAction()
    {
        if (!CanOpenGarage()) return;
        MenuControl.instance?.ShowPane(PaneType.Garage, true);
    }

    /// <summary>No promotion is being viewed and the tutorial is past buying the first vehicle.</summary>
    public static bool CanOpenGarage() =>
        !GameSessionInfo.isViewingPromotion && TutorialManager.TutorialStep > TutorialStep.BuyMotor;

    private void Clear()
    {
        SetName("");
        SetRank("");
        currentCar = null;
    }

    private void Show(CarData car, int rating)
    {
        SetName(car.displayName ?? car.id ?? "");
        if (tierPic.IsAlive() && car.tier >= 1 && car.tier <= MenuSprites.Instance.tierIcons.Length) tierPic!.sprite = MenuSprites.Instance.GetTierIcon(car.tier);
        SetRank(rating.ToString(CultureInfo.InvariantCulture));
    }

    private void SetName(string name)
    {
        if (!carNameDisplay.IsAlive()) return;
        MenuTheme.SetText(carNameDisplay!, name);
        var box = carNameDisplay!.GetComponent<TextMeshBox>();
        if (box != null) box.SetText(name);
    }

    private void SetRank(string text)
    {
        if (rankDisplay.IsAlive()) MenuTheme.SetText(rankDisplay!, text);
    }
}
