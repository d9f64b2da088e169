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
    public Transform? playerCarModel, opponentCarModel;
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
        if (race.RaceVariant == RaceVariant.Daily) playerCarModel = Spawn(playerBox, race.playerCarParams.id, MenuTheme.Lighten(MenuTheme.Confirm, 0.1f));
        else playerCarModel = Spawn(playerBox, race.playerCarParams.id, PaintOf(race.playerCarParams.id, true));
        if (race.opponent?.carParams != null) opponentCarModel = Spawn(opponentBox, race.opponent.carParams.id, PaintOf(race.opponent.carParams.id, false));
        Animate(race.HasPlayerWon(), opponentExitDelay);
    }

    public void PlayForTraffic(bool playerWon, string? player, string? opponent, float opponentExitDelay)
    {
        SetActive(true);
        Clear();
        playerCarModel = Spawn(playerBox, player, PaintOf(player, true));
        if (opponent != null) opponentCarModel = Spawn(opponentBox, opponent, PaintOf(opponent, false));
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
        playerCarModel = Spawn(playerBox, race.playerCarParams.id, PaintOf(race.playerCarParams.id, true));
        if (race.opponent?.carParams != null) opponentCarModel = Spawn(opponentBox, race.opponent.carParams.id, PaintOf(race.opponent.carParams.id, false));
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
            if (playerCarModel.IsAlive()) PlayOn(playerCarModel, variant.playerAnim);
            if (opponentCarModel.IsAlive()) PlayOn(opponentCarModel, variant.opponentAnim);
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

    /// <summary>Seconds the opponent takes to fall back out of sight.</summary>
    public const float FallBackSeconds = 1.2f;

    // The opponent falls back into the distance: it drifts back along its lane, a touch up the road band, and shrinks
    // and fades as it goes, so it never leaves the strip for the cards or the button bar.
    private void DropOpponent()
    {
        if (opponentBox == null || !opponentBox.gameObject.activeSelf) return;
        var box = opponentBox;
        // Its clip has ended; the fall-back moves the box from here on.
        var clipPlayer = box.GetComponent<ClipPlayer>();
        if (clipPlayer != null) clipPlayer.enabled = false;
        var from = box.localPosition;
        var scale = box.localScale;
        var sprites = box.GetComponentsInChildren<SpriteRenderer>();
        var colors = new Color[sprites.Count];
        for (int i = 0; i < sprites.Count; i++) colors[i] = sprites[i].color;
        Tweens.Value(0f, 1f, FallBackSeconds, p =>
        {
            if (!box.IsAlive()) return;
            float k = 1f - 0.45f * p;
            box.localPosition = new Vector3(from.X - 240f * p, from.Y + 14f * p, from.Z + 0.2f);
            box.localScale = new Vector3(scale.X * k, scale.Y * k, scale.Z);
            float fade = 1f - p * p;
            for (int i = 0; i < sprites.Count; i++)
                if (sprites[i].IsAlive()) sprites[i].color = colors[i].WithAlpha(colors[i].a * fade);
        }).SetEase(Ease.InOutSine).SetTarget(box.gameObject).OnComplete(() =>
        {
            if (!box.IsAlive()) return;
            box.localScale = scale;
            box.localPosition = from;
            for (int i = 0; i < sprites.Count; i++)
                if (sprites[i].IsAlive()) sprites[i].color = colors[i];
            box.gameObject.SetActive(false);
        });
    }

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
        // The end of the play-out has the opponent gone.
        opponentBox?.gameObject.SetActive(false);
    }

    /// <summary>Destroys the spawned vehicles and brings the opponent's box back for the next play-out.</summary>
    public void Clear()
    {
        opponentBox?.gameObject.SetActive(true);
        if (playerCarModel.IsAlive()) Destroy(playerCarModel!.gameObject);
        if (opponentCarModel.IsAlive()) Destroy(opponentCarModel!.gameObject);
        playerCarModel = null;
        opponentCarModel = null;
    }

    public void SetActive(bool active) => gameObject.SetActive(active);

    /// <summary>Called by the clips' braking events.</summary>
    public void PlayBrakingSound() => brakingSound?.Play();

    // A vehicle under its box: nothing when the vehicle is unknown to the catalogue; a lent vehicle keeps its own look.
    private static Transform? Spawn(Transform? box, string? carId, Color32 paint)
    {
        if (box == null || string.IsNullOrEmpty(carId)) return null;
        var data = CarManager.GetCar(carId);
        if (data == null) return null;
        var holder = MenuLayout.Child(box, "Car_" + carId, Vector3.Zero);
        var shape = string.IsNullOrEmpty(data.modelId) ? null : Garage.VehicleShapes.Find(data.modelId!);
        if (shape == null) PaneKit.Silhouette(holder, paint, CarLength, Vector3.Zero, false, 30);
        else ResultsCarArt.Side(holder, shape, paint, CarLength, 30);
        return holder;
    }

    /// <summary>Units a vehicle of average length takes on the road strip (before its box's scale).</summary>
    public const float CarLength = 330f;

    private static Color32 PaintOf(string? carId, bool player)
    {
        var data = CarManager.GetCar(carId);
        if (player && CarManager.HasInstance())
        {
            var car = CarManager.Instance.CurrentPlayerCar;
            if (car != null && car.carId == carId) return GarageViews.PaintOf(car, data);
        }
        return data != null ? GarageViews.PaintOf(null, data) : player ? MenuTheme.Confirm : MenuTheme.Decline;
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
/// loser coasts in behind it. Three of each for a player win and for an opponent win, differing in pace and stance.
/// </summary>
public static class ResultsChoreographies
{
    public static ResultsCarAnim.ResultsCarsVariant[] PlayerWon() =>
    [
        Variant(0.9f, 1.6f, -2.5f, 150f, -150f, 1.3f),
        Variant(1.1f, 1.9f, 3f, 150f, -150f, 1.6f),
        Variant(0.8f, 1.4f, -1.5f, 150f, -150f, 1.1f),
    ];

    public static ResultsCarAnim.ResultsCarsVariant[] OpponentWon() =>
    [
        Variant(0.9f, 1.6f, 2.5f, -150f, 150f, 1.3f),
        Variant(1.1f, 1.9f, -3f, -150f, 150f, 1.6f),
        Variant(0.8f, 1.4f, 1.5f, -150f, 150f, 1.1f),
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

    private static AnimationClip Body(string name, float brakeAt, float stopAt, float slew)
    {
        var clip = new AnimationClip(name);
        // The nose dips under braking and the tail slews a little, then everything settles.
        clip.SetCurve("", "localEulerAngles.z", new AnimationCurve(
            new Keyframe(0f, 0f), new Keyframe(brakeAt, 0f), new Keyframe(brakeAt + 0.18f, -2.2f),
            new Keyframe(stopAt, 0.6f), new Keyframe(stopAt + 0.35f, 0f)));
        clip.SetCurve("", "localPosition.y", new AnimationCurve(
            new Keyframe(0f, 0f), new Keyframe(brakeAt, 0f), new Keyframe(brakeAt + 0.2f, -4f), new Keyframe(stopAt + 0.3f, 0f)));
        clip.SetCurve("", "localScale.x", new AnimationCurve(
            new Keyframe(0f, 1f), new Keyframe(brakeAt, 1f), new Keyframe(brakeAt + 0.3f, 1f - MathF.Abs(slew) * 0.01f), new Keyframe(stopAt + 0.35f, 1f)));
        return clip;
    }
}

/// <summary>
/// A vehicle's side view for the results' road strip, drawn from its template's proportions: the body between the sill
/// and the deck, the glasshouse from the windscreen's base to the rear glass, the wheels on their axles, lamps at both
/// ends (a pickup's bed and a motorbike's frame come from the same numbers), over a soft shadow. The ground line sits
/// where the plain silhouette's does, so both kinds stand on the same lane.
/// </summary>
public static class ResultsCarArt
{
    /// <summary>The ground line below the box's centre, as a share of the drawn length.</summary>
    public const float GroundShare = 0.2f;

    public static Transform Side(Transform parent, Garage.VehicleShape shape, Color32 paint, float averageLength, int order)
    {
        // Longer vehicles draw longer: the scale is set by a 4.3 m car at averageLength.
        float u = averageLength / 4.3f;
        float len = shape.length * u;
        var root = MenuLayout.Child(parent, "Side", new Vector3(0f, -averageLength * GroundShare, 0f));
        float X(float f) => (f - 0.5f) * len;
        var shadow = MenuTheme.AddSprite(root, MenuTheme.PillSprite(Px(len * 1.04f), Px(22f), MenuTheme.NightDeep), new Vector3(0f, 2f, 0.5f), order - 2, "Shadow");
        shadow.color = Color.white.WithAlpha(0.7f);
        float r = shape.wheelRadius * u;
        if (shape.kind == Garage.VehicleKind.Motorbike)
        {
            float seat = shape.height * u * 0.55f;
            MenuTheme.AddSprite(root, MenuTheme.PillSprite(Px(len * 0.55f), Px(r * 0.9f), paint), new Vector3(X(0.55f), seat, 0f), order, "Tank");
            MenuTheme.AddSprite(root, MenuTheme.PillSprite(Px(len * 0.3f), Px(r * 0.45f), MenuTheme.NightDeep), new Vector3(X(0.32f), seat + r * 0.45f, 0.1f), order - 1, "Seat");
            if (shape.fairing)
                MenuTheme.AddSprite(root, MenuTheme.PillSprite(Px(len * 0.3f), Px(r * 1.1f), MenuTheme.Lighten(paint, 0.1f)), new Vector3(X(0.78f), seat - r * 0.1f, -0.05f), order + 1, "Fairing");
            MenuTheme.AddSprite(root, MenuTheme.PillSprite(Px(len * 0.62f), Px(r * 0.28f), MenuTheme.Scale(paint, 0.55f)), new Vector3(X(0.5f), r * 1.1f, 0.15f), order - 1, "Frame");
            Wheel(root, new Vector3(X(shape.rearAxleF), r, -0.2f), 2f * r, order + 3);
            Wheel(root, new Vector3(X(shape.frontAxleF), r, -0.2f), 2f * r, order + 3);
            return root;
        }
        float sill = shape.sill * u;
        float deck = MathF.Max(shape.hoodHeight, shape.deckHeight) * u;
        float roof = shape.height * u;
        // The body: a rounded slab from the sill to the deck, the full length.
        MenuTheme.AddSprite(root, MenuTheme.PillSprite(Px(len), Px(deck - sill + 8f), paint), new Vector3(0f, (sill + deck) / 2f, 0f), order + 1, "Body");
        MenuTheme.AddSprite(root, MenuTheme.PillSprite(Px(len * 0.92f), Px(5f), MenuTheme.Lighten(paint, 0.45f)), new Vector3(0f, deck - (deck - sill) * 0.3f, -0.1f), order + 2, "Crease");
        // The glasshouse: from the rear glass's base to the windscreen's base, up to the roof.
        float rearF = shape.pickupBed ? shape.roofRear : shape.rearGlassBase;
        float cabinW = (shape.windscreenBase - rearF) * len;
        float cabinX = X((shape.windscreenBase + rearF) / 2f);
        float cabinH = (roof - deck) * 2f + 6f;
        MenuTheme.AddSprite(root, MenuTheme.PillSprite(Px(cabinW), Px(cabinH), MenuTheme.Scale(paint, 0.72f)), new Vector3(cabinX, deck, 0.2f), order - 1, "Cabin");
        MenuTheme.AddSprite(root, MenuTheme.PillSprite(Px(cabinW * 0.82f), Px((roof - deck) * 1.3f), new Color32(0x8F, 0xB8, 0xD8, 255)),
            new Vector3(cabinX, deck + (roof - deck) * 0.3f, 0.1f), order, "Glass");
        if (shape.pickupBed)
            MenuTheme.AddSprite(root, MenuTheme.PillSprite(Px((rearF - 0.04f) * len), Px(6f), MenuTheme.Scale(paint, 0.6f)), new Vector3(X(rearF / 2f + 0.02f), deck + 2f, -0.05f), order + 2, "BedRail");
        if (shape.hoodScoop)
            MenuTheme.AddSprite(root, MenuTheme.PillSprite(Px(len * 0.12f), Px(10f), MenuTheme.Scale(paint, 0.6f)), new Vector3(X(0.8f), deck + 3f, 0.05f), order, "Scoop");
        if (shape.lightBar)
            MenuTheme.AddSprite(root, MenuTheme.PillSprite(Px(cabinW * 0.4f), Px(8f), MenuTheme.Decline), new Vector3(cabinX, roof + 4f, 0.05f), order, "LightBar");
        float lampY = sill + (deck - sill) * 0.62f;
        MenuTheme.AddSprite(root, MenuTheme.PillSprite(Px(20f), Px(11f), new Color32(0xFF, 0xF1, 0xC4, 255)), new Vector3(len / 2f - 8f, lampY, -0.1f), order + 2, "Headlight");
        MenuTheme.AddSprite(root, MenuTheme.PillSprite(Px(18f), Px(11f), MenuTheme.Decline), new Vector3(-len / 2f + 7f, lampY, -0.1f), order + 2, "Taillight");
        foreach (float f in new[] { shape.rearAxleF, shape.frontAxleF })
        {
            // A dark wheel arch cut into the body around each tyre.
            var arch = MenuTheme.AddSprite(root, MenuTheme.DiscSprite(Px(2f * r * 1.32f), MenuTheme.Scale(paint, 0.3f)), new Vector3(X(f), r + 2f, -0.15f), order + 2, "Arch");
            arch.color = Color.white.WithAlpha(0.95f);
            Wheel(root, new Vector3(X(f), r, -0.2f), 2f * r * 1.12f, order + 3);
        }
        return root;
    }

    private static int Px(float units) => Math.Max(2, (int)MathF.Round(units));

    private static void Wheel(Transform root, Vector3 at, float size, int order)
    {
        int d = Px(size);
        var tyre = MenuTheme.AddSprite(root, MenuTheme.DiscSprite(d, new Color32(0x16, 0x18, 0x1E, 255)), at, order, "Wheel");
        MenuTheme.AddSprite(tyre.transform, MenuTheme.DiscSprite(Px(size * 0.55f), new Color32(0xB8, 0xC0, 0xCC, 255)), new Vector3(0f, 0f, -0.05f), order + 1, "Rim");
        MenuTheme.AddSprite(tyre.transform, MenuTheme.DiscSprite(Px(size * 0.2f), MenuTheme.Neutral), new Vector3(0f, 0f, -0.1f), order + 2, "Hub");
    }
}
