using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;
using Tarvik.Platform;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The traffic mode's story map: the stages as pins on a 3D landscape, locked beyond the story progress, lit with
/// their best stars; a tap selects a stage and opens its details (time, road, map, reward, power, rival), a second
/// tap or the race button starts it. The bottom bar switches between the story (clock, stars) and the cash mode.
/// Keys: the menu's focus keys move between the unlocked pins and the buttons, Enter presses (on the selected pin it
/// races), a pin focused out of view pans the map to it, Escape goes back; the mouse drags the map.
/// </summary>
public class TrafficRaceStoryMapPane : Pane
{
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public TrafficRaceStoryMapPane? instance;
        public TrafficEnemyData? multiEnemyData;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static TrafficRaceStoryMapPane? instance { get => Local.instance; set => Local.instance = value; }

    /// <summary>The leaderboard rival of the selected stage, or none.</summary>
    public static TrafficEnemyData? multiEnemyData { get => Local.multiEnemyData; set => Local.multiEnemyData = value; }

    static TrafficRaceStoryMapPane()
    {
        ProcessState.Register(static () =>
        {
            instance = null;
            multiEnemyData = null;
        });
    }

    /// <summary>The games service's identifiers of the traffic leaderboards.</summary>
    public static IReadOnlyList<string> leaderboardStrings => TrafficStageSelectDebug.leaderboardStrings;

    /// <summary>Every stage of the catalogue has a pin.</summary>
    public static int StageCount => GameData.instance?.stageTrafficRaceDatas?.Length ?? 0;

    public const float PanelClosedX = 670f, PanelOpenX = 392f, BarClosedY = -435f, BarOpenY = -344f, SlideSeconds = 0.5f;

    public const float PanelWidth = 250f, PanelHeight = 470f;

    public TrafficRaceMode trafficRaceMode = TrafficRaceMode.story;
    public PinStoryMode? stage;
    public StoryModeCamera3D? storyModeCamera3D;

    public Transform? rightStageInfo;
    public Transform? bottomBar;
    public TextMesh? reward3stars, player1pos, player1power, player2pos, player2power, player2name, timeValue;
    public SceneObject? oneWay, twoWay, mapDesert, mapSnow;
    public SceneObject? multiplayerStatusGroup;
    public TextMesh? multiplayerOnOff;
    public SceneObject? multiplayerEnemyGroup;
    public SceneObject? chosenStoryMode, chosenCashMode;
    public SpriteRenderer? cashModeButton;
    public SceneObject? TutPopRaceStage;
    public PinStoryMode[] pins = Array.Empty<PinStoryMode>();

    /// <summary>The stage panel's heading.</summary>
    public TextMesh? stageTitle;

    /// <summary>The 3D landscape (shown while the pane is).</summary>
    public SceneObject? map3D;

    private bool built;
    private bool itemsPending;
    private Routine? loadImage;

    public override void Init()
    {
        base.Init();
        if (instance != null && instance != this && instance.IsAlive()) return;
        instance = this;
        Build();
        if (rightStageInfo != null)
        {
            var p = rightStageInfo.localPosition;
            rightStageInfo.localPosition = new Vector3(UIFloatingElement.GetPosition(PanelClosedX, UIFloatingElement.UIFloatType.Relative, UIFloatingElement.UIFloatSide.Right, 384f), p.Y, p.Z);
        }
        if (bottomBar != null)
        {
            var p = bottomBar.localPosition;
            bottomBar.localPosition = new Vector3(p.X, BarClosedY, p.Z);
        }
    }

    protected override void Start()
    {
        // Woken by the start-up loader's set-up before the player has opened it, the pane leaves its map and the
        // stage choice to its first show (or to the menu's building of the other panes once it takes input).
        if (!built && Loader.instance.IsAlive())
        {
            itemsPending = true;
            return;
        }
        PlaceItems();
    }

    private void PlaceItems()
    {
        itemsPending = false;
        placeAtOnce = true;
        InitItems();
        placeAtOnce = false;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        if (map3D.IsAlive()) Destroy(map3D!);
    }

    /// <summary>Every pin reads its lock and stars; the stage of the story progress becomes the selected one.</summary>
    public void InitItems()
    {
        Build();
        foreach (var p in pins) p.Init();
        if (stage != null && stage.IsAlive())
        {
            stage.Select();
            return;
        }
        foreach (var p in pins)
            if (p.stageId == PlayerData.StoryProgress)
            {
                OnShowSetStage(p);
                return;
            }
    }

    private void OnShowSetStage(PinStoryMode pin) => Choose(pin);

    /// <summary>A pin was tapped: the selected one races, another one is selected.</summary>
    public void SetStage(PinStoryMode pin)
    {
        if (ReferenceEquals(stage, pin))
        {
            PanTo(pin);
            RaceAction();
            return;
        }
        Choose(pin);
    }

    private void Choose(PinStoryMode pin)
    {
        if (stage != null && stage.IsAlive()) stage.Unselect();
        stage = pin;
        LoadStage();
        pin.Select();
        PanTo(pin);
    }

    /// <summary>Glides the map camera to a pin.</summary>
    public void PanTo(PinStoryMode pin)
    {
        if (storyModeCamera3D == null || pin.anchor3d == null) return;
        var p = pin.anchor3d.position;
        storyModeCamera3D.MoveTo(p.X, p.Y, p.Z);
    }

    /// <summary>The selected stage becomes the current one, in the mode chosen; nothing without a selected stage.</summary>
    public void LoadStage()
    {
        var stages = GameData.instance?.stageTrafficRaceDatas;
        if (stage == null || stages == null || stage.stageId < 0 || stage.stageId >= stages.Length)
        {
            UpdateStageInfo();
            return;
        }
        var row = stages[stage.stageId];
        TrafficRaceData.current = row;
        row.TrafficRaceMode = trafficRaceMode;
        if (trafficRaceMode == TrafficRaceMode.cash)
        {
            var difficulties = GameData.instance!.trafficDifficultys;
            int type = (int)row.stageModeType;
            if (difficulties != null && type >= 0 && type < difficulties.Length) row.difficulty = difficulties[type];
            GetEnemys(stage.stageId);
        }
        UpdateStageInfo();
    }

    public void StoryModeAction() => SetTrafficRaceMode(TrafficRaceMode.story);

    public void CashModeAction() => SetTrafficRaceMode(TrafficRaceMode.cash);

    /// <summary>The mode switch; the cash mode is refused during the story tutorial. Without a selected stage only the mode is kept.</summary>
    public void SetTrafficRaceMode(TrafficRaceMode mode)
    {
        if (mode == TrafficRaceMode.cash && TutorialManager.TutorialStep == TutorialStep.StoryMode) return;
        trafficRaceMode = mode;
        if (stage == null)
        {
            HighlightMode();
            return;
        }
        LoadStage();
    }

    public void CloseAction()
    {
        if (stage != null && stage.IsAlive()) stage.Unselect();
        stage = null;
        UpdateStageInfo();
    }

    private void HighlightMode()
    {
        Show(chosenStoryMode, trafficRaceMode == TrafficRaceMode.story);
        Show(chosenCashMode, trafficRaceMode == TrafficRaceMode.cash);
    }

    /// <summary>Fills the detail panel from the selected stage and slides it in, or slides it out without one.</summary>
    public void UpdateStageInfo()
    {
        var side = StoryModeCamera2D.instance?.sideCollider;
        HighlightMode();
        var stages = GameData.instance?.stageTrafficRaceDatas;
        if (stage == null || stages == null || stage.stageId < 0 || stage.stageId >= stages.Length)
        {
            Slide(PanelClosedX, BarClosedY);
            Show(side, false);
            return;
        }
        var row = stages[stage.stageId];
        if (stageTitle != null) MenuTheme.SetText(stageTitle, T("traffic_stage", I(stage.stageId + 1)));
        Set(timeValue, ((int)row.stageStartingTime).ToString(CultureInfo.InvariantCulture) + " s");
        Show(oneWay, row.stageModeType == StageModeType.one_line);
        Show(twoWay, row.stageModeType == StageModeType.two_line);
        Show(mapDesert, row.stageMapId is 0 or 3);
        Show(mapSnow, row.stageMapId is 1 or 2);
        Set(player1pos, "- pos.");
        Set(player2pos, "- pos.");
        var car = CarManager.HasInstance() ? CarManager.Instance.CurrentPlayerCar : null;
        if (car != null) Set(player1power, "Power " + car.GetRating().ToString(CultureInfo.InvariantCulture));
        Set(player2power, "Power ---");
        if (trafficRaceMode == TrafficRaceMode.story) GetEnemys(stage.stageId);
        var stars = StarsOf(row.stageId);
        if (stars != null)
        {
            int reward = SummaryDataController.GetStars(stage.stageId) < 3 ? stars.GetReward(3) : stars.GetRewardForRepeating(3);
            Set(reward3stars, N(reward));
        }
        bool multi = TrafficMulti.multiplayerEnabled;
        Show(multiplayerStatusGroup, multi);
        Show(multiplayerEnemyGroup, multi);
        if (multi) Set(multiplayerOnOff, Device.IsConnected() ? "ON" : "OFF");
        Slide(PanelOpenX, BarOpenY);
        Show(side, true);
    }

    // Set while the pane comes on screen: the panel and the bar stand in place at once, and slide on later changes.
    private bool placeAtOnce;

    private void Slide(float panelX, float barY)
    {
        float x = UIFloatingElement.GetPosition(panelX, UIFloatingElement.UIFloatType.Relative, UIFloatingElement.UIFloatSide.Right, 384f);
        if (rightStageInfo != null)
        {
            Tweens.Kill(rightStageInfo);
            var p = rightStageInfo.localPosition;
            // A closed panel waits off screen switched off: its buttons take no clicks and no key focus there.
            bool open = panelX == PanelOpenX;
            var panel = rightStageInfo.gameObject;
            if (open) panel.SetActive(true);
            if (placeAtOnce || !World.Exists)
            {
                rightStageInfo.localPosition = new Vector3(x, p.Y, p.Z);
                if (!open) panel.SetActive(false);
            }
            else
            {
                var tween = rightStageInfo.TweenLocalMoveX(x, SlideSeconds).SetId(rightStageInfo).SetEase(Ease.OutQuad);
                if (!open) tween.OnComplete(() => { if (panel.IsAlive()) panel.SetActive(false); });
            }
        }
        if (bottomBar != null)
        {
            Tweens.Kill(bottomBar);
            var p = bottomBar.localPosition;
            if (placeAtOnce || !World.Exists) bottomBar.localPosition = new Vector3(p.X, barY, p.Z);
            else bottomBar.TweenLocalMoveY(barY, SlideSeconds).SetId(bottomBar).SetEase(Ease.OutQuad);
        }
    }

    public override void WillShow()
    {
        base.WillShow();
        if (itemsPending) PlaceItems();
        Build();
        foreach (var p in pins) p.Init();
        if (stage != null && stage.IsAlive()) stage.Select();
        placeAtOnce = true;
        UpdateStageInfo();
        placeAtOnce = false;
        if (map3D.IsAlive()) map3D!.SetActive(true);
        MenuControl.instance?.CoverBackdrop(nameof(TrafficRaceStoryMapPane), true);
        MenuControl.instance?.HoldShowcase(nameof(TrafficRaceStoryMapPane), true);
        bool tutorial = TutorialManager.TutorialStep == TutorialStep.StoryMode;
        if (cashModeButton != null)
        {
            var m = cashModeButton.sharedMaterial;
            if (tutorial)
            {
                cashModeButton.sharedMaterial = new Material(BuiltinShaders.SpritesGrayscale) { mainTexture = m?.mainTexture };
                cashModeButton.sharedMaterial.SetFloat("_GrayscaleFactor", 1f);
            }
            else if (m?.shader?.name != BuiltinShaders.SpritesDefault)
                cashModeButton.sharedMaterial = new Material(BuiltinShaders.SpritesDefault) { mainTexture = m?.mainTexture };
        }
        Show(TutPopRaceStage, tutorial);
    }

    public override void ShowFinished()
    {
        base.ShowFinished();
        storyModeCamera3D?.TurnOnCameras();
    }

    public override void WillHide()
    {
        base.WillHide();
        if (map3D.IsAlive()) map3D!.SetActive(false);
        MenuControl.instance?.CoverBackdrop(nameof(TrafficRaceStoryMapPane), false);
        MenuControl.instance?.HoldShowcase(nameof(TrafficRaceStoryMapPane), false);
    }

    // ------------------------------------------------------------------ rival

    // A destroyed or hidden pane takes no answers.
    private bool Shown => this.IsAlive() && gameObject.activeInHierarchy;

    /// <summary>Asks the games service for the stage's board, when signed in; the rival's labels wait for the answer.</summary>
    public void GetEnemys(int stageId)
    {
        multiEnemyData = null;
        if (GameServices.IsPlayerAuthenticated())
        {
            TrafficFakePlayers.EnsureSeeded(GameServices.Service);
            var boards = leaderboardStrings;
            int board = GetLeaderboardId(stageId);
            if (board >= 0 && board < boards.Count)
                GameServices.Service.LoadScores(boards[board], ScoreStart.TopScores, 25, GetScores);
        }
        Set(player2pos, "- pos.");
        Set(player2power, "Power ---");
    }

    /// <summary>The board's answer: the first row of another player becomes the rival. Answers for another stage, or to a hidden pane, are dropped.</summary>
    public void GetScores(Tarvik.Platform.ScorePage scores)
    {
        if (!Shown || stage == null || scores.Rows.Count == 0) return;
        var boards = leaderboardStrings;
        int board = GetLeaderboardId(stage.stageId);
        if (board < 0 || board >= boards.Count || scores.BoardId != boards[board]) return;
        string me = GameServices.GetPlayerId();
        foreach (var row in scores.Rows)
        {
            if (row.PlayerId == me) continue;
            var rival = new TrafficEnemyData(row.Value) { userId = row.PlayerId };
            multiEnemyData = rival;
            GameServices.Service.LoadUsers(new[] { row.PlayerId }, GetUser);
            Set(player2pos, row.Rank.ToString(CultureInfo.InvariantCulture) + " pos.");
            Set(player2power, "Power " + rival.rating.ToString(CultureInfo.InvariantCulture));
            return;
        }
    }

    /// <summary>The rival's profile: its name, as plain text, and its picture once it arrives.</summary>
    public void GetUser(IReadOnlyList<GamesPlayer> profiles)
    {
        var rival = multiEnemyData;
        if (!Shown || profiles.Count == 0 || rival == null || profiles[0].Id != rival.userId) return;
        StopLoadImage();
        var profile = profiles[0];
        rival.name = profile.DisplayName;
        if (player2name != null) MenuTheme.SetText(player2name, PlainName(profile.DisplayName));
        loadImage = StartRoutine(LoadImage(profile), nameof(LoadImage));
    }

    /// <summary>A name from outside shown as it stands: no markup, no line breaks.</summary>
    public static string PlainName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var chars = name.Where(c => !char.IsControl(c) && c != '<' && c != '>').ToArray();
        return new string(chars).Trim();
    }

    public const float AvatarPixelsPerUnit = 39f;

    // Waits for the profile's picture, which arrives after the profile; one that never comes waits until the next profile or the race.
    private IEnumerator LoadImage(GamesPlayer profile)
    {
        while (profile.Image is not { IsReady: true }) yield return null;
        var rival = multiEnemyData;
        if (rival == null || rival.userId != profile.Id) yield break;
        rival.avatar = AvatarSprite(profile.Image);
    }

    /// <summary>A sprite of the whole picture, pivot in the middle.</summary>
    public static Sprite AvatarSprite(GamesImage image)
    {
        var px = image.Rgba!;
        var colors = new Color32[image.Width * image.Height];
        for (int i = 0; i < colors.Length; i++) colors[i] = new Color32(px[i * 4], px[i * 4 + 1], px[i * 4 + 2], px[i * 4 + 3]);
        var tex = new Texture2D(image.Width, image.Height);
        tex.SetPixels32(colors);
        tex.Apply();
        return Sprite.Create(tex, new Rect(0f, 0f, image.Width, image.Height), new Vector2(0.5f, 0.5f), AvatarPixelsPerUnit, "RivalAvatar");
    }

    private void StopLoadImage()
    {
        if (loadImage != null) StopRoutine(loadImage);
        loadImage = null;
    }

    /// <summary>The leaderboard of a stage: the first catalogue row that covers it, else the tenth board.</summary>
    public static int GetLeaderboardId(int stageId)
    {
        var rows = GameData.instance?.multiplayerStageDatas;
        if (rows != null)
            foreach (var r in rows)
            {
                var ids = r.stageId;
                if (ids == null || ids.Length == 0) continue;
                bool covers = ids.Length == 1 ? ids[0] == stageId : stageId >= ids[0] && stageId <= ids[1];
                if (covers) return r.leaderboardId - 1;
            }
        return 9;
    }

    // ------------------------------------------------------------------ race

    public void RaceAction()
    {
        StopLoadImage();
        if (stage == null) return;
        Global.gameMode = GameMode.TrafficRace;
        var current = TrafficRaceData.current;
        if (current != null)
        {
            if (multiEnemyData != null) current.trafficEnemyDatas = new[] { multiEnemyData };
            else
            {
                var fakes = GameData.instance?.fakeMultiplayers?.Where(f => f.stageId == stage.stageId + 1).ToArray();
                if (fakes is { Length: > 0 }) current.trafficEnemyDatas = new[] { new TrafficEnemyData(fakes[SharedRandom.Source.Next(fakes.Length)]) };
            }
        }
        MenuControl.instance?.GoRace();
        if (TutorialManager.TutorialStep == TutorialStep.StoryMode) Analytics.ReportEvent("tut_map_play");
        if (current?.TrafficRaceMode == TrafficRaceMode.cash) Analytics.ReportEvent("cash_mode_count");
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>The catalogue's star thresholds and rewards of a stage, or none.</summary>
    public static StageStarsData? StarsOf(int stageId)
    {
        var all = GameData.instance?.stageStarsDatas;
        if (all == null) return null;
        foreach (var s in all)
            if (s != null && s.stageId == stageId) return s;
        return null;
    }

    private static void Show(SceneObject? o, bool show)
    {
        if (o.IsAlive()) o!.SetActive(show);
    }

    private static void Set(TextMesh? t, string text)
    {
        if (t.IsAlive()) MenuTheme.SetText(t!, text);
    }

    private void Build()
    {
        if (built) return;
        built = true;
        StoryMapLook.Build(this);
    }
}
