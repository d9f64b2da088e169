using System.Globalization;
using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;
using Tarvik.Game.Dev;

namespace Tarvik.Game.Menu;

/// <summary>
/// The level-up popup of the menu scene (held by the menu controller, not on the popup stack): a lit star spins in with
/// the old level, the new level bursts out of it, a banner drops in and the collect button pays the level's reward in
/// premium currency. The back key closes it without paying. Either way the close action given to <see cref="Show"/> runs.
/// </summary>
public class PopupLevel : Component, IEscapeBackable
{
    public const string TemplatePath = "Popups/PopupLevel";

    /// <summary>The name of the entry clip whose events play the three sounds.</summary>
    public const string EntryClip = "LevelUp";

    public Transform? glow;
    public SceneObject? StarGO;
    public SceneObject? LevelUpGO;
    public TextMesh? oldLevelDisplay, newLevelDisplay, rewardDisplay, levelUpText;
    public ParticleEmitter? starExplo;
    public SpriteRenderer? glowExplo, flags, shadow;
    public MeshRenderer? starRenderer;
    public ClipPlayer? clipPlayer;
    public TextMesh? collectCaption;

    /// <summary>Premium currency paid by the collect button.</summary>
    public int reward;

    private Action? onCloseAction;
    private bool registered;
    private Vector3 bannerHome;
    private bool bannerHomeKnown;

    public static string GetTag() => "[PopupLevel] ";

    /// <summary>Spawns the template under a parent, inactive until <see cref="Show"/>.</summary>
    public static PopupLevel? Create(Transform? parent)
    {
        PopupLevelTemplate.Register();
        var p = CreationHelper.SpawnLocal<PopupLevel>(TemplatePath, parent, PopupManager.popupPosition + new Vector3(0f, 0f, -1f));
        p?.gameObject.SetActive(false);
        return p;
    }

    protected override void Awake()
    {
        if (GetComponent<MenuFocusScope>() == null) gameObject.AddComponent<MenuFocusScope>();
    }

    protected override void Start()
    {
        if (glow.IsAlive()) glow!.TweenLocalRotateZBy(360f, 5f).SetEase(Ease.Linear).SetLoops(-1);
    }

    protected override void OnEnable() => MenuControl.instance?.HideStats();

    protected override void OnDisable()
    {
        MenuControl.instance?.ShowStats();
        Deregister();
    }

    /// <summary>The level-up presentation of <paramref name="level"/>, paying <c>levelData.reward</c> on collect.</summary>
    public void Show(int level, PlayerLevelData levelData, Action? onCloseAction)
    {
        gameObject.SetActive(true);
        reward = levelData.reward;
        this.onCloseAction = onCloseAction;
        SetText(oldLevelDisplay, Number(level - 1));
        SetText(newLevelDisplay, Number(level));
        SetText(rewardDisplay, "+" + Number(levelData.reward));
        // The banner and the button in the language of the moment, kept to their places.
        SetText(levelUpText, LocalizationManager.GetText(PopupLevelTemplate.BannerTextId));
        if (levelUpText.IsAlive()) MenuFactory.FitCaption(levelUpText!, 380f);
        SetText(collectCaption, LocalizationManager.GetText(PopupLevelTemplate.CollectTextId));
        if (collectCaption.IsAlive()) MenuFactory.FitCaption(collectCaption!, 232f);

        if (glow.IsAlive()) glow!.gameObject.SetActive(false);

        if (newLevelDisplay.IsAlive())
        {
            newLevelDisplay!.transform.localScale = new Vector3(2f);
            newLevelDisplay.color = newLevelDisplay.color.WithAlpha(0f);
        }
        if (starRenderer.IsAlive())
        {
            var m = starRenderer!.material;
            m.color = m.color.WithAlpha(0f);
            m.TweenAlpha(1f, 1f);
        }
        if (oldLevelDisplay.IsAlive())
        {
            oldLevelDisplay!.gameObject.SetActive(true);
            oldLevelDisplay.color = oldLevelDisplay.color.WithAlpha(1f);
        }
        if (StarGO.IsAlive())
        {
            var st = StarGO!.transform;
            Tweens.Kill(st);
            st.localScale = new Vector3(2f);
            st.localEulerAngles = Vector3.Zero;
            st.TweenScale(Vector3.One, 0.7f).SetEase(Ease.OutBack);
            st.TweenLocalRotateZBy(720f, 0.7f).SetEase(Ease.OutBack);
        }
        Transparent(flags);
        Transparent(shadow);
        if (levelUpText.IsAlive()) levelUpText!.color = levelUpText.color.WithAlpha(0f);

        if (LevelUpGO.IsAlive())
        {
            var b = LevelUpGO!.transform;
            Tweens.Kill(b);
            if (!bannerHomeKnown)
            {
                bannerHome = b.localPosition;
                bannerHomeKnown = true;
            }
            b.localScale = new Vector3(1.4f);
            b.localPosition = new Vector3(bannerHome.X, -87f, bannerHome.Z);
            b.TweenLocalMove(bannerHome, 0.3f).SetDelay(0.5f).SetEase(Ease.OutBack);
            b.TweenScale(Vector3.One, 0.3f).SetDelay(0.5f).SetEase(Ease.OutBack);
        }

        if (newLevelDisplay.IsAlive())
        {
            newLevelDisplay!.transform.TweenScale(Vector3.One, 0.3f).SetDelay(0.5f).SetEase(Ease.OutBack);
            newLevelDisplay.TweenAlpha(1f, 0.3f).SetDelay(0.5f).SetEase(Ease.OutBack);
        }
        foreach (var sr in new[] { flags, shadow })
            if (sr.IsAlive()) sr!.TweenAlpha(1f, 0.3f).SetDelay(0.5f).SetEase(Ease.OutBack);
        if (levelUpText.IsAlive()) levelUpText!.TweenAlpha(1f, 0.3f).SetDelay(0.5f).SetEase(Ease.OutBack);

        this.Reinvoke(PlayParticles, 0.6f);
        if (clipPlayer.IsAlive()) clipPlayer!.Play(EntryClip);
        if (!registered)
        {
            EscapeButtonHandler.Register(this);
            registered = true;
        }
        GameAnalytics.ReportEvent("next_level");
        // Keyboard focus goes to the collect button.
        var focus = MenuFocusLookup.Find();
        var collect = GetComponentInChildren<MenuButton>();
        if (focus != null && collect != null)
        {
            if (focus.ringVisible) focus.ShowRing(collect);
            else focus.Focus(collect);
        }
    }

    /// <summary>The burst: the star's particles, the old level gone, a glow flash, and the turning glow behind.</summary>
    public void PlayParticles()
    {
        if (starExplo.IsAlive())
        {
            starExplo!.Clear();
            starExplo.Emit(60);
        }
        if (oldLevelDisplay.IsAlive()) oldLevelDisplay!.gameObject.SetActive(false);
        if (glowExplo.IsAlive())
        {
            glowExplo!.color = glowExplo.color.WithAlpha(1f);
            glowExplo.TweenAlpha(0f, 0.5f).SetDelay(0.5f);
        }
        if (glow.IsAlive()) glow!.gameObject.SetActive(true);
    }

    /// <summary>Pays the reward and closes.</summary>
    public void CollectReward()
    {
        PlayerData.AddCurrency(CurrencyType.Premium, reward);
        ProfileData.AddPremium(reward);
        Close();
    }

    /// <summary>The collect button's method.</summary>
    public void CollectRewardAction()
    {
        if (!gameObject.activeSelf) return;
        CollectReward();
    }

    public void Close()
    {
        Deregister();
        gameObject.SetActive(false);
        var action = onCloseAction;
        onCloseAction = null;
        action?.Invoke();
    }

    /// <summary>The back key: closes without paying.</summary>
    public void EscapeButtonAction() => Close();

    public void SetActive(bool active) => gameObject.SetActive(active);

    public void PlaySound1() => MenuAudio.instance?.PlayWinImpact();

    public void PlaySound2() => MenuAudio.instance?.PlayGratification();

    public void PlaySound3() => MenuAudio.instance?.PlayWoosh2();

    private void Deregister()
    {
        if (!registered) return;
        EscapeButtonHandler.Deregister(this);
        registered = false;
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void SetText(TextMesh? t, string s)
    {
        if (t.IsAlive()) MenuTheme.SetText(t!, s);
    }

    private static void Transparent(SpriteRenderer? sr)
    {
        if (sr.IsAlive()) sr!.color = sr.color.WithAlpha(0f);
    }
}
