using Qelo.Platform.Engine;

namespace Qelo.Platform.Render;

/// <summary>
/// A control that answers a tap or click inside its object's rectangle. The canvas finds it: the
/// top-most control under the pointer, among objects that are active and not faded out.
/// </summary>
public abstract class Selectable : Component
{
    /// <summary>False: taps on it do nothing (and are not passed to what lies beneath).</summary>
    public bool Interactable = true;

    /// <summary>Called by the canvas for a tap on the control, on the main thread.</summary>
    protected internal abstract void Press();
}
