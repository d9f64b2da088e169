/*
 * Checks recorded inputs in each form they take: the tab-separated row, the JSON text, and the
 * clean-up and shrinking of the input list. The later tests drive a race, store it as a replay,
 * and run it again directly, from JSON and from the row, expecting identical car frames. ReplayRow
 * is the reading side of the row and ends with EnsureValid, which puts the inputs in order and
 * adds the releases that the row does not hold. Process-wide state is reset around each test.
 */
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Sim;

namespace Tarvik.Tests.Game.Sim;

public sealed class SimCarReplayTests : IDisposable
{
    public SimCarReplayTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    private static CarInputFrame In(int frame, bool throttle = false, bool shift = false, bool nitro = false)
        => new CarInputFrame { frame = frame, throttle = throttle, shift = shift, nitro = nitro };

    /// <summary>
    /// The sample gives almost every field a value of its own, so a swapped cell or key shows up in
    /// the comparisons. Tests that care about one field change it afterwards.
    /// </summary>
    private static SimCarReplay Replay(RaceDistance distance, params CarInputFrame[] inputs) => new SimCarReplay
    {
        version = 1,
        carDescriptor = new CarDescriptor { id = "7", upgrades = new UpgradeVals(1, 2, 3, 4, 5, 0, 1), colorId = 3, decalId = "4", decalColorId = 2, partGroupId = "kit", usesBoost = true },
        inputs = inputs,
        time = 11234,
        rating = 412,
        raceDistance = distance,
        playerName = "Ada",
    };

    /// <summary>
    /// Writes each input as its step, a colon and the letters of its flags, so a release, which has
    /// no flag set, reads as "193:".
    /// </summary>
    private static string Frames(SimCarReplay replay)
        => string.Join(" ", replay.inputs!.Select(f => $"{f.frame}:{(f.throttle ? "t" : "")}{(f.shift ? "s" : "")}{(f.nitro ? "n" : "")}"));

    // ---- row form ----

    [Fact]
    public void RowHoldsThrottleShiftAndNitroTimesInExactMilliseconds()
    {
        // A step lasts 15.625 ms, so step 10 is 156.25 and step 192 is exactly 3000. The throttle
        // cell holds just the press at step 10; the flag being off at the shift adds no second
        // time.
        string[] cells = Replay(RaceDistance.Quarter, In(10, throttle: true), In(192, shift: true), In(400, shift: true), In(500, nitro: true)).ToTSV().Split('\t');

        Assert.Equal(SimCarReplay.TsvCellCount, cells.Length);
        // Cell 0 is the throttle, 1 to 7 the shifts, 8 the nitro, and the vehicle, rating,
        // distance, name and time follow. The seven upgrade stages are packed as one digit each.
        // The version and the boost have no cell.
        Assert.Equal(
            new[] { "156.25", "3000", "6250", "", "", "", "", "", "7812.5", "7", "1234501", "412", "3", "4", "2", "kit", "0.25", "Ada", "11234" },
            cells);
    }

    [Theory]
    [InlineData(RaceDistance.Quarter, "0.25")]
    [InlineData(RaceDistance.Half, "0.5")]
    public void RowWritesTheDistanceAsAFractionOfAMile(RaceDistance distance, string cell)
        => Assert.Equal(cell, Replay(distance).ToTSV().Split('\t')[16]);

    [Fact]
    public void RowWithoutShiftsHasNoThrottleTimes()
    {
        // Throttle changes at steps 0, 30 and 60 are present, yet the throttle cell stays empty
        // because no shift follows them.
        string[] cells = Replay(RaceDistance.Half, In(0, throttle: true), In(30), In(60, throttle: true)).ToTSV().Split('\t');
        Assert.Equal("", cells[0]);
        Assert.All(cells.Skip(1).Take(8), c => Assert.Equal("", c));
        Assert.Equal(SimCarReplay.TsvCellCount, cells.Length);
    }

    [Fact]
    public void RowStaysOneRowWhenTheNameHoldsTabsOrLineBreaks()
    {
        SimCarReplay replay = Replay(RaceDistance.Quarter);
        replay.playerName = "A\tb\nc";
        string row = replay.ToTSV();
        Assert.DoesNotContain('\n', row);
        Assert.Equal(SimCarReplay.TsvCellCount, row.Split('\t').Length);
        // Each tab or line break becomes one space, which keeps the later cells in their columns.
        Assert.Equal("A b c", row.Split('\t')[17]);
    }

    [Fact]
    public void RowNeedsAVehicle()
        => Assert.Throws<InvalidOperationException>(() => new SimCarReplay().ToTSV());

    // ---- clean-up of imported inputs ----

    public static TheoryData<CarInputFrame[], string> EnsureValidCases() => new()
    {
        { new[] { In(200, shift: true), In(201, shift: true) }, "200:s 201:s 202:" },
        { new[] { In(300, shift: true) }, "300:s 301:" },
        { new[] { In(500, nitro: true), In(600), In(700) }, "500:n 600:n 700:n" },
        // rebuilt from cells: throttle first, then the shifts one after another (only the last is
        // followed by a non-shift), then nitro, out of step order
        { new[] { In(0, throttle: true), In(96), In(192, shift: true), In(400, shift: true), In(300, nitro: true) }, "0:t 96: 192:s 300:n 400:sn 401:n" },
        // an input already at the release step stays the one replayed
        { new[] { In(192, shift: true), In(193, throttle: true) }, "192:s 193:t 193:" },
        { Array.Empty<CarInputFrame>(), "" },
    };

    [Theory]
    [MemberData(nameof(EnsureValidCases))]
    public void EnsureValidAddsReleasesSortsAndHoldsNitro(CarInputFrame[] inputs, string expected)
    {
        // The inputs are cloned because the clean-up can change frames, such as setting nitro on
        // later ones, and the case data should stay as written.
        SimCarReplay replay = Replay(RaceDistance.Quarter, inputs.Select(f => f.Clone()).ToArray());
        // A shift gets a release one step later unless the next input in the list is also a shift,
        // and this is decided before sorting. In the case rebuilt from cells, 192 is followed by
        // 400 and gets none, while 400 gets 401. After sorting, nitro pressed at 300 is held on
        // 400 and 401 as well.
        replay.EnsureValid();
        Assert.Equal(expected, Frames(replay));
    }

    [Fact]
    public void EnsureValidTakesMissingOrEmptyInputsAsNone()
    {
        var replay = new SimCarReplay();
        replay.EnsureValid();
        Assert.Empty(replay.inputs!);
        // A null entry is dropped, and the remaining shift still gets its release.
        replay.inputs = new CarInputFrame[] { null!, In(4, shift: true) };
        replay.EnsureValid();
        Assert.Equal("4:s 5:", Frames(replay));
    }

    [Fact]
    public void MinifyRemovesTheReleasesEnsureValidAdded()
    {
        SimCarReplay replay = Replay(RaceDistance.Quarter, In(0, throttle: true), In(192, shift: true), In(193), In(400, shift: true), In(401, shift: true), In(600, nitro: true));
        string before = Frames(replay);
        replay.EnsureValid();
        // Step 193 now appears twice: the recorded release and the added one. Minify takes away
        // one release per shift, so the recorded one is left and the text equals the earlier one.
        Assert.Equal("0:t 192:s 193: 193: 400:s 401:s 402: 600:n", Frames(replay));
        replay.Minify();
        Assert.Equal(before, Frames(replay));
    }

    /// <summary>
    /// An input is dropped when it comes one step after a shift and presses nothing new. In "192:sn
    /// 193:n" nitro was already on, so 193 goes; in "192:s 193:n" nitro starts there, so it stays.
    /// Throttle going off does not save an input, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData("192:s 250:n", "192:s 250:n")] // a nitro press after a shift is a real input
    [InlineData("192:s 193:n", "192:s 193:n")] // even one step after it
    [InlineData("192:s 193:t", "192:s 193:t")]
    [InlineData("192:s 193:s", "192:s 193:s")] // a second shift
    [InlineData("192:s 193:", "192:s")]
    [InlineData("192:sn 193:n 300:sn 301:n", "192:sn 300:sn")]
    [InlineData("0:t 192:ts 193:", "0:t 192:ts")]
    public void MinifyRemovesOnlyTheReleaseOneStepAfterAShift(string recorded, string minified)
    {
        CarInputFrame[] frames = recorded.Split(' ').Select(cell =>
        {
            // For a release the text after the colon is empty, but Split still returns two parts,
            // so parts[1] exists.
            string[] parts = cell.Split(':');
            return In(int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture),
                throttle: parts[1].Contains('t'), shift: parts[1].Contains('s'), nitro: parts[1].Contains('n'));
        }).ToArray();
        SimCarReplay replay = Replay(RaceDistance.Quarter, frames);
        replay.Minify();
        Assert.Equal(minified, Frames(replay));
    }

    [Fact]
    public void RefreshInputTimesCountsStepsFromTheFirstRevvingStep()
    {
        SimCarReplay replay = Replay(RaceDistance.Quarter, In(0), In(192), In(640));
        // With 64 steps to a second, 192 steps are 3 seconds and 640 are 10. The step is an exact
        // binary fraction, so the times can be compared for equality.
        replay.RefreshInputTimes(GameUtils.SimRaceTimestep);
        Assert.Equal(new[] { FInt.ZeroF, (FInt)3, (FInt)10 }, replay.inputs!.Select(f => f.frameTime));
    }

    // ---- JSON form ----

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void JsonReadsBackWhatItWrote(bool pretty)
    {
        SimCarReplay replay = Replay(RaceDistance.Half, In(0, throttle: true), In(192, shift: true), In(193), In(450, nitro: true));
        replay.carDescriptor!.partGroupId = null;
        // The name mixes quotes, a tab, a backslash and a character outside ASCII to exercise
        // escaping. It holds no line break, so the next check sees only the layout's own.
        replay.playerName = "Ren \"蓮\"\t\\";
        string json = replay.ToJson(pretty);
        Assert.Equal(pretty, json.Contains('\n'));

        SimCarReplay back = SimCarReplay.FromJson(json)!;
        Assert.NotNull(back);
        // The replays are compared through their compact JSON, which covers all the written fields
        // at once.
        Assert.Equal(replay.ToJson(false), back.ToJson(false));
        Assert.Equal(replay.carDescriptor.ToString(), back.carDescriptor!.ToString());
        Assert.Equal(RaceDistance.Half, back.raceDistance);
        Assert.Equal("[Ren \"蓮\"\t\\,412]", back.ToShortString());
    }

    [Fact]
    public void JsonKeysFollowTheFieldsAndLeaveTheInputTimesOut()
    {
        SimCarReplay replay = Replay(RaceDistance.Quarter, In(3, throttle: true));
        // Fills in the input times first, so their absence from the text below shows that they are
        // left out and not merely unset.
        replay.RefreshInputTimes(GameUtils.SimRaceTimestep);
        Assert.Equal(
            "{\"version\":1,\"carDescriptor\":{\"id\":\"7\",\"upgrades\":{\"engine\":1,\"turbo\":2,\"intake\":3,\"nitro\":4,\"body\":5,\"tires\":0,\"gearbox\":1},"
            + "\"colorId\":3,\"decalId\":\"4\",\"decalColorId\":2,\"partGroupId\":\"kit\",\"usesBoost\":true},"
            + "\"inputs\":[{\"frame\":3,\"throttle\":true,\"shift\":false,\"nitro\":false}],\"time\":11234,\"rating\":412,\"raceDistance\":0,\"playerName\":\"Ada\"}",
            replay.ToJson(false));
    }

    public static TheoryData<string?> UnreadableJson()
    {
        // The later cases each spoil one spot of a valid text: a key missing or renamed, a value
        // of the wrong type, or one out of range, such as a time beyond int or an engine stage
        // above 5. They rely on the exact compact form: if the writer's spacing or key order
        // changes, a Replace may find nothing, the text stays readable, and that case fails.
        string good = Replay(RaceDistance.Quarter, In(0, throttle: true), In(192, shift: true)).ToJson(false);
        return new()
        {
            null,
            "",
            "   ",
            "{",
            "not json",
            "[]",
            "42",
            "null",
            good.Substring(0, good.Length - 1),
            good.Replace("\"version\":1,", ""),
            good.Replace("\"time\":11234,", ""),
            good.Replace("\"playerName\":\"Ada\"", "\"name\":\"Ada\""),
            good.Replace(",\"inputs\":[", ",\"inputs\":7,\"x\":["),
            good.Replace("\"time\":11234", "\"time\":\"11234\""),
            good.Replace("\"time\":11234", "\"time\":11234.5"),
            good.Replace("\"time\":11234", "\"time\":99999999999"),
            good.Replace("\"raceDistance\":0", "\"raceDistance\":2"),
            good.Replace("\"raceDistance\":0", "\"raceDistance\":\"Quarter\""),
            good.Replace("\"frame\":192", "\"frame\":-1"),
            good.Replace("\"shift\":true", "\"shift\":1"),
            good.Replace("\"id\":\"7\"", "\"id\":\"\""),
            good.Replace("\"id\":\"7\"", "\"id\":null"),
            good.Replace("\"engine\":1", "\"engine\":6"),
            good.Replace("\"gearbox\":1", "\"gear\":1"),
            good.Replace("\"usesBoost\":true", "\"usesBoost\":\"yes\""),
            good.Replace("\"decalId\":\"4\"", "\"decalId\":4"),
            good.Replace("\"inputs\":[{", "\"inputs\":[7,{"),
            good.Replace("\"playerName\":\"Ada\"", "\"playerName\":\"\\uD800\""),
            good.Replace("\"id\":\"7\"", "\"id\":\"\\uDC00x\""),
            new string('[', 100) + new string(']', 100),
        };
    }

    [Theory]
    [MemberData(nameof(UnreadableJson))]
    public void JsonThatCannotBeReadGivesNone(string? json) => Assert.Null(SimCarReplay.FromJson(json));

    [Fact]
    public void JsonOfANameWithABrokenCharacterStillReads()
    {
        SimCarReplay replay = Replay(RaceDistance.Quarter);
        // The escape takes exactly four hex digits, so the final "a" is a character of its own. A
        // lone surrogate must not make the written text unreadable, though the reader rejects one
        // given as an escape; what replaces it is left open here.
        replay.playerName = "Ad\uD800a";
        SimCarReplay? back = SimCarReplay.FromJson(replay.ToJson(false));
        Assert.NotNull(back);
        Assert.StartsWith("Ad", back!.playerName);
        Assert.EndsWith("a", back.playerName);
    }

    [Fact]
    public void JsonPassesOverUnknownKeys()
    {
        // The extra value nests an object in an array, so the reader has to skip a whole structure
        // and not just one token.
        string json = Replay(RaceDistance.Quarter).ToJson(false).Replace("{\"version\":1,", "{\"version\":1,\"extra\":[1,{\"a\":null}],");
        Assert.Equal(11234, SimCarReplay.FromJson(json)!.time);
    }

    // ---- replaying a recorded race ----

    public static TheoryData<string, RaceDistance, int> RecordedRaces() => new()
    {
        { "1", RaceDistance.Quarter, 3 },
        { "4", RaceDistance.Half, 11 },
        { "7", RaceDistance.Quarter, 29 },
        { "10", RaceDistance.Half, 47 },
    };

    /// <summary>
    /// A shipped vehicle driven by scripted inputs at an uneven frame rate, recorded as a replay,
    /// replays step for step through the AI driver: directly, through its JSON form and through its row.
    /// </summary>
    [Theory]
    [MemberData(nameof(RecordedRaces))]
    public void ReplayReproducesTheRecordedRace(string carId, RaceDistance distance, int seed)
    {
        CatalogueFixtures.UseShipped();
        // The remainders keep each stage between 0 and 5 and vary the build with the seed. Nitro
        // is fixed at 5. For seed 11 the stages are 5, 1, 3, 5, 2, 5 and 2.
        var stages = new UpgradeVals(seed % 6, seed % 5, seed % 4, 5, seed % 3, seed % 6, 2);
        var vehicle = new CarParams { id = carId, colorId = 2, decalId = "1", upgradeLevels = stages };
        int distanceCm = distance == RaceDistance.Quarter ? GameUtils.QuarterMileInCentimeters : GameUtils.HalfMileInCentimeters;

        var live = new SimRace();
        live.SetupCar(0, vehicle.GetEngineParams());
        live.SetTargetDistanceInCentimeters(distanceCm);
        LiveLoop.Run(live, LiveLoop.Jittery(seed), r => r.IsRaceFinished(), ScriptedPlayer.Act);
        Assert.True(live.IsRaceFinished());
        Car player = live.cars[0];
        // These two checks guard the test itself: a recording without nitro or with few shifts
        // would match without proving much.
        Assert.Contains(player.inputFrames, f => f.nitro);
        Assert.True(player.inputFrames.Count(f => f.shift) >= 3);

        var replay = new SimCarReplay
        {
            version = 1,
            carDescriptor = vehicle.GetDescriptor(),
            inputs = player.inputFrames.Select(f => f.Clone()).ToArray(),
            time = live.GetFinishTime(0),
            rating = vehicle.Rating,
            raceDistance = distance,
            playerName = "Ren",
        };

        // The JSON and row forms are rebuilt from text, so a loss in either format shows up as a
        // different race, and the name tells which form failed.
        var forms = new (string name, SimCarReplay replay)[]
        {
            ("direct", replay),
            ("json", SimCarReplay.FromJson(replay.ToJson(true))!),
            ("row", ReplayRow.Read(replay.ToTSV())),
        };
        foreach ((string name, SimCarReplay r) in forms)
        {
            Assert.NotNull(r);
            SimRace again = Replay(r, player.framesPlayed);
            Car racer = again.cars[0];
            // Both races ran the same number of steps, so whole lists can be compared; a single
            // differing step fails.
            Assert.True(player.carFrames.SequenceEqual(racer.carFrames), name + ": frames differ");
            Assert.Equal(player.gearShifts, racer.gearShifts);
            Assert.Equal(replay.time, again.GetFinishTime(0));
            // The check above compares with the recorded time; this one also shows that the time
            // came through the stored form unchanged.
            Assert.Equal(r.time, again.GetFinishTime(0));
            Assert.Equal(live.GetFinishSpeed(0), again.GetFinishSpeed(0));
        }
    }

    /// <summary>Steps a new race of the replay's vehicle, driven by the replay, as far as the original ran.</summary>
    private static SimRace Replay(SimCarReplay replay, int steps)
    {
        var race = new SimRace();
        race.SetupCar(0, CarParams.FromDescriptor(replay.carDescriptor!).GetEngineParams());
        race.SetTargetDistanceInCentimeters(replay.raceDistance == RaceDistance.Quarter ? GameUtils.QuarterMileInCentimeters : GameUtils.HalfMileInCentimeters);
        race.cars[0].SetupForAI(null, new Random(1));
        // The recorded inputs are played by the AI driver, so the car is set up for it first and
        // then given the list, and both happen before the race starts.
        race.cars[0].SetReplayMode(replay.inputs!.ToList());
        race.StartRace();
        // Runs to a step count instead of the finish, because the recorded loop may have gone on
        // past the line and the frame lists have to be equally long.
        while (race.cars[0].framesPlayed < steps)
            race.Tick();
        return race;
    }

    [Theory]
    [InlineData(RaceDistance.Quarter)]
    [InlineData(RaceDistance.Half)]
    public void SimulatorTimesTheReplaysVehicleOverTheReplaysDistance(RaceDistance distance)
    {
        CatalogueFixtures.UseShipped();
        var vehicle = new CarParams { id = "6", upgradeLevels = new UpgradeVals(2, 2, 1, 3, 0, 4, 1), isBoosted = true };
        SimCarReplay replay = Replay(distance);
        // Replaces the sample's vehicle with a boosted one, so the test also shows that the boost
        // survives the trip through the descriptor.
        replay.carDescriptor = vehicle.GetDescriptor();

        var fromReplay = new GameSimulator();
        fromReplay.Setup(replay);
        var direct = new GameSimulator();
        direct.Setup(vehicle.Clone(), distance, -1);

        // The replay's own rating of 412 is not taken as the race rating; −1 is, which is why the
        // direct setup passes −1 too.
        Assert.Equal(-1, fromReplay.raceRating);
        Assert.True(fromReplay.carParams!.isBoosted);
        Assert.Equal(direct.SimulateCompletionTime(100, null), fromReplay.SimulateCompletionTime(100, null));
        Assert.Throws<ArgumentException>(() => fromReplay.Setup(new SimCarReplay()));
    }
}

/// <summary>Rebuilds a replay from its row the way the designers' replay sheet is read.</summary>
internal static class ReplayRow
{
    /// <summary>
    /// Expects the cells in the order ToTSV writes them. The inputs are collected by kind and not
    /// by step: throttle, then shifts, then nitro, which leaves the ordering and the releases to
    /// EnsureValid.
    /// </summary>
    public static SimCarReplay Read(string row)
    {
        string[] cells = row.Split('\t');
        var replay = new SimCarReplay
        {
            carDescriptor = new CarDescriptor
            {
                id = cells[9],
                upgrades = new UpgradeVals(cells[10].Select(c => c is >= '0' and <= '9' ? c - '0' : 0).ToArray()),
                colorId = int.Parse(cells[12]),
                decalId = cells[13],
                decalColorId = int.Parse(cells[14]),
                partGroupId = cells[15],
            },
            rating = int.Parse(cells[11]),
            raceDistance = cells[16] is "0.25" or "0,25" ? RaceDistance.Quarter : RaceDistance.Half,
            playerName = cells[17],
            time = int.Parse(cells[18]),
        };
        var inputs = new List<CarInputFrame>();
        // Splitting an empty cell would still yield one empty string, which is no number, so an
        // empty cell is passed over.
        if (cells[0].Length > 0)
        {
            // The row holds only the times of throttle changes. The first is a press and each
            // later one flips it, so three times mean on, off, on.
            bool on = true;
            foreach (string t in cells[0].Split(','))
            {
                inputs.Add(new CarInputFrame { frame = Frame(t), throttle = on });
                on = !on;
            }
        }
        // Shift cells are filled from the left, and an empty one stands for a shift that did not
        // happen.
        for (int gear = 1; gear <= SimCarReplay.TsvShiftCells; gear++)
        {
            if (cells[gear].Length > 0)
                inputs.Add(new CarInputFrame { frame = Frame(cells[gear]), shift = true });
        }
        if (cells[8].Length > 0)
            inputs.Add(new CarInputFrame { frame = Frame(cells[8]), nitro = true });
        replay.inputs = inputs.ToArray();
        // Needed before the inputs can be replayed: it sorts them by step, gives the last shift
        // its release and keeps nitro on after its press.
        replay.EnsureValid();
        return replay;
    }

    /// <summary>
    /// Turns milliseconds back into a step: 3000 / 1000 / 0.015625 is 192. A step is 1/64 of a
    /// second, which the fixed-point type holds exactly, so times written by ToTSV divide evenly
    /// and ToInt cuts nothing off.
    /// </summary>
    private static int Frame(string millis) => (FInt.Parse(millis) / 1000 / GameUtils.SimRaceTimestep).ToInt();
}
