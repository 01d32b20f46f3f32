/*
 * Runs the Clicked handlers through EngineErrors.Each when the canvas passes on a tap and
 * Interactable is true.
 */
using Qelo.Platform.Engine;

namespace Qelo.Platform.Render;

/// <summary>Raises <see cref="Clicked"/> when tapped.</summary>
public sealed class Button : Selectable
{
    public event Action? Clicked;

    protected internal override void Press()
    {
        if (Interactable) EngineErrors.Each(Clicked, h => h(), "Button " + Name);
    }
}
