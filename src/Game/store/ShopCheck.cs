using System.Globalization;
using Tarvik.Engine;
using Tarvik.Game.Data;
using Tarvik.Game.Progress;

namespace Tarvik.Game.Store;

/// <summary>
/// The catalogue load's check of the shop section: every row that names a product names one of the right kind,
/// product ids are unique, the fixed products exist, the vehicles offered exist, every player tier has a special
/// offer to fall back on, the starter packs' fallbacks exist and each pack's tier and discount are in range, every league has a vehicle on sale and every button of the mechanic has an offer. A problem is only reported (one line naming the row); the game starts all the same.
/// </summary>
public static class ShopCheck
{
    public static string GetTag() => "[ShopCheck] ";

    /// <summary>Logs every problem of the catalogue's shop section as a warning; returns how many there were.</summary>
    public static int Run(GameData data)
    {
        List<string> problems = Problems(data);
        foreach (string problem in problems) EngineLog.Warning(GetTag() + problem);
        return problems.Count;
    }

    /// <summary>The problems of the catalogue's shop section, in the order of its tables; empty when there are none.</summary>
    public static List<string> Problems(GameData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var problems = new List<string>();
        ShopData? shop = data.shopData;
        if (shop == null)
        {
            problems.Add("the catalogue has no shop section");
            return problems;
        }
        IAPData[] products = shop.iaps ?? Array.Empty<IAPData>();

        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < products.Length; i++)
        {
            string? id = products[i]?.id;
            if (string.IsNullOrEmpty(id)) problems.Add(Row("product", i, id) + "has no id");
            else if (!seen.Add(id)) problems.Add(Row("product", i, id) + "repeats an id an earlier product has");
        }

        foreach (var (id, type) in new[]
                 {
                     (ShopData.UnlimitedFuelId, (ShopItemType?)ShopItemType.Fuel),
                     (ShopData.FuelExtensionId, ShopItemType.Fuel),
                     (ShopData.DoubleCashId, null),
                     (ShopData.NoAdsId, null),
                 })
        {
            IAPData? product = shop.GetIAPData(id);
            if (product == null) problems.Add("fixed product '" + id + "' is missing");
            else if (type != null && product.type != type) problems.Add("fixed product '" + id + "' is of type " + product.type + ", not " + type);
        }

        ShopData.Item[] packs = shop.items ?? Array.Empty<ShopData.Item>();
        for (int i = 0; i < packs.Length; i++)
            CheckProduct(problems, shop, Row("currency pack", i, packs[i]?.id), packs[i]?.id, ShopItemType.Currency);

        ShopSpecialItemData[] offers = shop.specialItems ?? Array.Empty<ShopSpecialItemData>();
        for (int i = 0; i < offers.Length; i++)
        {
            ShopSpecialItemData.Variant[] variants = offers[i]?.variants ?? Array.Empty<ShopSpecialItemData.Variant>();
            for (int v = 0; v < variants.Length; v++)
                CheckProduct(problems, shop, "special offer " + N(i) + " variant " + N(v) + " (" + Quoted(variants[v]?.id) + "): ", variants[v]?.id, ShopItemType.SpecialCurrency);
        }

        var vehicles = new HashSet<string>(StringComparer.Ordinal);
        foreach (CarData car in data.cars ?? Array.Empty<CarData>())
        {
            if (car?.id != null) vehicles.Add(car.id);
        }

        ShopData.BossCarShopItem[] bosses = shop.bossItems ?? Array.Empty<ShopData.BossCarShopItem>();
        for (int i = 0; i < bosses.Length; i++)
        {
            string row = Row("boss offer", i, bosses[i]?.id);
            CheckProduct(problems, shop, row, bosses[i]?.id, ShopItemType.BossCar);
            string? carId = bosses[i]?.carId;
            if (string.IsNullOrEmpty(carId) || !vehicles.Contains(carId)) problems.Add(row + "vehicle " + Quoted(carId) + " is not in the catalogue");
        }

        StarterPackData[] starterPacks = shop.starterPacks ?? Array.Empty<StarterPackData>();
        for (int i = 0; i < starterPacks.Length; i++)
        {
            string row = Row("starter pack", i, starterPacks[i]?.id);
            CheckProduct(problems, shop, row, starterPacks[i]?.id, ShopItemType.StarterPack);
            // A pack without a vehicle leaves the id empty.
            string? carId = starterPacks[i]?.carId;
            if (!string.IsNullOrEmpty(carId) && !vehicles.Contains(carId)) problems.Add(row + "vehicle " + Quoted(carId) + " is not in the catalogue");
            if (starterPacks[i] is { } pack)
            {
                if (pack.tier < 1 || pack.tier > PromotionManager.Tiers)
                    problems.Add(row + "tier " + N(pack.tier) + " is outside 1 to " + N(PromotionManager.Tiers) + ", so the pack is never offered");
                if (pack.discountPercent < 0 || pack.discountPercent > 99)
                    problems.Add(row + "discount " + N(pack.discountPercent) + " % is outside 0 to 99, so its old price is not shown");
            }
        }
        foreach (string fallback in new[] { PromotionManager.FallbackPack, PromotionManager.FallbackPackUnlimitedFuel })
        {
            if (!starterPacks.Any(p => p?.id == fallback))
                problems.Add("fallback starter pack '" + fallback + "' is missing, so no pack is offered when none is valid");
        }

        for (int tier = 1; tier <= ProfileData.TierCount; tier++)
        {
            int t = tier;
            ShopSpecialItemData? offer = offers.FirstOrDefault(o => o?.allowedTiers != null && Array.IndexOf(o.allowedTiers, t) >= 0);
            if (offer == null) problems.Add("tier " + N(tier) + " has no special offer");
            else if (offer.variants == null || !offer.variants.Any(v => v != null && v.isDefault))
                problems.Add("tier " + N(tier) + ": special offer " + N(Array.IndexOf(offers, offer)) + " has no default variant");
        }

        // The dealer opens each league on its vehicles, and the mechanic's race mode shows an offer on each button.
        for (int tier = 1; tier <= Garage.DealerPane.TierCount; tier++)
        {
            int t = tier;
            if (!(data.cars ?? Array.Empty<CarData>()).Any(c => c != null && c.buyable && c.tier == t))
                problems.Add("tier " + N(tier) + " has no vehicle the dealer sells");
        }
        int offersCount = data.mechanic?.boosts?.Count(b => b != null) ?? 0;
        if (offersCount < Garage.MechanicPane.ButtonCount)
            problems.Add("the mechanic has " + N(offersCount) + " help offers for " + N(Garage.MechanicPane.ButtonCount) + " buttons");
        return problems;
    }

    private static void CheckProduct(List<string> problems, ShopData shop, string row, string? id, ShopItemType type)
    {
        IAPData? product = id == null ? null : shop.GetIAPData(id);
        if (product == null) problems.Add(row + "names no product");
        else if (product.type != type) problems.Add(row + "names a product of type " + product.type + ", not " + type);
    }

    private static string Row(string table, int index, string? id) => table + " " + N(index) + " (" + Quoted(id) + "): ";

    private static string Quoted(string? id) => id == null ? "no id" : "'" + id + "'";

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
