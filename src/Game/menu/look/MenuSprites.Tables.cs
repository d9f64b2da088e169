using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Race;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Menu;

// The hand-set tables (arrows, marks, upgrade icons, tier backgrounds, daily characters, the police badge) and the
// lookups that load pictures and picture templates by path.
public sealed partial class MenuSprites
{
    /// <summary>The template the instance is copied from.</summary>
    public const string TemplatePath = "MenuSprites";

    public const string UpgradesFolder = "Sprites/Upgrades/";
    public const string MapFolder = "Sprites/Map/";
    public const string ShopFolder = "Sprites/Shop/";
    public const string BossNameSheetPath = "Sprites/spritesheet_name_boss";

    public Sprite arrowUp = null!;
    public Sprite arrowDown = null!;
    public Sprite[] upgradeIcons = Array.Empty<Sprite>();
    public Sprite distanceQuarter = null!;
    public Sprite distanceHalf = null!;
    public Sprite[] difficultySprites = Array.Empty<Sprite>();
    public Sprite checkSprite = null!;
    public Sprite crossSprite = null!;
    public Sprite iconUnlock = null!;
    public Sprite[] tierLoaderBackgrounds = Array.Empty<Sprite>();
    public Sprite[] dailyCharacters = Array.Empty<Sprite>();
    public Sprite policeBadge = null!;

    /// <summary>The popup icons as a table (the same pictures as <see cref="PopupIcons"/>).</summary>
    public Sprite[] popupIconTable = Array.Empty<Sprite>();

    /// <summary>
    /// The pictures the menu's first minutes show, as steps for <see cref="PaintAhead"/>: the info bar's and level
    /// popup's, the instance's own (as in <see cref="Awake"/> and <see cref="FillTables"/>), the popup icons, and the
    /// leagues strip's and race cards' badges. Each step calls what the screens call, by the same sizes; a step the
    /// screens no longer call only costs a worker's time. Only pictures painted through <see cref="Paint"/> are kept
    /// (the loader backgrounds, painted otherwise, are left to the screens).
    /// </summary>
    public static IEnumerable<Action> PicturesAhead()
    {
        // The first screen's first: the info bar and the level popup are made with the menu.
        foreach (var step in InfoBarBuilder.PicturesAhead()) yield return step;
        foreach (var step in PopupLevelTemplate.PicturesAhead()) yield return step;
        yield return static () => CoinSprite(64);
        yield return static () => GemSprite(64);
        for (int i = 1; i <= TierIconCount; i++)
        {
            int tier = i;
            yield return () => TierBadge(tier, 72);
            yield return () => TierBadge(tier, TiersPane.CardBadgeSize);
            yield return () => TierBadge(tier, TiersPane.HeaderBadgeSize);
        }
        yield return static () => MenuArt.Arrow(true);
        yield return static () => MenuArt.Arrow(false);
        for (int i = 0; i < 7; i++)
        {
            var type = (UpgradeType)i;
            yield return () => MenuArt.UpgradeIcon(type, -1);
        }
        yield return static () => MenuArt.Distance(false);
        yield return static () => MenuArt.Distance(true);
        for (int i = 0; i < 4; i++)
        {
            int level = i;
            yield return () => MenuArt.DifficultyMark(level);
        }
        yield return static () => MenuArt.Tick();
        yield return static () => MenuArt.Cross();
        yield return static () => MenuArt.Unlock();
        for (int i = 0; i < MenuArt.DailyCharacterCount; i++)
        {
            int index = i;
            yield return () => MenuArt.DailyCharacter(index);
        }
        yield return static () => MenuArt.PoliceBadge();
        foreach (var type in Enum.GetValues<PopupSpriteType>())
            yield return () => PopupIcon(type);
        yield return static () => TierBadge(2, RaceCards.EmblemBadgeSize);
        yield return static () => TierBadge(6, RaceCards.MasterBadgeSize);
        yield return static () => StarSprite(RaceCards.EmblemBadgeSize);
        yield return static () => StarSprite(RaceCards.StarSlotSize);
    }

    private void FillTables()
    {
        arrowUp = MenuArt.Arrow(true);
        arrowDown = MenuArt.Arrow(false);
        upgradeIcons = new Sprite[7];
        for (int i = 0; i < upgradeIcons.Length; i++) upgradeIcons[i] = MenuArt.UpgradeIcon((UpgradeType)i, -1);
        distanceQuarter = MenuArt.Distance(false);
        distanceHalf = MenuArt.Distance(true);
        difficultySprites = new Sprite[4];
        for (int i = 0; i < 4; i++) difficultySprites[i] = MenuArt.DifficultyMark(i);
        checkSprite = MenuArt.Tick();
        crossSprite = MenuArt.Cross();
        iconUnlock = MenuArt.Unlock();
        tierLoaderBackgrounds = new Sprite[TierIconCount];
        for (int i = 0; i < TierIconCount; i++) tierLoaderBackgrounds[i] = MenuArt.LoaderBackground(i + 1);
        dailyCharacters = new Sprite[MenuArt.DailyCharacterCount];
        for (int i = 0; i < dailyCharacters.Length; i++) dailyCharacters[i] = MenuArt.DailyCharacter(i);
        policeBadge = MenuArt.PoliceBadge();
        popupIconTable = PopupIcons;
    }

    /// <summary>Registers the template "MenuSprites" and the made pictures under their paths (once per world).</summary>
    public static void EnsureRegistered()
    {
        MenuArt.RegisterPictures();
        if (!Templates.Exists(TemplatePath))
            Templates.Register(TemplatePath, static () =>
            {
                var o = Templates.NewPrototype(TemplatePath);
                o.AddComponent<MenuSprites>();
                return o;
            });
        MenuArt.RegisterTemplates();
    }

    // ------------------------------------------------------------------ lookups in the tables

    public static Sprite GetDifficultySprite(RaceDifficulty difficulty) => difficulty switch
    {
        RaceDifficulty.Challenging => Instance.difficultySprites[1],
        RaceDifficulty.Difficult => Instance.difficultySprites[2],
        RaceDifficulty.Impossible => Instance.difficultySprites[3],
        _ => Instance.difficultySprites[0],
    };

    public Sprite GetTierLoaderBackground(int tierNum) => tierLoaderBackgrounds[tierNum - 1];

    // ------------------------------------------------------------------ lookups by path

    /// <summary>The picture at <paramref name="path"/>; <see cref="errorSprite"/> when there is none.</summary>
    public static Sprite GetSprite(string path)
    {
        EnsureRegistered();
        var tex = Texture2D.Load(path);
        return tex == null ? Instance.errorSprite : Sprite.Create(tex, 2f, path);
    }

    /// <summary>A copy-ready picture template at <paramref name="path"/>; none when there is none.</summary>
    public static SceneObject? GetTemplate(string path)
    {
        EnsureRegistered();
        return Templates.Load(path);
    }

    /// <summary>The file-name prefix of an upgrade type's pictures; "" for a value outside the seven.</summary>
    public static string UpgradePrefix(UpgradeType type) => type switch
    {
        UpgradeType.Engine => "engine_",
        UpgradeType.Turbo => "turbo_",
        UpgradeType.Intake => "exhaust_",
        UpgradeType.Nitro => "nitro_",
        UpgradeType.Body => "body_",
        UpgradeType.Tires => "tires_",
        UpgradeType.Gearbox => "gearbox_",
        _ => "",
    };

    public static string UpgradeName(UpgradeType type, int stage) => UpgradePrefix(type) + stage.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static Sprite GetUpgradeSprite(UpgradeType type, int stage) => GetSprite(UpgradesFolder + UpgradeName(type, stage));

    public static SceneObject? GetUpgradeTemplate(UpgradeType type, int stage) => Named(GetTemplate(UpgradesFolder + UpgradeName(type, stage)), UpgradeName(type, stage));

    /// <summary>"_big" for ids of boss and rival races, "_small" for every other.</summary>
    public static string MapSizeSuffix(string id)
        => id.Contains("boss", StringComparison.Ordinal) || id.Contains("rivalrace", StringComparison.Ordinal) ? "_big" : "_small";

    public SceneObject? GetMapTemplate(string id) => Named(GetTemplate(MapFolder + id + MapSizeSuffix(id)), id + MapSizeSuffix(id));

    public static SceneObject? GetBigCharacterTemplate(string? id) => string.IsNullOrEmpty(id) ? null : GetTemplate(MapFolder + id + "_big");

    /// <summary>The first sprite of the boss name sheet whose name starts with <paramref name="id"/>; <see cref="errorSprite"/> otherwise.</summary>
    public static Sprite GetCharacterNameSprite(string? id)
    {
        if (string.IsNullOrEmpty(id)) return Instance.errorSprite;
        var sheet = MenuArt.BossNameSheet();
        for (int i = 0; i < sheet.Count; i++)
            if (sheet[i].name.StartsWith(id, StringComparison.Ordinal)) return sheet[i];
        return Instance.errorSprite;
    }

    /// <summary>The shop's picture path of a product: every "cash" in the id reads "silver".</summary>
    public static string IAPPath(string id) => ShopFolder + id.Replace("cash", "silver", StringComparison.Ordinal);

    public static SceneObject? GetIAPTemplate(string id) => GetTemplate(IAPPath(id));

    /// <summary>A template as it was found, renamed (templates are copied with their name).</summary>
    private static SceneObject? Named(SceneObject? template, string name)
    {
        if (template != null) template.name = name;
        return template;
    }
}
