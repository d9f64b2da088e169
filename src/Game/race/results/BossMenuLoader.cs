using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Race;

/// <summary>
/// The boss screen after a boss race, the root of the scene "AfterBossLoader": the boss, the league, the race's win or
/// lose line in a speech bubble and the boss's step boxes. A won step ticks its box and the boss shines; when the win
/// ends a boss, the first Continue plays the change to the next boss (the row of bosses moves on, the beaten boss flies
/// off, the next one slams in and speaks its entry line), and Continue then loads "Menu", where the race is applied.
/// The screen runs before the menu applies the race, so the boss group still holds its state from before the race.
/// Opened on its own it shows the first boss of tier 1 as won, on a copy of that boss group.
/// </summary>
public class BossMenuLoader : Component, IEscapeBackable
{
    public const string SceneName = "AfterBossLoader";

    /// <summary>Where the picture of a boss stands under the boss picture and the next-boss picture, and its scale.</summary>
    public static readonly Vector3 ModelPosition = new(0f, -23f, 0f);
    public const float ModelScale = 1.6f;

    public Transform? bossPicGroup;
    public SpriteRenderer? bossPic;
    public SpriteRenderer? bossNamePic;
    public SpriteRenderer? nextBossPic;
    public SpriteRenderer? tierPic;
    public CheckboxGroup? checkboxGroup;
    public TMProLocalizedLabel? raceNameDisplay;
    public TMProLocalizedLabel? descriptionDisplay;
    public TierBossProgressIndicator? tierBossProgress;
    public SceneObject? continueButton;
    public Transform? textGroup;
    public Transform? textBackground;
    public Transform? textBackgroundTriangle;
    public SceneObject? textBubble;
    public AnimationCurve nextBossEase = new(new Keyframe(0f, 0f, 0f, 2.2f), new Keyframe(0.72f, 1.1f), new Keyframe(1f, 1f));
    public AudioSource? woosh1;
    public AudioSource? woosh2;
    public AudioSource? grat;

    /// <summary>The boss's name, written on its name plate, and the league's name under its emblem.</summary>
    public TextMesh? bossNameDisplay;
    public TextMesh? leagueNameDisplay;

    public Vector3 textBackgroundInitialScale = Vector3.One;
    public BossRaceGroup? currentRaceGroup;
    public BossRaceData? currentRaceData;
    public BossCompletion bossCompletion;
    public bool hasPlayerWon;
    public bool hasBossChangeAnim;
    public bool bossChangeAnimPlayed;

    /// <summary>The race is not one this screen can show: it goes straight on to the menu.</summary>
    public bool goesStraightToMenu;

    /// <summary>The menu load has begun.</summary>
    public bool leaving;

    /// <summary>The next boss's picture made by the boss change, if its template was found.</summary>
    public SceneObject? nextBossModel;

    /// <summary>The line count the text background was fitted for last.</summary>
    public int fittedLines;

    private bool registeredBack;

    /// <summary>The boss screen on show, while it exists.</summary>
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public BossMenuLoader? current;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static BossMenuLoader? current { get => Local.current; private set => Local.current = value; }

    static BossMenuLoader()
    {
        ProcessState.Register(static () => current = null);
    }

    public static string GetTag() => "[BossMenuLoader] ";

    protected override void Awake()
    {
        current = this;
        Global.Init();
        if (MenuControl.instance.IsAlive() && MenuControl.instance!.bar.IsAlive()) MenuControl.instance.bar!.gameObject.SetActive(false);
        if (textBackground != null) textBackgroundInitialScale = textBackground.localScale;
        // Continue is the only way on: the back key does nothing here.
        EscapeButtonHandler.Register(this);
        registeredBack = true;
        Setup();
    }

    protected override void Start()
    {
        Global.LateInit();
        Application.targetFrameRate = 60;
        if (goesStraightToMenu)
        {
            LoadMenu();
            return;
        }
        RefreshTextContinueBackground();
        Animate();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(current, this)) current = null;
        if (registeredBack) EscapeButtonHandler.Deregister(this);
        registeredBack = false;
    }

    public void EscapeButtonAction()
    {
    }

    protected override void Update()
    {
        if (leaving || continueButton == null || !continueButton.activeInHierarchy) return;
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)) ContinueAction();
    }

    // ------------------------------------------------------------------ set-up

    /// <summary>A copy of a boss group at a total step, so the screen opened on its own leaves the career as it is.</summary>
    public static BossRaceGroup CopyAt(BossRaceGroup group, int totalStep) => new()
    {
        races = group.races,
        mapPicId = group.mapPicId,
        mapPosition = group.mapPosition,
        mapScale = group.mapScale,
        bossPicIds = group.bossPicIds,
        isUnlocked = group.isUnlocked,
        Tier = group.Tier,
        CurrentTotalStep = totalStep,
    };

    public void Setup()
    {
        var career = RaceManager.HasInstance ? RaceManager.Instance : null;
        var race = Sim.Race.current;
        if (career == null)
        {
            EngineLog.Warning(GetTag() + "no race career; going on to the menu");
            goesStraightToMenu = true;
            return;
        }
        if (race != null)
        {
            currentRaceData = race.raceData as BossRaceData;
            if (currentRaceData == null)
            {
                Debug.LogWarning(GetTag() + "the race is no boss race (" + race.RaceVariant + "); going on to the menu");
                goesStraightToMenu = true;
                return;
            }
            hasPlayerWon = race.HasPlayerWon();
            currentRaceGroup = career.GetTierData(currentRaceData.Tier).bossRaceGroup;
        }
        else
        {
            currentRaceGroup = CopyAt(career.GetTierData(1).bossRaceGroup, 1);
            currentRaceData = currentRaceGroup.GetCurrentRace();
            hasPlayerWon = true;
        }
        var group = currentRaceGroup;

        raceNameDisplay?.Refresh(currentRaceData.NameId ?? group.DefaultNameId);
        descriptionDisplay?.Refresh((hasPlayerWon ? currentRaceData.winTextId : currentRaceData.loseTextId) ?? "");

        if (bossPic != null)
        {
            DestroyChildren(bossPic.transform);
            PlaceBossModel(bossPic.transform, group.MapPicId);
        }
        if (bossNamePic != null) bossNamePic.sprite = NameSprite(group.MapPicId);
        if (bossNameDisplay != null) MenuTheme.SetText(bossNameDisplay, OpponentName(currentRaceData));
        int tier = Math.Clamp(group.Tier, 1, MenuSprites.TierIconCount);
        if (tierPic != null) tierPic.sprite = MenuSprites.GetTierSprite(tier);
        if (leagueNameDisplay != null) MenuTheme.SetText(leagueNameDisplay, LocalizationManager.GetText(LeagueNameId(tier)));

        bossCompletion = group.GetCurrentBossCompletion();
        checkboxGroup?.Set(bossCompletion.totalSteps, bossCompletion.currentStep);
        tierBossProgress?.Setup(group.CurrentBoss, group.bossPicIds?.Select(id => id ?? "").ToArray() ?? Array.Empty<string>());
        hasBossChangeAnim = bossCompletion.isLast || bossCompletion.totalSteps == bossCompletion.currentStep + 1;
    }

    private static void DestroyChildren(Transform t)
    {
        for (int i = t.childCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i);
            // Gone at once from the picture, so what is placed next is its only child.
            child.SetParent(null, false);
            Destroy(child.gameObject);
        }
    }

    /// <summary>The league's name id of tiers 1 to 5, as the leagues screen names them.</summary>
    public static string LeagueNameId(int tier) => tier switch
    {
        2 => "semi_pro_league",
        3 => "pro_league",
        4 => "elite_league",
        5 => "legendary_league",
        _ => "amateur_league",
    };

    private static string OpponentName(RaceData? race) => race?.opponent?.name ?? "";

    // The name plate of a boss; one the menu's pictures lack shows the error picture.
    private static Sprite NameSprite(string? id)
    {
        var sprite = MenuSprites.GetCharacterNameSprite(id);
        if (ReferenceEquals(sprite, MenuSprites.Instance.errorSprite)) Debug.LogWarning(GetTag() + "no name plate for the boss picture id '" + id + "'");
        return sprite;
    }

    /// <summary>A copy of a boss's big picture under <paramref name="parent"/>, on its layer; none (logged) when the menu's pictures lack it.</summary>
    public static SceneObject? PlaceBossModel(Transform parent, string? id)
    {
        var template = MenuSprites.GetBigCharacterTemplate(id);
        if (template == null)
        {
            Debug.LogWarning(GetTag() + "no big picture for the boss picture id '" + id + "'");
            return null;
        }
        var model = SceneObject.Instantiate(template, parent);
        model.transform.localPosition = ModelPosition;
        model.transform.localScale = new Vector3(ModelScale, ModelScale, ModelScale);
        int layer = parent.gameObject.layer;
        foreach (var t in model.GetComponentsInChildren<Transform>(true)) t.gameObject.layer = layer;
        foreach (var r in model.GetComponentsInChildren<SpriteRenderer>(true))
        {
            r.sharedMaterial = MenuTheme.NewMaterial();
            r.sortingOrder = (parent.GetComponent<SpriteRenderer>()?.sortingOrder ?? 0) + 1;
        }
        return model;
    }

    // ------------------------------------------------------------------ the opening

    public void Animate()
    {
        if (!hasPlayerWon)
        {
            EnableContinue();
            return;
        }
        DisableContinue();
        checkboxGroup?.AnimateForNext(1f);
        Invoke(() => Shine(bossPic, 0.3f, null), 1.2f, "Shine");
        Invoke(() => Play(grat), 1f, "Grat");
        Invoke(EnableContinue, 1.5f, nameof(EnableContinue));
    }

    // The shine band sweeps over a picture and what stands on it.
    private static void Shine(SpriteRenderer? pic, float seconds, Action? then)
    {
        if (pic == null)
        {
            then?.Invoke();
            return;
        }
        Tween? last = null;
        foreach (var r in pic.GetComponentsInChildren<SpriteRenderer>())
        {
            var m = r.material;
            m.SetFloat(MenuTheme.Progress, -0.4f);
            last = m.TweenFloat(1.4f, MenuTheme.Progress, seconds).SetEase(Ease.Linear);
        }
        if (then != null)
        {
            if (last != null) last.OnComplete(then);
            else then();
        }
    }

    private static void Play(AudioSource? source)
    {
        if (source.IsAlive() && source!.clip != null) source.Play();
    }

    // ------------------------------------------------------------------ continue

    public void ContinueAction()
    {
        if (leaving) return;
        if (hasPlayerWon && hasBossChangeAnim && !bossChangeAnimPlayed)
        {
            AnimateBossChange();
            return;
        }
        LoadMenu();
    }

    /// <summary>The screen stays over the loading menu and goes once "Menu" has loaded (the menu applies the race meanwhile).</summary>
    private void LoadMenu()
    {
        if (leaving) return;
        leaving = true;
        CancelInvoke();
        DisableContinue();
        gameObject.MarkSurviveSceneChange();
        StartRoutine(Loader.LoadMenuSceneFromGame(() => Destroy(gameObject)), "LoadMenu");
    }

    public void EnableContinue() => ToggleContinue(true);

    public void DisableContinue() => ToggleContinue(false);

    public void ToggleContinue(bool shown)
    {
        if (continueButton != null) continueButton.SetActive(shown && !leaving);
    }

    // ------------------------------------------------------------------ the boss change

    public void AnimateBossChange()
    {
        // Whatever the opening still had to show waits no more: the change shows the button itself when it ends.
        CancelInvoke(nameof(EnableContinue));
        DisableContinue();
        bossChangeAnimPlayed = true;
        if (bossCompletion.isLast)
        {
            LoadMenu();
            return;
        }
        if (bossCompletion.totalSteps != bossCompletion.currentStep + 1)
        {
            LoadMenu();
            return;
        }
        tierBossProgress?.AnimateForNext(0.3f);
        if (bossPic != null)
            foreach (var r in bossPic.GetComponentsInChildren<SpriteRenderer>())
                r.material.TweenColor(TierBossProgressIndicator.Grey, 0.4f);
        Invoke(() => Play(woosh2), 1f, "Woosh2");
        Invoke(AnimNewBossEntry, 1.5f, nameof(AnimNewBossEntry));
        if (textGroup != null)
        {
            float x = textGroup.localPosition.X;
            var seq = Tweens.Sequence();
            seq.AppendInterval(1.51f);
            seq.Append(textGroup.TweenLocalMoveX(x + 1000f, 0.3f).SetEase(Ease.InCirc));
            seq.AppendCallback(SwapTextToNew);
            seq.AppendInterval(0.2f);
            seq.Append(textGroup.TweenLocalMoveX(x, 0.3f).SetEase(Ease.OutCirc));
        }
    }

    /// <summary>The picture id of the boss after the current one; none past the last.</summary>
    public string? NextBossPicId()
    {
        var ids = currentRaceGroup?.bossPicIds;
        int next = (currentRaceGroup?.CurrentBoss ?? 0) + 1;
        return ids != null && next < ids.Length ? ids[next] : null;
    }

    public void AnimNewBossEntry()
    {
        if (bossPicGroup != null) bossPicGroup.TweenLocalMoveY(bossPicGroup.localPosition.Y + 700f, 0.25f).SetEase(Ease.InQuad);
        if (nextBossPic == null)
        {
            EnableContinue();
            return;
        }
        nextBossPic.gameObject.SetActive(true);
        DestroyChildren(nextBossPic.transform);
        nextBossModel = PlaceBossModel(nextBossPic.transform, NextBossPicId());
        var target = bossPic != null ? bossPic.transform.localScale : Vector3.One;
        nextBossPic.transform.localScale = target * 3f;
        foreach (var r in nextBossPic.GetComponentsInChildren<SpriteRenderer>())
        {
            var m = r.material;
            m.color = m.color.WithAlpha(0f);
            m.TweenAlpha(1f, 0.5f).SetDelay(0.2f);
        }
        nextBossPic.transform.TweenScale(target, 0.3f).SetDelay(0.2f).SetEase(nextBossEase);
        Invoke(() => Shine(nextBossPic, 0.5f, EnableContinue), 0.4f, "NextShine");
        Invoke(() => Play(woosh1), 0.2f, "Woosh1");
    }

    public void SwapTextToNew()
    {
        var group = currentRaceGroup;
        if (group == null) return;
        int next = group.CurrentTotalStep + 1;
        var nextRace = next < group.races.Length ? group.races[next] : null;
        descriptionDisplay?.Refresh(nextRace?.entryTextId ?? "");
        string? id = NextBossPicId();
        if (bossNamePic != null) bossNamePic.sprite = NameSprite(id);
        if (bossNameDisplay != null) MenuTheme.SetText(bossNameDisplay, OpponentName(nextRace));
        // The step boxes follow the boss whose name shows: the next one, with none of its races won yet.
        var nextBoss = CopyAt(group, next).GetCurrentBossCompletion();
        checkboxGroup?.Set(nextBoss.totalSteps, nextBoss.currentStep);
        RefreshTextContinueBackground();
    }

    // ------------------------------------------------------------------ the speech bubble

    /// <summary>The description's current line count (0 while it is not laid out).</summary>
    public int DescriptionLines()
    {
        var display = descriptionDisplay?.Display;
        return display == null || string.IsNullOrEmpty(display.text) ? 0 : display.lineCount;
    }

    public void RefreshTextContinueBackground() => SetTextContinueBackground(DescriptionLines());

    /// <summary>
    /// Fits the bubble to <paramref name="lines"/> lines: its horizontal scale (the bubble's height, as it lies turned)
    /// grows by an eighth of the recorded scale per line, and the triangle follows it. A text not laid out yet is
    /// fitted for five lines and fitted again half a second later.
    /// </summary>
    public void SetTextContinueBackground(int lines)
    {
        if (lines == 0)
        {
            this.Reinvoke(nameof(RefreshTextContinueBackground), 0.5f);
            lines = 5;
        }
        fittedLines = lines;
        if (textBackground == null) return;
        float sx = textBackgroundInitialScale.X * (lines * 0.125f + 0.3f);
        textBackground.localScale = new Vector3(sx, textBackgroundInitialScale.Y, textBackgroundInitialScale.Z);
        if (textBackgroundTriangle != null)
        {
            var p = textBackgroundTriangle.localPosition;
            textBackgroundTriangle.localPosition = new Vector3(p.X, sx * 0.25f + textBackground.localPosition.Y, p.Z);
        }
    }
}
