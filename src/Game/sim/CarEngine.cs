/*
 * Advances one car's speed and RPM in fixed-point steps. Setup loads stats and gears and ends in
 * Reset; RaceStarted then sets launch speed and wheelspin and requests the shift out of gear 0.
 * Tick copies curr to prev and, depending on the car's state, either revs the engine or runs
 * nitro, wheelspin, shifting and acceleration in that order, then grades the RPM for the next
 * step's shift. PredictRPM may run before Tick in the same step, and Tick reuses its result if the
 * gear is unchanged.
 */
using System.Runtime.CompilerServices;

namespace Tarvik.Game.Sim;

/// <summary>
/// The drivetrain of one simulated vehicle: revving before the start, the launch with its
/// wheelspin, graded shifts with decaying power factors, nitro and acceleration. Every formula
/// is evaluated in the written order with <see cref="FInt"/> rounding at each operation.
/// </summary>
public class CarEngine
{
    /// <summary>A graded shift's power factor and the time until it is back to 1.</summary>
    public class ShiftFactor
    {
        public FInt value;
        public FInt duration;

        public ShiftFactor(FInt value, FInt duration)
        {
            this.value = value;
            this.duration = duration;
        }
    }

    public Car car = null!;
    /// <summary>
    /// Tick reads it and also writes to it: a shift request is cleared once handled.
    /// </summary>
    public CarInputFrame input = null!;
    public CarEngineFrame prev;
    public CarEngineFrame curr;
    public StatGroup stats = new StatGroup(215, 2679, 3174, 510, 3, 3, 1.0f, 100);
    /// <summary>
    /// Indexed by gear. The cast comes before the division, so 13 / 10 stays 1.3 instead of being
    /// cut to 1.
    /// </summary>
    public readonly FInt[] gearFactors =
    {
        (FInt)13 / 10, (FInt)13 / 10, (FInt)11 / 10, (FInt)1, (FInt)7 / 10, (FInt)5 / 10, (FInt)3 / 10,
    };
    /// <summary>Very early, early, perfect, late. A good shift has no factor.</summary>
    public readonly ShiftFactor[] shiftFactors =
    {
        new ShiftFactor((FInt)6 / 10, (FInt)3),
        new ShiftFactor((FInt)8 / 10, (FInt)2),
        new ShiftFactor((FInt)12 / 10, (FInt)2),
        new ShiftFactor((FInt)7 / 10, (FInt)25 / 10),
    };
    /// <summary>
    /// Empty until SetupEngine runs, so CurrentGear and Tick need Setup first.
    /// </summary>
    public CarGear[] gears = Array.Empty<CarGear>();
    public FInt powerMultiplier = FInt.OneF;
    public int revPower;
    public FInt wheelspinBaseFactor = (FInt)8 / 10;
    public FInt baseNitroTime = (FInt)1;
    public Car.ShiftType currentPotentialShiftType;
    public readonly FInt BaseRPM = (FInt)1000;
    public readonly FInt MaxRPM = new FInt(MaxRPMRaw);
    /// <summary>Miles per hour at the launch.</summary>
    public FInt initialSpeed = (FInt)2;
    /// <summary>Seconds.</summary>
    public FInt baseShiftTime;
    public FInt minEarlyAccFactor = (FInt)7 / 10;
    public FInt minOverAccFactor = (FInt)1 / 10;
    public FInt accFactorBelowMinSpeed = (FInt)5 / 10;
    public FInt maxOverAccFactor = (FInt)61 / 100;
    public FInt accelerationMagicFactor = (FInt)130;
    public FInt revMagicFactor = (FInt)13 / 10;
    public FInt perfectWheelspinMult = (FInt)5 / 10;
    public FInt power;
    public FInt weight;
    public FInt grip;
    public FInt nitroPower;
    public FInt secondsInMinute = (FInt)60;
    public FInt startTime;

    private const long MaxRPMRaw = 8000L << FInt.SHIFT_AMOUNT;
    private const long FiveRaw = 5L << FInt.SHIFT_AMOUNT;

    // The RPM a driver looked at earlier in this step (see PredictRPM), and the gear it was for.
    private FInt predictedRPM;
    /// <summary>
    /// -1 matches no gear index and so marks that there is no prediction to reuse.
    /// </summary>
    private int predictedGear = -1;

    public bool CanShiftUp => curr.gearIndex < gears.Length - 1;

    public CarGear CurrentGear
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => gears[curr.gearIndex];
    }

    public void Setup(CarEngineParams engineParams)
    {
        stats = engineParams.stats;
        powerMultiplier = engineParams.powerMultiplier;
        revPower = engineParams.revPower;
        baseNitroTime = (FInt)stats.nitroTime;
        baseShiftTime = (FInt)stats.gearbox / 1000;
        power = (FInt)stats.power;
        weight = (FInt)stats.weight;
        grip = (FInt)stats.grip;
        nitroPower = (FInt)stats.nitroPower;
        SetupEngine(engineParams.engineProfile);
        // Comes after baseNitroTime is set, because Reset takes the nitro time left from it.
        Reset();
    }

    public void SetupEngine(EngineProfile engineProfile)
    {
        int count = engineProfile.GearCount;
        if (gears.Length != count)
        {
            var resized = new CarGear[count];
            Array.Copy(gears, resized, Math.Min(gears.Length, count));
            gears = resized;
        }
        for (int i = 0; i < count; i++)
        {
            gears[i] ??= new CarGear();
            // Overwrites the old thresholds, including a band widened by EnlargePerfectArea.
            // Clones hold the same gear objects, so they see the new values too.
            gears[i].SetData(engineProfile.gearData[i]);
        }
    }

    public void Reset()
    {
        curr = new CarEngineFrame
        {
            gearIndex = 0,
            speed = FInt.ZeroF,
            acceleration = FInt.ZeroF,
            rpm = BaseRPM,
            wheelspinFactor = FInt.ZeroF,
            wheelspinTime = FInt.ZeroF,
            nitroOn = false,
            nitroRemainingTime = baseNitroTime,
            shiftTime = FInt.ZeroF,
            shiftFactor = FInt.OneF,
            shiftFactorBase = FInt.ZeroF,
            shiftFactorTime = FInt.ZeroF,
            shiftFactorCurrentTime = FInt.ZeroF,
            totalTime = FInt.ZeroF,
            shiftType = Car.ShiftType.VeryEarly,
        };
        prev = curr;
        currentPotentialShiftType = curr.shiftType;
        predictedGear = -1;
    }

    /// <summary>The launch: initial wheelspin from the launch RPM, forced shift out of gear 0.</summary>
    public void RaceStarted(FInt startTime)
    {
        CarGear g = CurrentGear;
        // Seconds of wheelspin grow with power and shrink with grip and weight. Power 200, grip
        // 2500 and weight 3000 give 200000 / 25 / 3000, about 2.67 s; the next line keeps that for
        // a perfect launch and doubles it at the RPM limits.
        curr.wheelspinTime = ((power * 1000) / (grip / 100)) / weight;
        curr.wheelspinTime *= GetInitialWheelspinTimeMultiplier(curr.rpm, g.minRPM, g.perfectRPM, g.perfectMaxRPM, g.maxRPM, perfectWheelspinMult);
        input.shift = true;
        this.startTime = startTime;
        curr.speed = initialSpeed;
    }

    /// <summary>One simulation step.</summary>
    public void Tick(FInt deltaTime, FInt totalTime)
    {
        prev = curr;
        if (car.state == Car.State.Started)
        {
            if (curr.nitroOn)
            {
                // The step that switches nitro on uses up no time. With 1 s left and steps of 0.25
                // s, nitro is on for four steps, and the fifth reaches 0 and switches it off
                // before accelerating.
                curr.nitroRemainingTime -= deltaTime;
                if (curr.nitroRemainingTime <= FInt.ZeroF)
                {
                    curr.nitroOn = false;
                }
            }
            else if (input.nitro && curr.nitroRemainingTime > FInt.ZeroF)
            {
                curr.nitroOn = true;
            }

            if (curr.wheelspinTime > FInt.ZeroF)
            {
                // The time is tested before the subtraction, so the step in which wheelspin runs
                // out still has the reduced factor.
                curr.wheelspinFactor = wheelspinBaseFactor;
                curr.wheelspinTime -= deltaTime;
            }
            else
            {
                curr.wheelspinFactor = FInt.OneF;
            }

            // During a shift the car does not accelerate, the RPM stands still and the shift
            // factor does not decay, while nitro and wheelspin keep running down. A request made
            // meanwhile stays set until the shift is over.
            if (curr.shiftTime <= FInt.ZeroF)
            {
                if (input.shift)
                {
                    // Cleared even if ShiftUp refuses in the top gear, so one request gives at
                    // most one shift.
                    input.shift = false;
                    // Uses the grade from the end of the previous step. The shift time set here
                    // counts from the next step; this one still accelerates, already in the new
                    // gear.
                    ShiftUp(prev.shiftType);
                }
                DecayShiftFactor(deltaTime);
                // the prediction of this step saw the same speed, clock and wheelspin; a shift just
                // taken changes the gear, and then it is worked out again
                curr.rpm = predictedGear == curr.gearIndex ? predictedRPM : GetCurrentRPM(totalTime, false);
                curr.acceleration = ComputeAcceleration();
                curr.speed += curr.acceleration * deltaTime;
            }
            else
            {
                curr.shiftTime -= deltaTime;
            }

            CarGear gear = CurrentGear;
            if (curr.speed > gear.maxSpeed)
            {
                // Eases the speed back instead of cutting it: at 62 with a limit of 60 and a step
                // of 0.02 s, a tenth of the excess goes and 61.8 remains.
                curr.speed = MathFInt.Lerp(curr.speed, gear.maxSpeed, deltaTime * 5);
            }
        }
        else if (input.throttle)
        {
            RevUp(deltaTime);
        }
        else
        {
            RevDown(deltaTime);
        }
        RefreshPotentialShiftType();
        curr.totalTime = totalTime;
        predictedGear = -1;
    }

    /// <summary>
    /// The RPM this step will give if no shift is taken in it: the RPM from the speed, with the
    /// wheelspin swing unless the wheelspin ends in this step. Kept for the step, which then needs
    /// not work it out again.
    /// </summary>
    public FInt PredictRPM(FInt deltaTime, FInt totalTime)
    {
        // Tick subtracts the step from the wheelspin time before working out the RPM, so the end
        // of the wheelspin has to be foreseen here to get the same value.
        predictedRPM = GetCurrentRPM(totalTime, WillWheelspinEndThisTick(deltaTime));
        predictedGear = curr.gearIndex;
        return predictedRPM;
    }

    /// <summary>A gear change graded <paramref name="type"/>; false in the top gear.</summary>
    public bool ShiftUp(Car.ShiftType type)
    {
        if (curr.gearIndex >= gears.Length - 1)
        {
            return false;
        }
        if (curr.gearIndex == 0)
        {
            // the launch is graded by the vehicle but leaves the power factor alone
            curr.gearIndex = 1;
        }
        else
        {
            // Good has no case, so an earlier factor keeps decaying; the other grades replace it.
            switch (type)
            {
                case Car.ShiftType.VeryEarly: ApplyShiftFactor(shiftFactors[0]); break;
                case Car.ShiftType.Early: ApplyShiftFactor(shiftFactors[1]); break;
                case Car.ShiftType.Perfect: ApplyShiftFactor(shiftFactors[2]); break;
                case Car.ShiftType.Late: ApplyShiftFactor(shiftFactors[3]); break;
            }
            curr.gearIndex++;
        }
        curr.rpm = GetRPMFromSpeed();
        if (curr.rpm < BaseRPM)
        {
            curr.rpm = BaseRPM;
        }
        curr.shiftTime = baseShiftTime;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool WillWheelspinEndThisTick(FInt deltaTime) => curr.wheelspinTime <= deltaTime;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public FInt GetCurrentRPM(FInt totalTime, bool forceNoWheelspin)
    {
        if (curr.wheelspinTime <= FInt.ZeroF || forceNoWheelspin)
        {
            return GetRPMFromSpeed();
        }
        // The swing is up to 300 RPM either way at 20 radians a second, about 0.31 s per cycle,
        // counted from the race start. Through curr.rpm it also affects acceleration and shift
        // grade.
        return GetRPMFromSpeed() + MathFInt.Sin(((totalTime - startTime) * 20) * MathFInt.Rad2Deg) * 300;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public FInt GetRPMFromSpeed()
    {
        CarGear g = CurrentGear;
        FInt t = MathFInt.ClampedILerp(curr.speed, g.minSpeed, g.maxSpeed);
        // The clamp keeps the result within the gear's RPM limits. With 20 to 60 mph and 2000 to
        // 7000 RPM, 40 mph gives t = 0.5 and 4500 RPM.
        return t * (g.maxRPM - g.minRPM) + g.minRPM;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public FInt GetGearFactor(int gearNum) => gearFactors[Math.Clamp(gearNum, 0, gearFactors.Length - 1)];

    /// <summary>
    /// Gives the share of power available at the current RPM. The bands come from the current gear
    /// and gearNum just tells whether it is the top one, so pass the current index.
    /// </summary>
    public FInt GetAccelerationFactor(int gearNum)
    {
        CarGear g = CurrentGear;
        FInt rpm = curr.rpm;
        if (rpm < g.goodRPM)
        {
            FInt baseFactor = curr.speed < g.minSpeed ? accFactorBelowMinSpeed : minEarlyAccFactor;
            FInt t = MathFInt.ClampedILerp(rpm, g.minRPM, g.goodRPM);
            // Rises from the base factor at minRPM to 1 at goodRPM; halfway, a base of 0.7 gives
            // 0.85.
            return t * (FInt.OneF - baseFactor) + baseFactor;
        }
        if (rpm < g.perfectMaxRPM)
        {
            return FInt.OneF;
        }
        FInt over = MathFInt.ClampedILerp(rpm, g.perfectMaxRPM, g.maxRPM);
        FInt top = gearNum == gears.Length - 1 ? maxOverAccFactor : FInt.OneF;
        // Falls to 0.1 at maxRPM. Halfway, a lower gear gives 0.5 * 0.9 + 0.1 = 0.55; the top gear
        // starts from 0.61 instead of 1 and gives 0.355.
        return (FInt.OneF - over) * (top - minOverAccFactor) + minOverAccFactor;
    }

    /// <summary>1 for a launch inside the perfect band, rising linearly to 2 at the gear's RPM limits.</summary>
    public FInt GetInitialWheelspinTimeMultiplier(FInt rpm, FInt minRPM, FInt minPefectRPM, FInt maxPerfectRPM, FInt maxRPM, FInt perfectMultiplier)
    {
        FInt m;
        if (rpm < minPefectRPM)
        {
            FInt t = MathFInt.ClampedILerp(rpm, minRPM, minPefectRPM);
            m = FInt.OneF - t * (FInt.OneF - perfectMultiplier);
        }
        else if (rpm < maxPerfectRPM)
        {
            m = perfectMultiplier;
        }
        else
        {
            FInt t = MathFInt.ClampedILerp(rpm, maxPerfectRPM, maxRPM);
            m = t * (FInt.OneF - perfectMultiplier) + perfectMultiplier;
        }
        return m * 2;
    }

    /// <summary>
    /// Regrades at once, so a shift in the next step is judged by the forced RPM.
    /// </summary>
    public void ForceRPM(int rpm)
    {
        curr.rpm = (FInt)rpm;
        RefreshPotentialShiftType();
    }

    /// <summary>
    /// Member-wise copy: the frames are copied, the gear and factor tables shared; the owner's
    /// clone re-points <see cref="car"/> and <see cref="input"/>.
    /// </summary>
    public CarEngine Clone() => (CarEngine)MemberwiseClone();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void ApplyShiftFactor(ShiftFactor f)
    {
        curr.shiftFactor = f.value;
        curr.shiftFactorBase = f.value;
        curr.shiftFactorCurrentTime = f.duration;
        curr.shiftFactorTime = f.duration;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void DecayShiftFactor(FInt deltaTime)
    {
        if (curr.shiftFactorCurrentTime > FInt.ZeroF)
        {
            // Moves in a straight line from the base to 1: a perfect shift starts at 1.2 and
            // stands at 1.1 with 1 of its 2 s left.
            curr.shiftFactor = MathFInt.Lerp(FInt.OneF, curr.shiftFactorBase, curr.shiftFactorCurrentTime / curr.shiftFactorTime);
            curr.shiftFactorCurrentTime -= deltaTime;
        }
        else
        {
            curr.shiftFactor = FInt.OneF;
        }
    }

    private FInt ComputeAcceleration()
    {
        FInt p = power;
        if (curr.nitroOn)
        {
            // Added before the factors, so gear, RPM, shift and wheelspin scale nitro like the
            // engine's own power.
            p += nitroPower;
        }
        FInt a = p * GetAccelerationFactor(curr.gearIndex);
        a *= curr.shiftFactor;
        a *= curr.wheelspinFactor;
        a *= GetGearFactor(curr.gearIndex);
        a *= powerMultiplier;
        a *= accelerationMagicFactor;
        return a / weight;
    }

    private void RevUp(FInt deltaTime)
    {
        FInt gf = GetGearFactor(curr.gearIndex);
        // Share of MaxRPM still free, divided on the raw fixed-point values: 0.5 at 4000 RPM and 0
        // at 8000, so the gain shrinks as the RPM climbs.
        FInt headroom = new FInt(((MaxRPM - curr.rpm).RawValue << FInt.SHIFT_AMOUNT) / MaxRPMRaw);
        // The time term is 1 for a step of 1/60 s. With revPower 130, gear factor 1.3 and headroom
        // 0.5, such a step adds about 65 RPM.
        FInt gain = (((revPower / gf) * headroom) * revMagicFactor) * (deltaTime * secondsInMinute);
        curr.rpm = MathFInt.Clamp(curr.rpm + gain, FInt.ZeroF, CurrentGear.maxRPM);
    }

    private void RevDown(FInt deltaTime)
    {
        // A fifth of revPower plus 50 for each 1/60 s: a revPower of 100 loses about 70 RPM.
        FInt fall = ((new FInt((((FInt)revPower).RawValue << FInt.SHIFT_AMOUNT) / FiveRaw)) + 50) * (deltaTime * secondsInMinute);
        curr.rpm -= fall;
        if (curr.rpm < FInt.ZeroF)
        {
            curr.rpm = FInt.ZeroF;
        }
    }

    /// <summary>
    /// A threshold belongs to the band above it: with perfectRPM 6000 and perfectMaxRPM 6500, 6000
    /// is Perfect and 6500 is Late. The tests run upwards, so they rely on thresholds in ascending
    /// order.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void RefreshPotentialShiftType()
    {
        CarGear g = CurrentGear;
        FInt rpm = curr.rpm;
        Car.ShiftType type;
        if (rpm < g.earlyRPM)
        {
            type = Car.ShiftType.VeryEarly;
        }
        else if (rpm < g.goodRPM)
        {
            type = Car.ShiftType.Early;
        }
        else if (rpm < g.perfectRPM)
        {
            type = Car.ShiftType.Good;
        }
        else if (rpm < g.perfectMaxRPM)
        {
            type = Car.ShiftType.Perfect;
        }
        else
        {
            type = Car.ShiftType.Late;
        }
        curr.shiftType = type;
        currentPotentialShiftType = type;
    }
}
