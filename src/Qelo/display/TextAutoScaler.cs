using Qelo.Platform.Engine;
using Qelo.Platform.Render;

namespace Qelo;

/// <summary>Sizes every text under it by the caption font scale, looked at every 50 fixed steps.</summary>
public sealed class TextAutoScaler : Component
{
    const int Every = 50;

    public float baseSize = 36;

    int _fixedCount;
    List<RichTextLabel> _objs = [];

    protected override void Start() => _objs = GameObject.GetComponentsInChildren<RichTextLabel>();

    protected override void FixedUpdate()
    {
        if (++_fixedCount % Every != 0) return;
        float size = baseSize * AppState.GlassFontScale * AppState.RootFontSize * 0.0625f;
        foreach (RichTextLabel text in _objs) text.FontSize = size;
    }
}
