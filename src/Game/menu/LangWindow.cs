using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Menu;

/// <summary>One offered language of the language window: its tile and its id.</summary>
public sealed class LangData
{
    public Sprite? flag;
    public string langId = "";

    public LangData()
    {
    }

    public LangData(string langId, Sprite? flag)
    {
        this.langId = langId;
        this.flag = flag;
    }
}

/// <summary>
/// The window in which the player picks the game's language: one button per offered language in a grid of three columns
/// on a scrolling roller, each with the language's tile, its name and a tick on the current language. A tap switches the
/// language, reloads the scene (at the end of the frame) so every text is drawn again, and gives the ladder opponents
/// their names in that language. The back key and the close button close it.
/// </summary>
public class LangWindow : Window, IEscapeBackable
{
    public const float ColumnStep = 220f;
    public const float FirstRowY = 110f;
    public const float RowStep = 200f;

    /// <summary>Makes one language button under the roller (the window's button template).</summary>
    public Func<Transform, LangButton>? buttonTemplate;

    public readonly List<LangButton> langButtons = new();
    public LangData[] langs = Array.Empty<LangData>();
    public Roller? roller;

    /// <summary>The height of the roller's view, for its scroll length.</summary>
    public float viewHeight = 520f;

    private bool built;

    protected override void Start() => Init();

    /// <summary>Builds the buttons once: the device's language moves to the second place, then one button per language.</summary>
    public void Init()
    {
        if (built) return;
        built = true;
        Arrange(langs, LocalizationManager.SystemLangId);
        var parent = roller.IsAlive() ? roller!.transform : transform;
        for (int i = 0; i < langs.Length; i++)
        {
            var button = buttonTemplate != null ? buttonTemplate(parent) : LangButton.Create(parent);
            button.transform.localScale = Vector3.One;
            button.transform.localPosition = PositionOf(i);
            button.roller = roller;
            button.langId = langs[i].langId;
            if (button.flag.IsAlive() && langs[i].flag != null) button.flag!.sprite = langs[i].flag;
            button.Refresh();
            langButtons.Add(button);
        }
        if (roller.IsAlive())
        {
            int rows = (langs.Length + 2) / 3;
            float lowest = -(FirstRowY - RowStep * (rows - 1)) + LangButton.Height / 2f;
            // The roller's bounds are positions of its object: from where it rests, up by what the view cannot hold.
            float rest = roller!.transform.localPosition.Y;
            roller.start = rest;
            roller.end = rest + MathF.Max(0f, lowest + 12f - (viewHeight - (FirstRowY + LangButton.Height / 2f + 12f)));
        }
    }

    /// <summary>Puts the entry whose id is the device's language (from the third place on) in the second place.</summary>
    public static void Arrange(LangData[] langs, string systemLangId)
    {
        for (int i = 2; i < langs.Length; i++)
        {
            if (langs[i].langId != systemLangId) continue;
            (langs[1], langs[i]) = (langs[i], langs[1]);
        }
    }

    /// <summary>Where the button of the entry at <paramref name="index"/> sits on the roller: three columns, rows downward.</summary>
    public static Vector3 PositionOf(int index) => new(ColumnStep * (index % 3) - ColumnStep, FirstRowY - RowStep * (index / 3), -2f);

    public override void Show()
    {
        TakeBackKey();
        SetActive(true);
        Init();
    }

    /// <summary>Closes the window and takes it off the back-key stack.</summary>
    public override void Hide()
    {
        ReleaseBackKey();
        SetActive(false);
    }

    public void EscapeButtonAction() => Hide();

    // ------------------------------------------------------------------ look

    public const int PanelWidth = 760;
    public const int PanelHeight = 640;

    /// <summary>
    /// The window over a screen: a shade, a panel with its heading and a close button that calls <paramref name="closeMethod"/>
    /// on <paramref name="owner"/>, and the grid's roller in a clipped view. The offered languages are the shipped ones.
    /// </summary>
    public static LangWindow Build(Transform parent, Component owner, string closeMethod)
    {
        var root = MenuLayout.Child(parent, "LangWindow", new Vector3(0f, 0f, -6f));
        MenuLayout.Shade(root, 0.7f, 600, new Vector3(0f, 0f, 2f));
        MenuLayout.Blocker(root, 4000f, 2000f, new Vector3(0f, 0f, 1.5f));
        var panel = MenuFactory.Panel(root, PanelWidth, PanelHeight, new Vector3(0f, -40f, 0f), T("options_language_title"), 601, "Panel");
        MenuFactory.Button<MenuButton>(panel, T("close_button"), ButtonStyle.Neutral, 150, 50, new Vector3(PanelWidth / 2f - 100f, PanelHeight / 2f - 40f, -0.5f),
            owner, closeMethod, 640, "Close");

        const float viewTop = PanelHeight / 2f - 84f, viewBottom = -PanelHeight / 2f + 16f;
        var clipObj = MenuLayout.Child(panel, "Clip", new Vector3(0f, 0f, -0.5f));
        clipObj.gameObject.AddComponent<RectClip>().rect = new Rect(-PanelWidth / 2f + 12f, viewBottom, PanelWidth - 24f, viewTop - viewBottom);
        var area = MenuLayout.Child(clipObj, "DragArea", new Vector3(0f, (viewTop + viewBottom) / 2f, 3f));
        area.gameObject.AddComponent<BoxCollider>().size = new Vector3(PanelWidth - 24f, viewTop - viewBottom, 1f);
        var control = area.gameObject.AddComponent<MenuRollerControl>();
        var content = MenuLayout.Child(clipObj, "Roller", new Vector3(0f, viewTop - (FirstRowY + LangButton.Height / 2f + 12f), 0f));
        var roller = content.gameObject.AddComponent<VerticalRoller>();
        roller.camScale = 768f;
        roller.wheelStep = 14f;
        control.roller = roller;

        var window = root.gameObject.AddComponent<LangWindow>();
        window.roller = roller;
        window.viewHeight = viewTop - viewBottom;
        var offered = LanguageNames.Offered.Where(l => LocalizationManager.HasLanguage(l.id)).ToArray();
        window.langs = offered.Select((l, i) => new LangData(l.id, OptionsArt.LanguageTile(i, LangButton.TileWidth, LangButton.TileHeight))).ToArray();
        root.gameObject.SetActive(false);
        return window;
    }
}

/// <summary>
/// One language of the language window. A press scrolls the grid; a tap (the finger stayed in its dead zone and was
/// lifted within 2.5 s, begun while menu input was on) switches to the language.
/// </summary>
public class LangButton : Touchable
{
    public const int Width = 204;
    public const int Height = 176;
    public const int TileWidth = 176;
    public const int TileHeight = 76;

    public Roller? roller;
    public bool wasPressed;
    public float pressedTime;
    public bool hasLeftDeadzone;
    public Vector2 initialInput;
    public float deadzoneLength = 100f;
    public float deadzoneOverride = -1f;
    public SpriteRenderer? flag;
    public TextMesh? flagText;
    public TextMesh? lang_tmp_text;
    public SceneObject? ChekedButton;
    public string langId = "";

    /// <summary>What a valid tap does after the button sound; none: switch, reload the scene and rename the opponents.</summary>
    public Action<string>? onChosen;

    protected override void Awake()
    {
        float d = MathF.Abs(deadzoneOverride + 1f) < 1e-4f ? deadzoneLength : deadzoneOverride;
        float h = MathF.Max(1, Screen.height);
        deadzoneLength = (d / h) * (d / h);
    }

    public override Roller? ScrolledBy => roller.IsAlive() ? roller : base.ScrolledBy;

    /// <summary>The tick on the current language; the name of the device language the language map pairs with the id.</summary>
    public void Refresh()
    {
        if (ChekedButton.IsAlive()) ChekedButton!.SetActive(langId == LocalizationManager.CurrentLangId);
        if (lang_tmp_text.IsAlive()) MenuTheme.SetText(lang_tmp_text!, LanguageNames.SystemName(langId));
        if (flagText.IsAlive())
        {
            string own = LocalizationManager.LanguageTileText(langId, LanguageNames.OwnName(langId));
            var font = LocalizationManager.FontForLanguage(langId);
            if (font != null && font.HasCharacters(own)) flagText!.font = font;
            MenuTheme.SetText(flagText!, own);
            flagText!.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
            MenuFactory.FitCaption(flagText, TileWidth - 20f);
        }
    }

    public override void OnTouchDown()
    {
        if (!MenuControl.InputEnabled) return;
        var p = TouchPosition;
        if (roller.IsAlive()) roller!.Pressed(p);
        initialInput = p;
        pressedTime = Time.time;
        hasLeftDeadzone = false;
        GetComponent<MenuButtonFlash>()?.OnPress();
        wasPressed = true;
    }

    public override void OnTouchDrag()
    {
        if (!MenuControl.InputEnabled) return;
        var p = TouchPosition;
        if (!hasLeftDeadzone && MenuButton.OutsideDeadZone(p - initialInput, deadzoneLength)) hasLeftDeadzone = true;
        if (roller.IsAlive()) roller!.Dragged(p);
    }

    public virtual bool IsPressValid() => !hasLeftDeadzone && Time.time - pressedTime < MenuButton.MaxPressSeconds;

    public override void OnTouchUp()
    {
        if (!wasPressed) return;
        if (IsPressValid())
        {
            MenuAudio.instance?.PlayButtonSound();
            if (onChosen != null) onChosen(langId);
            else Choose(langId);
        }
        if (roller.IsAlive()) roller!.Released();
        GetComponent<MenuButtonFlash>()?.OnRelease();
        wasPressed = false;
    }

    /// <summary>
    /// Switches to a language (one without a translation falls back to "en"), reloads the active scene at the end of the
    /// frame with menu input held meanwhile, and gives the ladder opponents their names in the language now current.
    /// </summary>
    public static void Choose(string langId)
    {
        LocalizationManager.SwitchTo(langId);
        MenuControl.InputSuppressed = true;
        Scenes.LoadAsync(Scenes.ActiveSceneName);
        if (Race.RaceManager.HasInstance) Race.RaceManager.Instance.RefreshNamesForLang(LocalizationManager.CurrentLangId);
    }

    public virtual void SetActive(bool active) => gameObject.SetActive(active);

    /// <summary>A language button in the menu's look: a card face with the language's tile and own name, its name below and a tick.</summary>
    public static LangButton Create(Transform parent)
    {
        var o = MenuLayout.Child(parent, "LangButton", Vector3.Zero);
        o.gameObject.AddComponent<BoxCollider>().size = new Vector3(Width, Height, 2f);
        var face = MenuTheme.AddSprite(o, MenuTheme.ButtonSprite(Width, Height, ButtonStyle.Neutral), Vector3.Zero, 610, "Face");
        var tile = MenuTheme.AddSprite(o, MenuTheme.PillSprite(TileWidth, TileHeight, MenuTheme.Confirm), new Vector3(0f, 26f, -0.1f), 611, "Flag");
        tile.color = Color.white;
        var own = MenuTheme.AddText(tile.transform, "", TextRole.Button, new Vector3(0f, 1f, -0.05f), MenuTheme.Text, order: 612, name: "OwnName");
        var name = MenuTheme.AddText(o, "", TextRole.Small, new Vector3(0f, -48f, -0.1f), MenuTheme.TextMuted, order: 612, name: "Name");
        var tick = MenuTheme.AddSprite(o, MenuArt.Tick(), new Vector3(Width / 2f - 20f, Height / 2f - 20f, -0.2f), 614, "Tick");
        tick.transform.localScale = new Vector3(0.62f, 0.62f, 1f);
        o.gameObject.AddComponent<MenuButtonFlash>().sprites = [face];
        var button = o.gameObject.AddComponent<LangButton>();
        button.flag = tile;
        button.flagText = own;
        button.lang_tmp_text = name;
        button.ChekedButton = tick.gameObject;
        return button;
    }
}

/// <summary>The developer's language buttons: one flag for the whole process, cleared while the options pane shows; nothing in the game reads it.</summary>
public sealed class DebugLangButtons : Component
{
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public bool show = true;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    public static bool show { get => processLocals.Value.show; set => processLocals.Value.show = value; }

    static DebugLangButtons()
    {
        ProcessState.Register(static () => show = true);
    }
}
