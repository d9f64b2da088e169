using System.Globalization;
using Tarvik.Game.Data;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Data;

/// <summary>
/// The balancing simulator: races one vehicle headless, driven by the AI, and answers its time;
/// fits an engine percent to a target time and searches the upgrade combinations that reach one.
/// A simulator owns its race and touches only the vehicle it was set up with, so independent
/// simulators (one per vehicle or opponent, each with its own <see cref="CarParams"/>) can run on
/// separate threads; <see cref="RunIndependent{TResult}"/> does that with results in input order.
/// </summary>
public class GameSimulator
{
    /// <summary>Combinations of the seven stages 0 to 5.</summary>
    public const int UpgradeCombinationCount = 279936;

    public CarParams? carParams;
    /// <summary>Milliseconds; the target of <see cref="FindBestEngineMult()"/>.</summary>
    public int targetTime = 15400;
    /// <summary>The rating of the race the vehicle is adapted to; 0 or less: none.</summary>
    public int raceRating = 197;

    private readonly HeadlessRace headless;
    // The engine set-up handed to each run, filled anew every time.
    private readonly CarEngineParams engineParams = new CarEngineParams();
    private float distance = 0.25f;

    public GameSimulator()
        : this(null)
    {
    }

    /// <param name="aiRandom">Source of the AI's (skipped) revving draw; it never reaches the result.</param>
    public GameSimulator(Random? aiRandom)
    {
        headless = new HeadlessRace(aiRandom);
    }

    /// <summary>The racer of the last simulation.</summary>
    public Car? SimCar => headless.Car;

    /// <summary>A record of one stage combination and its time.</summary>
    public class UpgradeValGroup
    {
        public UpgradeVals vals;
        public int time;

        public UpgradeValGroup(UpgradeVals vals, int time)
        {
            this.vals = vals;
            this.time = time;
        }

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "[UpgradeValGroup: vals={0}, time={1}]", vals, time);
    }

    /// <summary>The replay's vehicle (rebuilt from its descriptor) over the replay's distance, without a race rating.</summary>
    /// <exception cref="ArgumentException">The replay has no vehicle descriptor.</exception>
    public void Setup(SimCarReplay replay)
    {
        CarDescriptor descriptor = replay.carDescriptor ?? throw new ArgumentException(SimCarReplay.GetTag() + "the replay has no vehicle", nameof(replay));
        Setup(CarParams.FromDescriptor(descriptor), replay.raceDistance, -1);
    }

    public void Setup(CarParams carParams, RaceDistance distance, int raceRating)
        => Setup(carParams, distance == RaceDistance.Quarter ? 0.25f : 0.5f, raceRating);

    /// <summary>Stores the vehicle and the race rating; a distance of about 0.25 is the quarter mile, anything else the half mile.</summary>
    public void Setup(CarParams carParams, float distance, int raceRating)
    {
        this.carParams = carParams;
        this.raceRating = raceRating;
        this.distance = distance;
        headless.SetTargetDistanceInCentimeters(IsQuarter(distance) ? GameUtils.QuarterMileInCentimeters : GameUtils.HalfMileInCentimeters);
        // The race writes no log lines, so there is nothing to silence.
    }

    /// <summary>
    /// Milliseconds from the start to the line of the vehicle with <paramref name="engineMultPercent"/>
    /// of its stock power, adapted to the race rating and boosted by the mechanic when the vehicle
    /// is; <see cref="HeadlessRace.UnfinishedTime"/> (100000, the clock limit) when it has not finished
    /// within 100 s of race clock.
    /// </summary>
    public int SimulateCompletionTime(int engineMultPercent, CarAIOptions? aiOptions)
    {
        CarParams vehicle = Vehicle();
        ResetSim();
        int powerMultPercent = 100;
        if (raceRating > 0)
            powerMultPercent = GameUtils.GetPowerMultiplierPercent(vehicle.Rating, raceRating);
        if (vehicle.isBoosted)
            powerMultPercent = powerMultPercent * CarParams.HelpPowerMultiplierPercent() / 100;
        return headless.Run(vehicle.GetEngineParams(powerMultPercent, engineMultPercent, engineParams), aiOptions);
    }

    public int FindBestEngineMult() => FindBestEngineMult(targetTime);

    /// <summary>The engine percent between 10 and 190 whose time comes closest to the target, by bisection.</summary>
    public int FindBestEngineMult(int targetTime)
    {
        int lo = 10;
        int hi = 190;
        int mid = 10;
        int time = 0;
        while (hi - lo >= 2 && Math.Abs(targetTime - time) > 2)
        {
            mid = lo + (hi - lo) / 2;
            time = SimulateCompletionTime(mid, null);
            if (time >= targetTime)
                lo = mid;
            else
                hi = mid;
        }
        if (Math.Abs(targetTime - time) < 3)
            return mid;
        int hiTime = SimulateCompletionTime(hi, null);
        return Math.Abs(targetTime - hiTime) < Math.Abs(targetTime - time) ? hi : mid;
    }

    /// <summary>
    /// Of the first <paramref name="iterationLimit"/> stage combinations (all of them for -1),
    /// those whose time lies strictly within <paramref name="maxDelta"/> of the target and whose
    /// stage total is the smallest found, in the order tried. The vehicle keeps the stages of the
    /// last combination tried.
    /// </summary>
    public UpgradeValGroup[] FindUpgrades(int targetTime, int maxDelta, int iterationLimit)
    {
        _ = Vehicle();
        int count = CombinationCount(iterationLimit);
        if (count <= 0)
            return Array.Empty<UpgradeValGroup>();
        var found = new List<UpgradeValGroup>();
        int bestTotal = int.MaxValue;
        SearchRange(0, count, targetTime, maxDelta, found, ref bestTotal);
        return found.ToArray();
    }

    /// <summary>Combinations per piece of work the parallel search hands out.</summary>
    internal const int UpgradeRangeSize = 128;

    /// <summary>
    /// <see cref="FindUpgrades(int, int, int)"/> spread over up to <paramref name="maxDegreeOfParallelism"/>
    /// threads (-1: as many as the machine offers). Each thread races its own copy of the vehicle and
    /// takes the next small range of combinations whenever it is done with one, so no thread idles
    /// while work is left; the answer and the vehicle's final stages are those of the single-threaded search.
    /// </summary>
    public UpgradeValGroup[] FindUpgrades(int targetTime, int maxDelta, int iterationLimit, int maxDegreeOfParallelism)
    {
        CarParams vehicle = Vehicle();
        int count = CombinationCount(iterationLimit);
        if (count <= 0)
            return Array.Empty<UpgradeValGroup>();
        int ranges = (count + UpgradeRangeSize - 1) / UpgradeRangeSize;
        int workers = Math.Min(ranges, maxDegreeOfParallelism > 0 ? maxDegreeOfParallelism : Environment.ProcessorCount);
        // per range: what it found (none when nothing) and its smallest stage total
        var lists = new List<UpgradeValGroup>?[ranges];
        var totals = new int[ranges];
        int nextRange = -1;
        var options = new ParallelOptions { MaxDegreeOfParallelism = workers };
        Parallel.For(0, workers, options, _ =>
        {
            var worker = new GameSimulator();
            worker.Setup(vehicle.Clone(), distance, raceRating);
            List<UpgradeValGroup>? found = null;
            for (int range = Interlocked.Increment(ref nextRange); range < ranges; range = Interlocked.Increment(ref nextRange))
            {
                found ??= new List<UpgradeValGroup>();
                int best = int.MaxValue;
                int start = range * UpgradeRangeSize;
                worker.SearchRange(start, Math.Min(count, start + UpgradeRangeSize), targetTime, maxDelta, found, ref best);
                totals[range] = best;
                if (found.Count > 0)
                {
                    lists[range] = found;
                    found = null;
                }
            }
        });

        int bestTotal = totals.Min();
        var result = new List<UpgradeValGroup>();
        for (int range = 0; range < ranges; range++)
        {
            if (totals[range] == bestTotal && lists[range] is { } list)
                result.AddRange(list);
        }
        vehicle.SetUpgrades(Combination(count - 1));
        return result.ToArray();
    }

    public void ResetSim() => headless.Reset();

    public void ForceRefreshStats() => Vehicle().Refresh();

    /// <summary>Stage combination <paramref name="i"/>: its base-6 digits, engine first.</summary>
    public static UpgradeVals Combination(int i)
        => new UpgradeVals(i % 6, i / 6 % 6, i / 36 % 6, i / 216 % 6, i / 1296 % 6, i / 7776 % 6, i / 46656 % 6);

    /// <summary>
    /// Runs <paramref name="work"/> for the indices 0 .. count − 1 on up to
    /// <paramref name="maxDegreeOfParallelism"/> threads (-1: as many as the machine offers), each
    /// thread with a simulator of its own; the results come back in index order. The work must
    /// set the simulator up with a vehicle that no other index uses.
    /// </summary>
    public static TResult[] RunIndependent<TResult>(int count, Func<GameSimulator, int, TResult> work, int maxDegreeOfParallelism = -1)
    {
        var results = new TResult[count];
        var options = new ParallelOptions { MaxDegreeOfParallelism = maxDegreeOfParallelism };
        Parallel.For(0, count, options,
            () => new GameSimulator(),
            (i, _, simulator) =>
            {
                results[i] = work(simulator, i);
                return simulator;
            },
            _ => { });
        return results;
    }

    private void SearchRange(int start, int end, int targetTime, int maxDelta, List<UpgradeValGroup> found, ref int bestTotal)
    {
        CarParams vehicle = Vehicle();
        for (int i = start; i < end; i++)
        {
            UpgradeVals stages = Combination(i);
            vehicle.SetUpgrades(stages);
            int time = SimulateCompletionTime(100, null);
            if (targetTime - maxDelta < time && time < targetTime + maxDelta)
            {
                int total = stages.GetTotal();
                if (total < bestTotal)
                {
                    found.Clear();
                    found.Add(new UpgradeValGroup(stages, time));
                    bestTotal = total;
                }
                else if (total == bestTotal)
                {
                    found.Add(new UpgradeValGroup(stages, time));
                }
            }
        }
    }

    private static int CombinationCount(int iterationLimit)
        => iterationLimit == -1 ? UpgradeCombinationCount : Math.Clamp(iterationLimit, 0, UpgradeCombinationCount);

    /// <summary>Equality within the engine's float tolerance.</summary>
    private static bool IsQuarter(float distance)
    {
        const float Quarter = 0.25f;
        float tolerance = Math.Max(1e-6f * Math.Max(Math.Abs(distance), Quarter), float.Epsilon * 8f);
        return Math.Abs(distance - Quarter) < tolerance;
    }

    private CarParams Vehicle() => carParams ?? throw new InvalidOperationException("the simulator has not been set up");
}
