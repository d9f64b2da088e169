using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;

namespace Tarvik.Game.Dev;

public static partial class EngineGallery
{
    /// <summary>Each shipped language with a line in it; the scripts beyond Latin, Greek and Cyrillic come from the system's fonts.</summary>
    private static readonly (string id, string line)[] SpecimenLines =
    [
        ("en", "Best time!"),
        ("pl", "Najlepszy czas!"),
        ("es", "¡Mejor tiempo!"),
        ("id", "Waktu terbaik!"),
        ("th", "เวลาดีที่สุด!"),
        ("pt", "Melhor tempo!"),
        ("vi", "Thời gian tốt nhất!"),
        ("it", "Miglior tempo!"),
        ("fr", "Meilleur temps !"),
        ("zh-CHT", "最佳時間！"),
        ("de", "Bestzeit!"),
        ("tr", "En iyi süre!"),
        ("ja", "ベストタイム！"),
        ("ko", "최고 기록!"),
        ("ru", "Лучшее время!"),
        ("hu", "Legjobb idő!"),
        ("nl", "Beste tijd!"),
    ];

    /// <summary>
    /// The type specimen: the title at display size, a row of race times and one line in each shipped
    /// language, each set in the face that draws it. A language whose system font is missing shows its
    /// code and says so, as its tile in the language window does.
    /// </summary>
    private static void BuildTypeSpecimen(Transform ui)
    {
        var centre = new Vector2(-57f, 186f);
        var size = new Vector2(777f, 246f);
        Panel(ui, centre, size, "Type specimen");
        float left = centre.X - size.X / 2f + 16f, top = centre.Y + size.Y / 2f;

        var bold = Font.Load(BuiltinFonts.Bold) ?? Font.Default;
        var semi = Font.Load(BuiltinFonts.SemiBold) ?? Font.Default;
        var title = SpecimenText(ui, "SpecimenTitle", new Vector2(left - 4f, top - 30f), "TARVIK", bold, 84, new Color32(244, 246, 250, 255));
        title.anchor = TextAnchor.UpperLeft;
        var times = SpecimenText(ui, "SpecimenTimes", new Vector2(left + 330f, top - 50f), "7.071   0:12.345   1:04.770", semi, 32, new Color32(255, 196, 90, 255));
        times.anchor = TextAnchor.UpperLeft;
        SpecimenText(ui, "SpecimenCaption", new Vector2(left + 332f, top - 92f), "Inter, kerned and shaped: AV  To  Ty  7.", Font.Default, 16,
            new Color32(150, 158, 178, 255));

        const int rows = 5;
        const float columnWidth = 193f, rowPitch = 18.5f;
        float gridTop = top - 140f;
        var medium = Font.Default;
        var dim = new Color32(150, 158, 178, 255);
        for (int i = 0; i < SpecimenLines.Length; i++)
        {
            var (id, line) = SpecimenLines[i];
            var at = new Vector2(left + (i / rows) * columnWidth, gridTop - (i % rows) * rowPitch);
            SpecimenText(ui, "SpecimenCode " + id, at, id, semi, 13, new Color32(228, 137, 0, 255));
            var face = SpecimenFace(id, line, medium);
            var text = face != null
                ? SpecimenText(ui, "SpecimenLine " + id, at + new Vector2(56f, 1f), line, face, 15, new Color32(225, 228, 236, 255))
                : SpecimenText(ui, "SpecimenLine " + id, at + new Vector2(56f, 0f), "no font installed", medium, 13, dim);
            text.language = LocalizationManager.LanguageTag(id);
        }
    }

    /// <summary>The bundled face when it draws the line, else the language's own font when that does, else none.</summary>
    private static Font? SpecimenFace(string langId, string line, Font bundled)
    {
        if (bundled.HasCharacters(line)) return bundled;
        var face = LocalizationManager.FontForLanguage(langId);
        if (face == null || !face.HasCharacters(line)) return null;
        var set = new SortedSet<int>(face.glyphSet);
        foreach (var r in line.EnumerateRunes()) set.Add(r.Value);
        face.glyphSet = set.ToArray();
        return face;
    }

    private static TextMesh SpecimenText(Transform ui, string name, Vector2 at, string text, Font font, int size, Color color)
    {
        var t = Child(ui, name, new Vector3(at, 0f), UiLayer).AddComponent<TextMesh>();
        t.text = text;
        t.font = font;
        t.fontSize = size;
        t.characterSize = 10f;
        t.color = color;
        t.sortingOrder = 3;
        return t;
    }
}
