using System.Numerics;
using Qelo.Platform.Devices;
using Qelo.Platform.Engine;
using Qelo.Platform.Render;

namespace Qelo;

/// <summary>A bar as tall as the battery is full, looked at every 3000 fixed steps; a battery that does not say its level is full while it charges.</summary>
public sealed class BatteryStatusIcon : Component
{
    const int Every = 3000;

    RectTransform? _baseRect;
    float _baseSizeY;
    int _fixedCount;

    protected override void Awake()
    {
        _baseRect = GetComponent<RectTransform>();
        _baseSizeY = _baseRect?.Size.Y ?? 0;
        UpdateLevel();
    }

    protected override void FixedUpdate()
    {
        if (++_fixedCount % Every == 0) UpdateLevel();
    }

    void UpdateLevel()
    {
        if (_baseRect == null) return;
        float level = AppState.ThePlatformDevices?.BatteryLevel ?? -1;
        bool charging = AppState.ThePlatformDevices?.BatteryStatus == BatteryStatus.Charging;
        if (level < 0 || (level == 0 && charging)) level = charging ? 1 : 0;
        level = MathF.Min(level, 1);
        _baseRect.Size = new Vector2(_baseRect.Size.X, level * _baseSizeY);
    }
}
