using System.Collections;
using System.Globalization;
using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Traffic;

namespace Tarvik.Game.Race;

/// <summary>
/// The loading screen that carries the game into a race scene. <see cref="LoadMap()"/> spawns the one the next race
/// needs; it survives the scene changes it causes, stops in the empty scene "IntersceneLoader" so that the menu's
/// memory is released, loads the race scene asynchronously (an immediate load when that has not begun after 10 s in
/// the empty scene) and stays until the race scene reports that it is ready.
/// </summary>
public class RaceLoader : Component
{
    public const string NormalTemplatePath = "RaceLoaders/RaceLoader";
    public const string BossTemplatePath = "RaceLoaders/BossRaceLoader";
    public const string TrafficTemplatePath = "RaceLoaders/TrafficRaceLoader";

    /// <summary>Seconds in the empty scene after which the race scene is loaded at once.</summary>
    public const float WatchdogSeconds = 10f;

    /// <summary>Where a loader stands, out of the way of the scenes' contents.</summary>
    public const float Height = 2000f;

    /// <summary>Raised when the loading screen has gone.</summary>
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public EventDelegate? LoaderHidden;
        public RaceLoader? instance;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static event EventDelegate? LoaderHidden { add => Local.LoaderHidden += value; remove => Local.LoaderHidden -= value; }

    /// <summary>The loader of the race being loaded; none when a scene was started without one.</summary>
    public static RaceLoader? instance { get => Local.instance; set => Local.instance = value; }

    public bool isLoaded;
    public float timeOnInterscene;
    public float timeNotOnInterscene;
    public string lastScene = "";
    public bool startedLoading;
    public string intersceneName = GameScenes.IntersceneLoader;

    /// <summary>
    /// Fuel spent on the way into this race (its cost; none for a tutorial retry or a traffic stage): given back when
    /// the race scene cannot be loaded and the menu returns instead.
    /// </summary>
    public int fuelToReturn;

    /// <summary>Set once the race scene proved missing and the menu is on its way back.</summary>
    public bool returningToMenu;

    private bool hidden;

    /// <summary>The spinner that turns while the race scene loads (set in the template).</summary>
    public Transform? spinner;

    static RaceLoader()
    {
        ProcessState.Register(static () =>
        {
            Local.LoaderHidden = null;
            instance = null;
        });
    }

    public static string GetTag() => "[RaceLoader] ";

    /// <summary>Spawns the loader of the next race by the game mode and the race's variant.</summary>
    public static void LoadMap()
    {
        string? path = Global.gameMode switch
        {
            GameMode.TrafficRace => TrafficTemplatePath,
            GameMode.DragRace => Sim.Race.current?.RaceVariant == RaceVariant.Boss ? BossTemplatePath : NormalTemplatePath,
            _ => null,
        };
        if (path == null)
        {
            if (instance.IsAlive()) Place(instance!);
            return;
        }
        RaceLoaderTemplates.EnsureRegistered();
        var loader = CreationHelper.SpawnLocal<RaceLoader>(path, null, Vector3.Zero);
        if (loader == null)
        {
            EngineLog.Error(GetTag() + "no loader template at " + path);
            return;
        }
        instance = loader;
        loader.fuelToReturn = Global.gameMode == GameMode.DragRace ? Math.Max(0, Sim.Race.current?.raceData.fuelCost ?? 0) : 0;
        Place(loader);
    }

    private static void Place(RaceLoader loader)
    {
        var p = loader.transform.localPosition;
        loader.transform.localPosition = new Vector3(p.X, Height, p.Z);
    }

    /// <summary>Calls <see cref="LoadMap()"/> after <paramref name="delay"/> seconds.</summary>
    public static void LoadMap(float delay) => Tweens.Sequence().AppendInterval(delay).AppendCallback(LoadMap);

    /// <summary>
    /// The scene of the race to load: drag races by the map tier (the race's override, else its tier; snow for 2, 4
    /// and 6), traffic stages by the stage's map (snow for maps 1 and 2); none in any other mode.
    /// </summary>
    public static string? GetRaceSceneName()
    {
        switch (Global.gameMode)
        {
            case GameMode.DragRace:
            {
                RaceData? data = Sim.Race.current?.raceData;
                int tier = data?.mapTierOverride ?? data?.Tier ?? 1;
                return tier is 2 or 4 or 6 ? RaceScenes.Snow : RaceScenes.Desert;
            }
            case GameMode.TrafficRace:
                return TrafficRaceData.current?.stageMapId is 1 or 2 ? "Traffic_Snow" : "Traffic_Desert";
            default:
                return null;
        }
    }

    protected override void Start()
    {
        Setup();
        gameObject.MarkSurviveSceneChange();
        Application.backgroundLoadingPriority = LoadingPriority.Low;
        StartRoutine(LoadRoutine(), nameof(LoadRoutine));
    }

    public virtual void Setup()
    {
    }

    private IEnumerator LoadRoutine()
    {
        yield return null;
        Scenes.Load(intersceneName);
        MenuSprites.CleanUp();
        yield return Resources.UnloadUnusedAssets();
        GC.Collect();
        yield return null;
        if (startedLoading) yield break;
        string? scene = GetRaceSceneName();
        // A race scene that is not there is left to the watchdog, which takes the game back to the menu.
        if (scene == null || !Scenes.IsRegistered(scene)) yield break;
        startedLoading = true;
        yield return Scenes.LoadAsync(scene);
    }

    protected override void Update()
    {
        string active = Scenes.ActiveSceneName;
        if (active != lastScene)
        {
            lastScene = active;
            timeNotOnInterscene = 0f;
        }
        if (active == intersceneName)
        {
            timeOnInterscene += Time.deltaTime;
            if (timeOnInterscene > WatchdogSeconds && !startedLoading)
            {
                startedLoading = true;
                string? scene = GetRaceSceneName();
                if (scene != null && Scenes.IsRegistered(scene))
                {
                    EngineLog.Warning(GetTag() + "the race scene had not begun loading after " + WatchdogSeconds.ToString(CultureInfo.InvariantCulture) + " s; loading it at once");
                    Scenes.Load(scene);
                }
                else ReturnToMenu(scene);
            }
        }
        else timeNotOnInterscene += Time.deltaTime;
        if (spinner != null && spinner.gameObject.activeSelf) spinner.localRotation *= MathEx.Euler(0f, 0f, -360f * Time.unscaledDeltaTime);
    }

    /// <summary>The race scene is missing: the fuel spent goes back, the race is dropped unplayed and the menu returns.</summary>
    private void ReturnToMenu(string? scene)
    {
        returningToMenu = true;
        EngineLog.Error(GetTag() + "no race scene to load (" + (scene ?? "no name") + "); back to the menu, "
            + fuelToReturn.ToString(CultureInfo.InvariantCulture) + " fuel given back");
        if (fuelToReturn > 0) PlayerData.AddFuel(fuelToReturn);
        fuelToReturn = 0;
        Sim.Race.current = null;
        TrafficRaceData.current = null;
        StartRoutine(Loader.LoadMenuSceneFromGame(() =>
        {
            if (gameObject.IsAlive()) Destroy(gameObject);
        }), "ReturnToMenu");
    }

    /// <summary>Calls <see cref="GameLoaded"/> after <paramref name="delay"/> seconds, replacing a call still pending.</summary>
    public void GameLoadedAfterDelay(float delay)
    {
        CancelInvoke(nameof(GameLoaded));
        Invoke(GameLoaded, delay, nameof(GameLoaded));
    }

    /// <summary>The race scene is ready.</summary>
    public virtual void GameLoaded()
    {
        isLoaded = true;
        spinner?.gameObject.SetActive(false);
    }

    /// <summary>Removes the loader, then tells the race scene.</summary>
    public virtual void Hide()
    {
        if (hidden) return;
        hidden = true;
        Destroy(gameObject);
        // The key that dismissed the loader is not also the race scene's first press (the skip area's Enter).
        RaceUI.ScreenChanged();
        Local.LoaderHidden.Fire();
    }

    public void HideAction() => Hide();
}

/// <summary>The loading screen of every drag race but the boss races: name, description, a hint, the race summary and the stars.</summary>
public class NormalRaceLoader : RaceLoader
{
    public TextMesh? raceNameDisplay;
    public RichTextLabel? descriptionDisplay;
    public RichTextLabel? tipDisplay;
    public RaceInfoDisplayGroup? infoDisplayGroup;
    public SpriteRenderer? raceIconDisplay;
    public Sprite? normalRaceIcon;
    public Sprite? rankingRaceIcon;
    public SceneObject? spriteGroup;
    public SpriteRenderer[] stars = Array.Empty<SpriteRenderer>();
    public Sprite? starNormal;
    public Sprite? starDisabled;
    public SpriteRenderer? background;

    /// <summary>The hint id on show (none without a hint).</summary>
    public string? shownHintId;

    /// <summary>The race's name id, or the general one for a race without its own.</summary>
    public static string NameIdOf(RaceData data) => string.IsNullOrEmpty(data.NameId) ? "map_label_default" : data.NameId!;

    public override void Setup()
    {
        base.Setup();
        var data = Sim.Race.current?.raceData;
        if (data == null) return;
        if (background != null) background.sprite = MenuSprites.Instance.GetTierLoaderBackground(Math.Clamp(data.Tier, 1, MenuSprites.TierIconCount));
        if (raceNameDisplay != null) MenuTheme.SetText(raceNameDisplay, LocalizationManager.GetText(NameIdOf(data)));
        if (descriptionDisplay != null)
        {
            string? desc = data.DescriptionId;
            descriptionDisplay.gameObject.SetActive(!string.IsNullOrEmpty(desc));
            if (!string.IsNullOrEmpty(desc)) descriptionDisplay.text = LocalizationManager.GetText(desc);
        }
        infoDisplayGroup?.SetInfo(data);
        if (tipDisplay != null)
        {
            int[] hints = GameData.instance?.enabledHints ?? Array.Empty<int>();
            if (hints.Length > 0)
            {
                shownHintId = "hint_" + hints[SharedRandom.Source.Next(hints.Length)].ToString(CultureInfo.InvariantCulture);
                tipDisplay.text = LocalizationManager.GetText(shownHintId);
            }
            else tipDisplay.gameObject.SetActive(false);
        }
        spriteGroup?.SetActive(false);
        if (data.Variant == RaceVariant.Influence)
        {
            if (raceIconDisplay != null) raceIconDisplay.sprite = rankingRaceIcon;
            return;
        }
        if (raceIconDisplay != null) raceIconDisplay.sprite = normalRaceIcon;
        if (data is ZoneRaceData zone)
        {
            spriteGroup?.SetActive(true);
            int lit = LitStars(zone.rank);
            for (int i = 0; i < stars.Length; i++)
            {
                if (stars[i] == null) continue;
                stars[i].sprite = i < lit ? starNormal : starDisabled;
                var t = stars[i].transform;
                var full = t.localScale;
                t.localScale = Vector3.Zero;
                t.TweenScale(full, 0.35f).SetDelay(0.25f + i * 0.15f).SetEase(Ease.OutBack).SetUpdate(true);
            }
        }
    }

    /// <summary>Stars lit for a zone race's rank: one always, two from Amateur, three at Pro.</summary>
    public static int LitStars(ZoneRaceData.Rank rank) => rank switch
    {
        ZoneRaceData.Rank.Pro => 3,
        ZoneRaceData.Rank.Amateur => 2,
        _ => 1,
    };

    public override void GameLoaded()
    {
        base.GameLoaded();
        Hide();
    }
}

/// <summary>The traffic stage's loading screen: the base's sequence unchanged (its scene calls <see cref="RaceLoader.GameLoaded"/> and <see cref="RaceLoader.Hide"/>).</summary>
public class TrafficRaceLoader : RaceLoader
{
}

/// <summary>The boss race's loading screen: the tier picture, the boss progress, the race summary and the race button.</summary>
public class BossRaceLoader : RaceLoader
{
    public SpriteRenderer? tierPic;
    public Sprite[] tiers = Array.Empty<Sprite>();
    public TextMesh? raceNameDisplay;
    public RaceInfoDisplayGroup? infoDisplayGroup;
    public SceneObject? raceButton;
    public Menu.ProgressBar? tierProgressBar;
    public TextMesh? tierProgressText;
    public SpriteRenderer? background;
    public MTouchSCamController? input;

    public override void Setup()
    {
        base.Setup();
        if (Sim.Race.current?.raceData is not BossRaceData data) return;
        if (background != null) background.sprite = MenuSprites.Instance.GetTierLoaderBackground(Math.Clamp(data.Tier, 1, MenuSprites.TierIconCount));
        infoDisplayGroup?.SetInfo(data);
        var group = RaceManager.Instance.GetTierData(data.Tier).bossRaceGroup;
        if (tierPic != null && data.Tier >= 1 && data.Tier <= tiers.Length) tierPic.sprite = tiers[data.Tier - 1];
        raceButton?.SetActive(false);
        int count = group.races?.Length ?? 0;
        tierProgressBar?.Set(count > 0 ? (float)group.CurrentTotalStep / count : 0f);
        if (tierProgressText != null)
            MenuTheme.SetText(tierProgressText, group.CurrentTotalStep.ToString(CultureInfo.InvariantCulture) + "/" + count.ToString(CultureInfo.InvariantCulture));
    }

    public override void GameLoaded()
    {
        base.GameLoaded();
        raceButton?.SetActive(true);
        input?.Toggle(true);
    }

    protected override void Update()
    {
        base.Update();
        if (raceButton != null && raceButton.activeInHierarchy && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space))) HideAction();
    }
}
