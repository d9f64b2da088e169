using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Menu;

/// <summary>
/// The ladder ranking window: rows of racers (position, name, vehicle) over a shade, the player's row marked, and one
/// button that runs its action and closes the window. The back key closes it only once escape is enabled. The menu
/// scene holds it hidden; no way of the menu opens it.
/// </summary>
public class RankingWindow : Window, IEscapeBackable
{
    public const int Rows = 6;
    public const int PanelWidth = 700, PanelHeight = 560;
    public const int RowWidth = 620, RowHeight = 54;

    public Transform? body;
    public Transform? itemParent;
    public Color inactiveColor = ((Color)MenuTheme.Neutral).WithAlpha(0.9f);
    public Color activeColor = ((Color)MenuTheme.PanelEdge).WithAlpha(0.95f);
    public Color playerColor = ((Color)MenuTheme.Confirm).WithAlpha(0.9f);
    public RankingWindowItem[] items = Array.Empty<RankingWindowItem>();
    public int playerItemIndex;
    public Action? onButtonPress;
    public bool escapeEnabled;
    public bool isMultiWindow;

    public override void Show()
    {
        base.Show();
        TakeBackKey();
    }

    public override void Hide()
    {
        base.Hide();
        ReleaseBackKey();
    }

    public void EscapeButtonAction()
    {
        if (escapeEnabled) Hide();
    }

    public void SetButtonAction(Action action) => onButtonPress = action;

    /// <summary>The window's button: its action when it has one, then the window closes.</summary>
    public void ButtonAction()
    {
        onButtonPress?.Invoke();
        Hide();
    }

    /// <summary>The window over the menu: shade, panel with heading, the rows and the button; built hidden.</summary>
    public static RankingWindow Build(Transform parent)
    {
        var root = MenuLayout.Child(parent, "RankingWindow", new Vector3(0f, 0f, MenuLayout.ModalDepth + 1f));
        MenuLayout.Shade(root, 0.7f, 640, new Vector3(0f, 0f, 2f));
        MenuLayout.Blocker(root, 4000f, 2000f, new Vector3(0f, 0f, 1.5f));
        var window = root.gameObject.AddComponent<RankingWindow>();
        var panel = MenuFactory.Panel(root, PanelWidth, PanelHeight, new Vector3(0f, -20f, 0f), T("ranking_title"), 641, "Body");
        window.body = panel;
        var rows = MenuLayout.Child(panel, "Items", new Vector3(0f, 150f, -0.5f));
        window.itemParent = rows;
        window.items = new RankingWindowItem[Rows];
        for (int i = 0; i < Rows; i++) window.items[i] = RankingWindowItem.Build(rows, i, new Vector3(0f, -i * (RowHeight + 8f), 0f), window.inactiveColor);
        MenuFactory.Button<MenuButton>(panel, T("ok_button"), ButtonStyle.Confirm, 240, 64, new Vector3(0f, -PanelHeight / 2f + 52f, -0.5f), window,
            nameof(ButtonAction), 660, "Button");
        root.gameObject.SetActive(false);
        return window;
    }
}

/// <summary>One row of the ranking window: the position, the racer's name and vehicle, the underlay; the player's row shows its badge.</summary>
public class RankingWindowItem : Component
{
    public TextMesh? positionDisplay;
    public TextMesh? nameDisplay;
    public TextMesh? carDisplay;
    public SpriteRenderer? underlay;
    public SpriteRenderer? iconBg;

    /// <summary>
    /// Fills the row; <paramref name="profileUserName"/> is the racer's games-service name when the racer has a
    /// games-service profile, and then shows instead of <paramref name="racerName"/>.
    /// </summary>
    public void Set(int position, string racerName, string carName, Color underlayColor, string? profileUserName, bool isPlayer)
    {
        if (positionDisplay != null) MenuTheme.SetText(positionDisplay, FormatHelper.IntToOrdinal(position));
        if (nameDisplay != null) MenuTheme.SetText(nameDisplay, profileUserName ?? racerName);
        if (carDisplay != null) MenuTheme.SetText(carDisplay, carName);
        if (underlay != null) underlay.color = underlayColor;
        iconBg?.gameObject.SetActive(isPlayer);
    }

    /// <summary>A rival's row: the game's opponents carry no games-service profile, so their own name shows.</summary>
    public void Set(int position, string racerName, string carName, Color underlayColor, Opponent? opponent)
        => Set(position, racerName, carName, underlayColor, null, false);

    public static RankingWindowItem Build(Transform parent, int index, Vector3 at, Color underlayColor)
    {
        const int order = 650;
        var t = MenuLayout.Child(parent, "Item" + index, at);
        var item = t.gameObject.AddComponent<RankingWindowItem>();
        item.underlay = MenuTheme.AddSprite(t, MenuTheme.PillSprite(RankingWindow.RowWidth, RankingWindow.RowHeight, MenuTheme.Text), new Vector3(0f, 0f, 0.2f), order, "Underlay");
        item.underlay.color = underlayColor;
        float left = -RankingWindow.RowWidth / 2f;
        item.iconBg = MenuTheme.AddSprite(t, MenuTheme.DiscSprite(46, MenuTheme.NightDeep), new Vector3(left + 44f, 0f, 0.1f), order + 1, "IconBg");
        item.iconBg.color = Color.white.WithAlpha(0.75f);
        item.iconBg.gameObject.SetActive(false);
        item.positionDisplay = MenuFactory.FitCaption(MenuTheme.AddText(t, "", TextRole.Button, new Vector3(left + 44f, 1f, 0f), MenuTheme.Text, order: order + 2, name: "Position"), 70f);
        item.nameDisplay = MenuFactory.FitCaption(MenuTheme.AddText(t, "", TextRole.Button, new Vector3(left + 90f, 1f, 0f), MenuTheme.Text, TextAnchor.MiddleLeft, order + 2, "Name"), 260f);
        item.carDisplay = MenuFactory.FitCaption(MenuTheme.AddText(t, "", TextRole.Small, new Vector3(-left - 24f, 1f, 0f), MenuTheme.TextMuted, TextAnchor.MiddleRight, order + 2, "Car"), 230f);
        return item;
    }
}

/// <summary>
/// The zone-rank chooser: one button per rank (Rookie, Amateur, Pro) with its stars; the chosen one is drawn highlighted,
/// ranks above the highest allowed are greyed and ignore their button. The choice is shown, and reported to nobody.
/// </summary>
public class RankChooser : Component
{
    public RankChooseItem[] items = Array.Empty<RankChooseItem>();
    public Sprite? spriteChoosen;
    public Sprite? spriteWhite;
    public Color colorblue = new(0.24f, 0.36f, 0.56f, 1f);
    public int currentIndex;

    public void SetRank(ZoneRaceData.Rank rank) => RankPicked(rank);

    public void RankPicked(ZoneRaceData.Rank rank)
    {
        for (int i = 0; i < items.Length; i++)
            if (items[i].IsAlive()) SetItemChosen(items[i], i == (int)rank);
    }

    public void SetItemChosen(RankChooseItem item, bool chosen)
    {
        if (chosen) item.Set(spriteChoosen, Color.white);
        else item.Set(spriteWhite, colorblue);
    }

    public void SetMaxRank(ZoneRaceData.Rank rank)
    {
        for (int i = 0; i < items.Length; i++)
            if (items[i].IsAlive()) items[i].SetEnabled(i <= (int)rank);
    }

    public void SetActive(bool active) => gameObject.SetActive(active);

    public const int ItemWidth = 200, ItemHeight = 120;

    /// <summary>The chooser in the menus' look: a panel with its heading and the three rank buttons; built hidden.</summary>
    public static RankChooser Build(Transform parent)
    {
        var root = MenuLayout.Child(parent, "RankChooser", new Vector3(0f, 0f, MenuLayout.ModalDepth + 1.5f));
        MenuLayout.Shade(root, 0.6f, 620, new Vector3(0f, 0f, 2f));
        MenuLayout.Blocker(root, 4000f, 2000f, new Vector3(0f, 0f, 1.5f));
        var chooser = root.gameObject.AddComponent<RankChooser>();
        var panel = MenuFactory.Panel(root, 720, 300, Vector3.Zero, T("rank_chooser_title"), 621, "Panel");
        chooser.spriteChoosen = MenuTheme.ButtonSprite(ItemWidth, ItemHeight, ButtonStyle.Confirm);
        chooser.spriteWhite = MenuSprites.Cached($"rank-white:{ItemWidth}:{ItemHeight}", () => Sprite.Create(ProceduralTextures.RoundedRect(ItemWidth, ItemHeight, 16f), 1f, "rank_white"));
        chooser.items = new RankChooseItem[3];
        MenuTheme.EnsureShaders();
        var grey = Shader.Find(BuiltinShaders.SpritesGrayscale);
        for (int i = 0; i < 3; i++)
        {
            var button = MenuFactory.Button<MenuButton>(panel, "", ButtonStyle.Neutral, ItemWidth, ItemHeight, new Vector3((i - 1) * (ItemWidth + 24f), -30f, -0.5f),
                null, nameof(RankChooseItem.ButtonAction), 630, "Rank" + i);
            var item = button.gameObject.AddComponent<RankChooseItem>();
            button.control = item;
            item.control = chooser;
            item.rank = (ZoneRaceData.Rank)i;
            item.grayscaleShader = grey;
            var face = item.transform.Find("Face")!.GetComponent<SpriteRenderer>()!;
            item.bg_image = face;
            int stars = i + 1;
            item.star_images = new SpriteRenderer[stars];
            for (int s = 0; s < stars; s++)
                item.star_images[s] = MenuTheme.AddSprite(item.transform, MenuSprites.StarSprite(40), new Vector3((s - (stars - 1) / 2f) * 44f, 0f, -0.2f), 634, "Star" + s);
            chooser.items[i] = item;
        }
        chooser.RankPicked(ZoneRaceData.Rank.Rookie);
        root.gameObject.SetActive(false);
        return chooser;
    }
}

/// <summary>One rank of the chooser: its button picks the rank while it is enabled; disabled, its face and stars are grey.</summary>
public class RankChooseItem : Component
{
    public RankChooser? control;
    public ZoneRaceData.Rank rank;
    public SpriteRenderer? bg_image;
    public SpriteRenderer[] star_images = Array.Empty<SpriteRenderer>();
    public Shader? grayscaleShader;
    public bool buttonEnabled = true;

    // The materials the face and the stars had before they were greyed.
    private Material? ownBackground;
    private Material?[] ownStars = Array.Empty<Material?>();

    public void ButtonAction()
    {
        if (buttonEnabled && control.IsAlive()) control!.SetRank(rank);
    }

    public void Set(Sprite? sprite, Color color)
    {
        if (bg_image == null) return;
        if (sprite != null) bg_image.sprite = sprite;
        bg_image.color = color;
    }

    /// <summary>Whether the background uses the greyscale shader now.</summary>
    public bool IsGrey => bg_image != null && grayscaleShader != null && ReferenceEquals(bg_image.sharedMaterial?.shader, grayscaleShader);

    public void SetEnabled(bool enabled)
    {
        buttonEnabled = enabled;
        if (!enabled)
        {
            if (IsGrey || grayscaleShader == null) return;
            ownBackground = bg_image?.sharedMaterial;
            ownStars = star_images.Select(s => s.IsAlive() ? s.sharedMaterial : null).ToArray();
            if (bg_image != null) bg_image.sharedMaterial = Grey();
            foreach (var s in star_images)
                if (s.IsAlive()) s.sharedMaterial = Grey();
            return;
        }
        if (!IsGrey) return;
        if (bg_image != null) bg_image.sharedMaterial = ownBackground ?? MenuTheme.NewMaterial();
        for (int i = 0; i < star_images.Length; i++)
            if (star_images[i].IsAlive()) star_images[i].sharedMaterial = (i < ownStars.Length ? ownStars[i] : null) ?? MenuTheme.NewMaterial();
    }

    private Material Grey()
    {
        var m = new Material(grayscaleShader!) { name = "Grey" };
        m.SetFloat(RaceSelectKit.GrayscaleFactor, 1f);
        return m;
    }
}
