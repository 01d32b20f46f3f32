using Qelo.Platform.Engine;

namespace Qelo.Platform.Render;

/// <summary>Clips what the objects under it draw to its object's rectangle; its own graphic is drawn only when asked.</summary>
public sealed class Mask : Component
{
    public bool ShowMaskGraphic;
}
