/*
 * Checks what the race info panel and the racer badge show for given race data. The constructor
 * builds a RaceInfoDisplayGroup by hand from bare scene objects, and the tests call SetInfo on it,
 * then read back the label id, the lit segments, the reward groups and the distance picture.
 * SetInfo is tried both with an explicit difficulty and without one, where the result depends on
 * whether the player owns a car. The badge test builds its own object and does not use the shared
 * group.
 */
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Xunit;

namespace Tarvik.Tests.Game.Race;

public sealed class RaceInfoDisplaysTests : IDisposable
{
    /// <summary>
    /// The field initialiser runs before the constructor body, so the world exists by the time
    /// scene objects are created. xUnit makes a new instance of this class per test case, which
    /// gives each case its own world and panel.
    /// </summary>
    private readonly GameWorld game = new();
    private readonly RaceInfoDisplayGroup group;

    public RaceInfoDisplaysTests()
    {
        Global.Init();
        var o = new SceneObject("Info");
        group = o.AddComponent<RaceInfoDisplayGroup>();
        group.diffSegments = Enumerable.Range(0, 4).Select(i => Child(o, "Segment").AddComponent<SpriteRenderer>()).ToArray();
        group.difficultyDisplay = Child(o, "Label").AddComponent<TextMesh>();
        group.cashRewardDisplay = Child(o, "Cash").AddComponent<TextMesh>();
        group.premiumRewardDisplay = Child(o, "Premium").AddComponent<TextMesh>();
        group.cashRewardGroup = Child(o, "CashGroup");
        group.premiumRewardGroup = Child(o, "PremiumGroup");
        group.distancePic = Child(o, "Distance").AddComponent<SpriteRenderer>();
        // The panel gets the very sprites held by MenuSprites, so a distance picture can be
        // checked by reference.
        group.quarter = MenuSprites.Instance.distanceQuarter;
        group.half = MenuSprites.Instance.distanceHalf;
    }

    public void Dispose() => game.Dispose();

    private static SceneObject Child(SceneObject parent, string name)
    {
        var c = new SceneObject(name);
        c.transform.SetParent(parent.transform, false);
        return c;
    }

    /// <summary>
    /// Counts active objects and ignores colour, so a segment that is active but fully transparent
    /// still counts as shown.
    /// </summary>
    private int SegmentsShown => group.diffSegments.Count(s => s.gameObject.activeSelf);

    /// <summary>
    /// Gives the player the first car in the game data and makes it current. The closing assertion
    /// stops a test that needs a car from running on the no-car path, where a race is shown as
    /// easy.
    /// </summary>
    private static void OwnACar()
    {
        var cars = CarManager.Instance;
        string id = GameData.instance!.cars!.First().id!;
        cars.BuyCar(id, true, 0, true);
        cars.CurrentPlayerCar = cars.GetPlayerCar(id);
        Assert.True(cars.PlayerHasAnyCars());
    }

    /// <summary>
    /// The last two rows are values outside the enum. 7 falls back to the easy label yet activates
    /// all 4 segments, as there are no more to light, while -1 activates none.
    /// </summary>
    [Theory]
    [InlineData(RaceDifficulty.Easy, "diff_easy", 1)]
    [InlineData(RaceDifficulty.Challenging, "diff_chall", 2)]
    [InlineData(RaceDifficulty.Difficult, "diff_hard", 3)]
    [InlineData(RaceDifficulty.Impossible, "diff_insane", 4)]
    [InlineData((RaceDifficulty)7, "diff_easy", 4)]
    [InlineData((RaceDifficulty)(-1), "diff_easy", 0)]
    public void Each_difficulty_has_its_label_and_lights_the_segments_up_to_its_value(RaceDifficulty difficulty, string id, int shown)
    {
        group.SetInfo(new DebugRaceData(), difficulty);
        Assert.Equal(id, group.shownDifficultyId);
        Assert.Equal(id, RaceInfoDisplayGroup.GetDifficultyId(difficulty));
        Assert.Equal(shown, SegmentsShown);
        // SegmentColors is indexed by the difficulty value, so only 0 to 3 have a colour. For 7 or
        // -1 transparent black is expected, and the check covers inactive segments as well.
        Color expected = (int)difficulty is >= 0 and < 4 ? RaceInfoDisplayGroup.SegmentColors[(int)difficulty] : new Color(0f, 0f, 0f, 0f);
        Assert.All(group.diffSegments, s => Assert.Equal(expected, s.color));
    }

    [Fact]
    public void A_player_without_vehicles_sees_every_race_as_easy_with_one_green_segment()
    {
        Assert.False(CarManager.Instance.PlayerHasAnyCars());
        // Two unrelated race types are used, a tier's master race and a daily race, to show that
        // owning no car outweighs the kind of race.
        foreach (var race in new RaceData[] { GameData.instance!.raceTiers![4].masterRaceGroup.GetCurrentRace(), new DailyRaceData() })
        {
            group.SetInfo(race);
            Assert.Equal(RaceDifficulty.Easy, group.shownDifficulty);
            Assert.Equal(1, SegmentsShown);
            Assert.Equal(new Color(0.243f, 0.902f, 0.592f, 1f), group.diffSegments[0].color);
        }
    }

    [Fact]
    public void With_a_vehicle_a_daily_race_is_always_challenging_and_a_tutorial_race_easy()
    {
        OwnACar();
        // Both races carry the same tier and target time but light 2 and 1 segments, so the race
        // type decides here and not those numbers.
        group.SetInfo(new DailyRaceData { Tier = 5, targetTime = 1 });
        Assert.Equal(("diff_chall", 2), (group.shownDifficultyId, SegmentsShown));
        group.SetInfo(new TutorialRaceData { Tier = 5, targetTime = 1 });
        Assert.Equal(("diff_easy", 1), (group.shownDifficultyId, SegmentsShown));
    }

    [Theory]
    [InlineData(1500, 0, true, false)]
    [InlineData(0, 12, false, true)]
    [InlineData(1234567, 3, true, true)]
    public void A_reward_group_shows_only_when_its_amount_is_above_zero(int cash, int premium, bool cashShown, bool premiumShown)
    {
        group.SetInfo(new DebugRaceData { winReward = new Reward(cash, premium, 0), distance = RaceDistance.Half }, RaceDifficulty.Easy);
        Assert.Equal((cashShown, premiumShown), (group.cashRewardGroup!.activeSelf, group.premiumRewardGroup!.activeSelf));
        // The text is written even when its group is hidden: with cash 0 the group is off but the
        // label still reads as a formatted zero. The row with 1234567 exercises the digit
        // grouping.
        Assert.Equal(cash.ToString("n0", FormatHelper.numberFormatter), group.cashRewardDisplay!.text);
        Assert.Same(group.half, group.distancePic!.sprite);
    }

    /// <summary>
    /// Tier 0 means no tier, so the picture's object is switched off instead of being given a
    /// sprite.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(3, true)]
    public void A_badge_from_a_record_shows_the_tier_picture_only_for_a_tier(int tier, bool shown)
    {
        var o = new SceneObject("Badge");
        var badge = o.AddComponent<RacerInfoBadge>();
        badge.playerNameDisplay = Child(o, "Name").AddComponent<TextMesh>();
        badge.ratingDisplay = Child(o, "Rating").AddComponent<TextMesh>();
        badge.tierPic = Child(o, "Tier").AddComponent<SpriteRenderer>();
        badge.Set(new InfoBadgeData { playerName = "Ana", carName = "Vexa", rating = 1234, tier = tier });
        Assert.Equal(("Ana", "1234"), (badge.playerNameDisplay.text, badge.ratingDisplay.text));
        Assert.Equal(shown, badge.tierPic.gameObject.activeSelf);
        if (shown) Assert.Same(MenuSprites.GetTierSprite(tier), badge.tierPic.sprite);
        // This overload takes no tier. Calling it on the same badge after a tier 3 record shows
        // that the earlier picture is hidden again and does not linger.
        badge.Set("Ana", "Vexa", 1234);
        Assert.False(badge.tierPic.gameObject.activeSelf);
    }
}
