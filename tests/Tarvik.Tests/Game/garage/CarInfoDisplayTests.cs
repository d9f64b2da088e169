/*
 * Checks the plate that shows a vehicle's name, rating and tier picture, and the rule for when it
 * may open the garage. Plate builds one from bare scene objects, and the tests feed it catalogue
 * vehicles, owned ones or the current one and read its outputs. The plate remembers the catalogue
 * vehicle it last showed, so the order of those calls decides whether it draws again.
 */
using Tarvik.Engine;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;

namespace Tarvik.Tests.Game.Garage;

public class CarInfoDisplayTests : IDisposable
{
    private readonly GarageWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The outputs are assigned by hand, each on a child object of its own, so the plate needs no
    /// menu scene around it.
    /// </summary>
    private static CarInfoDisplay Plate()
    {
        var o = new SceneObject("Plate");
        var d = o.AddComponent<CarInfoDisplay>();
        TextMesh Text(string name)
        {
            var t = new SceneObject(name);
            t.transform.SetParent(o.transform, false);
            return t.AddComponent<TextMesh>();
        }
        d.carNameDisplay = Text("Name");
        d.rankDisplay = Text("Rank");
        var pic = new SceneObject("Tier");
        pic.transform.SetParent(o.transform, false);
        d.tierPic = pic.AddComponent<SpriteRenderer>();
        return d;
    }

    [Fact]
    public void Showing_the_catalogue_vehicle_already_shown_changes_nothing_even_after_an_owned_vehicle_was_shown()
    {
        var a = GarageWorld.Car("7");
        a.ratingBase = 140;
        GarageWorld.Cars.BuyCar("12", skipDelivery: true, colorId: 0, setAsUsedIfSkipped: true);
        var owned = GarageWorld.Cars.GetPlayerCar("12")!;
        var d = Plate();

        d.SetCar(a);
        Assert.Equal(("Car 7", "140"), (d.carNameDisplay!.text, d.rankDisplay!.text));
        Assert.Same(MenuSprites.Instance.GetTierIcon(1), d.tierPic!.sprite);
        d.SetPlayerCar(owned);
        Assert.Equal(("Car 12", owned.GetRating().ToString(System.Globalization.CultureInfo.InvariantCulture)), (d.carNameDisplay.text, d.rankDisplay.text));
        Assert.Same(MenuSprites.Instance.GetTierIcon(2), d.tierPic.sprite);
        // SetCar compares with the last catalogue vehicle, which SetPlayerCar leaves at a, so this
        // call is skipped and the plate keeps Car 12.
        d.SetCar(a);
        Assert.Equal("Car 12", d.carNameDisplay.text);

        // A tier without a picture keeps the picture shown.
        var odd = GarageWorld.Car("9");
        odd.tier = 9;
        d.SetCar(odd);
        Assert.Equal("Car 9", d.carNameDisplay.text);
        Assert.Same(MenuSprites.Instance.GetTierIcon(2), d.tierPic.sprite);
    }

    [Fact]
    public void Without_a_current_vehicle_the_texts_are_empty_and_the_next_vehicle_shows_again()
    {
        var d = Plate();
        var a = GarageWorld.Car("7");
        d.SetCar(a);
        var sprite = d.tierPic!.sprite;
        // Nothing is owned, so there is no current vehicle: the texts are emptied, the picture
        // stays and currentCar becomes null, which is why SetCar(a) draws again below.
        d.SetCurrentPlayerCar();
        Assert.Equal(("", ""), (d.carNameDisplay!.text, d.rankDisplay!.text));
        Assert.Same(sprite, d.tierPic.sprite);
        Assert.Null(d.currentCar);
        d.SetCar(a);
        Assert.Equal("Car 7", d.carNameDisplay.text);

        GarageWorld.Cars.BuyCar("12", skipDelivery: true, colorId: 0, setAsUsedIfSkipped: true);
        GarageWorld.Cars.CurrentPlayerCarId = "12";
        d.SetCurrentPlayerCar();
        Assert.Equal("Car 12", d.carNameDisplay.text);
    }

    [Theory]
    [InlineData(false, TutorialStep.WindowName, false)]
    [InlineData(false, TutorialStep.BuyMotor, false)]
    [InlineData(false, TutorialStep.SingleRace, true)]
    [InlineData(true, TutorialStep.SingleRace, false)]    // a promotion is being viewed
    [InlineData(false, TutorialStep.Done, true)]
    [InlineData(true, TutorialStep.Done, false)]
    public void The_plate_opens_the_garage_past_buying_the_first_vehicle_and_not_over_a_promotion(bool promotion, TutorialStep step, bool opens)
    {
        Tarvik.Tests.Game.Menu.MenuWorld.SetTutorial(step);
        Assert.Equal(step, TutorialManager.TutorialStep);
        GameSessionInfo.isViewingPromotion = promotion;
        // Both conditions must hold: SingleRace opens the garage without a promotion and keeps it
        // shut during one.
        Assert.Equal(opens, CarInfoDisplay.CanOpenGarage());
    }
}
