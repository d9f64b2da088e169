using System.Globalization;
using System.Runtime.CompilerServices;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Sim;

namespace Tarvik.Tests.Game.Sim;

/// <summary>
/// The simulation's determinism check: a fixed set of headless races of the shipped vehicles, with
/// upgrade stages, distances, race ratings, engine shares, boosts and AI launch settings drawn from a
/// fixed seed, must give exactly the finish times kept in determinism-times.txt beside this file.
/// A further set of races driven step by step by a simple player (revving to a drawn RPM, shifting
/// at a drawn margin below the gear's top RPM, nitro in a drawn gear) covers the revving phase, the
/// player's inputs and the shift grades, which the headless races skip.
///
/// A difference means the simulation's arithmetic changed. When that is intended, regenerate the
/// file and commit it together with the change, saying why in the commit message:
///
///     TARVIK_REGENERATE_TIMES=1 dotnet test tests/Tarvik.Tests --filter FullyQualifiedName~DeterminismTests
///
/// The catalogue is part of the input: changing a shipped vehicle's stats changes its times too.
/// </summary>
public sealed class DeterminismTests : IDisposable
{
    public const string FileName = "determinism-times.txt";
    public const string RegenerateVariable = "TARVIK_REGENERATE_TIMES";
    private const int RaceCount = 240;
    private const int DrivenRaceCount = 60;
    private const ulong Seed = 0x7A8B1C2D3E4F5061UL;

    public DeterminismTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    [Fact]
    public void FixedRacesGiveTheRecordedTimes()
    {
        GameData data = CatalogueFixtures.UseShipped();
        string[] lines = Compute(data);
        string sourceFile = Path.Combine(SourceFolder(), FileName);

        if (Environment.GetEnvironmentVariable(RegenerateVariable) == "1")
        {
            File.WriteAllText(sourceFile, string.Join("\n", Header().Concat(lines)) + "\n");
            return;
        }

        string outputCopy = Path.Combine(AppContext.BaseDirectory, "Game", "sim", FileName);
        string file = File.Exists(outputCopy) ? outputCopy : sourceFile;
        Assert.True(File.Exists(file), $"{FileName} is missing; create it with {RegenerateVariable}=1 (see {nameof(DeterminismTests)}).");
        string[] recorded = File.ReadAllLines(file).Where(l => l.Length > 0 && !l.StartsWith('#')).ToArray();

        var differences = new List<string>();
        for (int i = 0; i < Math.Max(lines.Length, recorded.Length); i++)
        {
            string now = i < lines.Length ? lines[i] : "(none)";
            string then = i < recorded.Length ? recorded[i] : "(none)";
            if (now != then)
                differences.Add($"  recorded: {then}\n  now:      {now}");
        }
        Assert.True(differences.Count == 0,
            $"{differences.Count} of {RaceCount + DrivenRaceCount} fixed races changed their time; the simulation is no longer the one recorded.\n"
            + string.Join("\n", differences.Take(10))
            + $"\nIf the change is intended, rerun with {RegenerateVariable}=1 and commit {FileName} with the change and the reason.");
    }

    [Fact]
    public void DrawnRacesCoverTheVehiclesDistancesAndLaunches()
    {
        GameData data = CatalogueFixtures.UseShipped();
        RaceCase[] cases = Cases(data).ToArray();
        Assert.Equal(RaceCount, cases.Length);
        Assert.Equal(data.cars!.Select(c => c.id!).ToHashSet(), cases.Select(c => c.carId).ToHashSet());
        Assert.Equal(2, cases.Select(c => c.distance).Distinct().Count());
        Assert.Equal(3, cases.Select(c => c.launch).Distinct().Count());
        Assert.Contains(cases, c => c.boosted);
        Assert.Contains(cases, c => c.raceRating > 0);
        for (int stage = 0; stage <= UpgradeVals.MaxStage; stage++)
            Assert.Contains(cases, c => c.stages.engine == stage);
    }

    private static IEnumerable<string> Header() => new[]
    {
        "# Finish times of the fixed headless races of the determinism check (DeterminismTests).",
        $"# Regenerate only for an intended change of the simulation: {RegenerateVariable}=1 dotnet test tests/Tarvik.Tests --filter FullyQualifiedName~DeterminismTests",
        "# index car stages distance launch rating engine% boost time(ms)",
        "# driven: index car stages distance rev-target shift-margin nitro-gear time(ms) launch-and-shift-grades",
    };

    private static string[] Compute(GameData data) => ComputeHeadless(data).Concat(ComputeDriven(data)).ToArray();

    private static IEnumerable<string> ComputeHeadless(GameData data)
    {
        var simulator = new GameSimulator();
        return Cases(data).Select((c, i) =>
        {
            var vehicle = new CarParams { id = c.carId, upgradeLevels = c.stages, isBoosted = c.boosted };
            simulator.Setup(vehicle, c.distance, c.raceRating);
            int time = simulator.SimulateCompletionTime(c.engineMultPercent, c.Options());
            return string.Format(CultureInfo.InvariantCulture, "{0} car={1} stages={2} {3} launch={4} rating={5} engine={6} boost={7} time={8}",
                i, c.carId, c.stages.ToShortString(), c.distance == RaceDistance.Quarter ? "quarter" : "half", c.launch, c.raceRating, c.engineMultPercent, c.boosted ? 1 : 0, time);
        });
    }

    /// <summary>Races driven before every step by a simple player whose habits are drawn per race.</summary>
    private static IEnumerable<string> ComputeDriven(GameData data)
    {
        CarData[] cars = data.cars!;
        var random = new SplitMix(Seed ^ 0xD1CE);
        for (int i = 0; i < DrivenRaceCount; i++)
        {
            string carId = cars[(i * 7 + 3) % cars.Length].id!;
            var stages = new UpgradeVals(random.Next(6), random.Next(6), random.Next(6), random.Next(6), random.Next(6), random.Next(6), random.Next(6));
            RaceDistance distance = random.Next(2) == 0 ? RaceDistance.Quarter : RaceDistance.Half;
            int revOffset = random.Next(1601) - 800;
            int shiftMargin = random.Next(3001);
            int nitroGear = 1 + random.Next(3);

            var race = new SimRace();
            race.SetupCar(0, new CarParams { id = carId, upgradeLevels = stages }.GetEngineParams());
            race.SetTargetDistanceInCentimeters(distance == RaceDistance.Quarter ? GameUtils.QuarterMileInCentimeters : GameUtils.HalfMileInCentimeters);
            Car car = race.cars[0];
            int revTarget = car.GetPerfectShiftRPMs()[0] + revOffset;
            car.SetThrottle(true);
            race.StartRace();
            while (!race.IsRaceFinished() && race.totalTime < HeadlessRace.ClockLimit)
            {
                if (race.phase == SimRace.Phase.Revving)
                {
                    car.SetThrottle(car.RPM < revTarget);
                }
                else
                {
                    car.SetThrottle(false);
                    if (!car.IsShifting && car.RPM >= car.MaxRPM - shiftMargin)
                        car.ShiftUp();
                    if (car.GearNum >= nitroGear)
                        car.StartNitro();
                }
                race.Tick();
            }
            int time = race.IsRaceFinished() ? race.GetFinishTime(0) : HeadlessRace.UnfinishedTime;
            string grades = string.Concat(car.gearShifts.Select(g => g.HasValue ? "VEGPL"[(int)g.Value] : '-'));
            yield return string.Format(CultureInfo.InvariantCulture, "driven {0} car={1} stages={2} {3} rev={4} margin={5} nitro={6} time={7} grades={8}",
                i, carId, stages.ToShortString(), distance == RaceDistance.Quarter ? "quarter" : "half", revTarget, shiftMargin, nitroGear, time, grades);
        }
    }

    /// <summary>The races, drawn from a generator of our own so the set never depends on the runtime's random numbers.</summary>
    private static IEnumerable<RaceCase> Cases(GameData data)
    {
        CarData[] cars = data.cars!;
        var random = new SplitMix(Seed);
        int Next(int bound) => random.Next(bound);
        for (int i = 0; i < RaceCount; i++)
        {
            var stages = new UpgradeVals(Next(6), Next(6), Next(6), Next(6), Next(6), Next(6), Next(6));
            yield return new RaceCase(
                cars[i % cars.Length].id!,
                stages,
                Next(2) == 0 ? RaceDistance.Quarter : RaceDistance.Half,
                (Launch)Next(3),
                Next(3) == 0 ? -1 : 100 + Next(500),
                60 + Next(81),
                Next(5) == 0);
        }
    }

    /// <summary>SplitMix64: small, fast and the same on every runtime.</summary>
    private sealed class SplitMix(ulong state)
    {
        public int Next(int bound)
        {
            state += 0x9E3779B97F4A7C15UL;
            ulong z = state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            return (int)(z % (ulong)bound);
        }
    }

    private static string SourceFolder([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;

    private enum Launch
    {
        Perfect,
        MaxRpm,
        Plain,
    }

    private sealed record RaceCase(string carId, UpgradeVals stages, RaceDistance distance, Launch launch, int raceRating, int engineMultPercent, bool boosted)
    {
        public CarAIOptions? Options() => launch switch
        {
            Launch.Perfect => null,
            Launch.MaxRpm => new CarAIOptions { perfectStart = false, maxRPMStart = true },
            _ => new CarAIOptions { perfectStart = false },
        };
    }
}
