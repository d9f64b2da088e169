using System.Numerics;

namespace Tarvik.Engine;

/// <summary>
/// Base of the text renderers: the text, its font and size, colour and layout. One font pixel is
/// <see cref="UnitsPerPixel"/> (0.1) local units, so a 40-pixel text stands 4 units tall before the object's scale.
/// The layout is rebuilt only when something it depends on changes.
/// </summary>
public abstract class TextRendererBase : Renderer, IOwnsState
{
    public const float UnitsPerPixel = 0.1f;

    // The text as a string, or none while it lives only in the character buffer (set from characters, not read yet).
    private string? textValue = "";
    private char[] textChars = Array.Empty<char>();
    private int textCharCount;
    private Font? fontRef;
    private float sizeValue;
    private Color colorValue = Color.white;
    private float lineSpacingValue = 1f;
    private TextAlignment alignmentValue;
    // Each label lays out into its own buffers: a copied label gets new ones (see AfterCopy).
    internal TextLayout layout = new();

    /// <summary>
    /// Texts set after the first before a label counts as one whose text keeps changing (a clock, a counter): its
    /// shaped runs are then not kept, so new texts cost no allocation and do not crowd the shaping cache.
    /// </summary>
    public const int TransientAfter = 8;

    private int textChanges = -1;

    /// <summary>The text has changed so often that its layouts do not keep their shaped runs.</summary>
    public bool transientText => textChanges >= TransientAfter;
    internal bool dirty = true;
    private int languageVersion = -1;
    private Bounds cachedBounds;

    protected override Material DefaultMaterial => BuiltinShaders.DefaultTextMaterial;

    public string text
    {
        get => textValue ??= new string(textChars, 0, textCharCount);
        set
        {
            value ??= "";
            if (textValue != null ? ReferenceEquals(value, textValue) || value == textValue : value.AsSpan().SequenceEqual(textSpan)) return;
            textValue = value;
            TextChanged();
        }
    }

    /// <summary>The text's characters, without making a string of them.</summary>
    public ReadOnlySpan<char> textSpan => textValue != null ? textValue.AsSpan() : new ReadOnlySpan<char>(textChars, 0, textCharCount);

    /// <summary>
    /// Sets the text from characters (a clock formatted into a stack buffer): kept in a buffer the label reuses, so a
    /// text that changes every frame makes no string unless <see cref="text"/> is read.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(textSpan)) return;
        if (textChars.Length < value.Length) textChars = new char[Math.Max(Math.Max(value.Length, 16), textChars.Length * 2)];
        value.CopyTo(textChars);
        textCharCount = value.Length;
        textValue = null;
        TextChanged();
    }

    private void TextChanged()
    {
        dirty = true;
        if (textChanges < TransientAfter) textChanges++;
    }

    // A copy made field by field would share the original's layout, so both would draw whichever laid out last.
    void IOwnsState.AfterCopy()
    {
        layout = new TextLayout();
        dirty = true;
        languageVersion = -1;
    }

    /// <summary>The font; the bundled default when none is set.</summary>
    public Font font
    {
        get => fontRef ??= Font.Default;
        set
        {
            if (value == fontRef) return;
            fontRef = value;
            dirty = true;
        }
    }

    /// <summary>Size in font pixels; 0 means the font's default size.</summary>
    public float fontSize
    {
        get => sizeValue;
        set
        {
            if (value == sizeValue) return;
            sizeValue = value;
            dirty = true;
        }
    }

    /// <summary>The colour of text without a colour tag; its alpha fades all of it.</summary>
    public Color color
    {
        get => colorValue;
        set => colorValue = value;
    }

    /// <summary>Multiplies the font's line height.</summary>
    public float lineSpacing
    {
        get => lineSpacingValue;
        set
        {
            if (value == lineSpacingValue) return;
            lineSpacingValue = value;
            dirty = true;
        }
    }

    private string? languageValue;

    /// <summary>The language this text is set in (a BCP 47 tag); none follows <see cref="TextShaping.language"/>.</summary>
    public string? language
    {
        get => languageValue;
        set
        {
            if (value == languageValue) return;
            languageValue = value;
            dirty = true;
        }
    }

    /// <summary>The language the layout uses.</summary>
    internal string shapingLanguage => languageValue ?? TextShaping.language;

    public TextAlignment alignment
    {
        get => alignmentValue;
        set
        {
            if (value == alignmentValue) return;
            alignmentValue = value;
            dirty = true;
        }
    }

    /// <summary>The size the glyphs are laid out at, in font pixels.</summary>
    public float effectiveFontSize => sizeValue > 0f ? sizeValue : font.defaultSize;

    /// <summary>Font pixels to local units.</summary>
    public virtual float pixelScale => UnitsPerPixel;

    /// <summary>The glyphs as laid out, in font pixels (y up from the top of the block).</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureLayout();
            return layout;
        }
    }

    /// <summary>Lines after wrapping and line breaks.</summary>
    public int lineCount => Layout.lineCount;

    /// <summary>The box around the laid-out text, in local units.</summary>
    public Bounds textBounds
    {
        get
        {
            EnsureLayout();
            return cachedBounds;
        }
    }

    public override Bounds localBounds => textBounds;

    internal override bool HasContent => textSpan.Length > 0 && colorValue.a > 0f;

    /// <summary>Where the block's top-left corner sits in local units (before <see cref="pixelScale"/>, in font pixels).</summary>
    internal abstract Vector2 BlockOrigin();

    protected abstract void RunLayout();

    /// <summary>Lays the text out again now if anything changed.</summary>
    public void EnsureLayout()
    {
        // A new language can set the same text differently.
        if (!dirty && languageVersion == TextShaping.version) return;
        dirty = false;
        languageVersion = TextShaping.version;
        RunLayout();
        var o = BlockOrigin();
        float k = pixelScale;
        var lo = new Vector3(o.X * k, (o.Y - layout.height) * k, 0f);
        float w = layout.width;
        // Alignment moves lines inside the block; the box follows the lines.
        float minX = float.MaxValue, maxX = float.MinValue;
        foreach (var l in layout.Lines)
        {
            minX = MathF.Min(minX, l.x);
            maxX = MathF.Max(maxX, l.x + l.width);
        }
        if (layout.lineCount == 0) minX = maxX = 0f;
        _ = w;
        cachedBounds = Bounds.FromMinMax(new Vector3((o.X + minX) * k, lo.Y, 0f), new Vector3((o.X + maxX) * k, o.Y * k, 0f));
    }

    /// <summary>Metrics of a character at this text's size; false when the font (and its fallbacks) lack it.</summary>
    public bool GetCharacterInfo(char ch, out GlyphMetrics info) => font.TryGetGlyph(ch, effectiveFontSize, out info);

    public bool HasCharacter(char ch) => font.HasCharacter(ch);

    /// <summary>The width of a text on one line at this text's size, in font pixels.</summary>
    public float MeasureWidth(string s)
    {
        var tmp = new TextLayout();
        tmp.Build(s, new TextSettings { font = font, size = effectiveFontSize, lineSpacing = 1f, language = shapingLanguage });
        return tmp.width;
    }

    protected void MarkDirty() => dirty = true;

    /// <summary>The mark a cut text ends with.</summary>
    public const string Ellipsis = "\u2026";

    // The cut text with its mark, kept between layouts so a cut allocates only when it grows.
    private char[] cutBuffer = Array.Empty<char>();

    /// <summary>
    /// Lays out the longest start of the text that fits <paramref name="fits"/> with the ellipsis after it, cutting only
    /// where <paramref name="canCut"/> allows; returns false (and lays out the mark alone) when no start fits.
    /// </summary>
    protected bool LayOutCut(Func<ReadOnlySpan<char>, bool> fits, Func<ReadOnlySpan<char>, int, bool>? canCut = null)
    {
        var text = textSpan;
        if (cutBuffer.Length < text.Length + Ellipsis.Length) cutBuffer = new char[text.Length + Ellipsis.Length + 8];
        // Ends of starts that can be cut at: never inside a surrogate pair, never after trailing blanks.
        int lo = 0, hi = text.Length;
        int best = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            int end = mid;
            while (end > 0 && end < text.Length && char.IsLowSurrogate(text[end])) end--;
            while (end > 0 && canCut != null && !canCut(text, end)) end--;
            int trimmed = end;
            while (trimmed > 0 && char.IsWhiteSpace(text[trimmed - 1])) trimmed--;
            text[..trimmed].CopyTo(cutBuffer);
            Ellipsis.AsSpan().CopyTo(cutBuffer.AsSpan(trimmed));
            if (fits(new ReadOnlySpan<char>(cutBuffer, 0, trimmed + Ellipsis.Length)))
            {
                best = trimmed;
                lo = mid + 1;
            }
            else hi = mid - 1;
        }
        int n = Math.Max(best, 0);
        text[..n].CopyTo(cutBuffer);
        Ellipsis.AsSpan().CopyTo(cutBuffer.AsSpan(n));
        fits(new ReadOnlySpan<char>(cutBuffer, 0, n + Ellipsis.Length));
        return best >= 0;
    }

    /// <summary>The text, as laid out now, was cut to fit its box.</summary>
    public bool wasCut
    {
        get
        {
            EnsureLayout();
            return cut;
        }
    }

    protected bool cut;
}

/// <summary>
/// A 3D text: plain text (line breaks only, no tags), placed by its <see cref="anchor"/> around the object's
/// origin and aligned line by line. A glyph's world width is its advance x 0.1 x <see cref="characterSize"/> x the object's scale.
/// </summary>
public sealed class TextMesh : TextRendererBase
{
    private TextAnchor anchorValue = TextAnchor.UpperLeft;
    private float characterSizeValue = 1f;

    public TextAnchor anchor
    {
        get => anchorValue;
        set
        {
            if (value == anchorValue) return;
            anchorValue = value;
            MarkDirty();
        }
    }

    public float characterSize
    {
        get => characterSizeValue;
        set
        {
            if (value == characterSizeValue) return;
            characterSizeValue = value;
            MarkDirty();
        }
    }

    public override float pixelScale => UnitsPerPixel * characterSizeValue;

    private float fitWidthValue;
    private float fitFloorValue = 0.6f;

    /// <summary>
    /// The widest the text may be, in local units (before the object's scale); 0: no limit. A wider text is laid out
    /// smaller, down to <see cref="fitFloor"/> of its size, and past that cut with an ellipsis, so it never overflows.
    /// </summary>
    public float fitWidth
    {
        get => fitWidthValue;
        set
        {
            if (value == fitWidthValue) return;
            fitWidthValue = value;
            MarkDirty();
        }
    }

    /// <summary>The smallest share of its size a text is shrunk to before it is cut (0.6: to six tenths).</summary>
    public float fitFloor
    {
        get => fitFloorValue;
        set
        {
            value = Math.Clamp(value, 0.05f, 1f);
            if (value == fitFloorValue) return;
            fitFloorValue = value;
            MarkDirty();
        }
    }

    /// <summary>The size the text was laid out at, in font pixels (smaller than its size when it was shrunk to fit).</summary>
    public float fontSizeUsed
    {
        get
        {
            EnsureLayout();
            return usedSizeValue;
        }
    }

    private float usedSizeValue;

    private TextSettings Settings(float px) => new() { font = font, size = px, lineSpacing = lineSpacing, alignment = alignment, language = shapingLanguage, transient = transientText };

    protected override void RunLayout()
    {
        float size = effectiveFontSize;
        usedSizeValue = size;
        cut = false;
        layout.Build(textSpan, Settings(size));
        if (fitWidthValue <= 0f) return;
        float maxPx = fitWidthValue / pixelScale;
        if (layout.width <= maxPx + 0.01f) return;
        // Text width grows with its size, so one step finds the size that fits; the floor stops it.
        float fitted = MathF.Max(size * fitFloorValue, MathF.Floor(size * maxPx / layout.width * 10f) / 10f);
        usedSizeValue = fitted;
        layout.Build(textSpan, Settings(fitted));
        if (layout.width <= maxPx + 0.01f) return;
        cut = true;
        CutToWidth(Settings(fitted), maxPx);
    }

    // Apart from the layout, so that only a text that is cut pays for the closure.
    private void CutToWidth(TextSettings settings, float maxPx) => LayOutCut(s =>
    {
        layout.Build(s, settings);
        return layout.width <= maxPx + 0.01f;
    });

    internal override Vector2 BlockOrigin()
    {
        float w = layout.width, h = layout.height;
        int a = (int)anchorValue;
        float x = (a % 3) switch { 1 => -w / 2f, 2 => -w, _ => 0f };
        float y = (a / 3) switch { 1 => h / 2f, 2 => h, _ => 0f };
        return new Vector2(x, y);
    }
}

/// <summary>
/// A rich-text label in a rectangle: word wrap, "\n", colour, size and inline sprite tags (see
/// <see cref="TextLayout"/>), horizontal and vertical alignment, and optional auto-size that picks the
/// largest font size between <see cref="fontSizeMin"/> and <see cref="fontSizeMax"/> at which the text fits.
/// The rectangle is <see cref="size"/> local units around the object's origin, placed by <see cref="pivot"/>.
/// </summary>
public sealed class RichTextLabel : TextRendererBase
{
    private Vector2 sizeValue = new(20f, 5f);
    private Vector2 pivotValue = new(0.5f, 0.5f);
    private bool wrapValue = true;
    private bool richValue = true;
    private bool autoSizeValue;
    private float minSize = 18f, maxSize = 72f;
    private VerticalAlignment verticalValue = VerticalAlignment.Top;
    private SpriteSheet? sheet;
    private float usedSize;

    public Vector2 size
    {
        get => sizeValue;
        set
        {
            if (value == sizeValue) return;
            sizeValue = value;
            MarkDirty();
        }
    }

    public Vector2 pivot
    {
        get => pivotValue;
        set
        {
            if (value == pivotValue) return;
            pivotValue = value;
            MarkDirty();
        }
    }

    public bool wordWrap
    {
        get => wrapValue;
        set
        {
            if (value == wrapValue) return;
            wrapValue = value;
            MarkDirty();
        }
    }

    public bool richText
    {
        get => richValue;
        set
        {
            if (value == richValue) return;
            richValue = value;
            MarkDirty();
        }
    }

    public bool autoSize
    {
        get => autoSizeValue;
        set
        {
            if (value == autoSizeValue) return;
            autoSizeValue = value;
            MarkDirty();
        }
    }

    public float fontSizeMin
    {
        get => minSize;
        set
        {
            minSize = value;
            MarkDirty();
        }
    }

    public float fontSizeMax
    {
        get => maxSize;
        set
        {
            maxSize = value;
            MarkDirty();
        }
    }

    public VerticalAlignment verticalAlignment
    {
        get => verticalValue;
        set
        {
            if (value == verticalValue) return;
            verticalValue = value;
            MarkDirty();
        }
    }

    /// <summary>The sheet inline sprite tags take their pictures from.</summary>
    public SpriteSheet? spriteSheet
    {
        get => sheet;
        set
        {
            sheet = value;
            MarkDirty();
        }
    }

    private bool ellipsisValue;

    /// <summary>
    /// A text that does not fit the rectangle (at <see cref="fontSizeMin"/> with auto-size) is cut at its end with an
    /// ellipsis instead of running out of it.
    /// </summary>
    public bool ellipsis
    {
        get => ellipsisValue;
        set
        {
            if (value == ellipsisValue) return;
            ellipsisValue = value;
            MarkDirty();
        }
    }

    /// <summary>The font size the text was laid out at (the auto-size result when auto-size is on).</summary>
    public float fontSizeUsed
    {
        get
        {
            EnsureLayout();
            return usedSize;
        }
    }

    /// <summary>Width and height the text needs on one line per paragraph at the set size, in local units.</summary>
    public Vector2 preferredSize
    {
        get
        {
            var tmp = new TextLayout();
            tmp.Build(textSpan, Settings(effectiveFontSize, 0f));
            return new Vector2(tmp.width, tmp.height) * pixelScale;
        }
    }

    private TextSettings Settings(float px, float maxWidthPx) => new()
    {
        font = font,
        size = px,
        richText = richValue,
        parseEscapes = richValue,
        wordWrap = wrapValue,
        maxWidth = maxWidthPx,
        lineSpacing = lineSpacing,
        alignment = alignment,
        sprites = sheet,
        language = shapingLanguage,
        transient = transientText,
    };

    protected override void RunLayout()
    {
        RunSizedLayout();
        cut = false;
        if (!ellipsisValue) return;
        float k = pixelScale;
        float boxW = sizeValue.X / k, boxH = sizeValue.Y / k;
        if (FitsBox(boxW, boxH)) return;
        cut = true;
        CutToBox(Settings(usedSize, boxW), boxW, boxH);
    }

    // Apart from the layout, so that only a text that is cut pays for the closure.
    private void CutToBox(TextSettings settings, float boxW, float boxH) => LayOutCut(s =>
    {
        layout.Build(s, settings);
        return FitsBox(boxW, boxH);
    }, richValue ? OutsideTag : null);

    private bool FitsBox(float boxW, float boxH) => layout.height <= boxH + 0.01f && layout.width <= boxW + 0.01f && !layout.brokeWord;

    // A cut never falls inside a tag ("<sprite=3>", "<color=...>").
    private static bool OutsideTag(ReadOnlySpan<char> text, int end)
    {
        int open = text[..end].LastIndexOf('<');
        return open < 0 || text[open..end].IndexOf('>') >= 0;
    }

    private void RunSizedLayout()
    {
        float k = pixelScale;
        float boxW = sizeValue.X / k, boxH = sizeValue.Y / k;
        if (!autoSizeValue)
        {
            usedSize = effectiveFontSize;
            layout.Build(textSpan, Settings(usedSize, boxW));
            return;
        }
        float lo = MathF.Max(0.5f, MathF.Min(minSize, maxSize)), hi = MathF.Max(minSize, maxSize);
        bool Fits(float px)
        {
            layout.Build(textSpan, Settings(px, boxW));
            return layout.height <= boxH + 0.01f && layout.width <= boxW + 0.01f && !layout.brokeWord;
        }
        if (Fits(hi)) usedSize = hi;
        else if (!Fits(lo)) usedSize = lo;
        else
        {
            // Largest fitting size to a tenth of a pixel.
            while (hi - lo > 0.1f)
            {
                float mid = (lo + hi) * 0.5f;
                if (Fits(mid)) lo = mid;
                else hi = mid;
            }
            usedSize = MathF.Floor(lo * 10f) / 10f;
        }
        layout.Build(textSpan, Settings(usedSize, boxW));
    }

    internal override Vector2 BlockOrigin()
    {
        float k = pixelScale;
        float boxW = sizeValue.X / k, boxH = sizeValue.Y / k;
        float left = -pivotValue.X * boxW;
        float top = (1f - pivotValue.Y) * boxH;
        float y = verticalValue switch
        {
            VerticalAlignment.Middle => top - (boxH - layout.height) / 2f,
            VerticalAlignment.Bottom => top - boxH + layout.height,
            _ => top,
        };
        return new Vector2(left, y);
    }

    /// <summary>The label's rectangle in local units.</summary>
    public Rect localRect => new(-pivotValue.X * sizeValue.X, -pivotValue.Y * sizeValue.Y, sizeValue.X, sizeValue.Y);
}
