using Qelo.Platform.Engine;

namespace Qelo.Platform.Render;

/// <summary>Multiplies the transparency of everything drawn in its object and the objects under it.</summary>
public sealed class CanvasGroup : Component
{
    [SerializeField] float _alpha = 1;

    /// <summary>0 (invisible) to 1 (as drawn).</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            value = Math.Clamp(value, 0, 1);
            if (_alpha == value) return;
            _alpha = value;
            Application.ContentChanged();
        }
    }
}
