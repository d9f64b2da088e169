using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Progress;

namespace Tarvik.Game.Traffic;

/// <summary>
/// Near misses: passing a traffic vehicle closely at 100 km/h or more counts one, with a whoosh; another within
/// 5 s extends the combo, whose panel slides in from the second.
/// </summary>
public class NearMissController : Component
{
    /// <summary>The speed at and above which a pass counts, km/h.</summary>
    public const float MinSpeed = 100f;

    /// <summary>Seconds of the combo window after each near miss.</summary>
    public const float ComboWindow = 5f;

    /// <summary>The lateral gap limit, metres.</summary>
    public const float overTakingDistance = 1f;

    public bool overTaking;
    public float overTakingTime;
    public int overTakedCurrent;
    public TrafficVehicle? overTakingCar;

    /// <summary>Near misses of the stage, those on one wheel included.</summary>
    public int overTaked;

    public GameController? controller;

    private GameController? Stage => controller ?? GameController.instance;

    public virtual void Tick(float deltaTime) => CheckNearMiss(deltaTime);

    /// <summary>Forgets the vehicle being passed when it is <paramref name="car"/> (the player hit it): no near miss.</summary>
    public void ClearOvertaking(VehicleController? car)
    {
        if (car == null || !ReferenceEquals(overTakingCar, car)) return;
        overTakingCar = null;
        overTaking = false;
    }

    public void CheckNearMiss(float deltaTime)
    {
        var stage = Stage;
        var player = stage?.PlayerObj;
        if (player == null) return;
        var hud = TrafficGameInterfaceController.instance;
        if (player.currentSpeed < MinSpeed)
        {
            overTaking = false;
            overTakingTime = 0f;
            overTakedCurrent = 0;
            hud?.nearMissCounterUI?.HideNearMissCombo();
            return;
        }
        if (overTakingTime > 0f)
        {
            overTakingTime -= deltaTime;
            if (overTakingTime < 0f)
            {
                overTakedCurrent = 0;
                hud?.nearMissCounterUI?.HideNearMissCombo();
            }
        }
        if (player.carCollider == null) return;
        var pb = player.carCollider.bounds;
        if (overTaking)
        {
            var car = overTakingCar;
            if (car.IsAlive() && car!.carCollider != null)
            {
                if (pb.min.X > car.carCollider.bounds.max.X) Count(stage!, hud);
                return;
            }
            overTaking = false;
            overTakingCar = null;
            return;
        }
        var list = stage!.trafficSpawnController?.trafficVehiclesList;
        if (list == null) return;
        float gap = overTakingDistance * Global.meter;
        for (int i = 0; i < list.Count; i++)
        {
            var v = list[i];
            if (!v.IsAlive() || v.carCollider == null) continue;
            var cb = v.carCollider.bounds;
            if (pb.max.X <= cb.min.X || pb.max.X >= cb.max.X) continue;
            float lateral = MathF.Min(MathF.Abs(pb.min.Z - cb.max.Z), MathF.Abs(pb.max.Z - cb.min.Z));
            if (lateral >= gap) continue;
            overTaking = true;
            overTakingCar = v;
        }
    }

    private void Count(GameController stage, TrafficGameInterfaceController? hud)
    {
        overTakedCurrent++;
        if (overTakedCurrent >= 2) hud?.nearMissCounterUI?.ShowNearMissCombo(overTakedCurrent);
        var nitro = stage.nitroOneWheelController;
        if (nitro != null && nitro.isOnOneWheel) nitro.s_NearMisses++;
        overTaked++;
        nitro?.OnNearMiss();
        AchievementManager.NearMissInTrafficRace(overTaked);
        hud?.nearMissCounterUI?.UpdateNearMiss(overTaked);
        stage.missionController?.OnOverTake();
        stage.audioHolder?.PlayOvertakeSound();
        overTakingTime = ComboWindow;
        overTaking = false;
        overTakingCar = null;
    }
}

/// <summary>Time above 100 km/h (on one wheel it goes to the stunt's own counter).</summary>
public class Over100Controller : Component
{
    public const float Speed = 100f;

    public bool over100;

    /// <summary>Seconds above 100 km/h, not counting time on one wheel.</summary>
    public float over100Time;

    public GameController? controller;

    private GameController? Stage => controller ?? GameController.instance;

    public virtual void Tick(float deltaTime)
    {
        var stage = Stage;
        var player = stage?.PlayerObj;
        if (player == null) return;
        bool fast = player.currentSpeed > Speed;
        if (!over100)
        {
            over100 = fast;
            return;
        }
        if (stage!.isPaused) return;
        if (!fast)
        {
            over100 = false;
            return;
        }
        var nitro = stage.nitroOneWheelController;
        if (nitro != null && nitro.isOnOneWheel) nitro.s_SpeedingTime += deltaTime;
        else over100Time += deltaTime;
    }
}

/// <summary>Driving against the traffic on a two-way stage: its time and its distance.</summary>
public class WrongWayMeter : Component
{
    /// <summary>The speed above which driving on the oncoming side counts, km/h.</summary>
    public const float MinSpeed = 60f;

    /// <summary>The lateral coordinate of the road's centre line.</summary>
    public const float oppositeDirectionZ = 0f;

    public bool oppositeDirection;
    public bool oppositeDirectionAvailable;

    /// <summary>Seconds against the traffic, not counting time on one wheel.</summary>
    public float oppositeDirectionTime;

    /// <summary>Metres against the traffic, on one wheel included.</summary>
    public float wrongWayDistance;

    public GameController? controller;

    private GameController? Stage => controller ?? GameController.instance;

    public virtual void Init()
    {
        oppositeDirectionAvailable = Stage?.TrafficRaceData?.stageModeType == StageModeType.two_line;
    }

    /// <summary>
    /// One distance step of <paramref name="deltaDistance"/> metres. The step is the vehicle's speed times the frame
    /// time, so the frame time is read back from it.
    /// </summary>
    public virtual void OnDistanceTraveled(float deltaDistance)
    {
        if (!oppositeDirectionAvailable) return;
        var stage = Stage;
        var player = stage?.PlayerObj;
        if (player == null) return;
        bool against = player.transform.position.Z > oppositeDirectionZ && player.currentSpeed > MinSpeed;
        if (!oppositeDirection)
        {
            oppositeDirection = against;
            return;
        }
        if (!against)
        {
            oppositeDirection = false;
            return;
        }
        float deltaTime = deltaDistance / (player.currentSpeed * PlayerVehicleController.MetresPerKmhSecond);
        var nitro = stage!.nitroOneWheelController;
        if (nitro != null && nitro.isOnOneWheel) nitro.s_WrongWayTime += deltaTime;
        else oppositeDirectionTime += deltaTime;
        wrongWayDistance += deltaDistance;
        stage.missionController?.OnWrongWay((int)wrongWayDistance);
    }
}
