using System.Globalization;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Garage;

/// <summary>
/// The info bar's vehicle display: the name of a vehicle and, below it, its rating (an owned vehicle) or its tier (a
/// catalogue vehicle). Without a current vehicle it says so.
/// </summary>
public class CarInfoDisplay : Component
{
    public TextMesh? nameDisplay;
    public TextMesh? detailDisplay;

    /// <summary>Widest the name may be, in units; longer names are cut with "...".</summary>
    public float nameWidth = 200f;

    public void SetCar(CarData? car)
    {
        if (car == null)
        {
            Show(LocalizationManager.GetText("no_vehicle"), "");
            return;
        }
        Show(car.displayName ?? car.id ?? "", LocalizationManager.GetText("tier", car.tier.ToString(CultureInfo.InvariantCulture)));
    }

    public void SetPlayerCar(PlayerCar? car)
    {
        if (car == null)
        {
            Show(LocalizationManager.GetText("no_vehicle"), "");
            return;
        }
        string rating = car.GetRating().ToString("n0", Core.FormatHelper.numberFormatter);
        Show(car.Data?.displayName ?? car.carId, LocalizationManager.GetText("car_rating", rating));
    }

    public void SetCurrentPlayerCar() => SetPlayerCar(CarManager.HasInstance() ? CarManager.Instance.CurrentPlayerCar : null);

    private void Show(string name, string detail)
    {
        if (nameDisplay.IsAlive())
        {
            MenuTheme.SetText(nameDisplay!, name);
            var box = nameDisplay!.GetComponent<TextMeshBox>();
            if (box != null) box.SetText(name);
        }
        if (detailDisplay.IsAlive()) MenuTheme.SetText(detailDisplay!, detail);
    }
}
