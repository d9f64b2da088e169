#if DEVELOPER_BUILD
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Platform;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The stage select's screen, a developer window over the menu: the stage ("Stage" and its number), the mode and the
/// rival's loading state ("Load data", "Load name", "Load image", "Full ready"). Left and Right step through the
/// catalogue's stages (wrapping), M switches story and cash, Enter starts the stage with the leaderboard's rival (or a
/// catalogue fake rival), Escape closes. The mouse presses the buttons.
/// </summary>
public partial class TrafficStageSelectDebug : IEscapeBackable
{
    public const string LoadData = "Load data", LoadName = "Load name", LoadImageText = "Load image", FullReady = "Full ready";

    // Process-wide state of the screen: one copy for the game, one per test (see Ambient).
    private sealed class ScreenLocals
    {
        public TrafficEnemyData? multiEnemyData;
    }

    private static readonly Ambient<ScreenLocals> screenLocals = new(static () => new ScreenLocals());

    static readonly bool screenLocalsRegistered = RegisterScreenLocals();

    private static bool RegisterScreenLocals()
    {
        ProcessState.Register(static () => screenLocals.Value.multiEnemyData = null);
        return true;
    }

    /// <summary>The leaderboard rival of the selected stage; none until one is read.</summary>
    public static TrafficEnemyData? multiEnemyData { get => screenLocals.Value.multiEnemyData; set => screenLocals.Value.multiEnemyData = value; }

    public TextMesh? stageName, gameMode, enemyLoadInfo;

    private Routine? loadImage;
    private bool registered;
    private bool started;

    // Bumped at every stage change: answers of the games service for an earlier stage are dropped.
    private int requestGeneration;


    private static int StageCount => GameData.instance?.stageTrafficRaceDatas?.Length ?? 0;

    protected override void Start() => FirstFrame();

    /// <summary>The first frame: the stage's name and rival request, and the mode's name.</summary>
    public void FirstFrame()
    {
        if (started) return;
        started = true;
        _ = screenLocalsRegistered;
        SetStageName();
        ShowMode();
    }

    public void Show()
    {
        gameObject.SetActive(true);
        FirstFrame();
        if (!registered)
        {
            EscapeButtonHandler.Register(this);
            registered = true;
        }
    }

    public void Hide()
    {
        gameObject.SetActive(false);
        if (!registered) return;
        EscapeButtonHandler.Deregister(this);
        registered = false;
    }

    public bool IsActive() => gameObject.activeSelf;

    public void EscapeButtonAction()
    {
        if (IsActive()) Hide();
    }

    protected override void OnDestroy()
    {
        if (registered) EscapeButtonHandler.Deregister(this);
        registered = false;
    }

    public void SetStageName()
    {
        if (stageName.IsAlive()) stageName!.text = "Stage" + (stageId + 1).ToString(CultureInfo.InvariantCulture);
        GetEnemys(stageId);
    }

    public void NextStage()
    {
        int count = StageCount;
        if (count <= 0) return;
        stageId = (stageId + 1) % count;
        SetStageName();
    }

    public void PrevStage()
    {
        int count = StageCount;
        if (count <= 0) return;
        stageId--;
        if (stageId < 0) stageId = count - 1;
        SetStageName();
    }

    /// <summary>Story becomes cash and cash story; daily stays.</summary>
    public void SwitchGameMode()
    {
        _trafficRaceMode = _trafficRaceMode switch
        {
            TrafficRaceMode.story => TrafficRaceMode.cash,
            TrafficRaceMode.cash => TrafficRaceMode.story,
            _ => _trafficRaceMode,
        };
        ShowMode();
    }

    private void ShowMode()
    {
        if (gameMode.IsAlive()) gameMode!.text = _trafficRaceMode.ToString();
    }

    private void SetLoadInfo(string text)
    {
        if (enemyLoadInfo.IsAlive()) enemyLoadInfo!.text = text;
    }

    /// <summary>The rival is cleared; past stage 0 and signed in, the stage's leaderboard is asked for its scores.</summary>
    public void GetEnemys(int stage)
    {
        requestGeneration++;
        if (loadImage != null) StopRoutine(loadImage);
        loadImage = null;
        multiEnemyData = null;
        SetLoadInfo(LoadData);
        if (stage == 0 || !GameServices.IsPlayerAuthenticated()) return;
        int board = GetLeaderboardId(stage);
        if (board < 0 || board >= leaderboardStrings.Count)
        {
            EngineLog.Warning($"{GetTag()}no leaderboard is configured for stage {stage.ToString(CultureInfo.InvariantCulture)}");
            return;
        }
        int generation = requestGeneration;
        GameServices.GetTopScores(leaderboardStrings[board], page =>
        {
            if (generation == requestGeneration && this.IsAlive()) GetScores(page);
        });
    }

    /// <summary>The first score of another player becomes the rival; that player's profile is asked for.</summary>
    public void GetScores(Tarvik.Platform.ScorePage scores)
    {
        if (scores == null || !scores.Success) return;
        string own = GameServices.GetPlayerId();
        var row = scores.Rows.FirstOrDefault(r => r.PlayerId != own);
        if (row == null) return;
        var rival = new TrafficEnemyData(row.Value) { userId = row.PlayerId };
        multiEnemyData = rival;
        int generation = requestGeneration;
        GameServices.GetUserData(new[] { row.PlayerId }, profiles =>
        {
            if (generation == requestGeneration && this.IsAlive()) GetUser(profiles);
        });
        SetLoadInfo(LoadName);
    }

    /// <summary>The rival's profile: its name, then its picture.</summary>
    public void GetUser(IReadOnlyList<GamesPlayer> profiles)
    {
        var rival = multiEnemyData;
        if (profiles == null || profiles.Count == 0 || rival == null || profiles[0].Id != rival.userId) return;
        if (loadImage != null) StopRoutine(loadImage);
        rival.name = profiles[0].DisplayName;
        SetLoadInfo(LoadImageText);
        loadImage = StartRoutine(LoadImage(profiles[0]));
    }

    /// <summary>Waits until the profile's picture is there, then makes the rival's avatar of it.</summary>
    public IEnumerator LoadImage(GamesPlayer profile)
    {
        Texture2D? image;
        while ((image = ProfileImage(profile)) == null) yield return null;
        if (multiEnemyData is { } rival && rival.userId == profile.Id)
            rival.avatar = Sprite.Create(image, new Rect(0f, 0f, image.width, image.height), new Vector2(0.5f, 0.5f), 39f, "Avatar " + profile.Id);
        SetLoadInfo(FullReady);
        loadImage = null;
    }

    // The profile's picture. The games service gives only an address, and nothing downloads it here: a picture is made
    // from the player's id instead (a disc in a colour of the id).
    private static Texture2D? ProfileImage(GamesPlayer profile)
    {
        const int size = 64;
        uint hash = 2166136261;
        foreach (char c in profile.Id) hash = (hash ^ c) * 16777619;
        var colour = new Color32((byte)(80 + hash % 150), (byte)(80 + (hash >> 8) % 150), (byte)(80 + (hash >> 16) % 150), 255);
        var pixels = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x - size / 2f + 0.5f, dy = y - size / 2f + 0.5f;
                pixels[y * size + x] = dx * dx + dy * dy <= size * size / 4f ? colour : default;
            }
        return Texture2D.FromPixels(size, size, pixels);
    }

    /// <summary>Starts the selected stage with its rival: the leaderboard's, or a random catalogue fake rival of the stage.</summary>
    public void SetStage()
    {
        if (loadImage != null) StopRoutine(loadImage);
        loadImage = null;
        if (!LoadStage(stageId, _trafficRaceMode)) return;
        Global.gameMode = GameMode.TrafficRace;
        var stage = TrafficRaceData.current!;
        if (multiEnemyData != null) stage.trafficEnemyDatas = new[] { multiEnemyData };
        else
        {
            var fakes = (GameData.instance?.fakeMultiplayers ?? Array.Empty<FakeMultiplayer>()).Where(f => f != null && f.stageId == stage.stageId + 1).ToArray();
            if (fakes.Length > 0) stage.trafficEnemyDatas = new[] { new TrafficEnemyData(fakes[SharedRandom.Source.Next(fakes.Length)]) };
        }
        MenuControl.instance?.GoRace();
    }

    protected override void Update()
    {
        if (!MenuControl.InputEnabled || TextEntry.IsActive) return;
        if (Input.GetKeyDown(Key.Left)) PrevStage();
        else if (Input.GetKeyDown(Key.Right)) NextStage();
        else if (Input.GetKeyDown(Key.M)) SwitchGameMode();
        else if (Input.GetKeyDown(Key.Enter)) SetStage();
    }

    // ------------------------------------------------------------------ the window

    /// <summary>A button the keyboard does not focus: the window's keys are its own.</summary>
    public sealed class PlainButton : MenuButton
    {
        public override bool Focusable => false;
    }

    /// <summary>The window over the menu, hidden: a plain panel with the three labels and the buttons.</summary>
    public static TrafficStageSelectDebug Build(Transform parent)
    {
        var root = MenuLayout.Child(parent, "TrafficStageSelectDebug", new Vector3(0f, 0f, MenuLayout.ModalDepth - 1f));
        MenuLayout.Shade(root, 0.6f, 640, new Vector3(0f, 0f, 2f));
        MenuLayout.Blocker(root, 4000f, 2000f, new Vector3(0f, 0f, 1.5f));
        var screen = root.gameObject.AddComponent<TrafficStageSelectDebug>();
        var panel = MenuFactory.Panel(root, 560, 380, Vector3.Zero, "Stage select", 641, "Panel");
        screen.stageName = MenuTheme.AddText(panel, "Stage1", TextRole.Heading, new Vector3(0f, 70f, -0.3f), MenuTheme.Text, order: 650, name: "StageName");
        screen.gameMode = MenuTheme.AddText(panel, "story", TextRole.Button, new Vector3(0f, 12f, -0.3f), MenuTheme.Confirm, order: 650, name: "GameMode");
        screen.enemyLoadInfo = MenuTheme.AddText(panel, LoadData, TextRole.Small, new Vector3(0f, -32f, -0.3f), MenuTheme.TextMuted, order: 650, name: "EnemyLoadInfo");
        MenuFactory.Button<PlainButton>(panel, "<", ButtonStyle.Neutral, 70, 60, new Vector3(-220f, 70f, -0.5f), screen, nameof(PrevStage), 652, "Prev");
        MenuFactory.Button<PlainButton>(panel, ">", ButtonStyle.Neutral, 70, 60, new Vector3(220f, 70f, -0.5f), screen, nameof(NextStage), 652, "Next");
        MenuFactory.Button<PlainButton>(panel, "Mode (M)", ButtonStyle.Neutral, 150, 54, new Vector3(-170f, -120f, -0.5f), screen, nameof(SwitchGameMode), 652, "Mode");
        MenuFactory.Button<PlainButton>(panel, "Close", ButtonStyle.Neutral, 150, 54, new Vector3(0f, -120f, -0.5f), screen, nameof(Hide), 652, "Close");
        MenuFactory.Button<PlainButton>(panel, "Start", ButtonStyle.Confirm, 150, 54, new Vector3(170f, -120f, -0.5f), screen, nameof(SetStage), 652, "Start");
        root.gameObject.SetActive(false);
        return screen;
    }
}
#endif
