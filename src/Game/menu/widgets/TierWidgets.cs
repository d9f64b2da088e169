/*
 * Drives three race menu displays: a row of boss portraits, a row of race check boxes, and a strip
 * of map tiers with its tier label. The two rows share a pattern: a setup call lays out the state
 * and stores an index, and a later animate call plays the change starting from that index, so
 * setup has to come first. In the boss row one animation leads into the next, from the beaten boss
 * to the one that opens. The tier strip keeps an element index, and its per-frame step eases the
 * coordinate towards that element's rest position.
 */
using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Race;

namespace Tarvik.Game.Menu;

/// <summary>
/// The row of a league's bosses on the boss intro: a portrait per boss, beaten ones grey with a check mark, the bosses
/// still ahead grey behind a padlock; it animates the current boss being beaten and the next one opening.
/// </summary>
public class TierBossProgressIndicator : Component
{
    public const string ProgressProperty = "_Progress";

    public Transform[] tierBossPics = Array.Empty<Transform>();
    public Renderer[] lines = Array.Empty<Renderer>();
    public SpriteRenderer[] checkmarks = Array.Empty<SpriteRenderer>();
    /// <summary>
    /// Offset by one from the slots: slot a is covered by lockpads[a - 1], because the first boss
    /// has no padlock. The padlock at the current boss's index therefore belongs to the boss after
    /// it.
    /// </summary>
    public SceneObject[] lockpads = Array.Empty<SceneObject>();
    public ParticleEmitter? lockParticles;
    /// <summary>
    /// Set by Setup and moved on by AnimateForNextBoss. It equals the number of beaten bosses, so a
    /// value equal to the number of portraits means none is left to animate.
    /// </summary>
    public int currentBossIndex;
    public SpriteRenderer? currentBossPic;

    /// <summary>The portraits made by the last <see cref="Setup"/>, one per slot.</summary>
    public readonly List<SpriteRenderer> pictures = new();

    /// <summary>
    /// Tint for bosses still ahead. Beaten bosses are greyed differently, through the shader's
    /// grayscale factor, so the two states use separate material values.
    /// </summary>
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>
    /// Rebuilds the portraits and can be called again, since the old ones are destroyed first. With
    /// four slots and currentBoss 1, slot 0 is grey with its check mark, slot 1 is white with
    /// lockpads[0] hidden, and slots 2 and 3 are tinted behind lockpads[1] and lockpads[2].
    /// </summary>
    public void Setup(int currentBoss, string[] tierBossIds)
    {
        foreach (var p in pictures)
            if (p.IsAlive()) EngineObject.Destroy(p.gameObject);
        pictures.Clear();
        MenuTheme.EnsureShaders();
        var grey = Shader.Find(BuiltinShaders.SpritesGrayscale);
        for (int a = 0; a < tierBossPics.Length; a++)
        {
            var slot = tierBossPics[a];
            var o = new SceneObject("BossPic") { layer = slot.gameObject.layer };
            o.transform.SetParent(slot, false);
            o.transform.localPosition = new Vector3(0f, -20.3f, 1f);
            o.transform.localScale = new Vector3(0.93f, 0.93f, 0.93f);
            var sr = o.AddComponent<SpriteRenderer>();
            sr.sprite = MenuSprites.BossPicture(a < tierBossIds.Length ? tierBossIds[a] : null, 120);
            // A material per portrait, so the grayscale factor, tint and shine set on one boss
            // leave the others unchanged.
            sr.sharedMaterial = new Material(grey!) { name = "BossPic" };
            sr.sortingOrder = 20;
            pictures.Add(sr);
            var m = sr.material;
            if (a < currentBoss)
            {
                // The length checks here and below let the check mark, line and padlock arrays be
                // shorter than the row of slots.
                if (a < checkmarks.Length && checkmarks[a].IsAlive()) checkmarks[a].gameObject.SetActive(true);
                if (a < lines.Length && lines[a].IsAlive()) lines[a].material.color = lines[a].material.color.WithAlpha(0.5f);
                m.SetFloat(RaceSelectKit.GrayscaleFactor, 1f);
                if (a > 0 && a - 1 < lockpads.Length) lockpads[a - 1]?.SetActive(false);
            }
            else
            {
                m.SetFloat(RaceSelectKit.GrayscaleFactor, 0f);
                if (a < checkmarks.Length && checkmarks[a].IsAlive()) checkmarks[a].gameObject.SetActive(false);
                if (a > 0)
                {
                    bool current = a == currentBoss;
                    if (a - 1 < lockpads.Length) lockpads[a - 1]?.SetActive(!current);
                    m.color = current ? Color.white : Grey;
                }
            }
        }
        // Moves the emitter to the x of the first padlock still showing, which is the next to
        // open, so the burst in AnimateForNextBoss appears at the right place. Its y and z are
        // kept.
        if (lockParticles.IsAlive())
            foreach (var pad in lockpads)
                if (pad.IsAlive() && pad.activeSelf)
                {
                    var p = lockParticles!.transform.position;
                    lockParticles.transform.position = new Vector3(pad.transform.position.X, p.Y, p.Z);
                    break;
                }
        currentBossIndex = currentBoss;
    }

    public void AnimateForNext(float delay) => Invoke(AnimateForNext, delay, nameof(AnimateForNext));

    /// <summary>The current boss has just been beaten: its shine runs, it turns grey and its check mark pops in.</summary>
    public void AnimateForNext()
    {
        int i = currentBossIndex;
        if (i < 0 || i >= pictures.Count) return;
        currentBossPic = pictures[i];
        var m = currentBossPic.material;
        var seq = Tweens.Sequence();
        m.SetFloat(ProgressProperty, 1f);
        seq.Append(m.TweenFloat(0f, ProgressProperty, 0.3f));
        seq.Append(Tweens.To(() => m.GetFloat(RaceSelectKit.GrayscaleFactor), v => m.SetFloat(RaceSelectKit.GrayscaleFactor, v), 1f, 0.3f));
        if (i < checkmarks.Length && checkmarks[i].IsAlive())
        {
            var check = checkmarks[i].transform;
            // The scale is read before it is zeroed, as it is the size the pop has to end on.
            var own = check.localScale;
            check.gameObject.SetActive(true);
            check.localScale = Vector3.Zero;
            // Join runs the pop alongside the grayscale tween appended just before it, so both
            // play from 0.3 to 0.6 seconds, after the shine.
            seq.Join(check.TweenScale(own, 0.3f).SetEase(Ease.OutBack, 3f));
        }
        // The last boss has no successor, so the sequence ends there and the index stays put.
        if (i < pictures.Count - 1) seq.AppendCallback(AnimateForNextBoss);
    }

    /// <summary>The next boss opens: its padlock springs and drops, and its portrait grows, brightens and shines.</summary>
    public void AnimateForNextBoss()
    {
        int i = currentBossIndex + 1;
        if (i >= pictures.Count) return;
        currentBossPic = pictures[i];
        // Still the old index here, which by the padlock offset is the padlock over portrait i.
        if (currentBossIndex < lockpads.Length && lockpads[currentBossIndex].IsAlive())
        {
            var pad = lockpads[currentBossIndex];
            var padSprite = pad.GetComponentInChildren<SpriteRenderer>();
            if (padSprite.IsAlive()) padSprite!.sprite = MenuSprites.PadlockSprite(60, true);
            lockParticles?.Emit(20);
            pad.transform.TweenLocalMoveY(pad.transform.localPosition.Y - 200f, 0.5f).SetEase(Ease.InBack);
            // It falls away out of sight, on a screen of any height.
            if (padSprite.IsAlive()) padSprite!.TweenAlpha(0f, 0.5f).SetEase(Ease.InQuad);
        }
        var pic = currentBossPic;
        var m = pic.material;
        var scale = pic.transform.localScale;
        var seq = Tweens.Sequence();
        // Waits out the padlock's half-second drop before the portrait reacts. Growing, shining
        // and shrinking then take 0.3 seconds each, 1.4 seconds in all.
        seq.AppendInterval(0.5f);
        seq.Append(pic.transform.TweenScale(scale * 1.3f, 0.3f));
        // k runs from 1 down to 0, so the colour goes from Grey to white.
        seq.Join(Tweens.Value(1f, 0f, 0.3f, k => m.color = Color.Lerp(Color.white, Grey, k)));
        seq.Append(Tweens.Value(1f, 0f, 0.3f, v => m.SetFloat(ProgressProperty, v)));
        seq.Append(pic.transform.TweenScale(scale, 0.3f));
        // Advances at once, not when the tweens finish, so code reading the index during the
        // animation already sees the new boss.
        currentBossIndex = i;
    }
}

/// <summary>A row of race check boxes centred on its object, the first ones ticked; it ticks the next one animated.</summary>
public class CheckboxGroup : Component
{
    public SceneObject[] checkboxes = Array.Empty<SceneObject>();
    public SpriteRenderer[] checkmarks = Array.Empty<SpriteRenderer>();
    public AnimationClip? animClip;
    public float checkmarkWidth = 90f;
    public int checkmarkCount;

    public float AnimTime => 0.55f;

    /// <summary>
    /// Centres the shown boxes on x = 0: three boxes at width 90 sit at -90, 0 and 90. Ticks are
    /// switched through the renderer's enabled flag, boxes through their active state.
    /// </summary>
    public void Set(int checkboxCount, int checkmarkCount)
    {
        this.checkmarkCount = checkmarkCount;
        float first = -checkmarkWidth * Math.Max(checkboxCount - 1, 0) / 2f;
        for (int i = 0; i < checkboxes.Length; i++)
        {
            if (!checkboxes[i].IsAlive()) continue;
            bool shown = i < checkboxCount;
            checkboxes[i].SetActive(shown);
            if (shown) checkboxes[i].transform.localPosition = new Vector3(first + checkmarkWidth * i, 0f, 0f);
        }
        for (int i = 0; i < checkmarks.Length; i++)
            if (checkmarks[i].IsAlive()) checkmarks[i].enabled = i < checkmarkCount;
    }

    public void AnimateForNext(float delay) => Invoke(AnimateForNext, delay, nameof(AnimateForNext));

    /// <summary>The box after the ticked ones plays the tick animation at double speed.</summary>
    public void AnimateForNext()
    {
        // As the ticked boxes come first, the count is also the index of the first unticked one.
        // It is not raised here, so another call replays the same box until Set is given a new
        // count.
        if (checkmarkCount < 0 || checkmarkCount >= checkboxes.Length || !checkboxes[checkmarkCount].IsAlive() || animClip == null) return;
        var box = checkboxes[checkmarkCount];
        var player = box.GetComponent<ClipPlayer>() ?? box.AddComponent<ClipPlayer>();
        // Adds the clip only when the player lacks one of that name, so repeated calls reuse it.
        if (player.clipCount == 0 || player[animClip.name] == null) player.AddClip(animClip, animClip.name);
        player[animClip.name]!.speed = 2f;
        player.Play(animClip.name);
    }
}

/// <summary>
/// A strip of map tiers that rests on one element at a time: element i rests at <c>end − elementWidth × i</c>; a drag
/// past a threshold, or its two buttons, change the element; released, it eases onto the current one.
/// </summary>
public class MapTierList : HorizontalRoller
{
    public Transform[] tiers = Array.Empty<Transform>();
    public Vector2 initialTouchPoint;
    public int currentElementIndex;
    public float elementWidth;
    public float changeTierThreshold;
    public SceneObject? prevTierButton;
    public SceneObject? nextTierButton;

    /// <summary>
    /// Turned off by SlowRoll so that Step does not pull against the glide; only
    /// ForceCurrentElementIndex turns it on again.
    /// </summary>
    private bool stepping = true;

    public override void Pressed(Vector2 touchPoint)
    {
        base.Pressed(touchPoint);
        initialTouchPoint = touchPoint;
    }

    public override void Dragged(Vector2 touchPoint)
    {
        float d = touchPoint.X - lastTouchPoint.X;
        float rest = GetCurrentElementPosition();
        // The strip follows the pointer at most changeTierThreshold to either side of the current
        // element's rest position, so one drag cannot run through several tiers.
        currentCoord = Math.Clamp(currentCoord + speedFactor * camScale * 2f * d / MathF.Max(1, Screen.width), rest - changeTierThreshold, rest + changeTierThreshold);
        float n = d * normalizeFactor;
        speed += reverse ? -n * camScale : n * camScale;
        lastTouchPoint = touchPoint;
    }

    public override void Released()
    {
        base.Released();
        float delta = (lastTouchPoint - initialTouchPoint).X * speedFactor;
        // Judges the whole movement since the press. With a threshold of 300 and speedFactor 1,
        // more than 200 is enough; a drag of 250 to the right goes to the previous tier, as lower
        // indices rest at higher coordinates.
        if (MathF.Abs(delta) + 100f > changeTierThreshold) TierChanged(delta > 0f ? -1 : 1);
    }

    public void NextTier() => TierChanged(1);

    public void PrevTier() => TierChanged(-1);

    public void TierChanged(int change)
    {
        // The inner Max keeps the upper bound at 0 for an empty list, as Math.Clamp throws when
        // its maximum is below its minimum.
        currentElementIndex = Math.Clamp(currentElementIndex + change, 0, Math.Max(0, tiers.Length - 1));
        nextTierButton?.SetActive(currentElementIndex < tiers.Length - 1);
        prevTierButton?.SetActive(currentElementIndex > 0);
    }

    /// <summary>
    /// Stores the index as given, without the clamping or button update that TierChanged does; Step
    /// then eases the strip there.
    /// </summary>
    public void SetCurrentElement(int index) => currentElementIndex = index;

    public void ForceCurrentElementIndex(int index)
    {
        currentElementIndex = index;
        stepping = true;
    }

    public float GetCurrentElementPosition() => end - elementWidth * currentElementIndex;

    public void SnapToCurrentElement()
    {
        currentCoord = GetCurrentElementPosition();
        ApplyMove();
    }

    /// <summary>Glides to a tier's element over <paramref name="time"/> seconds with the per-frame step off.</summary>
    public void SlowRoll(int tier, float time)
    {
        stepping = false;
        currentElementIndex = tier;
        Tweens.Value(currentCoord, GetCurrentElementPosition(), time, v =>
        {
            currentCoord = v;
            ApplyMove();
        }).SetEase(Ease.InOutCubic);
    }

    protected override void Step()
    {
        if (!stepping) return;
        // While held, the strip is only kept between start and end. Once released, each call
        // covers a fifth of the remaining distance: 100 away becomes 80, then 64.
        if (isHeld)
        {
            if (currentCoord > end || currentCoord < start)
            {
                currentCoord = currentCoord > end ? end : start;
                speed = 0f;
            }
        }
        else currentCoord += (GetCurrentElementPosition() - currentCoord) * 0.2f;
        ApplyMove();
    }
}

/// <summary>The tier shown on a map: its label and one indicator per tier, with locks on the tiers not yet open.</summary>
public class MapTierDisplay : Component
{
    public TMProLocalizedLabel? label;
    public SceneObject[] tierLocks = Array.Empty<SceneObject>();
    public SceneObject[] tierIndicators = Array.Empty<SceneObject>();

    public void Init()
    {
    }

    /// <summary>
    /// Tiers count from 1 and the arrays from 0. With tier 2 shown and 2 unlocked, indicator 1 is
    /// on and the locks show from index 2. Without a RaceManager only the first tier counts as
    /// open.
    /// </summary>
    public void SetTier(int tier)
    {
        if (label.IsAlive()) label!.Refresh(GetTierStringId(tier), [tier.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        int open = RaceManager.HasInstance ? RaceManager.Instance.ClampedUnlockedTier : 1;
        for (int i = 0; i < tierIndicators.Length; i++)
        {
            if (i < tierLocks.Length) tierLocks[i]?.SetActive(i + 1 > open);
            tierIndicators[i]?.SetActive(i == tier - 1);
        }
    }

    /// <summary>
    /// The same text id serves all tiers; the number reaches the text as the argument passed in
    /// SetTier.
    /// </summary>
    public string GetTierStringId(int tier) => "tier";
}
