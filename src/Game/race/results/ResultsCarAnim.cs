using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Race;

/// <summary>
/// The two vehicles' finishing animation on the results: each box plays one clip of a choreography picked for the
/// winner, each vehicle inside its box plays the vehicle's own clip (pitch and slew under braking); after the opponent's
/// exit delay the opponent's box drops away.
/// </summary>
public class ResultsCarAnim : Component
{
    /// <summary>One finishing choreography: the two vehicles' clips and the two boxes' clips.</summary>
    public sealed class ResultsCarsVariant
    {
        public AnimationClip? playerAnim, opponentAnim, playerBoxAnim, opponentBoxAnim;
    }

    public const string ClipName = "anim";

    public Transform? playerBox, opponentBox;
    public ResultsCarsVariant[] playerWonVariants = Array.Empty<ResultsCarsVariant>();
    public ResultsCarsVariant[] opponentWonVariants = Array.Empty<ResultsCarsVariant>();
    public CarModel? playerCarModel, opponentCarModel;

    /// <summary>The 3D stage the boxes stand in, with the pane's camera; shown and hidden with the animation.</summary>
    public SceneObject? stage;
    public Sim.Race? currentRace;
    public AudioSource? brakingSound;
    public Transform? versusPlayerPosition, versusOpponentPosition;
    public readonly List<ClipPlayer> currentAnims = new();
    public bool isAnimated;

    /// <summary>The choreography played last (for the tour and tests).</summary>
    public ResultsCarsVariant? lastVariant;

    public static string GetTag() => "[ResultsCarAnim] ";

    public void Play(float opponentExitDelay)
    {
        var race = Sim.Race.current;
        currentRace = race;
        if (race == null || race.forfeited || race.RaceVariant == RaceVariant.Tutorial)
        {
            SetActive(false);
            return;
        }
        SetActive(true);
        Clear();
        SpawnRacers(race);
        Animate(race.HasPlayerWon(), opponentExitDelay);
    }

    // The player's vehicle as raced (a daily race's lent model in its own look) and the opponent's, when there is one.
    private void SpawnRacers(Sim.Race race)
    {
        if (race.RaceVariant == RaceVariant.Daily && race.raceData is Progress.DailyRaceData daily && !string.IsNullOrEmpty(daily.carModelOverride))
            playerCarModel = SpawnLent(playerBox, daily.carModelOverride);
        else playerCarModel = Spawn(playerBox, race.playerCarParams?.GetDescriptor(), 0);
        if (race.opponent?.carParams != null) opponentCarModel = Spawn(opponentBox, race.opponent.carParams.GetDescriptor(), 1);
    }

    public void PlayForTraffic(bool playerWon, CarDescriptor? player, CarDescriptor? opponent, float opponentExitDelay)
    {
        SetActive(true);
        Clear();
        playerCarModel = Spawn(playerBox, player, 0);
        if (opponent != null) opponentCarModel = Spawn(opponentBox, opponent, 1);
        Animate(playerWon, opponentExitDelay);
    }

    public void PlayForVersus(float opponentExitDelay)
    {
        var race = Sim.Race.current;
        if (race == null || race.forfeited || race.RaceVariant == RaceVariant.Tutorial)
        {
            SetActive(false);
            return;
        }
        SetActive(true);
        Clear();
        SpawnRacers(race);
        if (playerBox != null && versusPlayerPosition != null) playerBox.position = versusPlayerPosition.position;
        if (opponentBox != null && versusOpponentPosition != null) opponentBox.position = versusOpponentPosition.position;
        Invoke(DropOpponent, opponentExitDelay);
        isAnimated = false;
    }

    private void Animate(bool playerWon, float opponentExitDelay)
    {
        currentAnims.Clear();
        var pool = playerWon ? playerWonVariants : opponentWonVariants;
        var variant = pool.Length == 0 ? null : pool[Core.SharedRandom.Source.Next(pool.Length)];
        lastVariant = variant;
        if (variant != null)
        {
            PlayOn(playerBox, variant.playerBoxAnim);
            PlayOn(opponentBox, variant.opponentBoxAnim);
            if (playerCarModel.IsAlive()) PlayOn(playerCarModel!.transform, variant.playerAnim);
            if (opponentCarModel.IsAlive()) PlayOn(opponentCarModel!.transform, variant.opponentAnim);
        }
        Invoke(DropOpponent, opponentExitDelay);
        isAnimated = true;
    }

    private void PlayOn(Transform? target, AnimationClip? clip)
    {
        if (target == null || clip == null) return;
        var player = target.gameObject.GetComponent<ClipPlayer>() ?? target.gameObject.AddComponent<ClipPlayer>();
        player.AddClip(clip, ClipName);
        player.enabled = true;
        player.Play(ClipName);
        currentAnims.Add(player);
    }

    /// <summary>Seconds the opponent's box takes for its drop.</summary>
    public const float DropSeconds = 1f;

    /// <summary>Units the opponent's box drops: it settles a little below the winner's line and stays in sight.</summary>
    public const float DropUnits = 20f;

    /// <summary>The opponent's box drops <see cref="DropUnits"/> in local height over <see cref="DropSeconds"/>; it stays until the pane leaves.</summary>
    private void DropOpponent()
    {
        if (opponentBox == null || !opponentBox.gameObject.activeSelf || opponentDropped) return;
        opponentDropped = true;
        var box = opponentBox;
        // Its clip has ended; the drop moves the box from here on.
        var clipPlayer = box.GetComponent<ClipPlayer>();
        if (clipPlayer != null) clipPlayer.enabled = false;
        box.TweenLocalMoveY(box.localPosition.Y - DropUnits, DropSeconds).SetEase(Ease.OutSine);
    }

    /// <summary>Set once the opponent's box has begun its drop (until <see cref="Clear"/>).</summary>
    public bool opponentDropped;

    /// <summary>Every started clip jumps to its end and stops there; pending calls are dropped.</summary>
    public void ForceFinish()
    {
        if (!isAnimated) return;
        foreach (var anim in currentAnims)
        {
            if (!anim.IsAlive()) continue;
            var state = anim[ClipName];
            if (state != null)
            {
                state.time = state.length;
                anim.Sample();
            }
            anim.enabled = false;
        }
        CancelInvoke();
        // The end of the play-out has the opponent dropped, still in sight.
        if (opponentBox != null && !opponentDropped)
        {
            opponentDropped = true;
            var p = opponentBox.localPosition;
            opponentBox.localPosition = p with { Y = p.Y - DropUnits };
        }
    }

    /// <summary>Destroys the spawned vehicles and brings the opponent's box back for the next play-out.</summary>
    public void Clear()
    {
        opponentBox?.gameObject.SetActive(true);
        if (opponentBox != null && opponentDropped)
        {
            var p = opponentBox.localPosition;
            opponentBox.localPosition = p with { Y = p.Y + DropUnits };
        }
        opponentDropped = false;
        if (playerCarModel.IsAlive()) Destroy(playerCarModel!.gameObject);
        if (opponentCarModel.IsAlive()) Destroy(opponentCarModel!.gameObject);
        playerCarModel = null;
        opponentCarModel = null;
    }

    public void SetActive(bool active)
    {
        gameObject.SetActive(active);
        stage?.SetActive(active);
        // The stage's camera draws the pane's background while it is shown.
        MenuControl.instance?.CoverBackdrop(nameof(ResultsCarAnim), active);
    }

    protected override void OnDestroy() => MenuControl.instance?.CoverBackdrop(nameof(ResultsCarAnim), false);

    /// <summary>Called by the clips' braking events.</summary>
    public void PlayBrakingSound() => brakingSound?.Play();

    /// <summary>
    /// A vehicle under its box, from its descriptor: nothing when the descriptor is not valid, the vehicle is not in the
    /// catalogue or has no model; otherwise its model in the menu look with the descriptor's paint, decal and part group,
    /// the plate of its tier (the two racers in different columns), its driver, a rider and the rider's idle.
    /// </summary>
    private static CarModel? Spawn(Transform? box, CarDescriptor? descriptor, int plateVariant)
    {
        if (box == null || descriptor == null || !descriptor.IsValid()) return null;
        var data = CarManager.GetCar(descriptor.id);
        if (data == null || string.IsNullOrEmpty(data.modelId)) return null;
        var model = Place(box, CarModel.Spawn(data.modelId));
        if (model == null) return null;
        model.carId = descriptor.id;
        model.Setup(descriptor, false);
        Dress(model, box);
        model.SetPlate(Math.Max(1, data.tier), plateVariant);
        return model;
    }

    // The daily race's lent vehicle: its own paint and decal, no plate.
    private static CarModel? SpawnLent(Transform? box, string? modelId)
    {
        if (box == null) return null;
        var model = Place(box, CarModel.Spawn(modelId));
        if (model == null) return null;
        model.Setup();
        Dress(model, box);
        return model;
    }

    private static CarModel? Place(Transform box, CarModel? model)
    {
        if (model == null) return null;
        var t = model.transform;
        t.SetParent(box, false);
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        t.localScale = Vector3.One;
        return model;
    }

    private static void Dress(CarModel model, Transform box)
    {
        model.SetForMenu();
        model.EnableDriver();
        model.SpawnBiker("m");
        SetLayer(model.gameObject, box.gameObject.layer);
        var wheels = model.gameObject.AddComponent<ResultsWheels>();
        wheels.model = model;
        wheels.box = box;
    }

    private static void SetLayer(SceneObject o, int layer)
    {
        o.layer = layer;
        for (int i = 0; i < o.transform.childCount; i++) SetLayer(o.transform.GetChild(i).gameObject, layer);
    }
}

/// <summary>Turns a results vehicle's wheels by how far its box rolls each frame.</summary>
public sealed class ResultsWheels : Component
{
    public CarModel? model;
    public Transform? box;
    private float lastX = float.NaN;

    protected override void LateUpdate()
    {
        if (model == null || box == null) return;
        // The box moves in the lane's units and is scaled back up so that the model under it stands in metres.
        float x = box.localPosition.X;
        float metres = float.IsNaN(lastX) ? 0f : (x - lastX) / MathF.Max(1e-4f, box.localScale.X);
        lastX = x;
        var shape = string.IsNullOrEmpty(model.modelId) ? null : VehicleShapes.Find(model.modelId!);
        float radius = shape?.wheelRadius ?? 0.33f;
        model.RotateWheels(metres / (MathF.Tau * radius) * 360f, false);
    }
}

/// <summary>On an animated box: the clip's braking events play its sounds.</summary>
public class ResultsCarAnimCallback : Component
{
    public AudioSource? brakingSound, brakingSound2;

    public void StartedBraking() => brakingSound?.Play();

    public void StartedBraking2() => brakingSound2?.Play();
}

/// <summary>
/// The finishing choreographies in code: the winner rolls in from the left and brakes to a stop with a slight slew; the
/// loser coasts in behind it. The boxes move in the lane's units (see <see cref="ResultsStage"/>), the vehicles in metres. Three of each for a player win and for an opponent win, differing in pace and stance.
/// </summary>
public static class ResultsChoreographies
{
    /// <summary>Where the winner's and the loser's boxes stop, in the lane's units: side by side, the winner ahead.</summary>
    public const float WinnerStop = 225f, LoserStop = -195f;

    public static ResultsCarAnim.ResultsCarsVariant[] PlayerWon() =>
    [
        Variant(0.9f, 1.6f, -2.5f, WinnerStop, LoserStop, 1.3f),
        Variant(1.1f, 1.9f, 3f, WinnerStop, LoserStop, 1.6f),
        Variant(0.8f, 1.4f, -1.5f, WinnerStop, LoserStop, 1.1f),
    ];

    public static ResultsCarAnim.ResultsCarsVariant[] OpponentWon() =>
    [
        Variant(0.9f, 1.6f, 2.5f, LoserStop, WinnerStop, 1.3f),
        Variant(1.1f, 1.9f, -3f, LoserStop, WinnerStop, 1.6f),
        Variant(0.8f, 1.4f, 1.5f, LoserStop, WinnerStop, 1.1f),
    ];

    // The player's box ends at playerX, the opponent's at opponentX; the front one brakes at brakeAt with a slew of slew degrees.
    private static ResultsCarAnim.ResultsCarsVariant Variant(float brakeAt, float stopAt, float slew, float playerX, float opponentX, float coastAt)
    {
        bool playerWins = playerX > opponentX;
        return new ResultsCarAnim.ResultsCarsVariant
        {
            playerBoxAnim = Box("player_box", playerX, brakeAt, stopAt, playerWins, playerWins ? 0f : coastAt - brakeAt),
            opponentBoxAnim = Box("opponent_box", opponentX, brakeAt, stopAt, !playerWins, playerWins ? coastAt - brakeAt : 0f),
            playerAnim = Body("player_car", brakeAt, stopAt, playerWins ? slew : slew * 0.4f),
            opponentAnim = Body("opponent_car", brakeAt, stopAt, playerWins ? slew * 0.4f : slew),
        };
    }

    private static AnimationClip Box(string name, float endX, float brakeAt, float stopAt, bool front, float lag)
    {
        float start = -1100f - (front ? 0f : 260f);
        var clip = new AnimationClip(name);
        float b = brakeAt + lag, s = stopAt + lag;
        // Fast roll in, then a firm stop: the curve's slope is the vehicle's speed.
        clip.SetCurve("", "localPosition.x", new AnimationCurve(
            new Keyframe(0f, start, 2400f, 2400f),
            new Keyframe(b, endX - 140f, 700f, 700f),
            new Keyframe(s, endX, 0f, 0f)));
        clip.AddEvent(b, front ? "StartedBraking" : "StartedBraking2");
        return clip;
    }

    // The vehicle under its box, in metres and degrees: the nose dips under braking and rises back past level as it stops,
    // the tail slews a little and straightens.
    private static AnimationClip Body(string name, float brakeAt, float stopAt, float slew)
    {
        var clip = new AnimationClip(name);
        clip.SetCurve("", "localEulerAngles.x", new AnimationCurve(
            new Keyframe(0f, 0f), new Keyframe(brakeAt, 0f), new Keyframe(brakeAt + 0.18f, 1.8f),
            new Keyframe(stopAt, -0.7f), new Keyframe(stopAt + 0.35f, 0f)));
        clip.SetCurve("", "localEulerAngles.y", new AnimationCurve(
            new Keyframe(0f, 0f), new Keyframe(brakeAt, 0f), new Keyframe(brakeAt + 0.3f, slew), new Keyframe(stopAt + 0.35f, 0f)));
        clip.SetCurve("", "localPosition.y", new AnimationCurve(
            new Keyframe(0f, 0f), new Keyframe(brakeAt, 0f), new Keyframe(brakeAt + 0.2f, -0.025f), new Keyframe(stopAt + 0.3f, 0f)));
        return clip;
    }
}
