using Qelo.Platform.Engine;

namespace Qelo.Platform.Render;

/// <summary>An on-off switch: a tap flips it; its mark (a graphic set by the scene) shows while it is on.</summary>
public sealed class Toggle : Selectable
{
    bool _isChecked;
    Graphic? _checkmark;

    /// <summary>Raised with the new state when a tap or the scene changes it.</summary>
    public event Action<bool>? ValueChanged;

    public Graphic? Checkmark
    {
        get => _checkmark;
        set
        {
            _checkmark = value;
            ShowMark();
        }
    }

    public bool IsChecked
    {
        get => _isChecked;
        set
        {
            if (_isChecked == value) return;
            _isChecked = value;
            ShowMark();
            EngineErrors.Each(ValueChanged, h => h(value), "Toggle " + Name);
        }
    }

    protected internal override void Press()
    {
        if (Interactable) IsChecked = !IsChecked;
    }

    void ShowMark()
    {
        if (_checkmark != null) _checkmark.Enabled = _isChecked;
    }
}
