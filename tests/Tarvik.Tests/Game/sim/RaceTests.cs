/*
 * Checks the current race in two groups. RaceTests builds races from small hand-made records and
 * checks the winner, the rewards, the settling of the opponent, and how the static Race.current is
 * set, replaced and restarted. RaceWithCareerTests installs the shipped catalogue and a
 * RaceManager, because difficulty and the debug results draw on career data. Both groups work on
 * process-wide state, so each test sets it up in its constructor and clears it in Dispose.
 */
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Sim;

namespace Tarvik.Tests.Game.Sim;

using Race = Tarvik.Game.Sim.Race;

/// <summary>The current race: who wins, what it pays, and how races are made and restarted.</summary>
public sealed class RaceTests : IDisposable
{
    /// <summary>
    /// The first figure is cash, the one that shift, start and decal bonuses add to. Win and Lose
    /// differ in all three figures, so a mix-up shows in any of them.
    /// </summary>
    private static readonly Reward Win = new Reward(500, 2, 30);
    private static readonly Reward Lose = new Reward(100, 0, 10);

    public RaceTests()
    {
        ProcessState.Reset();
        CarData player = CatalogueFixtures.Vehicle("a");
        // Only vehicle "a" gets these two bonuses. The cash belongs to decal "2", which PlayerCar
        // fits by default, and the win reward to the part set "kit", which a test has to ask for.
        player.decals[0].cashBonus = 40;
        player.partGroups[0].winReward = new Reward(0, 5, 20);
        CatalogueFixtures.UseVehicles(player, CatalogueFixtures.Vehicle("b", tier: 2));
    }

    public void Dispose() => ProcessState.Reset();

    /// <summary>
    /// Builds a fresh record with its own opponent on each call, so a test may change one without
    /// affecting another. The type parameter selects the kind of race while the rewards stay the
    /// same.
    /// </summary>
    private static T Record<T>(bool withOpponent = true) where T : RaceData, new() => new T
    {
        opponent = withOpponent ? new Opponent { rating = 150, carParams = new CarParams { id = "b" } } : null,
        winReward = Win,
        loseReward = Lose,
        idealShiftCashBonus = 50,
        idealStartCashBonus = 75,
    };

    private static CarParams PlayerCar(string? partGroupId = null) => new CarParams { id = "a", decalId = "2", partGroupId = partGroupId };

    private static Race.Result Result(int millis, int perfectShifts = 0, bool perfectStart = false)
        => new Race.Result { timeMillis = millis, perfectShifts = perfectShifts, perfectStart = perfectStart };

    /// <summary>
    /// Stores both results and hands back the same race, so it can wrap a constructor call. Running
    /// it again on one race replaces the earlier results.
    /// </summary>
    private static Race Run(Race race, int playerMillis, int opponentMillis, int perfectShifts = 0, bool perfectStart = false)
    {
        race.SetPlayerResult(Result(playerMillis, perfectShifts, perfectStart));
        race.SetOpponentResult(Result(opponentMillis));
        return race;
    }

    [Theory]
    [InlineData(10000, 11000, false, true)]
    [InlineData(11000, 10000, false, false)]
    [InlineData(10500, 10500, false, false)] // a tie loses
    [InlineData(9000, 10000, true, false)]  // forfeited, though faster
    public void PlayerWinsOnlyWithAStrictlyLowerTimeAndWithoutForfeit(int player, int opponent, bool forfeited, bool won)
    {
        Race race = Run(new Race(Record<RaceData>(), PlayerCar()), player, opponent);
        // Set after the results on purpose: the winner is worked out when asked for, so a late
        // forfeit still turns a faster time into a loss.
        race.forfeited = forfeited;

        Assert.Equal(won, race.HasPlayerWon());
        Assert.Equal(won ? Win : Lose, race.GetBaseReward());
        Assert.Equal(won, race.HasDecalReward());
        Assert.Equal(won ? Reward.WithCash(40) : default, race.GetDecalReward());
        // Negative when the player was faster, and unaffected by a forfeit: 9000 against 10000
        // gives −1000 even though that race is lost.
        Assert.Equal(player - opponent, race.GetTimeDifference());
    }

    [Fact]
    public void RaceWithoutOpponentIsWonUnlessForfeited()
    {
        var race = new Race(Record<RaceData>(withOpponent: false), PlayerCar());
        Assert.Null(race.opponent);
        Assert.True(race.HasPlayerWon());
        // 99999 is what comes back when there are not two times to compare. It stays so after the
        // player's result is set, as there is still no opponent.
        Assert.Equal(99999, race.GetTimeDifference());
        Assert.Equal(Win + Reward.WithCash(40), race.GetTotalReward());

        race.SetPlayerResult(Result(12000, perfectShifts: 2));
        Assert.Equal(99999, race.GetTimeDifference());
        race.forfeited = true;
        Assert.False(race.HasPlayerWon());
        // Two perfect shifts at 50 each are paid on top of the losing reward, while the 40 for the
        // decal goes with the win.
        Assert.Equal(Lose + Reward.WithCash(100), race.GetTotalReward());
    }

    [Fact]
    public void RaceWithOpponentButWithoutBothResultsIsNotWon()
    {
        var race = new Race(Record<RaceData>(), PlayerCar());
        // With an opponent present, a missing result counts as not won, the reverse of the race
        // without an opponent.
        Assert.False(race.HasPlayerWon());
        Assert.Equal(99999, race.GetTimeDifference());
        Assert.Equal(default, race.GetIdealShiftReward());
        Assert.Equal(default, race.GetIdealStartReward());
        race.SetPlayerResult(Result(9000));
        Assert.False(race.HasPlayerWon());
        Assert.Equal(99999, race.GetTimeDifference());
    }

    [Fact]
    public void TotalAddsBaseIdealShiftsIdealStartAndDecalBonus()
    {
        // One millisecond is enough to win. The cash is 500 + 3 × 50 + 75 + 40 = 765.
        Race race = Run(new Race(Record<RaceData>(), PlayerCar()), 10000, 10001, perfectShifts: 3, perfectStart: true);

        Assert.Equal(Reward.WithCash(150), race.GetIdealShiftReward());
        Assert.Equal(Reward.WithCash(75), race.GetIdealStartReward());
        Assert.Equal(new Reward(500 + 150 + 75 + 40, 2, 30), race.GetTotalReward());
        Assert.Equal(race.GetTotalReward(), race.GetTotalRewardDaily());

        // a lost race still pays its shifts and start, but no decal bonus
        Run(race, 10001, 10000, perfectShifts: 3, perfectStart: true);
        Assert.Equal(new Reward(100 + 150 + 75, 0, 10), race.GetTotalReward());
    }

    /// <summary>
    /// The kit's reward of 0, 5 and 20 is added to the win's 500, 2 and 30. Cash stays at 500,
    /// which shows that the decal's 40 is dropped rather than added.
    /// </summary>
    [Fact]
    public void FittedPartSetPaysItsWinRewardInPlaceOfTheDecalBonus()
    {
        Race race = Run(new Race(Record<RaceData>(), PlayerCar("kit")), 10000, 11000);
        Assert.Equal(new Reward(0, 5, 20), race.GetDecalReward());
        Assert.Equal(new Reward(500, 7, 50), race.GetTotalReward());
    }

    [Fact]
    public void DecalWithoutCatalogueRecordPaysNothing()
    {
        CarParams car = PlayerCar();
        car.decalId = "9";
        Assert.Equal(default, Run(new Race(Record<RaceData>(), car), 10000, 11000).GetDecalReward());
    }

    [Fact]
    public void DailyRacePutsThePlayerInACopyOfTheOpponentsVehicleAndPaysNoDecalBonus()
    {
        DailyRaceData daily = Record<DailyRaceData>();
        daily.opponent!.carParams!.decalId = "2";
        Race.SetNewDailyRace(daily);
        Race race = Race.current!;

        Assert.NotSame(daily.opponent.carParams, race.playerCarParams);
        Assert.Equal("b", race.playerCarParams.id);
        Assert.False(race.UsePlayerCar);
        Run(race, 10000, 11000, perfectShifts: 1);
        Assert.True(race.HasPlayerWon());
        Assert.False(race.HasDecalReward());
        // The win pays 500 and one perfect shift 50; nothing is added for the decal, although the
        // race is won and the vehicle wears one.
        Assert.Equal(Win + Reward.WithCash(50), race.GetTotalRewardDaily());

        // A record of the wrong kind has to be refused before Race.current is replaced, so the
        // running race survives the exception.
        Assert.Throws<ArgumentException>(() => Race.SetNewDailyRace(Record<RaceData>()));
        Assert.Same(race, Race.current);
    }

    [Fact]
    public void RaceTakesAnOwnOpponentCopyWithPaintNameAndDecalSettled()
    {
        RaceData record = Record<RaceData>();
        // The seeded generator makes the paint and name repeatable, but the checks only ask for
        // membership in the allowed sets, so they do not depend on the order of the draws.
        var race = new Race(record, PlayerCar(), new Random(3));

        Assert.NotSame(record.opponent, race.opponent);
        Assert.NotSame(record.opponent!.carParams, race.opponent!.carParams);
        // The record keeps its random paint id. If the pick were written back to it, later races
        // from the same record would all show the first colour.
        Assert.Equal(CarParams.RandomColorId, record.opponent.carParams!.colorId);
        Assert.Contains(race.opponent.carParams!.colorId, new[] { 3, 5, 7 });
        Assert.NotNull(race.opponent.currentColor);
        Assert.Contains(race.opponent.currentName, new[] { "Ada", "Bo" });
        Assert.Equal("1", race.opponent.currentDecal);
        Assert.Equal(RaceState.New, race.state);
    }

    [Fact]
    public void RestartKeepsRecordAndVehicleObjectAndStartsEverythingElseAfresh()
    {
        RaceData record = Record<RaceData>();
        CarParams car = PlayerCar();
        Race.SetDebug(record, car);
        Race first = Race.current!;
        Assert.True(first.isDebug);
        Run(first, 9000, 9500);
        first.forfeited = true;
        first.SetState(RaceState.Forfeit);

        // Restart builds a new race from the record and vehicle object of the current one.
        // Results, the forfeit, the state and the debug mark are not carried over, and the
        // opponent is copied anew.
        Race.SetRestart();
        Race again = Race.current!;
        Assert.NotSame(first, again);
        Assert.Same(record, again.raceData);
        Assert.Same(car, again.playerCarParams);
        Assert.NotSame(first.opponent, again.opponent);
        Assert.Null(again.playerResult);
        Assert.Null(again.opponentResult);
        Assert.False(again.forfeited);
        Assert.False(again.isDebug);
        Assert.Equal(RaceState.New, again.state);
    }

    [Fact]
    public void ProcessStartHasNoCurrentRaceAndTierOne()
    {
        Race.SetNew(Record<RaceData>(), PlayerCar());
        Race.lastTier = 4;
        ProcessState.Reset();
        Assert.Null(Race.current);
        Assert.Equal(1, Race.lastTier);
        // With no current race there is nothing to take a record from, so a restart leaves it null
        // rather than throwing.
        Race.SetRestart();
        Assert.Null(Race.current);
    }

    [Theory]
    [InlineData(RaceVariant.Zone, true)]
    [InlineData(RaceVariant.Daily, false)]
    [InlineData(RaceVariant.Tutorial, false)]
    public void OnlyDailyAndTutorialRacesUseAnotherVehicle(RaceVariant variant, bool usesPlayerCar)
    {
        // A zone race carries a list of opponents instead of the single one that Record fills in,
        // so it is built by hand here.
        RaceData record = variant switch
        {
            RaceVariant.Zone => new ZoneRaceData { opponents = new[] { Record<RaceData>().opponent! } },
            RaceVariant.Daily => Record<DailyRaceData>(),
            _ => Record<TutorialRaceData>(),
        };
        var race = new Race(record, PlayerCar());
        Assert.Equal(variant, race.RaceVariant);
        Assert.Equal(usesPlayerCar, race.UsePlayerCar);
    }

    [Fact]
    public void TextFormListsTheRace()
    {
        var race = new Race(Record<RaceData>(withOpponent: false), PlayerCar());
        string text = race.ToString();
        Assert.StartsWith("[Race:\nraceData=[RaceData: distance=Quarter", text);
        // Missing values print as nothing between "=" and the comma, and each field starts a new
        // line.
        Assert.Contains(",\nplayerRatingOverride=,\nopponent=,\nstate=New,\n", text);
        Assert.EndsWith(",\nisDebug=False,\nforfeited=False,\nUsePlayerCar=True,\nRaceVariant=Influence]", text);
    }
}

/// <summary>The parts of the current race that ask the race career.</summary>
public sealed class RaceWithCareerTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so the world exists before the
    /// catalogue and the manager are set up.
    /// </summary>
    private readonly GameWorld world = new GameWorld();

    public RaceWithCareerTests()
    {
        CatalogueFixtures.UseShipped();
        RaceManager.Create();
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_half_mile_race_is_judged_by_the_vehicles_half_mile_time()
    {
        // The tier's last boss races the half mile; against the quarter-mile time its target always read Easy.
        RaceData boss = RaceManager.Instance!.GetTierData(1).bossRaceGroup.races.Last();
        Assert.Equal(RaceDistance.Half, boss.distance);
        var stock = new CarParams { id = "1" };
        int half = stock.GetSimTime(RaceDistance.Half, true);
        // The two times must lie well apart, or judging by the wrong distance could still give the
        // same difficulty.
        Assert.True(half > stock.GetSimTime(RaceDistance.Quarter, true) + 5000);

        Assert.Equal(RaceManager.Instance.CalcRelativeDifficultyByTime(1, boss.targetTime, half), new Race(boss, stock).GetRaceDifficulty());
        // Naming the level outright keeps the test meaningful if both sides of the comparison
        // above were to change together.
        Assert.Equal(RaceDifficulty.Impossible, new Race(boss, stock).GetRaceDifficulty());
    }

    [Theory]
    [InlineData(true, 10000, 11000)]
    [InlineData(false, 11000, 10000)]
    public void DebugResultRacesTierOnesRookieZoneRaceAlreadyRun(bool win, int player, int opponent)
    {
        var car = new CarParams { id = "1" };
        if (win)
            Race.SetDebugWithWinResult(car);
        else
            Race.SetDebugWithLoseResult(car);
        Race race = Race.current!;

        Assert.True(race.isDebug);
        Assert.Same(RaceManager.Instance!.GetTierData(1).zoneRaceGroup.GetRace(ZoneRaceData.Rank.Rookie), race.raceData);
        Assert.Same(car, race.playerCarParams);
        Assert.Equal(win, race.HasPlayerWon());
        // Both racers get the same filler figures; only the finish times differ, and they alone
        // decide the winner.
        foreach ((Race.Result result, int millis) in new[] { (race.playerResult!, player), (race.opponentResult!, opponent) })
        {
            Assert.Equal(millis, result.timeMillis);
            Assert.Equal(1, result.perfectShifts);
            Assert.True(result.perfectStart);
            Assert.Equal(99f, result.finishSpeed);
            Assert.Equal(6606, result.timeTo60Millis);
            Assert.Equal(9909, result.timeTo100Millis);
        }
    }

    [Fact]
    public void DifficultyJudgesTheTargetTimeAgainstTheVehiclesQuarterMileTime()
    {
        var car = new CarParams { id = "1" };
        int time = car.GetSimTime(false);
        // The loop below rewrites targetTime, so it works on a clone and leaves the career's own
        // record as it was.
        RaceData record = RaceManager.Instance!.GetTierData(1).zoneRaceGroup.GetRace(ZoneRaceData.Rank.Rookie).Clone();
        var race = new Race(record, car);
        DifficultyThresholdGroup row = GameData.instance!.difficultyThresholds![0];
        // The race keeps a reference to the record and judges anew on each call, so one race
        // serves all the levels. The margin is target time minus vehicle time and must exceed a
        // threshold: hardTime + 1 is still Difficult, while exactly hardTime is Impossible. The
        // switch binds tighter than the plus, so its result is what gets added to time.
        foreach (RaceDifficulty expected in Enum.GetValues<RaceDifficulty>())
        {
            // just above tier 1's margins, and on the last one
            record.targetTime = time + expected switch
            {
                RaceDifficulty.Easy => (int)row.easyTime + 1,
                RaceDifficulty.Challenging => (int)row.challengingTime + 1,
                RaceDifficulty.Difficult => (int)row.hardTime + 1,
                _ => (int)row.hardTime,
            };
            Assert.Equal(expected, race.GetRaceDifficulty());
        }
    }
}
