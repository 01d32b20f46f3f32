using System.Numerics;
using Qelo.Platform.Engine;
using Qelo.Platform.Render;

namespace Qelo;

/// <summary>
/// Scales boxes of text with the caption font scale: a box grows until it is as wide as the
/// panel, and its texts grow by the whole factor whatever the box's scale. Looked at every second
/// and whenever the panel's size changes.
/// </summary>
public sealed class TextBoxAutoScaler : Component
{
    /// <summary>The panel and the boxes, set by the scene.</summary>
    public RectTransform? _thisRect;
    public GameObject[] _gameObjs = [];

    int _gobjCount;
    RectTransform?[] _gobjRects = [];
    float[] _gobjSizes = [];
    List<RichTextLabel>[] _textObjs = [];
    float[][] _textSizes = [];
    int _fontIndex = int.MinValue;

    protected override void Start()
    {
        _gobjCount = _gameObjs.Length;
        _gobjRects = new RectTransform?[_gobjCount];
        _gobjSizes = new float[_gobjCount];
        _textObjs = new List<RichTextLabel>[_gobjCount];
        _textSizes = new float[_gobjCount][];
        for (int i = 0; i < _gobjCount; i++)
        {
            _gobjRects[i] = _gameObjs[i].GetComponent<RectTransform>();
            _gobjSizes[i] = WorldWidth(_gobjRects[i]);
            _textObjs[i] = _gameObjs[i].GetComponentsInChildren<RichTextLabel>();
            _textSizes[i] = _textObjs[i].Select(t => t.FontSize).ToArray();
        }
        InvokeRepeating(() => UpdateScale(false), 1, 1);
    }

    protected override void OnRectTransformDimensionsChange() => UpdateScale(true);

    internal void UpdateScale(bool forced)
    {
        if (!forced && AppState.GlassFontScaleIndex == _fontIndex) return;
        if (_gobjCount == 0 || _thisRect == null) return;
        _fontIndex = AppState.GlassFontScaleIndex;
        float w = WorldWidth(_thisRect);
        float b = MathF.Max(AppState.GlassFontScale, 1);
        for (int i = 0; i < _gobjCount; i++)
        {
            float s = _gobjSizes[i];
            if (!(s > 0) || _gobjRects[i] is not { } rect) continue;
            float r = MathF.Min(w, b * s) / s;
            rect.LocalScale = new Vector3(r, r, 1);
            for (int t = 0; t < _textObjs[i].Count; t++) _textObjs[i][t].FontSize = b / r * _textSizes[i][t];
        }
    }

    static float WorldWidth(RectTransform? rect)
    {
        if (rect == null) return 0;
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        return corners[2].X - corners[0].X;
    }
}
