/*
 * Builds a developer scene that draws one loading hint once per defined language, one row each, in
 * that language's font. Register hands Build to the scene registry, so nothing is created until
 * the scene is opened. Build sets up an orthographic camera, a backdrop and a panel, then walks
 * the language list, switching the game-wide current language for each row and reading the text
 * and font while it is active. Child and Label create the objects, and the language found at the
 * start is restored after the last row.
 */
using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;

namespace Tarvik.Game.Dev;

/// <summary>
/// The developer scene "LanguageHints" (started with --scene LanguageHints, never from the menus): one
/// loading hint in every shipped language, each drawn with the font its translation names, so a
/// missing glyph or a wrong font shows at a glance. The player's language is switched back at the end.
/// </summary>
public static class LanguageHintsGallery
{
    public const string SceneName = "LanguageHints";

    /// <summary>The hint every row shows.</summary>
    public const string HintId = "hint_9";

    /// <summary>
    /// Y of the first row's upper edge; the camera shows y from -384 to 384, so 18 rows of 38 still
    /// fit, the last ending at 305 - 684 = -379.
    /// </summary>
    private const float Top = 305f;
    private const float RowHeight = 38f;

    private static readonly Color32 Accent = new(228, 137, 0, 255);
    private static readonly Color32 Body = new(226, 230, 238, 255);
    private static readonly Color32 Muted = new(150, 158, 178, 255);

    public static void Register() => Scenes.Register(SceneName, _ => Build());

    private static void Build()
    {
        var root = new SceneObject("LanguageHints");
        var camObj = Child(root.transform, "Camera", new Vector3(0f, 0f, -10f));
        camObj.tag = Camera.MainCameraTag;
        var cam = camObj.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 384f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color32(14, 16, 22, 255);

        var back = Child(root.transform, "Backdrop", new Vector3(0f, 0f, 2f)).AddComponent<SpriteRenderer>();
        back.sprite = Sprite.Create(ProceduralTextures.VerticalGradient(8, 256, new Color(0.05f, 0.06f, 0.08f), new Color(0.12f, 0.13f, 0.18f)), pixelsPerUnit: 1f, name: "backdrop");
        back.transform.localScale = new Vector3(1400f / 8f, 800f / 256f, 1f);
        back.sortingOrder = -2;

        var title = Label(root.transform, "Title", new Vector3(-620f, 372f, 0f), 34, Body, Font.Load(BuiltinFonts.SemiBold));
        title.text = "Loading hints in every language";
        var sub = Label(root.transform, "Subtitle", new Vector3(620f, 366f, 0f), 18, Muted, null);
        sub.anchor = TextAnchor.UpperRight;
        sub.text = HintId + " · each row in its language's font";

        // Must be read before the loop, which overwrites the current language.
        string current = LocalizationManager.CurrentLangId;
        List<string> languages = LocalizationManager.GetAllDefinedLanguages();
        // The row count cancels out of the upper edge, which stays at y 325, 20 above the first
        // row, while the panel grows downward. Ten languages give centre 123 and height 404, so it
        // spans 325 to -79.
        var panel = Child(root.transform, "Panel", new Vector3(0f, Top - RowHeight * languages.Count / 2f + 8f, 1f)).AddComponent<SpriteRenderer>();
        panel.sprite = Sprite.Create(ProceduralTextures.RoundedRect(1260, (int)(RowHeight * languages.Count + 24f), 18f), pixelsPerUnit: 1f, name: "panel");
        panel.color = new Color(0.09f, 0.1f, 0.14f, 0.9f);
        panel.sortingOrder = -1;

        for (int i = 0; i < languages.Count; i++)
        {
            string lang = languages[i];
            // The switch has to precede both CurrentFont and GetText below, since they take no
            // language and answer for the current one.
            LocalizationManager.SwitchTo(lang);
            float y = Top - i * RowHeight;
            var id = Label(root.transform, "Lang " + lang, new Vector3(-600f, y, 0f), 20, Accent, Font.Load(BuiltinFonts.SemiBold));
            id.text = lang;
            var hint = Label(root.transform, "Hint " + lang, new Vector3(-500f, y, 0f), 21, Body, LocalizationManager.CurrentFont);
            hint.text = LocalizationManager.GetText(HintId);
        }
        LocalizationManager.SwitchTo(current);
    }

    private static SceneObject Child(Transform parent, string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent, false);
        o.transform.localPosition = at;
        return o;
    }

    private static TextMesh Label(Transform parent, string name, Vector3 at, float size, Color32 colour, Font? font)
    {
        // A null font leaves the component's own font in place, as the subtitle does. The
        // upper-left anchor makes the given y the top of the text, which the row and panel
        // arithmetic relies on.
        var t = Child(parent, name, at).AddComponent<TextMesh>();
        if (font != null) t.font = font;
        t.anchor = TextAnchor.UpperLeft;
        t.fontSize = size;
        t.characterSize = 10f;
        t.color = colour;
        t.sortingOrder = 1;
        return t;
    }
}
