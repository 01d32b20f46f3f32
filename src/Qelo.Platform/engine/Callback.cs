namespace Qelo.Platform.Engine;

/// <summary>The engine callbacks of a <see cref="Component"/>.</summary>
internal enum Callback
{
    Awake,
    OnEnable,
    Start,
    FixedUpdate,
    Update,
    OnDraw,
    OnDisable,
    OnDestroy,
    OnApplicationPause,
    OnApplicationFocus,
    OnApplicationQuit,
}
