using System.Numerics;
using Qelo.Platform.Engine;

namespace Qelo.Platform.Render;

/// <summary>
/// A label of rich text (<see cref="RichText"/>) laid out in its object's rectangle: word wrap,
/// alignment, line information. Right to left, Arabic is joined and every line is reordered for
/// reading (<see cref="Bidi"/>). The layout is made again only when the text, a setting or the
/// rectangle's width changed.
/// </summary>
public sealed class RichTextLabel : Graphic
{
    [SerializeField] string _text = "";
    [SerializeField] float _fontSize = 36;
    [SerializeField] TextAnchor _alignment = TextAnchor.UpperLeft;
    [SerializeField] bool _wordWrap = true;
    [SerializeField] bool _rightToLeft;

    readonly StyledText _styled = new();
    readonly TextLayout _layout = new();
    GlyphDraw[] _draws = new GlyphDraw[64];
    IFontMetrics? _metrics;
    bool _dirty = true;
    float _laidOutWidth = float.NaN;
    Color _laidOutColor;

    /// <summary>How text is measured; the default font stack unless set.</summary>
    public IFontMetrics Metrics
    {
        get => _metrics ?? FontStack.Default;
        set => Change(ref _metrics, value);
    }

    public string Text
    {
        get => _text;
        set => Change(ref _text, value ?? "");
    }

    /// <summary>The size of text without a size tag, in canvas units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => Change(ref _fontSize, value);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set
        {
            if (_alignment == value) return;
            _alignment = value;
            _dirty = true;
            Application.ContentChanged();
        }
    }

    public bool WordWrap
    {
        get => _wordWrap;
        set => Change(ref _wordWrap, value);
    }

    /// <summary>Lays lines out for right-to-left reading: joined Arabic, reordered runs.</summary>
    public bool IsRightToLeft
    {
        get => _rightToLeft;
        set => Change(ref _rightToLeft, value);
    }

    public int LineCount => Laid().LineCount;

    /// <summary>The lines of the current layout.</summary>
    public ReadOnlySpan<LineInfo> Lines => Laid().Lines;

    /// <summary>The laid-out glyphs, line after line, each line in drawing order.</summary>
    public ReadOnlySpan<LaidGlyph> Glyphs => Laid().Glyphs;

    /// <summary>The height of all lines.</summary>
    public float PreferredHeight => Laid().Height;

    /// <summary>The box around the visible glyphs, from the rectangle's top-left corner, y down.</summary>
    public Rect TextBounds
    {
        get
        {
            TextLayout layout = Laid();
            Rect b = layout.Bounds;
            return b with { Y = b.Y + VerticalOffset(layout) };
        }
    }

    /// <summary>The text as laid out: the code points of each line in drawing order, lines joined by '\n'.</summary>
    public string VisualText()
    {
        var text = new System.Text.StringBuilder();
        TextLayout layout = Laid();
        foreach (LineInfo line in layout.Lines)
        {
            if (text.Length > 0) text.Append('\n');
            foreach (LaidGlyph glyph in layout.Glyphs.Slice(line.FirstGlyph, line.GlyphCount))
                text.Append(char.ConvertFromUtf32(glyph.Codepoint));
        }
        return text.ToString();
    }

    protected internal override void Draw(in UiDrawContext context)
    {
        TextLayout layout = Laid();
        if (layout.LineCount == 0) return;
        RectTransform rect = RectTransform;
        Rect local = rect.Rect;
        Vector2 scale = rect.LossyScale;
        Vector2 origin = rect.TransformPoint(new Vector2(local.X, local.YMax));
        float top = VerticalOffset(layout);
        float fade = Color.A / 255f;
        foreach (LineInfo line in layout.Lines)
        {
            if (line.GlyphCount == 0) continue;
            if (_draws.Length < line.GlyphCount) _draws = new GlyphDraw[Math.Max(line.GlyphCount, _draws.Length * 2)];
            int n = 0;
            foreach (LaidGlyph g in layout.Glyphs.Slice(line.FirstGlyph, line.GlyphCount))
            {
                Vector2 pen = context.ToPixels(origin + new Vector2(g.X * scale.X, -(top + g.Baseline) * scale.Y));
                Color color = context.Fade(fade >= 1 ? g.Color : g.Color.WithAlpha((byte)MathF.Round(g.Color.A * fade)));
                if (color.A == 0) continue;
                _draws[n++] = new GlyphDraw(g.Codepoint, g.Font, pen.X, pen.Y, g.Size * scale.Y * context.PixelsPerUnit, color);
            }
            context.Target.DrawGlyphs(_draws.AsSpan(0, n));
        }
    }

    float VerticalOffset(TextLayout layout) => (RectTransform.Size.Y - layout.Height) * _alignment.Vertical();

    TextLayout Laid()
    {
        float width = GetComponent<RectTransform>()?.Size.X ?? 0;
        if (!_dirty && width == _laidOutWidth && Color == _laidOutColor) return _layout;
        _dirty = false;
        _laidOutWidth = width;
        _laidOutColor = Color;
        IFontMetrics metrics = Metrics;
        RichText.Parse(_text, Color.WithAlpha(255), _fontSize, _styled);
        if (_rightToLeft) ArabicShaper.Default?.Shape(_styled);
        _layout.Layout(_styled, metrics, width, _wordWrap, _alignment.Horizontal(), _rightToLeft, _fontSize);
        return _layout;
    }

    void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _dirty = true;
        Application.ContentChanged();
    }
}
