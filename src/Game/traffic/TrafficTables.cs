using System.Xml.Serialization;

namespace Tarvik.Game.Traffic;

/// <summary>The player vehicle's driving row in traffic mode.</summary>
public class TrafficSteering
{
    public int carId;
    public int turnSpeedTilt;
    public int turnSpeedButtons;
    public int turnSpeedSwipe;
    /// <summary>Speed breakpoints in km/h; gear i runs from entry i to entry i + 1.</summary>
    [XmlArrayItem("int")]
    public int[]? velocity;
    [XmlArrayItem("float")]
    public float[]? timeToMax;
    [XmlArrayItem("int")]
    public int[]? brakeVel;
    public int timeToBrake;
}

/// <summary>Camera and body animation of a player vehicle in traffic mode.</summary>
public class CameraAnimationData
{
    public int carId;
    public float xBodyRotation;
    public float xtBodyTimeRotation;
    public float coliderHeight;
    public float coliderWidth;
    public float cameraTurnMove;
    public float camMaxAngle;
    public float cameraAccelerationMove;
    public float cameraBreakingMove;
    public float cameraShakeMagnitude;
    public float straightLineMotorcycle;
}

/// <summary>A prerecorded rival run of a stage.</summary>
public class FakeMultiplayer
{
    public int stageId;
    public int carId;
    /// <summary>The rival's rating.</summary>
    public int motoPower;
    public float stageRaceTime;
    public float deathTime;
    [XmlArrayItem("float")]
    public float[]? crashTime;
    public string? botId;
    public string? leaderboarPos;
}

/// <summary>One kind of traffic vehicle and how it spawns.</summary>
public class TrafficVehicleData
{
    public int carId;
    public bool truck;
    public int raceMode;
    public float spawnChance;
    public float spawnPeriod;
    public float spawnPeriod2;
    public float spawnPeriod3;
    public int truckNotSpawn;
    public int spawnPeriodModSpeed;
    public int spawnPeriodModSpeed2;
    public float carSpawnDistance;
    public float carSpawnDistance2;
    public int carSpawnModSpeed;
    public int playerSpeedSpawn;
    public int carSpawnModNum;
    public int carSpawnChanceMod;
    /// <summary>Run-time: remaining choices with the reduced weight.</summary>
    public int counter;

    /// <summary>The row's weight in the random choice: the reduced one while <see cref="counter"/> runs.</summary>
    public float EffectiveChance => counter != 0 ? carSpawnChanceMod : spawnChance;
}

/// <summary>Cash-mode payouts of a stage.</summary>
public class CashModeData
{
    public int stageId;
    public int cashDistance;
    public int cashNearMiss;
    public int cashFast;
    public int cashWrongWay;
}

/// <summary>One-wheel nitro settings.</summary>
public class OneWheelMechanicData
{
    public int raceMode;
    public int oneWheelCashDistance;
    public int oneWheelCashNearMiss;
    public int oneWheelCashFast;
    public int cashWrongWay;
    public int oneWheelMinimalSpeed;
    public int oneWheelDuration;
    public float oneWheelBrakingModif;
    public float oneWheelTurnAngle;
    public int oneWheelCooldown;
}

/// <summary>A world-bending preset.</summary>
public class CurveWorldData
{
    public int id;
    public float leftChance;
    public float rightChance;
    public float straightChance;
    public float upChance;
    public float downChance;
    public float flatChance;
    public float higherFlatChance;
    public float moduleChangeChance;
    [XmlArrayItem("float")]
    public float[]? rangeInitTime;
    [XmlArrayItem("float")]
    public float[]? rangeMK;
    [XmlArrayItem("float")]
    public float[]? rangeZN;
    [XmlArrayItem("float")]
    public float[]? rangePJ;
    [XmlArrayItem("float")]
    public float[]? rangeLT;
    [XmlArrayItem("float")]
    public float[]? rangeTimeNext;
    [XmlArrayItem("float")]
    public float[]? speedRange1;
    [XmlArrayItem("float")]
    public float[]? speedRange2;
    [XmlArrayItem("float")]
    public float[]? speedRange3;
    public float bendMod;
    public float bendMod2;
    public float bendMod3;
}

/// <summary>Star thresholds and rewards of a stage.</summary>
public class StageStarsData
{
    public int stageId;
    /// <summary>Seconds left on the clock.</summary>
    public float oneStarTime;
    public float twoStarTime;
    public float threeTimeStar;
    public int threeStarReward;
    public int twoStarReward;
    public int oneStarReward;
    public int repeatThreeStarReward;
    public int repeatTwoStarReward;
    public int repeatOneStarReward;

    /// <summary>Stars for the seconds left on the clock: each threshold must be passed, not met.</summary>
    public int GetStars(float timeLeft)
    {
        if (timeLeft > threeTimeStar) return 3;
        if (timeLeft > twoStarTime) return 2;
        return timeLeft > oneStarTime ? 1 : 0;
    }

    /// <summary>Cash for the first win with <paramref name="starsCount"/> stars; 0 for any other count.</summary>
    public int GetReward(int starsCount) => starsCount switch
    {
        1 => oneStarReward,
        2 => twoStarReward,
        3 => threeStarReward,
        _ => 0,
    };

    /// <summary>Cash for a repeated win with <paramref name="starsCount"/> stars; 0 for any other count.</summary>
    public int GetRewardForRepeating(int starsCount) => starsCount switch
    {
        1 => repeatOneStarReward,
        2 => repeatTwoStarReward,
        3 => repeatThreeStarReward,
        _ => 0,
    };
}

/// <summary>Metres added to a stage's finish distance per rival vehicle.</summary>
public class RubberBandingData
{
    public int stageId;
    [XmlArrayItem("int")]
    public int[]? bikeIds;
    [XmlArrayItem("int")]
    public int[]? finishMoves;
}

/// <summary>The stages one leaderboard covers: one id, or the first and last of a range.</summary>
public class MultiplayerStageData
{
    public int leaderboardId;
    [XmlArrayItem("int")]
    public int[]? stageId;
}
