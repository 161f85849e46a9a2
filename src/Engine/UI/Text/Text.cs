using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Draws a string in its rectangle with a dynamic font: size, style, alignment, line spacing,
/// wrapping (with Chinese line-breaking rules), overflow, and rich text tags when enabled
/// (<c>&lt;color=#rrggbb[aa]&gt;</c>, <c>&lt;size=N&gt;</c>, <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>). Glyphs are
/// rasterized at the size they appear on screen. Reports its preferred size to layouts.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    [ThreadStatic] static VertexHelper? mScratch;

    TextGenerator mGenerator = new();
    TextGenerator mLayoutGenerator = new();
    Font? mFont;
    string mContent = string.Empty;
    int mFontSize = 14;
    FontStyle mFontStyle;
    float mLineSpacing = 1f;
    bool mRichText = true;
    TextAnchor mAlignment;
    HorizontalWrapMode mHorizontalOverflow;
    VerticalWrapMode mVerticalOverflow;
    bool mWarnedFont;

    /// <summary>The font new texts use when none is set; the platform sets it to its shipped face.</summary>
    public static Font? DefaultFont { get; set; }

    public Font? Font
    {
        get => mFont ?? DefaultFont;
        set
        {
            if (!ReferenceEquals(mFont, value))
            {
                mFont = value;
                mWarnedFont = false;
                SetAllDirty();
            }
        }
    }

    /// <summary>The string shown.</summary>
    public virtual string Content
    {
        get => mContent;
        set
        {
            value ??= string.Empty;
            if (!string.Equals(mContent, value, StringComparison.Ordinal))
            {
                mContent = value;
                SetVerticesDirty();
                SetLayoutDirty();
            }
        }
    }

    public int FontSize
    {
        get => mFontSize;
        set
        {
            var size = Math.Clamp(value, 1, 300);
            if (size != value)
            {
                Debug.LogWarning($"[Text] {Name}: font size {value} is outside 1..300; using {size}.", this);
            }
            SetLayoutField(ref mFontSize, size);
        }
    }

    public FontStyle FontStyle
    {
        get => mFontStyle;
        set => SetLayoutField(ref mFontStyle, value);
    }

    /// <summary>Distance between lines as a multiple of the font's line height.</summary>
    public float LineSpacing
    {
        get => mLineSpacing;
        set => SetLayoutField(ref mLineSpacing, float.IsFinite(value) ? value : 1f);
    }

    public bool SupportRichText
    {
        get => mRichText;
        set => SetLayoutField(ref mRichText, value);
    }

    public TextAnchor Alignment
    {
        get => mAlignment;
        set
        {
            if (mAlignment != value)
            {
                mAlignment = value;
                SetVerticesDirty();
            }
        }
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => mHorizontalOverflow;
        set => SetLayoutField(ref mHorizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => mVerticalOverflow;
        set => SetLayoutField(ref mVerticalOverflow, value);
    }

    /// <summary>The layout of the last build: caret positions and lines, for editing controls.</summary>
    public TextGenerator CachedTextGenerator => mGenerator;

    /// <summary>Canvas units to glyph pixels: the canvas's scale factor.</summary>
    public float PixelsPerUnit => Canvas?.ScaleFactor ?? 1f;

    public override Texture MainTexture => Font?.Atlas.Pages is { Count: > 0 } pages ? pages[0] : WhiteTexture;

    public virtual float MinWidth => 0f;

    public virtual float PreferredWidth => mLayoutGenerator.GetPreferredWidth(mContent, Settings(Vector2.Zero));

    public virtual float FlexibleWidth => -1f;

    public virtual float MinHeight => 0f;

    public virtual float PreferredHeight =>
        mLayoutGenerator.GetPreferredHeight(mContent, Settings(new Vector2(RectTransform.Rect.Width, 0f)));

    public virtual float FlexibleHeight => -1f;

    public virtual int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    /// <summary>The settings the text is laid out with in a rectangle of the given size.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => Settings(extents);

    /// <summary>Sizes the rectangle to fit the text on one line per line break.</summary>
    public override void SetNativeSize()
    {
        var rect = RectTransform;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new Vector2(PreferredWidth, mLayoutGenerator.GetPreferredHeight(mContent,
            Settings(Vector2.Zero) with { HorizontalOverflow = HorizontalWrapMode.Overflow }));
    }

    protected override void OnPopulateMesh(VertexHelper vertexHelper)
    {
        var font = Font;
        if (font is null)
        {
            if (!mWarnedFont && mContent.Length > 0)
            {
                mWarnedFont = true;
                Debug.LogError($"[Text] {Name}: no font is set, so \"{Shorten(mContent)}\" is not drawn.", this);
            }
            return;
        }
        var rect = RectTransform;
        // Made on the stack: kept in the text, the settings would be two more cache lines written per rebuild.
        var settings = Settings(rect.Rect.Size, rect, font);
        try
        {
            mGenerator.Populate(mContent, settings, vertexHelper);
        }
        catch (ArgumentException exception)
        {
            vertexHelper.Clear();
            Debug.LogError($"[Text] {Name}: the text could not be laid out with {font.Name} at size {mFontSize}: {exception.Message}", this);
        }
    }

    /// <summary>
    /// Lays the current content out now, so editing controls read caret positions of what the text
    /// shows this frame; the next mesh build replays this layout.
    /// </summary>
    internal void LayoutNow()
    {
        if (Font is null || !IsAttached)
        {
            return;
        }
        var rect = RectTransform;
        var scratch = mScratch ??= new VertexHelper();
        var settings = Settings(rect.Rect.Size, rect, Font);
        try
        {
            mGenerator.Populate(mContent, settings, scratch);
        }
        catch (ArgumentException)
        {
            // The mesh build reports what cannot be laid out.
        }
        scratch.Clear();
    }

    internal override void OnCanvasScaleChanged() => SetVerticesDirty();

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        mGenerator = new TextGenerator();
        mLayoutGenerator = new TextGenerator();
    }

    TextGenerationSettings Settings(Vector2 extents) => Settings(extents, RectTransform, Font);

    TextGenerationSettings Settings(Vector2 extents, RectTransform rect, Font? font) => new(
        font, mFontSize, mFontStyle, mLineSpacing, mRichText, mAlignment, mHorizontalOverflow, mVerticalOverflow,
        Color, extents, rect.Pivot, rect.OwnerCanvas?.ScaleFactor ?? 1f);

    void SetLayoutField<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    static string Shorten(string text) => text.Length <= 20 ? text : string.Concat(text.AsSpan(0, 20), "...");
}
