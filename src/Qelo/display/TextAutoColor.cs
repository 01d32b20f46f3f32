using Qelo.Platform.Engine;
using Qelo.Platform.Render;

namespace Qelo;

/// <summary>Paints every text under it in the caption text colour, looked at every 50 fixed steps.</summary>
public sealed class TextAutoColor : Component
{
    const int Every = 50;

    int _fixedCount;
    List<RichTextLabel> _objs = [];

    protected override void Start() => _objs = GameObject.GetComponentsInChildren<RichTextLabel>();

    protected override void FixedUpdate()
    {
        if (++_fixedCount % Every != 0) return;
        Color color = CaptionColors.ToColor(CaptionHUD.ColorText);
        foreach (RichTextLabel text in _objs) text.Color = color;
    }
}
