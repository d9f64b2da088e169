using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Store;

/// <summary>
/// The small window that asks the player to allow reminders, at one of four places (the empty tank, the daily race's
/// cool-down, a delivery's wait for an upgrade or a vehicle): a bell, a title, a line for the place, "Not now" and
/// "Allow". Either answer is kept. Keys: focus starts on "Not now", Enter presses; the back key is swallowed (the
/// player answers with one of the two buttons).
/// </summary>
public sealed class NotificationsPromptWindow : Window, IEscapeBackable
{
    public const int PanelWidth = 640;
    public const int PanelHeight = 440;
    public const int BellSize = 120;

    /// <summary>The place the window was shown for.</summary>
    public Notifications.Place currentPlace;

    public MenuButton? notNowButton, allowButton;
    public RichTextLabel? body;

    public static string GetTag() => "[NotificationsPromptWindow] ";

    /// <summary>The text id of the line shown for a place.</summary>
    public static string BodyId(Notifications.Place place) => place switch
    {
        Notifications.Place.Daily => "notif_prompt_daily",
        Notifications.Place.Upgrade => "notif_prompt_upgrade",
        Notifications.Place.Car => "notif_prompt_car",
        _ => "notif_prompt_fuel",
    };

    /// <summary>Shows the window for a place.</summary>
    public void ShowFor(Notifications.Place place)
    {
        currentPlace = place;
        if (body.IsAlive())
        {
            body!.text = T(BodyId(place));
            MenuTheme.Fit(body);
        }
        Show();
    }

    public override void Show()
    {
        base.Show();
        TakeBackKey();
        MenuFocusHelper.FocusOn(notNowButton);
    }

    public override void Hide()
    {
        base.Hide();
        ReleaseBackKey();
    }

    /// <summary>Allow: the player's yes is kept, then the window closes.</summary>
    public void AllowAction()
    {
        ReportDecision(true);
        Hide();
    }

    /// <summary>Not now: the player declined; that is kept, then the window closes.</summary>
    public void CloseAction()
    {
        ReportDecision(false);
        Hide();
    }

    public void ReportDecision(bool allowed) => Notifications.MarkAskedForNotifs(currentPlace, allowed);

    /// <summary>The back key is swallowed: the window waits for an answer.</summary>
    public void EscapeButtonAction()
    {
    }

    // ------------------------------------------------------------------ the window

    /// <summary>The window over the menu, hidden: shade, panel, bell, title, the place's line and the two answers.</summary>
    public static NotificationsPromptWindow Build(Transform parent)
    {
        var root = MenuLayout.Child(parent, "NotificationsPromptWindow", new Vector3(0f, 0f, MenuLayout.ModalDepth));
        MenuLayout.Shade(root, 0.72f, 600, new Vector3(0f, 0f, 2f));
        MenuLayout.Blocker(root, 4000f, 2000f, new Vector3(0f, 0f, 1.5f));
        var window = root.gameObject.AddComponent<NotificationsPromptWindow>();
        var panel = MenuFactory.Panel(root, PanelWidth, PanelHeight, new Vector3(0f, -10f, 0f), null, 601, "Panel");
        const float top = PanelHeight / 2f;

        MenuTheme.AddSprite(panel, MenuSprites.GlowSprite(BellSize + 90, MenuTheme.Confirm, 0), new Vector3(0f, top - 78f, -0.2f), 604, "Glow");
        MenuTheme.AddSprite(panel, BellSprite(BellSize), new Vector3(0f, top - 78f, -0.3f), 606, "Bell");
        MenuTheme.Fit(MenuTheme.AddText(panel, T("notif_prompt_title"), TextRole.Heading, new Vector3(0f, top - 166f, -0.3f), MenuTheme.Text, order: 610, name: "Title"), PanelWidth - 80f)
            .transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        window.body = MenuLayout.Rich(panel, T(BodyId(Notifications.Place.Fuel)), PanelWidth - 90f, 84f, new Vector3(0f, top - 240f, -0.3f),
            MenuTheme.BodySize * 0.8f, MenuTheme.TextMuted, order: 610, name: "Body");
        window.notNowButton = MenuFactory.Button<MenuButton>(panel, T("notif_prompt_not_now"), ButtonStyle.Decline, 240, 62, new Vector3(-134f, top - 360f, -0.5f),
            window, nameof(CloseAction), 612, "NotNow");
        window.allowButton = MenuFactory.Button<MenuButton>(panel, T("notif_prompt_allow"), ButtonStyle.Confirm, 240, 62, new Vector3(134f, top - 360f, -0.5f),
            window, nameof(AllowAction), 612, "Allow");

        root.gameObject.SetActive(false);
        return window;
    }

    /// <summary>The bell badge in the menu's icon style: a golden bell ringing in an orange-rimmed disc.</summary>
    public static Sprite BellSprite(int size) => MenuSprites.Cached($"notif_bell:{size}", () =>
        Sprite.Create(MenuSprites.Paint(size * 2, "icon_bell", [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) =>
            MenuSprites.Badge(u, v, MenuTheme.Confirm, BellGlyph)), 2f, "icon_bell"));

    // A bell with its knob, a flared rim and the clapper below, and a ring of sound on either side.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color BellGlyph(float u, float v)
    {
        Color gold = MenuSprites.CashColor;
        float au = MathF.Abs(u);
        float light = Math.Clamp(0.55f + 0.5f * v - 0.45f * u, 0f, 1f);
        Color metal = Color.Lerp(MenuTheme.Scale(gold, 0.62f), MenuTheme.Lighten(gold, 0.4f), light);

        // The knob on top.
        float kx = u, ky = v - 0.56f;
        if (kx * kx + ky * ky < 0.085f * 0.085f) return metal;
        // The dome and the flaring sides.
        if (v <= 0.5f && v >= -0.28f)
        {
            float half = v > 0.2f ? MathF.Sqrt(MathF.Max(0f, 0.3f * 0.3f - (v - 0.2f) * (v - 0.2f))) : 0.3f + 0.22f * MathF.Pow((0.2f - v) / 0.48f, 2f);
            if (au < half)
            {
                // A highlight down the left of the body.
                float hl = MathF.Max(0f, 1f - MathF.Abs(u + half * 0.45f) / 0.06f) * Math.Clamp((v + 0.2f) / 0.5f, 0f, 1f);
                return Color.Lerp(metal, Color.white, 0.55f * hl);
            }
        }
        // The rim: a rounded bar under the body.
        if (v < -0.26f && v > -0.38f && au < 0.56f - MathF.Max(0f, MathF.Abs(v + 0.32f) - 0.03f) * 1.5f)
            return MenuTheme.Scale(metal, 0.85f);
        // The clapper.
        float cx = u, cy = v + 0.48f;
        if (cx * cx + cy * cy < 0.1f * 0.1f) return MenuTheme.Scale(gold, 0.7f);
        // The rings of sound: two short arcs each side.
        float rx = au, ry = v - 0.12f;
        float r = MathF.Sqrt(rx * rx + ry * ry);
        if (u != 0f && rx > 0.5f && MathF.Abs(ry) < 0.26f)
        {
            if (MathF.Abs(r - 0.64f) < 0.035f || (MathF.Abs(r - 0.78f) < 0.03f && MathF.Abs(ry) < 0.2f))
                return MenuTheme.Lighten(MenuTheme.Confirm, 0.25f);
        }
        return Color.clear;
    }
}
