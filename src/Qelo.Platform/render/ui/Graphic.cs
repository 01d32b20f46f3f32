using Qelo.Platform.Engine;

namespace Qelo.Platform.Render;

/// <summary>A UI component that draws in its object's rectangle, in the order of the object tree.</summary>
public abstract class Graphic : Component
{
    [SerializeField] Color _color = Color.White;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            Application.ContentChanged();
        }
    }

    public RectTransform RectTransform =>
        GetComponent<RectTransform>() ?? throw new InvalidOperationException("A graphic needs a RectTransform on its object (" + Name + ").");

    /// <summary>Draws the graphic; called by its canvas, children after parents.</summary>
    protected internal abstract void Draw(in UiDrawContext context);
}
