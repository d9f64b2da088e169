using System.Globalization;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;

namespace Tarvik.Game.Sim;

public enum RaceState
{
    New = 0,
    Started = 1,
    PlayerWin = 2,
    PlayerLoss = 3,
    Forfeit = 4,
}

/// <summary>
/// The drag race being played: its race record, the player's vehicle, this race's copy of the
/// opponent, both results once run, who won and what it pays. The menu makes it before the race
/// scene loads, the race controller stores the results at the finish.
/// </summary>
public class Race
{
    /// <summary>One racer's outcome, filled by the race controller from the simulated racer.</summary>
    public class Result
    {
        public int timeMillis;
        public int perfectShifts;
        public int goodShifts;
        public bool perfectStart;
        public int earlyShifts;
        public int lateShifts;
        /// <summary>Miles per hour at the line.</summary>
        public float finishSpeed;
        public int? timeTo60Millis;
        public int? timeTo100Millis;
        public SimCarReplay? replay;

        public override string ToString()
            => string.Format(CultureInfo.InvariantCulture,
                "[Result: timeMillis={0}, perfectShifts={1}, goodShifts={2}, perfectStart={3}, earlyShifts={4}, lateShifts={5}, finishSpeed={6}, timeTo60Millis={7}, timeTo100Millis={8}]",
                timeMillis, perfectShifts, goodShifts, perfectStart, earlyShifts, lateShifts, finishSpeed, timeTo60Millis, timeTo100Millis);
    }

    /// <summary>The race being played or just finished; none before the first race.</summary>
    public static Race? current;

    /// <summary>The tier whose race list the menu shows on its way back from a race.</summary>
    public static int lastTier = 1;

    public readonly RaceData raceData;
    public readonly CarParams playerCarParams;
    public Opponent? opponent;
    public RaceState state;
    public Result? playerResult;
    public Result? opponentResult;
    public bool isDebug;
    public bool forfeited;
    public bool quitToShop;
    public bool quitByDisconnect;

    static Race()
    {
        ProcessState.Register(static () =>
        {
            current = null;
            lastTier = 1;
        });
    }

    /// <summary>
    /// A race of <paramref name="raceData"/> for the player's vehicle. The race's opponent is
    /// copied and its paint, name and decal are settled on the copy, from <paramref name="random"/>
    /// or the game's shared source.
    /// </summary>
    public Race(RaceData raceData, CarParams playerCarParams, Random? random = null)
    {
        this.raceData = raceData;
        this.playerCarParams = playerCarParams;
        Opponent? template = raceData.GetOpponent();
        if (template != null)
        {
            opponent = template.Clone();
            opponent.RefreshColor(random);
            opponent.RefreshName(random);
            opponent.RefreshDecal(random);
        }
    }

    public static string GetTag() => "[Race] ";

    public static void SetNew(RaceData raceData, CarParams carParams) => current = new Race(raceData, carParams);

    /// <summary>A daily race: the player drives a copy of the vehicle stored with the race's opponent.</summary>
    /// <exception cref="ArgumentException">The record is not a daily race, or its opponent has no vehicle.</exception>
    public static void SetNewDailyRace(RaceData raceData)
    {
        if (raceData.Variant != RaceVariant.Daily)
            throw new ArgumentException(GetTag() + "not a daily race: " + raceData, nameof(raceData));
        CarParams vehicle = raceData.opponent?.carParams
            ?? throw new ArgumentException(GetTag() + "the daily race's opponent has no vehicle", nameof(raceData));
        current = new Race(raceData, vehicle.Clone());
    }

    /// <summary>The current race afresh: same record and the same player vehicle object, new opponent copy, no results or flags. Nothing without a current race.</summary>
    public static void SetRestart()
    {
        Race? race = current;
        if (race == null)
            return;
        current = new Race(race.raceData, race.playerCarParams);
    }

    public static void SetDebug(RaceData raceData, CarParams playerCarParams)
    {
        SetNew(raceData, playerCarParams);
        current!.isDebug = true;
    }

    /// <summary>
    /// Developer command: a debug race of tier 1's rookie zone race for <paramref name="playerCarParams"/>,
    /// already run and won: the player 10000 ms against the opponent's 11000 ms.
    /// </summary>
    /// <exception cref="InvalidOperationException">The race career is not created.</exception>
    public static void SetDebugWithWinResult(CarParams playerCarParams) => SetDebugWithResult(playerCarParams, 10000, 11000);

    /// <summary>As <see cref="SetDebugWithWinResult"/>, but lost: the player 11000 ms against 10000 ms.</summary>
    /// <exception cref="InvalidOperationException">The race career is not created.</exception>
    public static void SetDebugWithLoseResult(CarParams playerCarParams) => SetDebugWithResult(playerCarParams, 11000, 10000);

    public bool UsePlayerCar => RaceVariant != RaceVariant.Daily && RaceVariant != RaceVariant.Tutorial;

    public RaceVariant RaceVariant => raceData.Variant;

    public void SetState(RaceState state) => this.state = state;

    public void SetPlayerResult(Result result) => playerResult = result;

    public void SetOpponentResult(Result result) => opponentResult = result;

    /// <summary>
    /// Not when forfeited; always in a race without opponent; otherwise only with a strictly
    /// lower time than the opponent's: equal times lose. A missing opponent result loses too.
    /// </summary>
    public bool HasPlayerWon()
    {
        if (forfeited)
            return false;
        if (opponent == null)
            return true;
        if (playerResult == null || opponentResult == null)
            return false;
        return playerResult.timeMillis < opponentResult.timeMillis;
    }

    /// <summary>How hard the race is for the player's vehicle: the race's target time against the vehicle's simulated time over the race's distance.</summary>
    /// <exception cref="InvalidOperationException">The race career is not created.</exception>
    public RaceDifficulty GetRaceDifficulty()
    {
        RaceManager manager = RaceManager.Instance ?? throw new InvalidOperationException(GetTag() + "the race career is not created");
        return manager.CalcRelativeDifficultyByTime(raceData.Tier, raceData.targetTime, playerCarParams.GetSimTime(raceData.distance, false));
    }

    /// <summary>Player time − opponent time in ms; 99999 without both results.</summary>
    public int GetTimeDifference()
    {
        if (opponentResult == null || playerResult == null)
            return 99999;
        return playerResult.timeMillis - opponentResult.timeMillis;
    }

    public Reward GetBaseReward() => HasPlayerWon() ? raceData.winReward : raceData.loseReward;

    public Reward GetIdealShiftReward()
        => playerResult == null ? default : Reward.WithCash(playerResult.perfectShifts * raceData.idealShiftCashBonus);

    public Reward GetIdealStartReward()
        => playerResult is { perfectStart: true } ? Reward.WithCash(raceData.idealStartCashBonus) : default;

    public bool HasDecalReward() => HasPlayerWon() && RaceVariant != RaceVariant.Daily;

    /// <summary>For a won race (not a daily one): the fitted part set's win reward, else the decal's cash bonus.</summary>
    public Reward GetDecalReward()
    {
        if (!HasDecalReward())
            return default;
        if (playerCarParams.GetCarPartGroup() is { } parts)
            return parts.winReward;
        return Reward.WithCash(playerCarParams.GetCarDecal()?.cashBonus ?? 0);
    }

    public Reward GetTotalReward() => GetBaseReward() + GetIdealShiftReward() + GetIdealStartReward() + GetDecalReward();

    public Reward GetTotalRewardDaily() => GetTotalReward();

    public override string ToString()
        => string.Format(CultureInfo.InvariantCulture,
            "[Race:\nraceData={0},\nplayerCarParams={1},\nplayerRatingOverride={2},\nopponent={3},\nstate={4},\nplayerResult={5},\nopponentResult={6},\nisDebug={7},\nforfeited={8},\nUsePlayerCar={9},\nRaceVariant={10}]",
            raceData, playerCarParams, "", opponent, state, playerResult, opponentResult, isDebug, forfeited, UsePlayerCar, RaceVariant);

    private static void SetDebugWithResult(CarParams playerCarParams, int playerMillis, int opponentMillis)
    {
        RaceManager manager = RaceManager.Instance ?? throw new InvalidOperationException(GetTag() + "the race career is not created");
        RaceData raceData = manager.GetTierData(1).zoneRaceGroup.GetRace(ZoneRaceData.Rank.Rookie);
        var race = new Race(raceData, playerCarParams) { isDebug = true };
        race.SetPlayerResult(DebugResult(playerMillis));
        race.SetOpponentResult(DebugResult(opponentMillis));
        current = race;
    }

    private static Result DebugResult(int timeMillis) => new Result
    {
        timeMillis = timeMillis,
        perfectShifts = 1,
        perfectStart = true,
        finishSpeed = 99f,
        timeTo60Millis = 6606,
        timeTo100Millis = 9909,
    };
}
