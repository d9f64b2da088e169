using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Sim;

namespace Tarvik.Tests.Game.Sim;

/// <summary>Catalogues for race-model tests: the shipped one read from the resource beside the tests, and small ones built in code.</summary>
public static class CatalogueFixtures
{
    internal static readonly Lazy<string> ShippedText = new(() =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", GameData.InternalResourceDataFilePath + ".xml")));

    /// <summary>A fresh copy of the shipped catalogue, set up and made the current one.</summary>
    public static GameData UseShipped()
    {
        GameData data = GameData.FromXMLText(ShippedText.Value);
        data.Setup();
        GameData.instance = data;
        return data;
    }

    /// <summary>
    /// A vehicle whose every track has six stages of +<paramref name="powerPerStage"/> power and
    /// rating 10 × stage + track number, with the sports profile of the simulation fixtures.
    /// </summary>
    public static CarData Vehicle(string id, int tier = 1, int power = 300, int powerPerStage = 10, int ratingBase = 100)
    {
        var car = new CarData
        {
            id = id,
            tier = tier,
            stats = new StatGroup(power, 1500, 3000, 300, 3, 4, 1.5f, 100),
            ratingBase = ratingBase,
            ratingMax = ratingBase + 7 * 50 + 21,
            colorIds = new[] { 3, 5, 7 },
            decals = new[] { new CarDecalData { decalId = "2" }, new CarDecalData { decalId = "4" }, new CarDecalData { decalId = "6" } },
            engineProfiles = new[] { SimFixtures.SportsProfile() },
            partGroups = new[] { new CarPartGroupData { id = "kit" }, new CarPartGroupData { id = "kit", displayName = "second" } },
        };
        foreach (UpgradeGroup group in car.upgradeGroupsRaw)
        {
            group.upgrades = Enumerable.Range(0, 6).Select(k => new Upgrade
            {
                level = k,
                statChange = new StatGroup { power = k == 0 ? 0 : powerPerStage },
                rankModifier = k == 0 ? 0 : 10 * k + (int)group.type,
            }).ToArray();
        }
        car.Init();
        return car;
    }

    /// <summary>A catalogue of the given vehicles with eight paints and the simulation fixtures' rev compression, made the current one.</summary>
    public static GameData UseVehicles(params CarData[] cars)
    {
        var data = new GameData
        {
            cars = cars,
            carColors = Enumerable.Range(0, 8).Select(i => new CarColorPreset(new Tarvik.Engine.Color(i / 10f, 0f, 0f), Tarvik.Engine.Color.white)).ToArray(),
            opponentNames = new OpponentNames { names = new[] { "Ada", "Bo" }, koNames = new[] { "Min" }, jpNames = new[] { "Ren" } },
        };
        data.Setup();
        GameData.instance = data;
        return data;
    }
}
