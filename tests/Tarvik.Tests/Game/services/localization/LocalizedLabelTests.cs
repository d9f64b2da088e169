/*
 * Tests how labels on canvas, mesh and rich-text displays take their text, size and font from the
 * current language. The constructor writes a small English and Polish setup through the fixture,
 * and xUnit builds a new instance for each test, so every test starts from fresh files with
 * English current. Make puts a display and a label on one scene object; the test then drives the
 * label through Refresh, a world step or RefreshLabels and reads the result from the display. The
 * size applied is the label's reference size times the factor stored with the text. SwitchTo
 * changes the language but updates no label until a refresh follows.
 */
using System.Numerics;
using Qelvo.Localization;
using Qelvo.Localization.Support;
using Tarvik.Engine;

namespace Tarvik.Tests.Game.Services.Localization;

/// <summary>Stands in for the canvas text component.</summary>
public sealed class CanvasText : Component, ICanvasTextDisplay
{
    private Font? fontRef;

    public string text { get; set; } = "";

    public Font font
    {
        // The first read stores the default font, so later reads return the same instance until
        // another font is set.
        get => fontRef ??= Font.Default;
        set => fontRef = value;
    }

    /// <summary>
    /// Tests that never set a size rely on this 30 to show whether a refresh changed it.
    /// </summary>
    public int fontSize { get; set; } = 30;
}

public sealed class LocalizedLabelTests : IDisposable
{
    private readonly LocalizationFixture f = new();

    public LocalizedLabelTests()
    {
        // The rich-text font "Rich" is loaded from "Inter-SemiBold", and that is the name the rich
        // label's font is later checked for.
        f.WriteSettings(new[] { ("en", (string?)"en"), ("pl", (string?)"pl") },
            fonts: new object[] { new { name = "Inter", face = "Inter-Regular" }, new { name = "Inter-Bold", face = "Inter-Bold" } },
            customFonts: new[] { new { keeperName = "tmpro", fontName = "Rich", fontPath = "Inter-SemiBold" } },
            customKeepers: new[] { typeof(TMProFontKeeper).FullName! });
        var rich = new[] { new { keeperName = "tmpro", fontName = "Rich" } };
        // The number after each text is its size factor. The factors differ in English so that a
        // size can be traced to the text that caused it.
        f.WriteLanguage("en", "Inter", rich,
            ("hello", "Hello", 1f), ("big", "Big", 1.25f), ("double", "Twice", 2f), ("place", "{0}st", 1.5f), ("two", "{0} of {1}", 1f), ("other", "Other {0}", 1f));
        // Polish passes null for its rich-text fonts, so the keeper has none to offer after a
        // switch to "pl".
        f.WriteLanguage("pl", "Inter-Bold", null,
            ("hello", "Cześć", 1f), ("big", "Duży", 1f), ("double", "Dwa", 1f), ("place", "{0}.", 1f), ("two", "{0} z {1}", 1f), ("other", "Inny {0}", 1f));
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Puts display and label on the same object, where the label looks for its display. Without a
    /// parent the object stays at the root of the scene.
    /// </summary>
    private static (TDisplay display, TLabel label) Make<TDisplay, TLabel>(string name = "Label", SceneObject? parent = null)
        where TDisplay : Component, new() where TLabel : Component, new()
    {
        var o = new SceneObject(name);
        if (parent != null) o.transform.SetParent(parent.transform);
        var display = o.AddComponent<TDisplay>();
        var label = o.AddComponent<TLabel>();
        return (display, label);
    }

    /// <summary>
    /// Canvas sizes are whole numbers and the fraction is dropped, not rounded: 25 x 1.5 = 37.5
    /// also gives 37.
    /// </summary>
    [Theory]
    [InlineData(30f, "big", 37)]        // 30 x 1.25 = 37.5
    [InlineData(30f, "hello", 30)]
    [InlineData(25f, "place", 37)]
    [InlineData(10f, "double", 20)]
    public void CanvasLabel_TakesItsTextAndSizeWhenItStarts(float referenceSize, string id, int fontSize)
    {
        var (text, label) = Make<CanvasText, LocalizedLabel>();
        label.referenceSize = referenceSize;
        label.localizationId = id;

        // Setting the fields shows nothing yet; the step starts the label, which then applies its
        // id without a call to Refresh.
        f.World.Step();

        Assert.Equal(LocalizationManager.GetText(id), text.text);
        Assert.Equal(fontSize, text.fontSize);
        Assert.Equal(LocalizationManager.Get(id)!.sizeMod, label.currentSizeMod);
        Assert.Same(LocalizationManager.CurrentFont, text.font);
        // The match must tolerate the dropped fraction: 37 / 1.25 is 29.6, yet it counts as the
        // reference size 30.
        Assert.True(label.IsReferenceSizeMatched());
    }

    [Fact]
    public void MeshLabel_ScalesItsObjectByTheSizeFactor()
    {
        var (text, label) = Make<TextMesh, TMLocalizedLabel>();
        label.referenceSize = new Vector2(0.1f, 0.1f);

        label.Refresh("double");

        // A mesh label has no font size to set, so the factor goes into the object's scale: 0.1 x
        // 2 = 0.2 on x and y, with z set to 0.
        Assert.Equal(new Vector3(0.2f, 0.2f, 0f), label.transform.localScale);
        Assert.Equal("Twice", text.text);
        Assert.True(label.IsReferenceSizeMatched());
        label.transform.localScale = new Vector3(0.6f, 0.4f, 1f);
        Assert.False(label.IsReferenceSizeMatched());

        // Divides the present scale by the current factor of 2, so 0.6 and 0.4 become 0.3 and 0.2.
        label.MatchReferenceSizeToCurrent();

        Assert.Equal(new Vector2(0.3f, 0.2f), label.referenceSize);
    }

    [Fact]
    public void MeshLabel_WithoutDisplay_DoesNothing()
    {
        // No TextMesh is added, so Refresh must leave the scale alone and reading the text must
        // give an empty string.
        var label = new SceneObject("Bare").AddComponent<TMLocalizedLabel>();

        label.Refresh("double");

        Assert.Equal(Vector3.One, label.transform.localScale);
        Assert.Equal("", label.text);
    }

    /// <summary>
    /// With auto-sizing on, the text and font still change but the size and the recorded factor do
    /// not. Without it, 37.5 is cut to 37 even though this display's size is a float.
    /// </summary>
    [Theory]
    [InlineData(false, 37f, 1.25f)]
    [InlineData(true, 30f, 1f)]      // the display sizes itself: size left alone
    public void RichLabel_SizesOnlyWhenTheDisplayDoesNotSizeItself(bool autoSize, float fontSize, float sizeMod)
    {
        var (text, label) = Make<RichTextLabel, TMProLocalizedLabel>();
        text.fontSize = 30f;
        text.autoSize = autoSize;
        label.referenceSize = 30f;

        label.Refresh("big");

        Assert.Equal("Big", text.text);
        Assert.Equal(fontSize, text.fontSize);
        Assert.Equal(sizeMod, label.currentSizeMod);
        Assert.Equal("Inter-SemiBold", text.font!.name);
    }

    [Fact]
    public void RichLabel_WithoutAKeeperFont_KeepsTheFontItWasDesignedWith()
    {
        var (text, label) = Make<RichTextLabel, TMProLocalizedLabel>();
        var designed = TestFonts.Make("Designed");
        text.font = designed;

        // The switch has to precede Refresh, which reads the fonts and texts of the language
        // current at that moment.
        LocalizationManager.SwitchTo("pl");        // Polish names no rich-text font
        label.Refresh("hello");

        Assert.Same(designed, text.font);
        Assert.Equal("Cześć", text.text);
    }

    [Fact]
    public void RichLabel_SetLabelText_IsNotPinned()
    {
        var (text, label) = Make<RichTextLabel, TMProLocalizedLabel>();
        label.localizationId = "hello";

        // SetLabelText changes the shown text and leaves the id in force, so the next Refresh
        // brings back "Hello". Text set through RefreshExplicit on a canvas label stays instead.
        label.SetLabelText("literal");
        Assert.Equal("literal", label.text);
        label.Refresh();

        Assert.Equal("Hello", text.text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RichLabel_ReferenceSizeBookkeeping(bool fontAuto)
    {
        var (text, label) = Make<RichTextLabel, TMProLocalizedLabel>();
        label.referenceSize = 20f;
        label.Refresh("double");                   // 40
        text.autoSize = fontAuto;
        text.fontSize = 50f;

        // The label set 20 x 2 = 40 and the display now says 50, which is a mismatch. An
        // auto-sizing display owns its size, so there the label reports a match and keeps its
        // reference of 20; otherwise the new reference is 50 / 2 = 25.
        Assert.Equal(fontAuto, label.IsReferenceSizeMatched());
        label.MatchReferenceSizeToCurrent();

        Assert.Equal(fontAuto ? 20f : 25f, label.referenceSize);
    }

    [Fact]
    public void CanvasLabel_MatchReferenceSize_MakesThePresentSizeFactorOne()
    {
        var (text, label) = Make<CanvasText, LocalizedLabel>();
        label.referenceSize = 30f;
        label.Refresh("big");
        text.fontSize = 50;
        Assert.False(label.IsReferenceSizeMatched());

        // The factor of "big" is still 1.25, so 50 / 1.25 makes the reference 40, and 40 x 1.25
        // gives the displayed 50 again.
        label.MatchReferenceSizeToCurrent();

        Assert.Equal(40f, label.referenceSize);
        Assert.True(label.IsReferenceSizeMatched());
    }

    [Fact]
    public void MissingId_ShowsArgh_AndKeepsTheSize()
    {
        var (text, label) = Make<CanvasText, LocalizedLabel>();
        label.referenceSize = 30f;
        label.Refresh("big");

        // An unknown id has no entry to take a factor from, so the 37 and 1.25 left by "big"
        // remain while the text turns into a visible marker.
        label.Refresh("no_such_text");

        Assert.Equal("#ARGH", text.text);
        Assert.Equal(37, text.fontSize);
        Assert.Equal(1.25f, label.currentSizeMod);
    }

    [Fact]
    public void FailedFormat_ShowsFoargh_AfterTheSizeIsApplied()
    {
        var (text, label) = Make<CanvasText, LocalizedLabel>();
        label.referenceSize = 10f;

        // "two" needs two values and gets one, so formatting fails. The size still moves from the
        // initial 30 to 10 x 1 = 10, because it is set before the text.
        label.Refresh("two", new[] { "1" });

        Assert.Equal("#FOARGH", text.text);
        Assert.Equal(10, text.fontSize);
    }

    [Fact]
    public void Parameters_StayForTheNextId_AndNoParametersShowTheTextAsStored()
    {
        var (text, label) = Make<CanvasText, LocalizedLabel>();

        label.Refresh("place");
        Assert.Equal("{0}st", text.text);

        label.Refresh("two", new[] { "3", "9" });
        Assert.Equal("3 of 9", text.text);

        // No parameters are passed, so the label reuses "3" and "9" from the previous call; this
        // text has one placeholder and ignores the second value.
        label.Refresh("other");
        Assert.Equal("Other 3", text.text);
    }

    [Fact]
    public void NoId_OnlyKeepsTheFont()
    {
        var (text, label) = Make<CanvasText, LocalizedLabel>();
        text.text = "designed";

        // Without an id there is no text or factor to look up, so the designed text and the size
        // of 30 stay and the font alone is set.
        label.Refresh();

        Assert.Equal("designed", text.text);
        Assert.Equal(30, text.fontSize);
        Assert.Same(LocalizationManager.CurrentFont, text.font);
    }

    [Fact]
    public void LiteralText_SurvivesRefreshes_ButTakesTheNewFont()
    {
        var (text, label) = Make<CanvasText, LocalizedLabel>();
        label.Refresh("hello");
        // Pins the literal text: plain refreshes and RefreshLabels then update the font and leave
        // the words. The id "hello" is kept underneath, which is why Refresh(true) can return to
        // it, now in Polish.
        label.RefreshExplicit("Player One");

        label.Refresh();
        LocalizationManager.SwitchTo("pl");
        LocalizationManager.RefreshLabels();

        Assert.Equal("Player One", text.text);
        Assert.Equal("Inter-Bold", text.font!.name);
        Assert.True(label.IsExplicitlySet);

        label.Refresh(true);

        Assert.Equal("Cześć", text.text);
        Assert.False(label.IsExplicitlySet);
    }

    [Fact]
    public void CanvasLabel_WithoutCurrentFont_GetsTheBuiltInFont()
    {
        // Names a font the settings do not define, so after the switch there is no current font
        // and the label has to fall back to Font.Default.
        f.WriteLanguage("pl", "NoSuchFont", null, ("hello", "Cześć", 1f));
        var (text, label) = Make<CanvasText, LocalizedLabel>();
        label.Refresh("hello");
        Assert.NotNull(text.font);

        LocalizationManager.SwitchTo("pl");
        label.Refresh();

        Assert.Same(Font.Default, text.font);
        Assert.Equal("Cześć", text.text);
    }

    [Fact]
    public void RefreshLabels_ReachesEveryLabelOfTheActiveScene_InactiveOnesIncluded()
    {
        var canvas = new SceneObject("Canvas");
        var (shown, _) = Make<CanvasText, LocalizedLabel>("Shown", canvas);
        shown.GetComponent<LocalizedLabel>()!.localizationId = "hello";
        var hiddenPane = new SceneObject("HiddenPane");
        var (hidden, hiddenLabel) = Make<CanvasText, LocalizedLabel>("Hidden", hiddenPane);
        hiddenLabel.localizationId = "big";
        var (mesh, meshLabel) = Make<TextMesh, TMLocalizedLabel>("Mesh");
        meshLabel.localizationId = "double";
        var (rich, richLabel) = Make<RichTextLabel, TMProLocalizedLabel>("Rich", hiddenPane);
        richLabel.localizationId = "hello";
        var (plain, _) = Make<CanvasText, FontLabel>("Plain", hiddenPane);
        // Stepping while the pane is active lets its labels start and take their English texts;
        // the pane is hidden afterwards, so the later refresh has to reach inactive objects.
        f.World.Step();
        hiddenPane.SetActive(false);
        f.World.Step();

        LocalizationManager.SwitchTo("pl");
        Assert.Equal("Hello", shown.text);         // a switch alone reaches no label
        LocalizationManager.RefreshLabels();

        Assert.Equal(new[] { "Cześć", "Duży", "Dwa", "Cześć" }, new[] { shown.text, hidden.text, mesh.text, rich.text });
        Assert.Equal("Inter-Bold", plain.font!.name);
        // The list is grouped by kind of label, not by creation: the mesh label was made third but
        // comes last, after the rich label and the plain font label.
        Assert.Equal(new IFontLabel[]
        {
            shown.GetComponent<LocalizedLabel>()!, hiddenLabel, richLabel, plain.GetComponent<FontLabel>()!, meshLabel,
        }, LocalizationUtils.GetAllSceneFontLabels());
        // The FontLabel carries no text id, so it is left out here and four of the five remain.
        Assert.Equal(4, LocalizationUtils.GetAllSceneLocalizedLabels().Count);
    }

    [Fact]
    public void Labels_AreCopiedWithTheirIds()
    {
        var (_, label) = Make<CanvasText, LocalizedLabel>();
        label.localizationId = "big";
        label.referenceSize = 30f;

        // The whole object is copied with its display. The copy takes id and reference size from
        // the source and computes its own 37 when the step starts it.
        var copy = SceneObject.Instantiate(label);
        f.World.Step();

        Assert.Equal("Big", copy.text);
        Assert.Equal(37, copy.Display!.fontSize);
    }
}
