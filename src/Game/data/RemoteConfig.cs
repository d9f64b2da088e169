using System.Collections;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Platform;

namespace Tarvik.Game.Data;

/// <summary>
/// Ten tuning values the operators can change without a release. Defaults are registered at creation;
/// one fetch at start-up (with a time-out in game time) activates whatever has arrived; reads return
/// the active values.
/// </summary>
public sealed class RemoteConfig : MonoSingleton<RemoteConfig>
{
    public const string BoundaryKey = "boundary";
    public const string DefaultSteeringKey = "default_steering";
    public const string RaterSoftAmountKey = "rater_soft_amount";
    public const string RaterHardAmountKey = "rater_hard_amount";
    public const string CashDistanceKey = "cashmode_distance_to_cash";
    public const string NearMissKey = "cashmode_nearmiss_multiplier";
    public const string Over100Key = "cashmode_over100km_multiplier";
    public const string WrongWayKey = "cashmode_wrongway_time_multiplier";
    public const string PerfectStartKey = "perfect_start_range_multiplier";
    public const string PerfectShiftKey = "perfect_shift_range_multiplier";

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public IRemoteConfigService? service;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    private static IRemoteConfigService? service { get => Local.service; set => Local.service = value; }

    public long boundaryDefault = 1;
    public long defaultSteeringDefault = 0;
    public long raterSoftAmountDefault = 500;
    public long raterHardAmountDefault = 3;
    public long cashDistanceDefault = 4;
    public long nearMissDefault = 3;
    public long over100Default = 3;
    public long wrongWayDefault = 6;
    public string perfectStartDefault = "1;1";
    public string perfectShiftDefault = "1;1";

    /// <summary>Seconds of game time the fetch may take; negative: no limit.</summary>
    public float fetchTimeout = 3f;

    private bool isFetching;

    static RemoteConfig()
    {
        ProcessState.Register(static () => service = null);
    }

    /// <summary>
    /// The remote configuration service: unless another is set before first use, the local stand-in,
    /// which takes its values from "remote-config.json" in the data folder when that file exists.
    /// </summary>
    public static IRemoteConfigService Service
    {
        get => service ??= new LocalRemoteConfigService(Path.Combine(Application.persistentDataPath, LocalRemoteConfigService.FileName));
        set => service = value;
    }

    /// <summary>True when no fetch is running (also before the first one).</summary>
    public bool IsReady => !isFetching;

    public bool BoundaryCollisionEnabled => Service.GetLong(BoundaryKey) == 1;
    public long SteeringVariant => Service.GetLong(DefaultSteeringKey);
    public long RaterSoftReward => Service.GetLong(RaterSoftAmountKey);
    public long RaterHardReward => Service.GetLong(RaterHardAmountKey);
    public long TrafficParamCashDistance => Service.GetLong(CashDistanceKey);
    public long TrafficParamNearMiss => Service.GetLong(NearMissKey);
    public long TrafficParamOver100Mult => Service.GetLong(Over100Key);
    public long TrafficParamWrongWayMult => Service.GetLong(WrongWayKey);
    public string EarlyRaceStartMultipliers => Service.GetString(PerfectStartKey);
    public string EarlyRaceShiftMultipliers => Service.GetString(PerfectShiftKey);

    protected override void Init()
    {
        base.Init();
        SetParent(PersistentAnchor.Get());
        var defaults = new List<KeyValuePair<string, object>>
        {
            new(BoundaryKey, boundaryDefault),
            new(DefaultSteeringKey, defaultSteeringDefault),
            new(RaterSoftAmountKey, raterSoftAmountDefault),
            new(RaterHardAmountKey, raterHardAmountDefault),
            new(CashDistanceKey, cashDistanceDefault),
            new(NearMissKey, nearMissDefault),
            new(Over100Key, over100Default),
            new(WrongWayKey, wrongWayDefault),
            new(PerfectStartKey, perfectStartDefault),
            new(PerfectShiftKey, perfectShiftDefault),
        };
        Service.SetDefaults(new Dictionary<string, object>(defaults, StringComparer.Ordinal));
    }

    /// <summary>Starts the fetch with a time-out in seconds of game time (negative: none).</summary>
    /// <remarks>
    /// Whatever goes wrong inside the fetch (the service throws, the routine's object goes away), the
    /// fetch ends as a failed one: the values stay as they were and <see cref="IsReady"/> turns true.
    /// </remarks>
    public void StartFetch(float timeout)
    {
        fetchTimeout = timeout;
        bool owner = !isFetching;
        var routine = StartRoutine(FetchRoutine(), nameof(FetchRoutine));
        if (!owner) return;
        if (routine.IsRunning) routine.Ended += () => EndedWithoutFinishing(routine);
        else EndedWithoutFinishing(routine);
    }

    // The routine that owns the fetch ended: when it did not get to clear the flag, the fetch failed.
    private void EndedWithoutFinishing(Routine routine)
    {
        if (!isFetching) return;
        isFetching = false;
        string why = routine.Fault?.Message ?? "it was stopped";
        EngineLog.Warning($"[RemoteConfig] the fetch ended without finishing ({why}); the values stay as they were.");
    }

    private IEnumerator FetchRoutine()
    {
        if (isFetching)
        {
            // Another fetch is under way: wait for it, fetch nothing more.
            while (isFetching) yield return null;
            yield break;
        }

        isFetching = true;
        float elapsed = 0f;
        var fetch = Guarded(static () => Service.Fetch(), "start");
        // A failed fetch counts as completed: activating it changes nothing.
        while (fetch != null && !Guarded(() => fetch.IsCompleted, "poll", ifBroken: true) && (elapsed < fetchTimeout || fetchTimeout < 0f))
        {
            elapsed += Time.deltaTime;
            yield return null;
        }
        if (fetch != null) Guarded(static () => { Service.Activate(); return true; }, "activate");
        isFetching = false;
    }

    // The service is outside code: whatever it throws ends the fetch as a failed one, with one log line.
    private static T? Guarded<T>(Func<T> call, string what, T? ifBroken = default)
    {
        try
        {
            return call();
        }
        catch (Exception e)
        {
            EngineLog.Warning($"[RemoteConfig] the fetch failed ({what}: {e.Message}); the values stay as they were.");
            return ifBroken;
        }
    }
}
