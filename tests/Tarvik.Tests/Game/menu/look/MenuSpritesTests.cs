/*
 * Checks how the menu finds its pictures: the names and paths built from ids, the tables held by
 * the shared MenuSprites instance, and what each lookup gives for an unknown input. The answers to
 * a bad input differ by lookup, being an error sprite, null, an empty string, a default entry or
 * an exception, and callers depend on which. MenuSpritesTests builds a game world first and then
 * runs Global.Init for each test. PaintAheadTests handles its own worlds, because it compares
 * pictures made in two of them.
 */
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Sim;
using Xunit;

namespace Tarvik.Tests.Game.Menu;

public sealed class MenuSpritesTests : IDisposable
{
    private readonly GameWorld game = new();

    /// <summary>
    /// The field initializer of the world runs before this body, so Global.Init finds the world in
    /// place.
    /// </summary>
    public MenuSpritesTests() => Global.Init();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Variants 0 and 2 give the currency's tag, while 3, -1 and a currency outside the enum match
    /// no row and give an empty string, not an error.
    /// </summary>
    [Theory]
    [InlineData(CurrencyType.Cash, 0, "<sprite=7>")]
    [InlineData(CurrencyType.Cash, 2, "<sprite=7>")]
    [InlineData(CurrencyType.Premium, 0, "<sprite=8>")]
    [InlineData(CurrencyType.Premium, 2, "<sprite=8>")]
    [InlineData(CurrencyType.Cash, 3, "")]
    [InlineData(CurrencyType.Premium, -1, "")]
    [InlineData((CurrencyType)2, 0, "")]
    public void Currency_tags_come_from_the_first_matching_row(CurrencyType currency, int variant, string tag)
        => Assert.Equal(tag, MenuSprites.GetCurrencyTextTag(currency, variant));

    /// <summary>
    /// The numbers in the text tags are positions in this sheet, so reordering the sheet would show
    /// the wrong picture in texts without any lookup failing.
    /// </summary>
    [Fact]
    public void Tags_point_at_the_coin_and_the_gem_of_the_rich_text_sheet()
    {
        var sheet = MenuSprites.Instance.textSprites;
        Assert.Equal("cash", sheet[MenuSprites.CashSheetIndex].name);
        Assert.Equal("premium", sheet[MenuSprites.PremiumSheetIndex].name);
    }

    /// <summary>
    /// The match is on a part of the id and minds case: endboss is big, but map_Boss is small, and
    /// rival_race is small because only rivalrace without the underscore counts.
    /// </summary>
    [Theory]
    [InlineData("map_boss", "_big")]
    [InlineData("boss_3_2", "_big")]
    [InlineData("tier2_rivalrace", "_big")]
    [InlineData("endboss", "_big")]
    [InlineData("map_zone", "_small")]
    [InlineData("map_Boss", "_small")]
    [InlineData("rival_race", "_small")]
    public void Map_pictures_are_big_for_boss_and_rival_races_anywhere_in_the_id(string id, string suffix)
        => Assert.Equal(suffix, MenuSprites.MapSizeSuffix(id));

    /// <summary>
    /// Each occurrence is replaced, not just the first, so double_cash_cash becomes
    /// double_silver_silver.
    /// </summary>
    [Theory]
    [InlineData("cash_1", "Sprites/Shop/silver_1")]
    [InlineData("double_cash_cash", "Sprites/Shop/double_silver_silver")]
    [InlineData("gold_2", "Sprites/Shop/gold_2")]
    public void Shop_pictures_read_every_cash_as_silver(string id, string path) => Assert.Equal(path, MenuSprites.IAPPath(id));

    [Fact]
    public void Every_upgrade_stage_has_a_picture_and_a_template_named_by_its_prefix_and_stage()
    {
        var error = MenuSprites.Instance.errorSprite;
        // Seven upgrade types with stages 0 to 5 make 42 pairs, each of which needs a picture of
        // its own and not the error sprite.
        for (int t = 0; t < 7; t++)
        for (int stage = 0; stage <= 5; stage++)
        {
            var type = (UpgradeType)t;
            Assert.NotSame(error, MenuSprites.GetUpgradeSprite(type, stage));
            var template = MenuSprites.GetUpgradeTemplate(type, stage);
            Assert.NotNull(template);
            Assert.Equal(MenuSprites.UpgradePrefix(type) + stage, template!.name);
        }
        // The prefix is not always the enum's name: Intake uses pictures named exhaust.
        Assert.Equal("exhaust_3", MenuSprites.UpgradeName(UpgradeType.Intake, 3));
        // For an unknown type the sprite lookup gives the error sprite, while the template lookup
        // gives null, which its callers have to check.
        Assert.Same(error, MenuSprites.GetUpgradeSprite((UpgradeType)9, 1));
        Assert.Null(MenuSprites.GetUpgradeTemplate((UpgradeType)9, 1));
    }

    [Fact]
    public void Every_map_and_boss_picture_of_the_catalogue_exists_in_both_sizes_and_every_shop_item_has_its_picture()
    {
        var ids = new List<string>();
        foreach (var tier in GameData.instance!.raceTiers!)
        {
            // The influence race has a second picture, named by its id with _end added.
            ids.AddRange(new[] { tier.zoneRaceGroup.mapPicId, tier.bossRaceGroup.mapPicId, tier.masterRaceGroup.mapPicId, tier.dailyRaceGroup.mapPicId,
                tier.limitedRaceGroup.mapPicId, tier.modifiedGroup.mapPicId, tier.influenceRaceGroup.mapPicId, tier.influenceRaceGroup.mapPicId + "_end" }!);
            // Boss races may override their picture; those that leave the override empty are
            // dropped, as they have no file to look for.
            ids.AddRange(tier.bossRaceGroup.races.Select(r => r.picIdOverride).Where(p => !string.IsNullOrEmpty(p))!);
        }
        // Proves the ids were really gathered, since the loop below would pass on an empty list.
        Assert.Contains("boss_5_4", ids);
        foreach (string id in ids.Distinct())
        {
            // Both sizes must exist for each id, although GetMapTemplate picks only the one its
            // suffix rule names.
            Assert.NotNull(MenuSprites.GetTemplate(MenuSprites.MapFolder + id + "_small"));
            Assert.NotNull(MenuSprites.GetTemplate(MenuSprites.MapFolder + id + "_big"));
            var t = MenuSprites.Instance.GetMapTemplate(id);
            Assert.Equal(id + MenuSprites.MapSizeSuffix(id), t!.name);
        }
        Assert.NotNull(MenuSprites.GetBigCharacterTemplate("boss_2_1"));
        Assert.Null(MenuSprites.GetBigCharacterTemplate(""));
        foreach (var item in GameData.instance.shopData!.items!)
            Assert.NotNull(MenuSprites.GetIAPTemplate(item.id!));
        Assert.Null(MenuSprites.GetTemplate("Sprites/Shop/no_such_item"));
        Assert.Same(MenuSprites.Instance.errorSprite, MenuSprites.GetSprite("Sprites/none"));
    }

    /// <summary>
    /// The id need only be a prefix, so boss_1 finds a longer name. Every name starts with an empty
    /// string, so an empty id has to be turned away on its own to get the error sprite.
    /// </summary>
    [Theory]
    [InlineData("boss_2_3", true)]
    [InlineData("boss_1", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("nobody", false)]
    public void A_boss_name_is_the_first_sprite_of_the_sheet_that_starts_with_the_id(string? id, bool found)
    {
        var sprite = MenuSprites.GetCharacterNameSprite(id);
        if (found) Assert.StartsWith(id!, sprite.name);
        else Assert.Same(MenuSprites.Instance.errorSprite, sprite);
    }

    /// <summary>
    /// Values beyond either end, such as 8 and -2, use entry 0 and do not throw.
    /// </summary>
    [Theory]
    [InlineData(RaceDifficulty.Easy, 0)]
    [InlineData(RaceDifficulty.Challenging, 1)]
    [InlineData(RaceDifficulty.Difficult, 2)]
    [InlineData(RaceDifficulty.Impossible, 3)]
    [InlineData((RaceDifficulty)8, 0)]
    [InlineData((RaceDifficulty)(-2), 0)]
    public void Difficulty_marks_fall_back_to_the_easy_one(RaceDifficulty difficulty, int index)
        => Assert.Same(MenuSprites.Instance.difficultySprites[index], MenuSprites.GetDifficultySprite(difficulty));

    [Fact]
    public void The_tables_are_full_and_tier_and_currency_lookups_fail_outside_their_range()
    {
        var s = MenuSprites.Instance;
        Assert.Equal(7, s.upgradeIcons.Length);
        Assert.Equal(MenuSprites.TierIconCount, s.tierLoaderBackgrounds.Length);
        Assert.Equal(3, s.popupIconTable.Length);
        Assert.All(new[] { s.arrowUp, s.arrowDown, s.checkSprite, s.crossSprite, s.iconUnlock, s.policeBadge, s.distanceHalf, s.distanceQuarter }, Assert.NotNull);
        // Tiers count from 1 and the table from 0, so tier 3 is entry 2. Tier 0 and the tier after
        // the last therefore fall outside the array and throw.
        Assert.Same(s.tierIcons[2], MenuSprites.GetTierSprite("3"));
        Assert.Throws<IndexOutOfRangeException>(() => MenuSprites.GetTierSprite(0));
        Assert.Throws<IndexOutOfRangeException>(() => MenuSprites.GetTierSprite(MenuSprites.TierIconCount + 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => MenuSprites.GetCurrencySprite((MenuSprites.CurrencySpriteType)2));
        // Unlike the sprite lookup above, the colour lookup answers an unknown currency with red.
        Assert.Equal(Color.red, MenuSprites.GetCurrencyColor((CurrencyType)5));
    }

    [Fact]
    public void Clean_up_removes_the_instance_under_the_anchor_and_the_next_lookup_makes_a_fresh_one()
    {
        var first = MenuSprites.Instance;
        Assert.Same(PersistentAnchor.Get(), first.transform.parent);
        MenuSprites.CleanUp();
        // Reads the field, because the Instance property would make a new object and hide the
        // result. The reference is gone at once, while the object itself is gone after the next
        // step.
        Assert.Null(MenuSprites.instance);
        game.Step();
        Assert.False(first.IsAlive());
        Assert.NotSame(first, MenuSprites.Instance);
    }
}

// The start paints icons ahead on workers; the screens' own calls take those pixels, which are the ones they would
// have painted, once.
public sealed class PaintAheadTests
{
    [Fact]
    public void Pictures_painted_ahead_are_the_ones_painted_here_and_are_taken_once()
    {
        Color32[] badge, character;
        using (new GameWorld())
        {
            var warnings = new List<string>();
            EngineLog.Sink = (level, message) =>
            {
                // Painting runs on worker threads that may log at the same time, so adding to the
                // list needs the lock.
                if (level != LogLevel.Info) lock (warnings) warnings.Add(message);
            };
            try
            {
                MenuSprites.PaintAhead(MenuSprites.PicturesAhead());
            }
            finally
            {
                // The sink is static and would go on collecting messages from later tests.
                EngineLog.Sink = null;
            }
            Assert.Empty(warnings);
            int ahead = MenuSprites.PaintedAheadCount;
            Assert.True(ahead > 20, $"{ahead} pictures painted ahead");

            badge = ((Texture2D)MenuSprites.TierBadge(3, TiersPane.CardBadgeSize).texture).GetPixels32();
            character = ((Texture2D)MenuArt.DailyCharacter(1).texture).GetPixels32();
            // Two fewer shows that both pictures came from the store. Without this the comparison
            // below could be between two pictures that were each painted on the spot.
            Assert.Equal(ahead - 2, MenuSprites.PaintedAheadCount);
        }

        using (new GameWorld())
        {
            // A new world starts with nothing painted ahead, so these two are painted here and
            // must match the stored ones pixel for pixel.
            Assert.Equal(0, MenuSprites.PaintedAheadCount);
            Assert.Equal(badge, ((Texture2D)MenuSprites.TierBadge(3, TiersPane.CardBadgeSize).texture).GetPixels32());
            Assert.Equal(character, ((Texture2D)MenuArt.DailyCharacter(1).texture).GetPixels32());
        }
    }
}
