using System.Numerics;
using Qelo.Platform.Engine;
using Qelo.Platform.Render;

namespace Qelo;

/// <summary>
/// Pins the caption area to the bottom or the top edge of its parent (<see cref="AppState.HighSubtitles"/>)
/// and moves the masks with it: the one on the side of the captions shows (not in chat mode), and
/// the bottom one rises with the caption font scale.
/// </summary>
public sealed class SubtitleBox : Component
{
    public float BotOffset = 180;
    public float TopOffset = -200;
    /// <summary>Set by the scene; the bottom mask is needed whenever captions are low.</summary>
    public GameObject? maskTop;
    public GameObject? maskBot;

    const float MaskRisePerScale = 96;
    const float MaskRiseScaleCap = 6;

    RectTransform? _thisRect;
    bool _high;
    bool _chat;
    int _font;

    protected override void Start()
    {
        _thisRect = GetComponent<RectTransform>();
        _high = AppState.HighSubtitles;
        _chat = AppState.EnableChatMode;
        _font = AppState.GlassFontScaleIndex;
        UpdateBasePos();
    }

    protected override void Update()
    {
        if (AppState.HighSubtitles == _high && AppState.EnableChatMode == _chat && AppState.GlassFontScaleIndex == _font) return;
        _high = AppState.HighSubtitles;
        _chat = AppState.EnableChatMode;
        _font = AppState.GlassFontScaleIndex;
        UpdateBasePos();
    }

    public void UpdateBasePos()
    {
        if (_thisRect == null) return;
        float s = AppState.GlassFontScale;
        float edge = _high ? 1 : 0;
        _thisRect.SetAnchors(new Vector2(_thisRect.AnchorMin.X, edge), new Vector2(_thisRect.AnchorMax.X, edge));
        _thisRect.AnchoredPosition = new Vector2(_thisRect.AnchoredPosition.X, _high ? TopOffset : BotOffset);
        bool shown = !_chat;
        maskTop?.SetActive(_high && shown);
        maskBot?.SetActive(!_high && shown);
        if (!_high && maskBot?.GetComponent<RectTransform>() is { } bottom)
            bottom.AnchoredPosition = new Vector2(0, s < 1 ? 0 : (MathF.Min(s, MaskRiseScaleCap) - 1) * MaskRisePerScale);
    }
}
