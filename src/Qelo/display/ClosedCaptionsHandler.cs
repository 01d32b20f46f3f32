using System.Numerics;
using System.Text;
using Qelo.Platform.Engine;
using Qelo.Platform.Render;

namespace Qelo;

/// <summary>
/// One caption box of the caption ring: stable text, the still-changing partial text and the
/// speaker label beneath them in one rich-text label, two colour bars in the speaker's colour,
/// right-to-left layout when the caption needs it, and a box that grows with its lines. Every
/// setter compares first and rebuilds the rich text only on a change. Main thread.
/// </summary>
public sealed class ClosedCaptionsHandler : Component
{
    public const string RichNewLine = "<br>";

    public bool Final;

    [SerializeField] RichTextLabel? _textBox;
    [SerializeField] Image? _colorBarL;
    [SerializeField] Image? _colorBarR;

    Vector4 _labelColorMax = new(-1);
    Vector4 _labelColorDim;
    string _label = "";
    bool _labelHide;
    string _textStable = "";
    string _textPartial = "";
    readonly StringBuilder _tmpText = new(1024);
    Vector4 _textColorMax = CaptionColors.White;
    string _textFormatMax = "<color=#FFFFFF>";
    string _textFormatDim = "<color=#777777>";
    string _labelFormat = "<color=#777777><size=75%>";

    RectTransform? _txtTransform, _boxTransform, _barTransformL, _barTransformR;
    Vector2 _boxBaseSize, _txtBaseSize, _barBaseSizeL, _barBaseSizeR;
    readonly int _lineBaseYIncrease = 12;
    bool _made;

    /// <summary>How often the rich text was built; a setter called twice with the same value builds once.</summary>
    internal int Rebuilds { get; private set; }

    /// <summary>Joins the box to its parts; the scene does this when it makes the template.</summary>
    public void Wire(RichTextLabel textBox, Image colorBarL, Image colorBarR)
    {
        _textBox = textBox;
        _colorBarL = colorBarL;
        _colorBarR = colorBarR;
    }

    public RichTextLabel? TextBox => _textBox;

    public bool IsRightToLeft => _textBox?.IsRightToLeft ?? false;

    public bool LeftBarShown => _colorBarL?.GameObject.ActiveSelf ?? false;

    public bool RightBarShown => _colorBarR?.GameObject.ActiveSelf ?? false;

    protected override void Awake() => Make();

    // A copy is made inactive and cleared before it first wakes, so the base sizes are taken on first use.
    void Make()
    {
        if (_made) return;
        _made = true;
        _txtTransform = _textBox?.GetComponent<RectTransform>();
        _boxTransform = GetComponent<RectTransform>();
        _barTransformL = _colorBarL?.GetComponent<RectTransform>();
        _barTransformR = _colorBarR?.GetComponent<RectTransform>();
        _boxBaseSize = _boxTransform?.Size ?? Vector2.Zero;
        _txtBaseSize = _txtTransform?.Size ?? Vector2.Zero;
        _barBaseSizeL = _barTransformL?.Size ?? Vector2.Zero;
        _barBaseSizeR = _barTransformR?.Size ?? Vector2.Zero;
    }

    /// <summary>Back to the empty box: base sizes, a single blank, the caption text colour, no label, the empty speaker's colour.</summary>
    public void Clear()
    {
        Make();
        SetSize(_boxTransform, _boxBaseSize);
        SetSize(_txtTransform, _txtBaseSize);
        SetSize(_barTransformL, new Vector2(_barBaseSizeL.X, _boxBaseSize.Y));
        SetSize(_barTransformR, new Vector2(_barBaseSizeR.X, _boxBaseSize.Y));
        SetCaption(" ", "");
        SetTextColor(CaptionHUD.ColorText);
        SetSpeakerLabel("", false);
        SetSpeakerColor(CaptionHUD.ColorEmpty);
        Final = false;
    }

    public void SetCaption(string stable, string partial)
    {
        stable ??= "";
        partial ??= "";
        if (stable == _textStable && partial == _textPartial) return;
        _textStable = stable;
        _textPartial = partial;
        SetRichText();
    }

    public string GetText() => _textPartial.Length == 0 ? _textStable : _textStable + " " + _textPartial;

    public void SetSpeakerLabel(string label, bool hide)
    {
        label ??= "";
        if (label == _label && hide == _labelHide) return;
        _label = label;
        _labelHide = hide;
        SetRichText();
    }

    public string GetSpeakerLabel() => _label;

    public bool SpeakerLabelHidden => _labelHide;

    public Vector4 TextColor => _textColorMax;

    public Vector4 SpeakerColor => _labelColorMax;

    public void SetTextColor(Vector4 color)
    {
        if (color == _textColorMax) return;
        _textColorMax = color;
        _textFormatMax = CaptionColors.Tag(color);
        _textFormatDim = CaptionColors.Tag(CaptionColors.Dim(color));
        SetRichText();
    }

    public void SetSpeakerColor(Vector4 color)
    {
        Make();
        if (color == _labelColorMax) return;
        _labelColorMax = color;
        _labelColorDim = CaptionColors.Dim(color);
        Color bar = CaptionColors.ToColor(CaptionColors.Bar(color));
        if (_colorBarL != null) _colorBarL.Color = bar;
        if (_colorBarR != null) _colorBarR.Color = bar;
        _labelFormat = CaptionColors.Tag(_labelColorDim) + "<size=75%>";
        SetRichText();
    }

    /// <summary>Takes the other box's colours, label (shown), text and final flag.</summary>
    public void Copy(ClosedCaptionsHandler other)
    {
        ArgumentNullException.ThrowIfNull(other);
        SetTextColor(other._textColorMax);
        SetSpeakerColor(other._labelColorMax);
        SetSpeakerLabel(other._label, false);
        SetCaption(other._textStable, other._textPartial);
        Final = other.Final;
    }

    public int LineCount => _textBox?.LineCount ?? 0;

    /// <summary>The lines of the current layout.</summary>
    public ReadOnlySpan<LineInfo> GetTextInfo() => _textBox != null ? _textBox.Lines : [];

    public void AddFinalText(string text)
    {
        _textStable = _textStable.Length == 0 ? text ?? "" : _textStable + RichNewLine + text;
        SetRichText();
    }

    /// <summary>The rich text as last built, before the label lays it out.</summary>
    internal string BuiltText => _tmpText.ToString();

    void SetRichText()
    {
        Rebuilds++;
        _tmpText.Clear();
        if (_textStable.Length > 0) _tmpText.Append(_textFormatMax).Append(_textStable);
        if (_textPartial.Length > 0)
        {
            if (_tmpText.Length > 0) _tmpText.Append(' ');
            _tmpText.Append(_textFormatDim).Append(_textPartial);
        }
        if (_label.Length > 0 && !_labelHide)
        {
            if (_tmpText.Length > 0) _tmpText.Append(RichNewLine);
            _tmpText.Append(_labelFormat).Append(_label);
        }
        BuildRtlText();
    }

    // The label does the shaping and the per-line reordering itself, so the tags, numbers and
    // left-to-right runs come through whole; here it is only told which way to lay the text out.
    void BuildRtlText()
    {
        if (_textBox == null) return;
        string built = _tmpText.ToString();
        _textBox.IsRightToLeft = AppState.MaybeRtl && Bidi.ContainsRightToLeft(built);
        _textBox.Text = built;
    }

    protected override void Update()
    {
        CheckAlignment();
        CheckExpansion();
    }

    void CheckAlignment()
    {
        if (_textBox == null) return;
        bool high = AppState.HighSubtitles;
        if (AppState.EnableCenterSubtitles)
        {
            ShowBar(_colorBarL, true);
            ShowBar(_colorBarR, true);
            _textBox.Alignment = high ? TextAnchor.LowerCenter : TextAnchor.UpperCenter;
            return;
        }
        ShowBar(_colorBarR, false);
        if (_textBox.IsRightToLeft)
        {
            ShowBar(_colorBarL, false);
            ShowBar(_colorBarR, true);
            _textBox.Alignment = high ? TextAnchor.LowerRight : TextAnchor.UpperRight;
        }
        else
        {
            ShowBar(_colorBarL, true);
            _textBox.Alignment = high ? TextAnchor.LowerLeft : TextAnchor.UpperLeft;
        }
    }

    void CheckExpansion()
    {
        if (_textBox == null || _txtTransform == null) return;
        float lines = 0;
        foreach (LineInfo line in _textBox.Lines)
            if (line.CharacterCount > 0 && line.VisibleCharacterCount > 0) lines += line.Height;
        float h = MathF.Max(lines, _textBox.TextBounds.Height);
        if (MathF.Abs(h - _txtTransform.Size.Y) < 0.01f) return;
        float e = MathF.Max(0, h - _txtBaseSize.Y);
        float y = AppState.HighSubtitles ? 0 : _lineBaseYIncrease;
        SetSize(_boxTransform, new Vector2(_boxBaseSize.X, _boxBaseSize.Y + e));
        SetSize(_txtTransform, new Vector2(_txtBaseSize.X, _txtBaseSize.Y + e));
        SetSize(_barTransformL, new Vector2(_barBaseSizeL.X, _boxBaseSize.Y + e + y));
        SetSize(_barTransformR, new Vector2(_barBaseSizeR.X, _boxBaseSize.Y + e + y));
    }

    static void ShowBar(Image? bar, bool shown)
    {
        if (bar != null && bar.GameObject.ActiveSelf != shown) bar.GameObject.SetActive(shown);
    }

    static void SetSize(RectTransform? rect, Vector2 size)
    {
        if (rect != null) rect.Size = size;
    }
}
